namespace Brightward.UserPool.Model;

/// <summary>Where a confirmation or reset code was sent (the destination comes masked). Member names are the service's.</summary>
public sealed class CodeDeliveryDetailsType
{
    public string? Destination { get; set; }

    /// <summary>"EMAIL" or "SMS".</summary>
    public string? DeliveryMedium { get; set; }

    public string? AttributeName { get; set; }
}
