using System.Globalization;

namespace TwinThrottle.Tests;

/// <summary>
/// The scripted soak's cycle, played over and over by the in-process soak and by the program itself under a small
/// managed heap: garage → match → restart through its ad → menu through its ad → garage. The number of cycles comes
/// from TWIN_THROTTLE_SOAK_CYCLES (default 300; the README's figures are for 2,000).
/// </summary>
internal static class SoakCycle
{
    /// <summary>One cycle: Play; Pause, Restart, its ad; Pause, Menu, its ad; back in the garage. Every end shows an ad.</summary>
    public const string Script = """
        press Play
        wait 3
        press Pause
        press RestartAd
        frames 2
        press AdClose
        wait 3.5
        press Pause
        press MenuAd
        frames 2
        press AdClose
        wait 1
        dump
        """;

    /// <summary>The setting that makes every match's end show its ad.</summary>
    public static readonly string[] Sets = { "--set", "MatchEndAds.kacincidaReklam=1" };

    public static int Cycles => int.TryParse(Environment.GetEnvironmentVariable("TWIN_THROTTLE_SOAK_CYCLES"), NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n > 0 ? n : 300;
}
