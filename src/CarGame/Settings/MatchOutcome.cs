namespace TwinThrottle.CarGame.Settings;

/// <summary>
/// What one match that was played to its end leaves for the records: where and how it was played, the two names it
/// was played under, who of them were people, who won, the rounds (or goals) each won, and each player's best of the
/// four feats the records keep. A match fills its one outcome in place, so its end allocates nothing.
/// </summary>
public sealed class MatchOutcome
{
    /// <summary>The arena's scene name.</summary>
    public string Arena { get; set; } = GameScenes.Arena;

    public MatchMode Mode { get; set; }

    /// <summary>The names the match gave player 1 and 2 (a computer's "Computer").</summary>
    public string[] Names { get; } = { "", "" };

    /// <summary>Whether player 1's and 2's cars were driven by people; only people's feats are records.</summary>
    public bool[] People { get; } = new bool[2];

    /// <summary>1 or 2.</summary>
    public int Winner { get; set; }

    /// <summary>Rounds (or goals) won by player 1 and 2.</summary>
    public int[] Rounds { get; } = new int[2];

    /// <summary>Each player's fastest round won, seconds of fighting; 0 when they won none.</summary>
    public float[] FastestRoundS { get; } = new float[2];

    /// <summary>Each player's longest push, metres the rival was moved in one.</summary>
    public float[] LongestPushM { get; } = new float[2];

    /// <summary>Each player's hardest hit on the rival, metres per second of closing speed.</summary>
    public float[] HardestHitMps { get; } = new float[2];

    /// <summary>Each player's longest stay alone in the zone, seconds (King of the Hill).</summary>
    public float[] LongestZoneS { get; } = new float[2];

    /// <summary>Every figure back to nothing, for a match that starts again.</summary>
    public void Clear()
    {
        Winner = 0;
        for (int p = 0; p < 2; p++)
        {
            Rounds[p] = 0;
            FastestRoundS[p] = LongestPushM[p] = HardestHitMps[p] = LongestZoneS[p] = 0;
        }
    }
}
