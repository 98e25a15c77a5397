using TwinThrottle.CarGame.Arenas;
using System.Diagnostics;
using System.Globalization;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Tests;

// Seeded headless matches of the computer against itself on every arena, sides alternating, played side by side:
//   dotnet run -c Release --project bench/CpuDuels [-- [--mode MODE] [--arena ARENA] [--jobs N] MATCHES [STRONG WEAK [FIRST-SEED]]]
// MODE is a mode's name (push-off, the default, king or ball), ARENA one arena's scene (all of them when left out), N how
// many matches play side by side (the machine's cores by default; a seed plays the same match either way);
// --trace SEED plays only that seed's match of the series on ARENA (the first arena when left out), told every half second.
// Prints one line an arena: how many of the matches the stronger level won, the rounds (points in King of the Hill),
// the game time, and the longest either level stood still in a round in play while nothing held it.
// And rounds of the computer against a player who never touches the controls:
//   dotnet run -c Release --project bench/CpuDuels -- idle LEVEL [ROUNDS [FIRST-SEED [SECONDS]]]
// prints one line an arena: how many rounds it won by pushing the idle car off within SECONDS (20 for hard, 60 for the
// others) without going over itself, the longest it stood still, and every round it missed.
var inv = CultureInfo.InvariantCulture;
if (args.Length > 0 && args[0] == "idle")
{
    var level = args.Length > 1 && CpuLevels.TryParse(args[1], out var l) ? l : CpuLevel.Hard;
    int rounds = args.Length > 2 ? int.Parse(args[2], inv) : 30;
    int first = args.Length > 3 ? int.Parse(args[3], inv) : 1;
    float within = args.Length > 4 ? float.Parse(args[4], inv) : level == CpuLevel.Hard ? 20f : 60f;
    foreach (var arena in ArenaList.Scenes)
    {
        var clock = Stopwatch.StartNew();
        var played = SideBySide.Map(rounds, i => ComputerRound.AgainstAnIdleRival(arena, level, first + i));
        int won = 0;
        float longestStill = 0, total = 0;
        var missed = new List<string>();
        for (int i = 0; i < rounds; i++)
        {
            var r = played[i];
            bool ok = r.Winner == r.Computer && r.End == RoundEnd.FellOff && r.Seconds <= within && !r.ComputerFell;
            if (ok) { won++; total += r.Seconds; }
            else missed.Add(string.Format(inv, "  seed {0}: {1}", first + i, r));
            longestStill = Math.Max(longestStill, r.LongestStill);
        }
        Console.WriteLine(string.Format(inv, "{0}: {1} pushed the idle car off within {2:0} s in {3} of {4} rounds, {5:0.0} s on average, longest still {6:0.0} s ({7:0.0} s to run)",
            arena, CpuLevels.Name(level), within, won, rounds, won > 0 ? total / won : 0, longestStill, clock.Elapsed.TotalSeconds));
        foreach (var m in missed) Console.WriteLine(m);
    }
    return 0;
}
var mode = MatchMode.PushOff;
string? onlyArena = null;
int jobs = Environment.ProcessorCount;
int trace = 0;
var rest = new List<string>();
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "--mode" when i + 1 < args.Length:
            if (!MatchModes.TryParse(args[++i], out mode)) return Usage($"no mode '{args[i]}' (one of {string.Join(", ", MatchModes.Names)})");
            break;
        case "--arena" when i + 1 < args.Length:
            onlyArena = args[++i];
            if (!ArenaList.Scenes.Contains(onlyArena)) return Usage($"no arena '{onlyArena}' (one of {string.Join(", ", ArenaList.Scenes)})");
            break;
        case "--trace" when i + 1 < args.Length:
            trace = int.Parse(args[++i], inv);
            break;
        case "--jobs" when i + 1 < args.Length:
            jobs = int.Parse(args[++i], inv);
            break;
        default:
            rest.Add(args[i]);
            break;
    }
}
int count = rest.Count > 0 ? int.Parse(rest[0], inv) : 20;
var strong = rest.Count > 2 && CpuLevels.TryParse(rest[1], out var s) ? s : CpuLevel.Hard;
var weak = rest.Count > 2 && CpuLevels.TryParse(rest[2], out var w) ? w : CpuLevel.Easy;
int firstSeed = rest.Count > 3 ? int.Parse(rest[3], inv) : 1;
if (trace > 0) return Trace(onlyArena ?? ArenaList.Scenes[0], strong, weak, trace, firstSeed, mode);
string unit = mode == MatchMode.King ? "points" : mode == MatchMode.Ball ? "goals" : "rounds";
foreach (var arena in ArenaList.Scenes)
{
    if (onlyArena != null && arena != onlyArena) continue;
    var clock = Stopwatch.StartNew();
    // in King of the Hill, where the time went: each side alone in the zone, both in it, neither, and its falls
    var held = new double[count, 7];
    var (won, matches) = CpuDuel.Series(arena, strong, weak, count, firstSeed, mode, jobs, i => mode != MatchMode.King ? null : (Action<TwinThrottle.CarGame.Match.MatchDirector, int>)((m, frame) =>
    {
        if (m.Phase != MatchPhase.Fight || m.King is not { } k) return;
        int strongPlayer = i % 2 == 0 ? 1 : 2;
        bool in1 = !k.IsDown(1) && m.CarOf(1) is { } c1 && k.Inside(new System.Numerics.Vector2(c1.Position.X, c1.Position.Z));
        bool in2 = !k.IsDown(2) && m.CarOf(2) is { } c2 && k.Inside(new System.Numerics.Vector2(c2.Position.X, c2.Position.Z));
        for (int p = 1; p <= 2; p++)
        {
            // a fall counted once, as the car goes down
            int fallSlot = p == strongPlayer ? 5 : 6;
            bool down = k.IsDown(p);
            if (down && !(((int)held[i, 4] >> (p - 1) & 1) == 1)) held[i, fallSlot]++;
            held[i, 4] = down ? ((int)held[i, 4] | 1 << (p - 1)) : ((int)held[i, 4] & ~(1 << (p - 1)));
        }
        int slot = k.Holder == strongPlayer ? 0 : k.Holder != 0 ? 1 : in1 && in2 ? 2 : 3;
        held[i, slot] += 1.0 / 60;
    }));
    int roundsFor = 0, roundsAgainst = 0, unfinished = 0;
    float longest = 0, total = 0, stillStrong = 0, stillWeak = 0;
    for (int i = 0; i < matches.Count; i++)
    {
        var m = matches[i];
        bool strongFirst = i % 2 == 0;
        roundsFor += strongFirst ? m.ScoreP1 : m.ScoreP2;
        roundsAgainst += strongFirst ? m.ScoreP2 : m.ScoreP1;
        stillStrong = Math.Max(stillStrong, strongFirst ? m.StillP1 : m.StillP2);
        stillWeak = Math.Max(stillWeak, strongFirst ? m.StillP2 : m.StillP1);
        if (m.Winner == 0) unfinished++;
        longest = Math.Max(longest, m.Seconds);
        total += m.Seconds;
    }
    Console.WriteLine(string.Format(inv,
        "{0} {12}: {1} beat {2} in {3} of {4} matches ({5:0}%), {13} {6}:{7}, unfinished {8}, match {9:0} s on average, longest {10:0} s, longest still {14:0.0} s / {15:0.0} s ({11:0.0} s to run)",
        arena, CpuLevels.Name(strong), CpuLevels.Name(weak), won, count, 100.0 * won / count, roundsFor, roundsAgainst, unfinished,
        total / count, longest, clock.Elapsed.TotalSeconds, MatchModes.Name(mode), unit, stillStrong, stillWeak));
    if (mode == MatchMode.King)
    {
        double a = 0, b = 0, both = 0, none = 0, fa = 0, fb = 0;
        for (int i = 0; i < count; i++) (a, b, both, none, fa, fb) = (a + held[i, 0], b + held[i, 1], both + held[i, 2], none + held[i, 3], fa + held[i, 5], fb + held[i, 6]);
        Console.WriteLine(string.Format(inv, "  in the zone: {0} alone {1:0} s, {2} alone {3:0} s, both {4:0} s, neither {5:0} s; falls {6} / {7}", CpuLevels.Name(strong), a, CpuLevels.Name(weak), b, both, none, fa, fb));
    }
    if (Environment.GetEnvironmentVariable("CPU_DUELS_EVERY") == "1")
        for (int i = 0; i < matches.Count; i++)
            Console.WriteLine(string.Format(inv, "  seed {0} ({1} first, car {2}): {3}{4}", firstSeed + i,
                CpuLevels.Name(i % 2 == 0 ? strong : weak), CpuDuel.CarOf(i), matches[i],
                mode == MatchMode.King ? string.Format(inv, "; alone {0:0} s / {1:0} s, both {2:0} s, neither {3:0} s", held[i, 0], held[i, 1], held[i, 2], held[i, 3]) : ""));
}
return 0;

