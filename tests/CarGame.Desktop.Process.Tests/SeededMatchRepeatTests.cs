using TwinThrottle.CarGame.Arenas;
using TwinThrottle.CarGame;

namespace TwinThrottle.Tests;

/// <summary>A seeded match is the same match in every process that plays it.</summary>
public class SeededMatchRepeatTests
{
    /// <summary>
    /// The computer against itself on every arena, two minutes each, from one seed, in two processes of their own
    /// (each process hashes differently, so one process playing twice would not show it): every state dump alike.
    /// </summary>
    [Fact]
    public void The_same_seed_plays_the_same_matches_in_two_processes()
    {
        var script = new System.Text.StringBuilder("cpu 1 hard\ncpu 2 easy\nframes 1\n");
        foreach (var arena in ArenaList.Scenes)
        {
            script.Append("load ").Append(arena).Append('\n');
            for (int i = 0; i < 24; i++) script.Append("wait 5\ndump\n");
        }
        var dir = Directory.CreateTempSubdirectory("tt-repeat-");
        try
        {
            var scriptPath = Path.Combine(dir.FullName, "script.txt");
            File.WriteAllText(scriptPath, script.ToString());
            var runs = new List<string>[2];
            for (int run = 0; run < 2; run++)
            {
                var trace = Path.Combine(dir.FullName, $"trace{run}.jsonl");
                var (code, _, stderr) = GameProcess.Run("dotnet", new[]
                {
                    GameProcess.Dll, "--headless", "--seed", "11", "--script", scriptPath, "--trace", trace,
                    "--set", "MatchEndAds.kacincidaReklam=1000",
                });
                Assert.True(code == 0, stderr);
                runs[run] = File.ReadAllLines(trace).Where(l => l.Contains("\"type\":\"dump\"")).ToList();
            }
            Assert.Equal(24 * ArenaList.Scenes.Count, runs[0].Count);
            for (int i = 0; i < runs[0].Count; i++)
                Assert.True(runs[0][i] == runs[1][i], $"dump {i + 1} differs:\n{runs[0][i]}\n{runs[1][i]}");
        }
        finally { dir.Delete(recursive: true); }
    }
}
