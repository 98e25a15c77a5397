using System.Numerics;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Arenas;
using TwinThrottle.CarGame.Cars;
using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.Tests;

/// <summary>Where rounds start: varied, mirrored, into the fight, and fair to a player who holds the throttle from the start signal.</summary>
public class RoundStartTests
{
    public static TheoryData<string> Arenas => new(ArenaList.Scenes);

    /// <summary>The catalogue, the car that gets farthest in a start's seconds from standing on tarmac first.</summary>
    private static readonly int[] s_quickestFirst = CarCatalogue.All
        .OrderByDescending(c => CarHandling.Of(c).RunFromStanding(RoundStarts.FairSeconds, 1f))
        .Select(c => c.Number).ToArray();

    private static void ChooseCars(int car1, int car2)
    {
        for (int number = 1; number <= GameStatsSc.CarCount; number++)
        {
            GameStatsSc.Set(0, number, number == car1);
            GameStatsSc.Set(1, number, number == car2);
        }
    }

    /// <summary>
    /// Fifty seeded starts on every arena, props and all, player 1 in each of the fifty quickest cars in turn and
    /// player 2 in the series' walk through the catalogue: from the start signal player 1 holds the throttle and
    /// nothing else, with player 2 standing still and then holding the throttle too. For two seconds no car on the
    /// throttle leaves the deck (its centre stays over the ground) and the round goes on.
    /// </summary>
    [Theory]
    [MemberData(nameof(Arenas))]
    public void Holding_the_throttle_from_the_start_signal_drives_two_seconds_before_any_edge(string scene)
    {
        // the fifty seeds side by side, each with player 2 first standing still, then on the throttle too
        var faults = SideBySide.Map(50, i =>
        {
            int seed = i + 1, car1 = s_quickestFirst[seed - 1], car2 = CpuDuel.CarOf(seed);
            var found = new List<string>();
            foreach (bool both in new[] { false, true })
            {
                var run = MatchRun.Arena(props: true, seed: seed, scene: scene, before: _ => ChooseCars(car1, car2));
                run.UntilFight();
                var world = run.First<ArenaWorld>();
                var throttle = both ? new[] { run.Director.CarOf(1)!, run.Director.CarOf(2)! } : new[] { run.Director.CarOf(1)! };
                run.Key(Key.W, true);
                if (both) run.Key(Key.UP, true);
                for (int frame = 1; frame <= RoundStarts.FairSeconds * 60; frame++)
                {
                    run.Frames(1);
                    var off = throttle.FirstOrDefault(c => c.Position.Y < -0.5f || world.EdgeDistance(new Vector2(c.Position.X, c.Position.Z), out _) < 0f);
                    if (off == null && run.Director.Phase == MatchPhase.Fight) continue;
                    found.Add($"seed {seed}, cars {car1} and {car2}{(both ? ", both on the throttle" : "")}: {(off != null ? $"player {off.Player} left the deck" : "the round ended")} {frame / 60f:0.00} s after the start");
                    break;
                }
            }
            return found;
        }).SelectMany(f => f).ToList();
        Assert.True(faults.Count == 0, string.Join("\n", faults));
    }

