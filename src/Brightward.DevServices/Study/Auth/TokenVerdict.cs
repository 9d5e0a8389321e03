namespace Brightward.DevServices.Study.Auth;

/// <summary>The outcome of checking a bearer ID token: the participant's user id, or why the token was refused.</summary>
public readonly record struct TokenVerdict(string? Subject, string? Failure)
{
    public bool IsValid => Subject is not null;

    public static TokenVerdict Accept(string subject) => new(subject, null);

    public static TokenVerdict Refuse(string reason) => new(null, reason);
}
