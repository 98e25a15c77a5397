namespace TwinThrottle.Ads;

/// <summary>The configuration the service hands to a successful initialisation.</summary>
public sealed class AdServiceConfig
{
    public AdServiceConfig(string serviceName) => ServiceName = serviceName;

    /// <summary>Which service answered ("offline simulation").</summary>
    public string ServiceName { get; }
}
