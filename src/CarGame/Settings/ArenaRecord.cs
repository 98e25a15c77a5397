namespace TwinThrottle.CarGame.Settings;

/// <summary>One arena's records: for each feat (<see cref="RecordKind"/>) its best figure and the name of who set it, or none yet.</summary>
public sealed class ArenaRecord
{
    /// <summary>How many feats an arena keeps.</summary>
    public const int Kinds = 4;

    private readonly float?[] _best = new float?[Kinds];
    private readonly string?[] _by = new string?[Kinds];

    public ArenaRecord(string arena) => Arena = arena;

    /// <summary>The arena's scene name.</summary>
    public string Arena { get; }

    /// <summary>The best figure of a feat, or null when none was set.</summary>
    public float? Best(RecordKind kind) => _best[(int)kind];

    /// <summary>Who set it (a player's name), or null.</summary>
    public string? By(RecordKind kind) => _by[(int)kind];

    /// <summary>Whether <paramref name="figure"/> beats the record of <paramref name="kind"/> (the fastest round: lower; the rest: higher; nothing beats with 0).</summary>
    public bool BeatenBy(RecordKind kind, float figure)
    {
        if (!(figure > 0) || !float.IsFinite(figure)) return false;
        if (_best[(int)kind] is not float best) return true;
        return kind == RecordKind.FastestRound ? figure < best : figure > best;
    }

    /// <summary>Set a record (its figure, who set it).</summary>
    public void Set(RecordKind kind, float figure, string by)
    {
        _best[(int)kind] = figure;
        _by[(int)kind] = by;
    }

    /// <summary>A copy of these records.</summary>
    public ArenaRecord Copy()
    {
        var copy = new ArenaRecord(Arena);
        Array.Copy(_best, copy._best, Kinds);
        Array.Copy(_by, copy._by, Kinds);
        return copy;
    }
}
