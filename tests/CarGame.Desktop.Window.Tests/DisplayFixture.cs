namespace TwinThrottle.Tests;

/// <summary>One private X display for the window tests of this class.</summary>
public sealed class DisplayFixture : IDisposable
{
    public VirtualDisplay? Display { get; }
    public string Reason { get; }

    public DisplayFixture()
    {
        Display = VirtualDisplay.Start(out string reason);
        Reason = reason;
    }

    public void Dispose() => Display?.Dispose();
}
