namespace TwinThrottle.CarGame.Settings;

/// <summary>
/// The running tally between two names in one way to play: matches and rounds (or goals) each has won. The names stand
/// in the order they first played in (player 1's first); a match with the two the other way round counts for each name
/// where it belongs.
/// </summary>
public sealed class TallyRow
{
    public TallyRow(string first, string second, MatchMode mode)
    {
        Names = [first, second];
        Mode = mode;
    }

    /// <summary>The two names.</summary>
    public IReadOnlyList<string> Names { get; }

    public MatchMode Mode { get; }

    /// <summary>Matches won by the first and second name.</summary>
    public int[] Matches { get; } = new int[2];

    /// <summary>Rounds (or goals) won by the first and second name.</summary>
    public int[] Rounds { get; } = new int[2];

    /// <summary>
    /// Where player 1's name stands in this row for a match between these names (0 or 1), or -1 when the match is
    /// between other names or in another mode. Two players of one name count in the row's order.
    /// </summary>
    public int PlaceOf(string player1, string player2, MatchMode mode)
    {
        if (mode != Mode) return -1;
        if (player1 == Names[0] && player2 == Names[1]) return 0;
        if (player1 == Names[1] && player2 == Names[0]) return 1;
        return -1;
    }

    public TallyRow Copy()
    {
        var copy = new TallyRow(Names[0], Names[1], Mode);
        Matches.CopyTo(copy.Matches, 0);
        Rounds.CopyTo(copy.Rounds, 0);
        return copy;
    }
}