    /// <summary>Many starts of an arena's own design, for the quickest and for the slowest car (its run and width).</summary>
    private static List<(Vector3 At, float Heading, RoundStarts Starts)> Draw(string scene, int car, int count)
    {
        var design = ArenaList.All.Single(a => a.Scene == scene).Design;
        var handling = CarHandling.Of(CarCatalogue.Get(car));
        float grip = scene == GameScenes.Ice ? DriveSurface.Ice.Grip : 1f;
        float run = handling.RunFromStanding(RoundStarts.FairSeconds, grip) + CarCatalogue.Get(car).Length * 0.5f;
        var starts = new RoundStarts(17, design.StartNearest, design.StartFarthest, design.StartGround);
        var drawn = new List<(Vector3, float, RoundStarts)>();
        for (int i = 0; i < count; i++)
        {
            var (at, heading, _) = starts.Next(null, null, run, CarCatalogue.Get(car).Width);
            drawn.Add((at, heading, starts));
        }
        return drawn;
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void Every_start_leaves_the_run_ahead_or_runs_into_the_rival_for_the_quickest_and_the_slowest_car(string scene)
    {
        var design = ArenaList.All.Single(a => a.Scene == scene).Design;
        foreach (int car in new[] { s_quickestFirst[0], s_quickestFirst[^1] })
        {
            var c = CarCatalogue.Get(car);
            float grip = scene == GameScenes.Ice ? DriveSurface.Ice.Grip : 1f;
            float run = CarHandling.Of(c).RunFromStanding(RoundStarts.FairSeconds, grip) + c.Length * 0.5f;
            foreach (var (at, heading, starts) in Draw(scene, car, 200))
            {
                Assert.True(design.StartGround(new Vector2(at.X, at.Z)), $"car {car}: a start at {at} off the start's ground");
                Assert.True(starts.Fault(at, heading, null, run, c.Width) == 0f, $"car {car}: player 1's start at {at} heading {heading:0.00} is short of fair");
                Assert.True(starts.Fault(-at, heading + MathF.PI, null, run, c.Width) == 0f, $"car {car}: player 2's start at {-at} is short of fair");
                float toRival = MathF.Atan2(-at.X, -at.Z);
                Assert.True(MathF.Abs(RoundStarts.Wrap(heading - toRival)) <= RoundStarts.MostTurn + 1e-4f, $"car {car}: a start at {at} turned {heading - toRival:0.00} rad off the rival");
            }
        }
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void A_slow_cars_starts_vary_round_the_deck_nose_to_nose_and_passing_each_other(string scene)
    {
        int car = s_quickestFirst[^1];
        float width = CarCatalogue.Get(car).Width;
        int noseToNose = 0, passing = 0;
        var quarters = new HashSet<int>();
        var drawn = Draw(scene, car, 200);
        foreach (var (at, heading, _) in drawn)
        {
            var ahead = new Vector2(MathF.Sin(heading), MathF.Cos(heading));
            var toRival = -2f * new Vector2(at.X, at.Z);
            float beside = MathF.Abs(ahead.X * toRival.Y - ahead.Y * toRival.X);
            if (beside < width * 0.5f) noseToNose++;
            if (beside >= width + RoundStarts.Glance) passing++;
            quarters.Add((int)MathF.Floor((MathF.Atan2(at.X, at.Z) + MathF.PI) / (MathF.PI / 2)) & 3);
        }
        Assert.True(noseToNose >= 10, $"{noseToNose} of {drawn.Count} starts nose to nose");
        Assert.True(passing >= drawn.Count / 2, $"only {passing} of {drawn.Count} starts pass each other across the deck");
        Assert.Equal(4, quarters.Count);
    }

    /// <summary>The run a start leaves room for is what the car itself covers in those seconds from standing at full throttle.</summary>
    [Theory]
    [InlineData(GameScenes.Arena, 0)]
    [InlineData(GameScenes.Arena, 30)]
    [InlineData(GameScenes.Arena, 60)]
    [InlineData(GameScenes.Ice, 0)]
    [InlineData(GameScenes.Ice, 60)]
    public void The_run_a_start_reckons_with_is_the_cars_own(string scene, int rank)
    {
        int car = s_quickestFirst[rank];
        var run = MatchRun.Arena(scene: scene, before: _ => ChooseCars(car, car));
        run.UntilFight();
        var p1 = run.Director.CarOf(1)!;
        var p2 = run.Director.CarOf(2)!;
        // a long straight way along the deck, the rival out of it
        p1.SetMark(new Vector3(-10f, 0, -4), ArenaMath.Yaw(MathF.PI / 2));
        p2.SetMark(new Vector3(0, 0, 8), Quaternion.Identity);
        p1.PlaceAtStart();
        p2.PlaceAtStart();
        run.Frames(30);
        var from = p1.Where();
        run.Key(Key.W, true);
        run.Frames((int)(RoundStarts.FairSeconds * 60));
        float driven = Vector3.Distance(from, p1.Where());
        float grip = scene == GameScenes.Ice ? DriveSurface.Ice.Grip : 1f;
        float reckoned = p1.Vehicle!.Handling.RunFromStanding(RoundStarts.FairSeconds, grip);
        Assert.True(driven > reckoned * 0.93f && driven < reckoned * 1.05f, $"car {car} drove {driven:0.00} m in {RoundStarts.FairSeconds} s, reckoned {reckoned:0.00} m");
    }
}
