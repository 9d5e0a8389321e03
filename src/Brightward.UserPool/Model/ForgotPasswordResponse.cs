namespace Brightward.UserPool.Model;

/// <summary>Output of ForgotPassword. Member names are the service's.</summary>
public sealed class ForgotPasswordResponse
{
    public CodeDeliveryDetailsType? CodeDeliveryDetails { get; set; }
}
