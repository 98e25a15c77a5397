namespace TwinThrottle.CarGame.Content;

/// <summary>Player settings, remembered for the life of the process only (nothing is written to disk).</summary>
public static class GameSettings
{
    /// <summary>Player 2 is driven by the computer.</summary>
    public static bool CpuDriver;
    /// <summary>0..1</summary>
    public static float Volume = 0.8f;
    public static bool Muted;
    public static bool Fullscreen;

    internal static void ResetForTests()
    {
        CpuDriver = false; Volume = 0.8f; Muted = false; Fullscreen = false;
    }
}
