/*
 * Runs matches frame by frame and asserts where the cars end up: in a DrivingRig build for
 * handling, and in the arena for the countdown, the line-up and the sounds. A test builds a run,
 * gives input by holding keys or by setting a car's InputOverride, advances with Frames and then
 * reads position, heading or recorded audio. Heading 0 looks along +Z, so driving forward shows as
 * growing Z and the car's right lies towards -X. Nothing moves between calls of Frames, so input
 * has to be set before the frames it should act on.
 */
using System.Numerics;
using Jitter2.LinearMath;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Cars;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.Tests;

public class DrivingTests
{
    /// <summary>
    /// The single car is read back as Car(1) even when player 2 drives it, as the tests for player
    /// 2 do.
    /// </summary>
    private static MatchRun OneCar(CarDesign? design = null, int player = 1)
        => DrivingRig.Build(400, (player, design ?? DrivingRig.Design(), Vector3.Zero, 0f));

    [Fact]
    public void A_parked_car_settles_on_its_four_wheels()
    {
        var run = OneCar();
        // The car needs time to come to rest on its wheels before they are counted and its speed
        // is read.
        run.Frames(60);
        var car = run.Car(1);
        Assert.Equal(4, car.WheelsOnGround);
        Assert.InRange(car.Velocity.Length(), 0, 0.2f);
        Assert.InRange(car.Uprightness, 0.999f, 1f);
    }

    [Theory]
    [InlineData(Key.W, 1)]
    [InlineData(Key.S, -1)]
    public void Player_one_drives_forward_with_W_and_backs_up_with_S(Key key, int direction)
    {
        var run = OneCar();
        run.Key(key, true);
        run.Frames(120);
        var at = run.Car(1).Where();
        // Multiplying by the direction lets one bound serve both ways: backing up to Z = -5 gives
        // -5 * -1 = 5, which is over 4.
        Assert.True(at.Z * direction > 4f, $"the car is at {at}");
        // With no steering the car has to keep its line, so hardly any drift to the side is
        // allowed.
        Assert.InRange(at.X, -0.05f, 0.05f);
    }

    [Fact]
    public void Player_two_drives_with_the_arrow_keys_and_ignores_player_ones()
    {
        var run = OneCar(player: 2);
        run.Key(Key.W, true);
        run.Frames(60);
        // Player one's key has to leave this car standing. It is released before the arrow key
        // goes down, so the second half measures the arrow key alone.
        Assert.InRange(run.Car(1).Where().Z, -0.05f, 0.05f);
        run.Key(Key.W, false);
        run.Key(Key.UP, true);
        run.Frames(60);
        Assert.True(run.Car(1).Where().Z > 2f);
    }

    [Theory]
    [InlineData(1, PlayerAction.Throttle, Key.W, 1)]
    [InlineData(1, PlayerAction.Brake, Key.S, -1)]
    [InlineData(2, PlayerAction.Throttle, Key.UP, 1)]
    public void A_key_bound_in_the_settings_drives_the_car_and_the_old_one_no_longer_does(int player, PlayerAction action, Key old, int direction)
    {
        var run = OneCar(player: player);
        // The key is bound after the run is built, so the running match has to follow the change
        // without being rebuilt.
        GameSettings.Of(run.Engine).SetKey(player, action, Key.I);
        run.Key(old, true);
        run.Frames(60);
        Assert.InRange(run.Car(1).Where().Z, -0.05f, 0.05f);
        run.Key(old, false);
        run.Key(Key.I, true);
        run.Frames(120);
        var at = run.Car(1).Where();
        Assert.True(at.Z * direction > 4f, $"the car is at {at}");
    }

