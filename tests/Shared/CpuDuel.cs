using System.Numerics;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Drivers;
using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;

namespace TwinThrottle.Tests;

/// <summary>
/// Headless matches of the computer against itself on the shared rig: the whole game booted as a run boots it, on
/// the virtual clock, both cars driven by the computer at the levels asked, in the mode asked, to the end of the match.
/// </summary>
internal static class CpuDuel
{
    /// <summary>
    /// How a match went: the winner (1 or 2, 0 when it did not end), the score (rounds won, or points in the zone in
    /// King of the Hill), its length in game seconds, and the longest each car stood still (under half a metre a
    /// second) in a round in play while nothing held it (the rival's body, a hazard's).
    /// </summary>
    public readonly record struct Outcome(int Winner, int ScoreP1, int ScoreP2, float Seconds, float StillP1 = 0, float StillP2 = 0)
    {
        public override string ToString()
            => $"{Winner} won {ScoreP1}:{ScoreP2} after {Seconds:0} s, longest still {StillP1:0.0} s / {StillP2:0.0} s";
    }

    /// <summary>The longest match played, in frames: ten minutes of game time.</summary>
    public const int FrameLimit = 60 * 600;

    /// <summary>One match on that arena, with the same car for both players, driven at those levels, from that seed.</summary>
    /// <param name="watch">told of every frame of play after the first, with the match and the frame's number</param>
    public static Outcome Play(string arena, CpuLevel p1, CpuLevel p2, int seed, int car, MatchMode mode = MatchMode.PushOff,
        Action<MatchDirector, int>? watch = null)
    {
        TestRig rig;
        MatchDirector match;
        ArenaWorld world;
        lock (TestRig.ProcessGate)
        {
            rig = TestRig.Game(seed);
            ChooseCar(car);
            var settings = GameSettings.Of(rig.Engine);
            settings.SetDriver(1, p1);
            settings.SetDriver(2, p2);
            settings.Mode = mode;
            rig.Start(arena);
            match = rig.Scene.First<MatchDirector>() ?? throw new InvalidOperationException($"the scene {arena} holds no match");
            world = rig.Scene.First<ArenaWorld>() ?? throw new InvalidOperationException($"the scene {arena} holds no world");
        }
        int frames = 1;
        Span<float> still = stackalloc float[2], longest = stackalloc float[2];
        while (!match.Over && frames < FrameLimit)
        {
            rig.Frame();
            frames++;
            watch?.Invoke(match, frames);
            for (int p = 0; p < 2; p++)
            {
                var mine = match.CarOf(p + 1);
                bool inPlay = match.Phase == MatchPhase.Fight && !match.Replaying && mine != null && mine.Position.Y > -0.5f
                    && match.King?.IsDown(p + 1) != true;
                if (inPlay && mine!.Velocity.Length() < StillSpeed && !Held(world, mine, match.CarOf(2 - p))) still[p] += 1f / 60f;
                else still[p] = 0;
                longest[p] = Math.Max(longest[p], still[p]);
            }
        }
        int winner = match.Over ? match.Winner : 0;
        return match.King is { } king
            ? new Outcome(winner, king.PointsOf(1), king.PointsOf(2), frames / 60f, longest[0], longest[1])
            : new Outcome(winner, match.ScoreP1, match.ScoreP2, frames / 60f, longest[0], longest[1]);
    }

    /// <summary>Metres between two bodies within which they touch.</summary>
    private const float Contact = 0.3f;

