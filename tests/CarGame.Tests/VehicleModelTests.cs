using System.Numerics;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TwinThrottle.CarGame.Arenas;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine;

namespace TwinThrottle.Tests;

/// <summary>The driving model alone, on a tiny world of its own: a flat floor, one car, no scene and no rules.</summary>
public class VehicleModelTests
{
    /// <summary>
    /// The car and the world must advance by this same step, and the step counts below assume that
    /// 60 of them make a second.
    /// </summary>
    private const float Dt = GameEngine.FixedStep;

    /// <summary>A physics world made as the match makes it, with a wide flat drivable floor at height 0.</summary>
    private sealed class TinyWorld : IDisposable
    {
        public World World { get; } = ArenaWorld.CreateWorld();

        public TinyWorld()
        {
            var floor = World.CreateRigidBody();
            floor.AddShape(new BoxShape(400f, 1f, 400f));
            // The box is 1 m thick, so centring it at -0.5 puts its top at height 0; its 400 m
            // sides leave 200 m of floor each way.
            floor.Position = new JVector(0, -0.5f, 0);
            floor.MotionType = MotionType.Static;
            floor.Tag = DriveSurface.Tag;
        }

        /// <summary>A car standing on its wheels at the centre, facing +Z, settled for a second.</summary>
        public VehicleModel Car(float acceleration = 9, float topSpeed = 30)
        {
            // The figures of 9 and 30 are this helper's own; tests that call DrivingRig.Design()
            // directly get that method's defaults instead.
            var car = new VehicleModel(World, DrivingRig.Design(acceleration: acceleration, topSpeed: topSpeed));
            car.PlaceAt(Vector3.Zero, Quaternion.Identity);
            Drive(car, DriveInput.None, 60);
            return car;
        }

        /// <summary>
        /// The car steps first, so that what it does to its body is taken up by the world step that
        /// follows. Passing false keeps the physics on the calling thread.
        /// </summary>
        public void Drive(VehicleModel car, DriveInput input, int steps)
        {
            for (int i = 0; i < steps; i++)
            {
                car.Step(input, Dt);
                World.Step(Dt, false);
            }
        }

        /// <summary>The car rolling straight ahead at that speed, on its wheels.</summary>
        public void Roll(VehicleModel car, float speed)
        {
            // This overwrites the body's whole velocity, sideways and vertical parts included. A
            // step without input follows, so callers should read the speed afterwards instead of
            // assuming the given figure.
            car.Body.Velocity = car.Forward * speed;
            Drive(car, DriveInput.None, 1);
        }

        public void Dispose() => World.Dispose();
    }

    /// <summary>
    /// Radians from +Z, growing towards +X: facing +Z gives 0, facing +X gives about 1.57, facing
    /// -X about -1.57.
    /// </summary>
    private static float Heading(VehicleModel car) => MathF.Atan2(car.Forward.X, car.Forward.Z);

    [Fact]
    public void A_parked_car_rests_on_its_four_springs_at_its_ride_height()
    {
        using var tiny = new TinyWorld();
        var car = tiny.Car();
        tiny.Drive(car, DriveInput.None, 120);
        Assert.Equal(4, car.WheelsOnGround);
        Assert.Equal(car.RideHeight, car.Position.Y, 0.02f);
        Assert.InRange(car.Velocity.Length(), 0f, 0.05f);
        Assert.InRange(car.Uprightness, 0.999f, 1f);
    }

    [Fact]
    public void A_car_dropped_from_above_comes_to_rest_at_the_same_height()
    {
        using var tiny = new TinyWorld();
        // Built without the Car helper, which would settle it on the floor before the drop. The
        // 240 steps leave four seconds to fall and stop bouncing.
        var car = new VehicleModel(tiny.World, DrivingRig.Design());
        car.PlaceAt(new Vector3(0, 1.5f, 0), Quaternion.Identity);
        tiny.Drive(car, DriveInput.None, 240);
        Assert.Equal(car.RideHeight, car.Position.Y, 0.02f);
        Assert.Equal(4, car.WheelsOnGround);
    }

    [Theory]
    [InlineData(1f, 1)]
    [InlineData(-1f, -1)]
    public void Throttle_pushes_the_car_along_its_heading_and_keeps_it_straight(float throttle, int direction)
    {
        using var tiny = new TinyWorld();
        var car = tiny.Car();
        tiny.Drive(car, new DriveInput(throttle, 0), 60);
        float afterOne = car.ForwardSpeed;
        tiny.Drive(car, new DriveInput(throttle, 0), 60);
        // Multiplying by the direction lets one bound serve both cases: in reverse, -3 m/s times
        // -1 is 3, which passes.
        Assert.True(afterOne * direction > 2f, $"speed after a second: {afterOne} m/s");
        Assert.True(MathF.Abs(car.ForwardSpeed) > MathF.Abs(afterOne), $"{afterOne} m/s, then {car.ForwardSpeed} m/s");
        Assert.True(car.Position.Z * direction > 3f, $"the car is at {car.Position.Z} m");
        Assert.InRange(car.Position.X, -0.05f, 0.05f);
        Assert.Equal(new DriveInput(throttle, 0), car.Applied);
    }

