using TwinThrottle.CarGame.Arenas;
using TwinThrottle.CarGame;

namespace TwinThrottle.Tests;

/// <summary>A seeded match is the same match in every process that plays it.</summary>
public class SeededMatchRepeatTests
{
    /// <summary>
    /// The computer drivers on the arenas named ("every": each in turn), from one seed, in processes of their own (each
    /// process hashes differently, so one process playing twice would not show it), side by side: every state dump, one
    /// each five seconds, alike in all of them.
    /// </summary>
    [Theory]
    // the hard computer against the easy one on every arena, two minutes each
    [InlineData("hard", "easy", 11, "every", 120, 2)]
    // the hard computer against itself on the rink, four minutes: where the rink's pieces meet at one height a wheel
    // stands on two surfaces at once, and which one it stood on once hung on how the process had laid out its bodies,
    // so that about one process in two played another match; in ten processes at least two then play apart
    [InlineData("hard", "hard", 3, GameScenes.Ice, 240, 10)]
    public void The_same_seed_plays_the_same_matches_in_every_process(string p1, string p2, int seed, string arenas, int seconds, int processes)
    {
        IReadOnlyList<string> played = arenas == "every" ? ArenaList.Scenes : new[] { arenas };
        var script = new System.Text.StringBuilder($"cpu 1 {p1}\ncpu 2 {p2}\nframes 1\n");
        foreach (var arena in played)
        {
            script.Append("load ").Append(arena).Append('\n');
            for (int i = 0; i < seconds / 5; i++) script.Append("wait 5\ndump\n");
        }
        var dir = Directory.CreateTempSubdirectory("tt-repeat-");
        try
        {
            var scriptPath = Path.Combine(dir.FullName, "script.txt");
            File.WriteAllText(scriptPath, script.ToString());
            var runs = Enumerable.Range(0, processes).Select(run => Task.Run(() =>
            {
                var trace = Path.Combine(dir.FullName, $"trace{run}.jsonl");
                var (code, _, stderr) = GameProcess.Run("dotnet", new[]
                {
                    GameProcess.Dll, "--headless", "--seed", seed.ToString(), "--script", scriptPath, "--trace", trace,
                    "--set", "MatchEndAds.kacincidaReklam=1000",
                });
                Assert.True(code == 0, stderr);
                return File.ReadAllLines(trace).Where(l => l.Contains("\"type\":\"dump\"")).ToList();
            })).ToArray();
            var dumps = Task.WhenAll(runs).GetAwaiter().GetResult();
            Assert.Equal(seconds / 5 * played.Count, dumps[0].Count);
            for (int run = 1; run < processes; run++)
            {
                Assert.Equal(dumps[0].Count, dumps[run].Count);
                for (int i = 0; i < dumps[0].Count; i++)
                    Assert.True(dumps[0][i] == dumps[run][i], $"dump {i + 1} differs in process {run + 1}:\n{dumps[0][i]}\n{dumps[run][i]}");
            }
        }
        finally { dir.Delete(recursive: true); }
    }
}
