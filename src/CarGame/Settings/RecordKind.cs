namespace TwinThrottle.CarGame.Settings;

/// <summary>The four feats an arena keeps the best of.</summary>
public enum RecordKind
{
    /// <summary>The fastest round won, seconds of fighting (lowest is best).</summary>
    FastestRound,
    /// <summary>The longest push, metres the rival was moved in one.</summary>
    LongestPush,
    /// <summary>The hardest hit, metres per second of closing speed.</summary>
    HardestHit,
    /// <summary>The longest stay alone in King of the Hill's zone, seconds.</summary>
    LongestZone,
}
