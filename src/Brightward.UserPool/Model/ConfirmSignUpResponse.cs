namespace Brightward.UserPool.Model;

/// <summary>Output of ConfirmSignUp. Member names are the service's.</summary>
public sealed class ConfirmSignUpResponse
{
    public string? Session { get; set; }
}
