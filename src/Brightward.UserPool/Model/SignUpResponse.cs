namespace Brightward.UserPool.Model;

/// <summary>Output of SignUp. Member names are the service's.</summary>
public sealed class SignUpResponse
{
    public bool UserConfirmed { get; set; }

    /// <summary>The new user's immutable id.</summary>
    public string UserSub { get; set; } = "";

    public CodeDeliveryDetailsType? CodeDeliveryDetails { get; set; }

    public string? Session { get; set; }
}
