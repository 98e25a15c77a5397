namespace TwinThrottle.Ads;

/// <summary>What the service tells about an ad in its events (never a key or an ad unit id).</summary>
public sealed class AdInfo
{
    public AdInfo(string label) => Label = label;

    /// <summary>A short name of the ad object, such as "ad 1".</summary>
    public string Label { get; }

    public override string ToString() => Label;
}
