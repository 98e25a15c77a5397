using System.Numerics;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Drivers;
using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Vehicles;

namespace TwinThrottle.Tests;

/// <summary>
/// One round of the computer in a match as the game plays it (props on the deck, both players in the same car, the
/// series' walk through the catalogue), watched from the start signal until the round is decided: how it ended, after
/// how long, whether the computer's own car went over the edge while the round was in play, and the longest it stood
/// still while nothing held it.
/// </summary>
internal readonly record struct ComputerRound(int Computer, int Winner, RoundEnd End, float Seconds, bool ComputerFell, float LongestStill, float StillAt, int Car)
{
    /// <summary>The longest round watched: sudden death's start and the closing ring's whole way in, with time to spare.</summary>
    private const float Limit = MatchDirector.SuddenDeathAfter + MatchDirector.ClosingSeconds + 10f;

    /// <summary>
    /// The computer at that level against a player who never touches the controls; it drives player 2 on odd seeds,
    /// player 1 on even ones; push-off unless another way to play is asked. Watched for at most <paramref name="within"/> seconds from the start signal (a round still
    /// on then ends as <see cref="RoundEnd.None"/>, won by nobody), or until sudden death's ring has closed.
    /// Safe to play side by side with others (<see cref="SideBySide"/>).
    /// </summary>
    public static ComputerRound AgainstAnIdleRival(string arena, CpuLevel level, int seed, float within = Limit, MatchMode mode = MatchMode.PushOff)
    {
        int computer = seed % 2 == 1 ? 2 : 1;
        int car = CpuDuel.CarOf(seed);
        TestRig run;
        lock (TestRig.ProcessGate)
        {
            run = TestRig.Game(seed);
            var settings = GameSettings.Of(run.Engine);
            settings.CpuDriver = false;
            CpuDuel.ChooseCar(car);
            settings.SetDriver(computer, level);
            settings.Mode = mode;
            run.Start(arena);
        }
        var director = run.Scene.First<MatchDirector>()!;
        run.RunUntil(() => director.Phase == MatchPhase.Fight);
        var world = run.Scene.First<ArenaWorld>()!;
        var me = director.CarOf(computer)!;
        int frames = 0;
        float still = 0, longest = 0, longestAt = 0;
        bool fell = false;
        int most = (int)(Math.Min(within, Limit) * 60);
        while (director.Phase == MatchPhase.Fight && frames < most)
        {
            run.Frames(1);
            frames++;
            if (director.Phase != MatchPhase.Fight) break;
            fell |= me.Position.Y < -0.5f;
            if (me.Velocity.Length() < 0.5f && !HeldByAHazard(world, me)) still += 1f / 60f;
            else still = 0;
            if (still > longest) (longest, longestAt) = (still, frames / 60f);
        }
        float seconds = frames / 60f;
        if (director.Phase == MatchPhase.Fight) return new ComputerRound(computer, 0, RoundEnd.None, seconds, fell, longest, longestAt, car);
        return new ComputerRound(computer, director.RoundWinner, director.LastRoundEnd, seconds, fell, longest, longestAt, car);
    }

    /// <summary>Its body against the yard's sweeping arm, its hub or a bumper: held there, not standing about.</summary>
    public static bool HeldByAHazard(ArenaWorld world, ArenaCar car)
    {
        if (car.Vehicle is not { } v) return false;
        var at = LookAhead.Ground(v.Position);
        var heading = LookAhead.Safe(LookAhead.Ground(v.Forward));
        float halfWidth = v.Design.Width * 0.5f, axis = Math.Max(0f, v.Design.Length * 0.5f - halfWidth);
        foreach (var touch in Enum.GetValues<HazardTouch>())
            if (LookAhead.BodyGap(world, at, heading, axis, halfWidth, 0f, touch, out _) < 0.4f) return true;
        return false;
    }

    public override string ToString()
        => $"computer player {Computer} in car {Car}: {End} won by {Winner} after {Seconds:0.0} s, longest still {LongestStill:0.0} s (to {StillAt:0.0} s){(ComputerFell ? ", the computer fell" : "")}";
}

