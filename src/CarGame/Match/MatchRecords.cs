using TwinThrottle.CarGame.Settings;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// What a match leaves for the records: when it is over, its outcome (the arena, the way it was played, the names, who
/// won and by how many rounds, each player's feats from <see cref="MatchFigures"/>) is filled in and handed to the game's
/// <see cref="RecordBook"/>, which says which records it beats for the end panel's "New record!"; the book takes it in
/// when the match is left (a restart, the garage, the game's close). Nothing is allocated as the match ends.
/// </summary>
public sealed class MatchRecords : MatchPart
{
    private readonly MatchOutcome _outcome = new();
    private readonly int[] _newBy = new int[ArenaRecord.Kinds];
    private readonly float[] _newFigure = new float[ArenaRecord.Kinds];
    private RecordBook? _book;

    internal MatchDirector? Director => Parts?.Rules;
    internal MatchFigures? Figures => Parts?.Figures;

    /// <summary>The outcome of the match once it is over.</summary>
    internal MatchOutcome Outcome => _outcome;

    /// <summary>Whether the match is over and its outcome handed to the book.</summary>
    internal bool Kept { get; private set; }

    /// <summary>Who set a new record of this kind in the match (1 or 2; 0 none), once it is over.</summary>
    internal int NewRecordBy(RecordKind kind) => _newBy[(int)kind];

    /// <summary>The figure of that new record.</summary>
    internal float NewRecordFigure(RecordKind kind) => _newFigure[(int)kind];

    /// <summary>Whether the match set any new record.</summary>
    internal bool AnyNewRecord
    {
        get
        {
            for (int k = 0; k < _newBy.Length; k++)
                if (_newBy[k] != 0) return true;
            return false;
        }
    }

    private protected override void OnJoin(ArenaMatch match)
    {
        _book = RecordBook.Of(Engine);
        match.Rules.Moment += OnMoment;
    }

    private void OnMoment(MatchMoment moment)
    {
        if (moment != MatchMoment.Over || Kept || Director is not { } d || _book is not { } book) return;
        var o = _outcome;
        o.Clear();
        o.Arena = Object.Scene.Name;
        o.Mode = d.Mode;
        o.Winner = d.Winner;
        o.Rounds[0] = d.ScoreP1;
        o.Rounds[1] = d.ScoreP2;
        for (int p = 1; p <= 2; p++)
        {
            o.Names[p - 1] = d.NameOf(p);
            o.People[p - 1] = d.Human(p);
            if (Figures is not { } f) continue;
            o.FastestRoundS[p - 1] = f.FastestRoundWon(p);
            o.LongestPushM[p - 1] = f.LongestPush(p);
            o.HardestHitMps[p - 1] = f.HardestHit(p);
            o.LongestZoneS[p - 1] = f.LongestZone(p);
        }
        for (int k = 0; k < ArenaRecord.Kinds; k++) _newBy[k] = book.NewRecord(o, (RecordKind)k, out _newFigure[k]);
        book.Hold(o);
        Kept = true;
    }

    /// <summary>The match is left: the book takes its outcome in.</summary>
    protected override void OnDestruction() => _book?.Commit();
}
