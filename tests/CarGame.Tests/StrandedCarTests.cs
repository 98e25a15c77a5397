using System.Numerics;
using Jitter2.LinearMath;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Settings;

namespace TwinThrottle.Tests;

/// <summary>
/// In the ways to play whose round goes on without a car, a car that no input can get going again (no wheel on the
/// ground and nearly still: hung over the edge on its belly, resting on the ball) is put back on its mark, as one on
/// its roof is; a car in the air on its way somewhere is left alone.
/// </summary>
public class StrandedCarTests
{
    [Theory]
    [InlineData(MatchMode.King, 0f, true)]
    [InlineData(MatchMode.Ball, 0f, true)]
    [InlineData(MatchMode.King, 6f, false)]
    [InlineData(MatchMode.Ball, 6f, false)]
    public void A_car_with_no_wheel_on_the_ground_that_stands_still_is_put_back_on_its_mark(MatchMode mode, float speed, bool putBack)
    {
        var run = MatchRun.Arena(seed: 9, before: r => GameSettings.Of(r.Engine).Mode = mode);
        run.UntilFight();
        var d = run.Director;
        var car = d.CarOf(2)!;
        // held a metre and a half over the deck, wheels touching nothing, at the speed given
        var held = new Vector3(-9f, 2.2f, -6f);
        float putBackAfter = -1;
        for (int frame = 0; frame < 5 * 60; frame++)
        {
            car.Body!.Position = new JVector(held.X, held.Y, held.Z);
            car.Body.Velocity = new JVector(speed, 0, 0);
            run.Frames(1);
            if (Vector3.Distance(car.Where(), held) > 2f) { putBackAfter = frame / 60f; break; }
        }
        if (putBack)
        {
            Assert.InRange(putBackAfter, MatchDirector.FlippedSeconds - 0.1f, MatchDirector.FlippedSeconds + 0.2f);
            Assert.InRange(Vector3.Distance(car.Where() with { Y = 0 }, car.Mark), 0f, 0.5f);
        }
        else Assert.Equal(-1, putBackAfter);
        Assert.Equal(MatchPhase.Fight, d.Phase);
    }
}
