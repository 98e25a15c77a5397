using TwinThrottle.CarGame.Arenas;
using TwinThrottle.Engine;

namespace TwinThrottle.CarGame.Settings;

/// <summary>
/// What carries over from match to match: the running tally between two names in each way to play (matches and rounds
/// won), most recently played first, and each arena's records (<see cref="ArenaRecord"/>). A match played to its end
/// hands its outcome over (<see cref="Hold"/>) without allocating, and the book takes it in when the match is left
/// (<see cref="Commit"/>); <see cref="Revision"/> moves on with every change to be saved. The game owns one book,
/// registered with its engine (<see cref="Of"/>), kept in <c>records.json</c> by <see cref="RecordsStore"/>.
/// </summary>
/// <remarks>
/// A match with a person in it counts in the tally (a computer by the name the match gives it, "Computer"); a match of
/// two computers counts nowhere. Records are people's only, and a record's holder is the name they played under.
/// </remarks>
public sealed class RecordBook
{
    /// <summary>The most pairs of names the tally keeps; past it the one played longest ago goes.</summary>
    public const int MostTallies = 200;

    private readonly List<TallyRow> _tally = new();
    private readonly ArenaRecord[] _arenas;
    private MatchOutcome? _held;

    public RecordBook()
    {
        _arenas = new ArenaRecord[ArenaList.All.Count];
        for (int i = 0; i < _arenas.Length; i++) _arenas[i] = new ArenaRecord(ArenaList.All[i].Scene);
    }

    /// <summary>Moves on with every change that is to be saved.</summary>
    public int Revision { get; private set; }

    /// <summary>The tally, a row for each pair of names and way to play, most recently played first.</summary>
    public IReadOnlyList<TallyRow> Tally => _tally;

    /// <summary>Every arena's records, in the garage's order of arenas.</summary>
    public IReadOnlyList<ArenaRecord> Arenas => _arenas;

    /// <summary>The records of an arena by its scene name, or null for no arena.</summary>
    public ArenaRecord? ArenaOf(string? scene)
    {
        int i = ArenaList.IndexOf(scene);
        return i >= 0 ? _arenas[i] : null;
    }

    /// <summary>
    /// Which player (1 or 2) set a new record of <paramref name="kind"/> in this outcome, with its figure; 0 when neither
    /// did. Allocates nothing: the end panel asks it as the match ends.
    /// </summary>
    public int NewRecord(MatchOutcome outcome, RecordKind kind, out float figure)
    {
        figure = 0;
        if (ArenaOf(outcome.Arena) is not { } arena) return 0;
        int by = 0;
        float best = 0;
        for (int p = 0; p < 2; p++)
        {
            if (!outcome.People[p]) continue;
            float f = Figure(outcome, kind, p);
            if (!arena.BeatenBy(kind, f)) continue;
            if (by == 0 || (kind == RecordKind.FastestRound ? f < best : f > best))
            {
                by = p + 1;
                best = f;
            }
        }
        figure = best;
        return by;
    }

    private static float Figure(MatchOutcome o, RecordKind kind, int index) => kind switch
    {
        RecordKind.FastestRound => o.FastestRoundS[index],
        RecordKind.LongestPush => o.LongestPushM[index],
        RecordKind.HardestHit => o.HardestHitMps[index],
        _ => o.LongestZoneS[index],
    };

    /// <summary>A match ended: its outcome waits to be taken in when the match is left (nothing is allocated now).</summary>
    public void Hold(MatchOutcome outcome) => _held = outcome;

    /// <summary>Take in the outcome held, if any (once).</summary>
    public void Commit()
    {
        if (_held is not { } outcome) return;
        _held = null;
        Take(outcome);
    }

    /// <summary>Take a match's outcome into the tally and the arena's records.</summary>
    public void Take(MatchOutcome o)
    {
        if (!o.People[0] && !o.People[1]) return;
        if (o.Winner is not (1 or 2)) return;
        CountInTally(o);
        if (ArenaOf(o.Arena) is { } arena)
            for (int k = 0; k < ArenaRecord.Kinds; k++)
            {
                var kind = (RecordKind)k;
                if (NewRecord(o, kind, out float figure) is int by and > 0) arena.Set(kind, figure, o.Names[by - 1]);
            }
        Revision++;
    }

    private void CountInTally(MatchOutcome o)
    {
        int at = -1, place = 0;
        for (int i = 0; i < _tally.Count && at < 0; i++)
        {
            place = _tally[i].PlaceOf(o.Names[0], o.Names[1], o.Mode);
            if (place >= 0) at = i;
        }
        TallyRow row;
        if (at < 0)
        {
            row = new TallyRow(o.Names[0], o.Names[1], o.Mode);
            place = 0;
        }
        else
        {
            row = _tally[at];
            _tally.RemoveAt(at);
        }
        _tally.Insert(0, row);
        if (_tally.Count > MostTallies) _tally.RemoveRange(MostTallies, _tally.Count - MostTallies);
        // player 1 stands at `place` in the row, player 2 at the other
        row.Matches[o.Winner == 1 ? place : 1 - place]++;
        row.Rounds[place] += Math.Max(0, o.Rounds[0]);
        row.Rounds[1 - place] += Math.Max(0, o.Rounds[1]);
    }

    /// <summary>A row read from the records file, after those read before it (the file keeps the tally's order).</summary>
    internal void AddRead(TallyRow row)
    {
        if (_tally.Count < MostTallies) _tally.Add(row);
    }

    /// <summary>A copy of the book with the outcome held taken in: what it will hold once the match is left (the state dump shows this).</summary>
    public RecordBook Preview()
    {
        var copy = new RecordBook();
        foreach (var row in _tally) copy._tally.Add(row.Copy());
        for (int i = 0; i < _arenas.Length; i++) copy._arenas[i] = _arenas[i].Copy();
        if (_held != null) copy.Take(_held);
        return copy;
    }

    /// <summary>The book the engine's game owns: the one registered at boot, or a new empty one registered now.</summary>
    public static RecordBook Of(GameEngine engine)
    {
        if (engine.Get<RecordBook>() is { } book) return book;
        book = new RecordBook();
        engine.Register(book);
        return book;
    }
}