    [Theory]
    [InlineData(Key.D, -1)] // the car's right, heading along +Z, is towards -X
    [InlineData(Key.A, 1)]
    public void Steering_turns_the_car_towards_its_side(Key key, int sideOfX)
    {
        var run = OneCar();
        run.Key(Key.W, true);
        run.Key(key, true);
        run.Frames(90);
        var car = run.Car(1);
        // For D the side is -1, so a car at X = -3 gives 3 and passes. The heading is checked as
        // well, so sliding sideways without turning is not enough.
        Assert.True(car.Where().X * sideOfX > 2f, $"the car is at {car.Where()}");
        Assert.True(car.Heading() * sideOfX > 0.5f, $"heading {car.Heading()}");
    }

    [Fact]
    public void Slow_motion_covers_about_three_tenths_of_the_distance_in_the_same_real_time()
    {
        float Cruise(float scale)
        {
            // Each scale gets a run of its own, so the second measurement does not start from
            // where the first one ended.
            var run = OneCar();
            var car = run.Car(1);
            car.InputOverride = new DriveInput(1, 0);
            // Once the speed is nearly steady, the distance covered in 120 frames depends on the
            // time scale alone; a car still gaining speed would blur the ratio.
            run.Frames(900); // close to top speed
            run.Engine.TimeScale = scale;
            float from = car.Where().Z;
            run.Frames(120);
            return car.Where().Z - from;
        }
        float normal = Cruise(1f), slow = Cruise(0.3f);
        // A scale of 0.3 should give 0.3 of the distance, and the range allows a tenth of that
        // either way.
        Assert.InRange(slow / normal, 0.27f, 0.33f);
    }

    /// <summary>
    /// Returns how far along Z the pusher moves the other car in 240 frames at full throttle. The
    /// pushed car stands 7 ahead and a quarter turn round, so it is hit from the side.
    /// </summary>
    private static float Shove(float pusherMass, float pushedMass)
    {
        var run = DrivingRig.Build(400,
            (1, DrivingRig.Design(mass: pusherMass), Vector3.Zero, 0f),
            (2, DrivingRig.Design(mass: pushedMass, number: 2), new Vector3(0, 0, 7), MathF.PI / 2));
        // Both cars settle first, and the start position is read afterwards, so the settling does
        // not count as pushing.
        run.Frames(30);
        run.Car(1).InputOverride = new DriveInput(1, 0);
        float from = run.Car(2).Where().Z;
        run.Frames(240);
        return run.Car(2).Where().Z - from;
    }

    [Fact]
    public void A_heavy_car_pushes_a_light_one_further_than_the_light_one_pushes_it()
    {
        float heavyPushesLight = Shove(2000, 900);
        float lightPushesHeavy = Shove(900, 2000);
        Assert.True(heavyPushesLight > 2 * lightPushesHeavy, $"heavy pushed {heavyPushesLight} m, light pushed {lightPushesHeavy} m");
        Assert.True(heavyPushesLight > 5f);
    }

    /// <summary>
    /// Measures the radius as path length divided by the change of heading in radians: 10 m
    /// travelled while turning 0.5 rad gives 20 m.
    /// </summary>
    private static float TurnRadius(float grip)
    {
        var run = OneCar(DrivingRig.Design(grip: grip));
        var car = run.Car(1);
        run.Frames(10);
        // Sets the speed directly, so both grips enter the turn equally fast and a difference in
        // radius comes from grip and not from acceleration.
        car.Body!.Velocity = new JVector(0, 0, 14);
        car.InputOverride = new DriveInput(0.5f, 1);
        // Lets the turn build up before the heading and position are noted as the start of the
        // measured arc.
        run.Frames(10);
        float heading = car.Heading();
        var last = car.Where();
        float travelled = 0;
        for (int i = 0; i < 45; i++)
        {
            run.Frames(1);
            // Adds up the short steps of each frame, because the straight line from start to end
            // would be shorter than the curve driven.
            travelled += Vector3.Distance(car.Where(), last);
            last = car.Where();
        }
        return travelled / MathF.Abs(car.Heading() - heading);
    }

