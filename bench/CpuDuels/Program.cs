using TwinThrottle.CarGame.Arenas;
using System.Diagnostics;
using System.Globalization;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Tests;

// Seeded headless matches of the computer against itself on every arena, sides alternating:
//   dotnet run -c Release --project bench/CpuDuels [-- MATCHES [STRONG WEAK [FIRST-SEED]]]
// prints one line an arena: how many of the matches the stronger level won, the rounds and the game time.
int count = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 20;
var strong = args.Length > 2 && CpuLevels.TryParse(args[1], out var s) ? s : CpuLevel.Hard;
var weak = args.Length > 2 && CpuLevels.TryParse(args[2], out var w) ? w : CpuLevel.Easy;
int firstSeed = args.Length > 3 ? int.Parse(args[3], CultureInfo.InvariantCulture) : 1;
var inv = CultureInfo.InvariantCulture;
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