// one match of the series, told second by second: where the cars are, how fast, the zone and the points
static int Trace(string arena, CpuLevel strong, CpuLevel weak, int seed, int firstSeed, MatchMode mode)
{
    var inv = CultureInfo.InvariantCulture;
    int i = seed - firstSeed;
    bool strongFirst = i % 2 == 0;
    var (p1, p2) = strongFirst ? (strong, weak) : (weak, strong);
    Console.WriteLine($"{arena} {MatchModes.Name(mode)} seed {seed}: player 1 {CpuLevels.Name(p1)}, player 2 {CpuLevels.Name(p2)}, car {CpuDuel.CarOf(i)}");
    var outcome = CpuDuel.Play(arena, p1, p2, seed, CpuDuel.CarOf(i), mode, (m, frame) =>
    {
        if (frame % 30 != 0) return;
        var line = new System.Text.StringBuilder();
        line.Append(string.Format(inv, "{0,6:0.0} {1,-9}", frame / 60f, m.Phase));
        for (int p = 1; p <= 2; p++)
            if (m.CarOf(p) is { } c)
                line.Append(string.Format(inv, " | p{0} {1,6:0.0},{2,6:0.0} y{3,5:0.0} v{4,4:0.0} in {5,4:0.0} {6,4:0.0}{7}", p, c.Position.X, c.Position.Z, c.Position.Y, c.Velocity.Length(),
                    c.Applied.Throttle, c.Applied.Steer, c.Driver is TwinThrottle.CarGame.Drivers.CpuPilot { Reflex: true } ? "r" : " "));
        if (m.King is { } k)
            line.Append(string.Format(inv, " | zone {0,5:0.0},{1,5:0.0} holder {2} points {3}:{4}", k.Zone.X, k.Zone.Y, k.Holder, k.PointsOf(1), k.PointsOf(2)));
        else if (m.Ball is { } ball)
            line.Append(string.Format(inv, " | ball {0,5:0.0},{1,5:0.0} | score {2}:{3}", ball.Ground.X, ball.Ground.Y, m.ScoreP1, m.ScoreP2));
        else line.Append(string.Format(inv, " | score {0}:{1}", m.ScoreP1, m.ScoreP2));
        Console.WriteLine(line);
    });
    Console.WriteLine(outcome);
    return 0;
}

static int Usage(string why)
{
    Console.Error.WriteLine(why);
    Console.Error.WriteLine("usage: CpuDuels [--mode push-off|king|ball] [--arena ARENA] [--jobs N] [--trace SEED] [MATCHES [STRONG WEAK [FIRST-SEED]]]");
    return 2;
}
