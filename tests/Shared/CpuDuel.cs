using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Settings;

namespace TwinThrottle.Tests;

/// <summary>
/// Headless matches of the computer against itself on the shared rig: the whole game booted as a run boots it, on
/// the virtual clock, both cars driven by the computer at the levels asked, to the end of the match.
/// </summary>
internal static class CpuDuel
{
    /// <summary>How a match went: the winner (1 or 2, 0 when it did not end), the score and its length in game seconds.</summary>
    public readonly record struct Outcome(int Winner, int ScoreP1, int ScoreP2, float Seconds);

    /// <summary>The longest match played, in frames: ten minutes of game time.</summary>
    public const int FrameLimit = 60 * 600;

    /// <summary>One match on that arena, with the same car for both players, driven at those levels, from that seed.</summary>
    public static Outcome Play(string arena, CpuLevel p1, CpuLevel p2, int seed, int car)
    {
        TestRig rig;
        lock (TestRig.ProcessGate)
        {
            rig = TestRig.Game(seed);
            ChooseCar(car);
            var settings = GameSettings.Of(rig.Engine);
            settings.SetDriver(1, p1);
            settings.SetDriver(2, p2);
            rig.Start(arena);
        }
        var match = rig.Scene.First<IMatchReport>() ?? throw new InvalidOperationException($"the scene {arena} holds no match");
        int frames = 1;
        while (!match.Over && frames < FrameLimit)
        {
            rig.Frame();
            frames++;
        }
        return new Outcome(match.Over ? match.Winner : 0, match.ScoreP1, match.ScoreP2, frames / 60f);
    }

    /// <summary>The same car for both players, as the next scene made reads it (under <see cref="TestRig.ProcessGate"/>).</summary>
    public static void ChooseCar(int car)
    {
        for (int row = 0; row < 2; row++)
            for (int number = 1; number <= GameStatsSc.CarCount; number++) GameStatsSc.Set(row, number, number == car);
    }

    /// <summary>
    /// The car of the <paramref name="match"/>-th match of a series: the series walks through the catalogue, so it
    /// meets light, heavy, quick and slow cars alike.
    /// </summary>
    public static int CarOf(int match) => 1 + match * 13 % GameStatsSc.CarCount;

    /// <summary>
    /// A series of matches of <paramref name="strong"/> against <paramref name="weak"/>, sides alternating (the strong
    /// one is player 1 in the first), played side by side; the number the strong one won, and every outcome.
    /// </summary>
    public static (int Won, List<Outcome> Matches) Series(string arena, CpuLevel strong, CpuLevel weak, int count, int firstSeed = 1)
    {
        var list = new List<Outcome>(SideBySide.Map(count, i => i % 2 == 0
            ? Play(arena, strong, weak, firstSeed + i, CarOf(i))
            : Play(arena, weak, strong, firstSeed + i, CarOf(i))));
        int won = 0;
        for (int i = 0; i < count; i++)
            if (list[i].Winner == (i % 2 == 0 ? 1 : 2)) won++;
        return (won, list);
    }
}
