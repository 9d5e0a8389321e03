namespace Brightward.UserPool.Model;

/// <summary>Device keys issued when the pool tracks devices. Member names are the service's.</summary>
public sealed class NewDeviceMetadataType
{
    public string? DeviceKey { get; set; }

    public string? DeviceGroupKey { get; set; }
}
