namespace TwinThrottle.Ads;

/// <summary>How the offline ad service behaves: it always fills, never fills, fails to start, or fails to show.</summary>
public enum AdMode { Fill, NoFill, InitFail, DisplayFail }

public static class AdModes
{
    /// <summary>The command-line names: fill, no-fill, init-fail, display-fail.</summary>
    public static readonly string[] Names = { "fill", "no-fill", "init-fail", "display-fail" };

    public static bool TryParse(string text, out AdMode mode)
    {
        int i = Array.IndexOf(Names, text);
        mode = i < 0 ? AdMode.Fill : (AdMode)i;
        return i >= 0;
    }

    public static string Name(this AdMode mode) => Names[(int)mode];
}
