namespace Brightward.UserPool.Model;

/// <summary>Output of ResendConfirmationCode. Member names are the service's.</summary>
public sealed class ResendConfirmationCodeResponse
{
    public CodeDeliveryDetailsType? CodeDeliveryDetails { get; set; }
}