    [Theory]
    [InlineData(6f)]
    [InlineData(12f)]
    public void Full_throttle_gains_about_the_cars_acceleration_in_a_second_and_never_passes_top_speed(float acceleration)
    {
        using var tiny = new TinyWorld();
        var car = tiny.Car(acceleration: acceleration, topSpeed: 30);
        tiny.Drive(car, new DriveInput(1, 0), 60);
        // For an acceleration of 6 this allows 4.5 to 6.12 m/s, for 12 it allows 9 to 12.24.
        Assert.InRange(car.ForwardSpeed, 0.75f * acceleration, 1.02f * acceleration);
        // the pull fades towards top speed; the floor ends 200 m out, so a slow car shows it
        using var other = new TinyWorld();
        // At 14 m/s, eight seconds cover at most 112 m, well inside the floor; at 30 m/s they
        // could cover 240 m and run off it.
        var slow = other.Car(acceleration: acceleration, topSpeed: 14);
        other.Drive(slow, new DriveInput(1, 0), 60 * 8);
        Assert.InRange(slow.ForwardSpeed, 0.8f * 14, 14f);
    }

    [Fact]
    public void Full_brakes_stop_a_fast_car_in_about_a_second_and_then_it_backs_up()
    {
        using var tiny = new TinyWorld();
        var car = tiny.Car();
        tiny.Roll(car, 15f);
        int steps = 0;
        // The loop ends at 0.5 m/s because the same input goes on to drive the car backwards. The
        // cap of 600 steps ends a run that never slows, and its 10 seconds then fail the range
        // below.
        while (car.ForwardSpeed > 0.5f && steps < 600)
        {
            tiny.Drive(car, new DriveInput(-1, 0), 1);
            steps++;
        }
        float seconds = steps * Dt;
        // 15 m/s at 16 m/s² is 0.94 s; the grip on four tyres is the limit
        Assert.InRange(seconds, 0.8f, 1.3f);
        tiny.Drive(car, new DriveInput(-1, 0), 60);
        Assert.True(car.ForwardSpeed < -1f, $"backing up at {car.ForwardSpeed} m/s");
    }

    [Fact]
    public void With_the_throttle_off_a_car_coasts_down_slowly_in_a_straight_line()
    {
        using var tiny = new TinyWorld();
        var car = tiny.Car();
        tiny.Roll(car, 15f);
        float from = car.ForwardSpeed;
        tiny.Drive(car, DriveInput.None, 120);
        float lost = from - car.ForwardSpeed;
        // The 120 steps are 2 seconds, so the expected loss is twice the deceleration, give or
        // take half.
        Assert.InRange(lost, 0.5f * 2 * VehicleModel.CoastDeceleration, 1.5f * 2 * VehicleModel.CoastDeceleration);
        Assert.InRange(car.Position.X, -0.05f, 0.05f);
        tiny.Drive(car, DriveInput.None, 60 * 15);
        Assert.InRange(car.Velocity.Length(), 0f, 0.3f);
    }

    [Theory]
    [InlineData(1f, -1)] // the car's right, heading along +Z, is towards -X
    [InlineData(-1f, 1)]
    public void Steering_turns_the_car_towards_its_side(float steer, int sideOfX)
    {
        using var tiny = new TinyWorld();
        var car = tiny.Car();
        tiny.Drive(car, new DriveInput(1, steer), 90);
        Assert.True(car.Position.X * sideOfX > 2f, $"the car is at x {car.Position.X}");
        Assert.True(Heading(car) * sideOfX > 0.5f, $"heading {Heading(car)}");
        // The wheel angle has the sign of the steer input, opposite to the side of X: steer 1
        // turns towards -X with a positive angle.
        Assert.True(car.SteerAngle * -sideOfX > 0.1f, $"front wheels at {car.SteerAngle}");
        Assert.Equal(4, car.WheelsOnGround);
    }

    [Fact]
    public void A_boost_pushes_once_a_second_at_most()
    {
        using var tiny = new TinyWorld();
        var car = tiny.Car();
        car.Boost(8f);
        // Read with no step in between, so the boost has to change the velocity at once.
        float first = car.ForwardSpeed;
        car.Boost(8f);
        Assert.Equal(8f, first, 0.3f);
        // Exact equality: a second boost inside the waiting time must add nothing at all.
        Assert.Equal(first, car.ForwardSpeed);
        // One step more than a second, so the wait is over. The speed is read again afterwards
        // because the car has been coasting.
        tiny.Drive(car, DriveInput.None, 61);
        float before = car.ForwardSpeed;
        car.Boost(8f);
        Assert.Equal(before + 8f, car.ForwardSpeed, 0.3f);
    }

