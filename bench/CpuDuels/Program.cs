using TwinThrottle.CarGame.Arenas;
using System.Diagnostics;
using System.Globalization;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Tests;

// Seeded headless matches of the computer against itself on every arena, sides alternating, played side by side:
//   dotnet run -c Release --project bench/CpuDuels [-- MATCHES [STRONG WEAK [FIRST-SEED]]]
// prints one line an arena: how many of the matches the stronger level won, the rounds and the game time.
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
    return;
}
int count = args.Length > 0 ? int.Parse(args[0], inv) : 20;
var strong = args.Length > 2 && CpuLevels.TryParse(args[1], out var s) ? s : CpuLevel.Hard;
var weak = args.Length > 2 && CpuLevels.TryParse(args[2], out var w) ? w : CpuLevel.Easy;
int firstSeed = args.Length > 3 ? int.Parse(args[3], inv) : 1;
foreach (var arena in ArenaList.Scenes)
{
    var clock = Stopwatch.StartNew();
    var (won, matches) = CpuDuel.Series(arena, strong, weak, count, firstSeed);
    int roundsFor = 0, roundsAgainst = 0, unfinished = 0;
    float longest = 0, total = 0;
    for (int i = 0; i < matches.Count; i++)
    {
        var m = matches[i];
        bool strongFirst = i % 2 == 0;
        roundsFor += strongFirst ? m.ScoreP1 : m.ScoreP2;
        roundsAgainst += strongFirst ? m.ScoreP2 : m.ScoreP1;
        if (m.Winner == 0) unfinished++;
        longest = Math.Max(longest, m.Seconds);
        total += m.Seconds;
    }
    Console.WriteLine(string.Format(inv,
        "{0}: {1} beat {2} in {3} of {4} matches ({5:0}%), rounds {6}:{7}, unfinished {8}, match {9:0} s on average, longest {10:0} s ({11:0.0} s to run)",
        arena, CpuLevels.Name(strong), CpuLevels.Name(weak), won, count, 100.0 * won / count, roundsFor, roundsAgainst, unfinished,
        total / count, longest, clock.Elapsed.TotalSeconds));
}