    [Fact]
    public void More_grip_turns_tighter_at_the_same_speed()
    {
        float slippery = TurnRadius(0.7f), grippy = TurnRadius(1.3f);
        Assert.True(grippy < 0.8f * slippery, $"radius with grip 1.3: {grippy} m, with grip 0.7: {slippery} m");
    }

    [Fact]
    public void Drivers_wait_for_the_countdown_and_go_on_the_signal()
    {
        var audio = new RecordingAudio();
        // The recorder goes in before the arena starts, so the first beeps of the countdown are
        // caught too.
        var run = MatchRun.Arena(before: r => r.Engine.Audio = audio);
        // The key stays down through the whole countdown: first it must do nothing, then it must
        // work on the signal without a new press.
        run.Key(Key.W, true);
        var car = run.Director.CarOf(1)!;
        run.Frames(170);
        Assert.Equal(MatchPhase.Countdown, run.Director.Phase);
        var mark = car.Mark;
        // Only X and Z are compared, so a change of height as the car settles does not count as
        // leaving the mark.
        Assert.InRange(Vector2.Distance(new(car.Where().X, car.Where().Z), new(mark.X, mark.Z)), 0f, 0.1f);
        Assert.Equal(new[] { "beep", "beep", "beep" }, audio.Names);
        // The countdown is still running at frame 170 and over by frame 190, so the signal has to
        // fall within these 20 frames.
        run.Frames(20);
        Assert.Equal(MatchPhase.Fight, run.Director.Phase);
        Assert.Equal("beep-go", audio.Names.Last());
        run.Frames(30);
        Assert.True(Vector2.Distance(new(car.Where().X, car.Where().Z), new(mark.X, mark.Z)) > 0.5f);
    }

    [Fact]
    public void Only_the_two_shown_cars_take_part()
    {
        var run = MatchRun.Arena(props: true);
        run.Key(Key.W, true);
        run.UntilFight();
        run.Frames(60);
        var world = run.First<ArenaWorld>();
        Assert.Equal(2, world.Cars.Count);
        var cars = run.Scene.All<ArenaCar>().ToList();
        // Two players with 61 cars each make 122, and all but the two in play have to stay out of
        // it.
        Assert.Equal(122, cars.Count);
        Assert.Equal(120, cars.Count(c => !c.InPlay));
        // The cars not in play still stand at their place, 8 or -8 by player, although the
        // throttle has been held.
        Assert.All(cars.Where(c => !c.InPlay), c => Assert.Equal(c.Player == 1 ? 8f : -8f, c.Object.Position.Z));
        // the platform, two cars, and the props that are bodies (boost pads are not)
        int bodies = 1 + 2 + world.Props.Count(p => p.Kind != PropKind.BoostPad);
        Assert.Equal(bodies, world.World.RigidBodies.Count - 1); // the world's own null body aside
    }

    [Fact]
    public void The_engine_note_rises_with_speed_and_the_horn_and_impacts_are_heard()
    {
        var audio = new RecordingAudio();
        var run = MatchRun.Arena(before: r => r.Engine.Audio = audio);
        run.UntilFight();
        run.FaceOff();
        // Voice 0 belongs to player 1. Its pitch is read before the throttle goes down, to have
        // something to compare the driving note with.
        float idle = audio.Voices[0].Pitch;
        Assert.True(audio.Voices.ContainsKey(1));
        run.Key(Key.W, true);
        run.Key(Key.Q, true);
        run.Frames(1);
        Assert.Contains("horn", audio.Names);
        run.RunUntil(() => audio.Names.Contains("impact"), 300);
        // Read at the moment of the first impact, while the throttle is still held.
        Assert.True(audio.Voices[0].Pitch > idle + 0.2f);
        Assert.All(audio.Played.Where(p => p.Sound == "impact"), p => Assert.InRange(p.Volume, 0.01f, 1f));
    }
}