    /// <summary>Whether a point of <paramref name="a"/>'s outline (its corners and the middles of its sides) lies within <paramref name="margin"/> of <paramref name="b"/>'s.</summary>
    private static bool Touching(CarGame.Vehicles.VehicleModel a, CarGame.Vehicles.VehicleModel b, float margin)
    {
        var at = LookAhead.Ground(a.Position);
        var fa = LookAhead.Safe(LookAhead.Ground(a.Forward));
        var sa = new Vector2(-fa.Y, fa.X);
        var bt = LookAhead.Ground(b.Position);
        var fb = LookAhead.Safe(LookAhead.Ground(b.Forward));
        var sb = new Vector2(-fb.Y, fb.X);
        float hl = a.Design.Length * 0.5f, hw = a.Design.Width * 0.5f;
        float bl = b.Design.Length * 0.5f + margin, bw = b.Design.Width * 0.5f + margin;
        for (int i = -1; i <= 1; i++)
            for (int j = -1; j <= 1; j++)
            {
                if (i == 0 && j == 0) continue;
                var point = at + fa * (hl * i) + sa * (hw * j) - bt;
                if (MathF.Abs(Vector2.Dot(point, fb)) <= bl && MathF.Abs(Vector2.Dot(point, sb)) <= bw) return true;
            }
        return false;
    }

    /// <summary>The same car for both players, as the next scene made reads it (under <see cref="TestRig.ProcessGate"/>).</summary>
    public static void ChooseCar(int car)
    {
        for (int row = 0; row < 2; row++)
            for (int number = 1; number <= GameStatsSc.CarCount; number++) GameStatsSc.Set(row, number, number == car);
    }

    /// <summary>Under this speed a car stands still, m/s.</summary>
    public const float StillSpeed = 0.5f;

    /// <summary>Its body against the rival's, or against the yard's sweeping arm, its hub or a bumper: held there, not standing about.</summary>
    public static bool Held(ArenaWorld world, ArenaCar car, ArenaCar? rival)
    {
        if (car.Vehicle is not { } v) return false;
        var at = LookAhead.Ground(v.Position);
        var heading = LookAhead.Safe(LookAhead.Ground(v.Forward));
        if (rival?.Vehicle is { } r && Touching(v, r, Contact) || rival?.Vehicle is { } r2 && Touching(r2, v, Contact)) return true;
        float halfWidth = v.Design.Width * 0.5f, axis = Math.Max(0f, v.Design.Length * 0.5f - halfWidth);
        foreach (var touch in Enum.GetValues<HazardTouch>())
            if (LookAhead.BodyGap(world, at, heading, axis, halfWidth, 0f, touch, out _) < 0.4f) return true;
        return false;
    }

    /// <summary>
    /// The car of the <paramref name="match"/>-th match of a series: the series walks through the catalogue, so it
    /// meets light, heavy, quick and slow cars alike.
    /// </summary>
    public static int CarOf(int match) => 1 + match * 13 % GameStatsSc.CarCount;

    /// <summary>
    /// A series of matches of <paramref name="strong"/> against <paramref name="weak"/>, sides alternating (the strong
    /// one is player 1 in the first), played side by side (<paramref name="sideBySide"/> at once at most, the machine's
    /// cores unless told; a seed plays the same match either way); the number the strong one won, and every outcome, in
    /// the series' order. <paramref name="watch"/> gives the i-th match's watcher.
    /// </summary>
    public static (int Won, List<Outcome> Matches) Series(string arena, CpuLevel strong, CpuLevel weak, int count, int firstSeed = 1,
        MatchMode mode = MatchMode.PushOff, int sideBySide = 0, Func<int, Action<MatchDirector, int>?>? watch = null)
    {
        var outcomes = new Outcome[count];
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = sideBySide > 0 ? sideBySide : Environment.ProcessorCount }, i =>
        {
            bool strongFirst = i % 2 == 0;
            outcomes[i] = strongFirst
                ? Play(arena, strong, weak, firstSeed + i, CarOf(i), mode, watch?.Invoke(i))
                : Play(arena, weak, strong, firstSeed + i, CarOf(i), mode, watch?.Invoke(i));
        });
        int won = 0;
        for (int i = 0; i < count; i++)
            if (outcomes[i].Winner == (i % 2 == 0 ? 1 : 2)) won++;
        return (won, [.. outcomes]);
    }
}
