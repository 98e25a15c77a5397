namespace TwinThrottle.Ads;

/// <summary>An error the ad service reports; its text form is <see cref="Message"/>.</summary>
public sealed class AdError
{
    public AdError(int code, string message) { Code = code; Message = message; }

    public int Code { get; }
    public string Message { get; }

    public override string ToString() => Message;
}