    [Fact]
    public void Off_the_ground_the_wheels_pass_on_no_drive()
    {
        using var tiny = new TinyWorld();
        var car = new VehicleModel(tiny.World, DrivingRig.Design());
        car.PlaceAt(new Vector3(0, 30f, 0), Quaternion.Identity);
        tiny.Drive(car, new DriveInput(1, 1), 30);
        // Confirms that the half second ended before landing, without which the velocity checks
        // would say nothing about wheels in the air.
        Assert.Equal(0, car.WheelsOnGround);
        Assert.InRange(car.Velocity.Z, -0.01f, 0.01f);
        Assert.InRange(car.Velocity.X, -0.01f, 0.01f);
    }

    /// <summary>
    /// The rink's straight and its two rounded ends are pieces of their own whose tops lie at one height and overlap,
    /// so a wheel ray there hits two or three surfaces a hair apart. Worlds holding the same pieces, made in the same
    /// order, but put into the world in other orders (and so laid out otherwise in its tree of bodies, as a match's
    /// bodies waking and sleeping in another order lay it out) answer every such ray alike, bit for bit: the nearest of
    /// the pieces' own hits.
    /// </summary>
    [Fact]
    public void A_wheel_ray_where_surfaces_overlap_finds_the_nearest_whatever_order_the_world_holds_them_in()
    {
        int[][] orders = { new[] { 0, 1, 2 }, new[] { 1, 0, 2 }, new[] { 2, 1, 0 }, new[] { 1, 2, 0 }, new[] { 0, 2, 1 }, new[] { 2, 0, 1 } };
        var worlds = new List<(World World, RigidBodyShape[] Pieces)>();
        try
        {
            foreach (var order in orders)
                for (int loose = 0; loose < 3; loose++) worlds.Add(Rink(order, loose));
            for (int i = 0; i < 21; i++)
                for (int k = 0; k < 21; k++)
                {
                    // from a wheel's height down past the ice, a little off the vertical as a leaning car's are
                    var origin = new JVector(1f + 0.2f * i, 0.55f + 0.01f * k, -8f + 0.8f * k);
                    var down = new JVector(0.004f * (k - 10), -1.1f, 0.003f * (i - 10));
                    var answers = new HashSet<string>();
                    foreach (var (world, pieces) in worlds)
                    {
                        Assert.True(DriveSurface.Cast(world, origin, down, out var normal, out float fraction));
                        answers.Add($"{BitConverter.SingleToInt32Bits(fraction):x8} {Bits(normal)}");
                        float nearest = float.MaxValue;
                        int hits = 0;
                        foreach (var piece in pieces)
                            if (piece.RayCast(origin, down, out _, out float f)) (nearest, hits) = (Math.Min(nearest, f), hits + 1);
                        Assert.True(hits >= 2, $"a ray from {origin} meets {hits} piece");
                        Assert.Equal(nearest, fraction);
                    }
                    Assert.True(answers.Count == 1, $"a ray from {origin} hit {string.Join(" and ", answers)}");
                }
        }
        finally
        {
            foreach (var (world, _) in worlds) world.Dispose();
        }
    }

    /// <summary>The rink's three pieces (its straight first, then its ends), joined in that order, and a few loose boxes.</summary>
    private static (World, RigidBodyShape[]) Rink(int[] order, int looseBoxes)
    {
        var world = ArenaWorld.CreateWorld();
        RigidBodyShape[] pieces =
        {
            new BoxShape(2 * IceRink.HalfStraight, 2f, 2 * IceRink.HalfWidth),
            new CylinderShape(2f, IceRink.HalfWidth),
            new CylinderShape(2f, IceRink.HalfWidth),
        };
        float[] at = { 0f, IceRink.HalfStraight, -IceRink.HalfStraight };
        foreach (int i in order)
        {
            var body = world.CreateRigidBody();
            body.AddShape(pieces[i]);
            body.Position = new JVector(at[i], -1f, 0);
            body.MotionType = MotionType.Static;
            body.Tag = DriveSurface.Ice;
        }
        for (int i = 0; i < looseBoxes; i++)
        {
            var box = world.CreateRigidBody();
            box.AddShape(new BoxShape(1f));
            box.Position = new JVector(-10f + 3f * i, 2f, 5f - 2f * i);
        }
        world.Step(Dt, false);
        return (world, pieces);
    }

    private static string Bits(in JVector v)
        => $"{BitConverter.SingleToInt32Bits(v.X):x8}{BitConverter.SingleToInt32Bits(v.Y):x8}{BitConverter.SingleToInt32Bits(v.Z):x8}";
}
