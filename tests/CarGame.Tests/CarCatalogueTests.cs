/*
 * Checks the car catalogue as data, then the 3D model drawn from it. The data tests read
 * CarCatalogue.All for numbering, distinct looks and stats that suit each body shape. The model
 * tests pass a car through Describe, which records its shapes in a fresh DrawList, and then
 * measure them with Bounds or inspect colour, position and rotation. No picture is drawn: the
 * recorded shapes are in world space, so the view's camera does not affect the results.
 */
using System.Numerics;
using TwinThrottle.CarGame.Cars;
using TwinThrottle.CarGame.Game;
using TwinThrottle.Engine.Drawing;

namespace TwinThrottle.Tests;

public class CarCatalogueTests
{
    private static readonly IReadOnlyList<CarDesign> Cars = CarCatalogue.All;

    [Fact]
    public void There_are_61_cars_numbered_in_order_with_names_of_their_own()
    {
        Assert.Equal(61, Cars.Count);
        Assert.Equal(Cars.Count, CarCatalogue.Count);
        Assert.Equal(CarCatalogue.Count, TwinThrottle.CarGame.Game.GameStatsSc.CarCount); // a choice flag for every car
        for (int k = 1; k <= 61; k++)
        {
            // Car numbers start at 1 and list places at 0, so car k is at k - 1, and Get(k) must
            // hand back that same object.
            Assert.Equal(k, Cars[k - 1].Number);
            Assert.Same(Cars[k - 1], CarCatalogue.Get(k));
            Assert.Equal($"{k} / 61", Cars[k - 1].NumberText);
            Assert.False(string.IsNullOrWhiteSpace(Cars[k - 1].Name));
            // Names are limited to printable ASCII, from space to tilde; an accented letter fails.
            Assert.All(Cars[k - 1].Name, ch => Assert.InRange(ch, ' ', '~'));
        }
        Assert.Equal(61, Cars.Select(c => c.Name).Distinct().Count());
    }

    [Fact]
    public void No_two_cars_share_a_body_shape_and_paint_colours()
    {
        Assert.Equal(61, Cars.Select(c => (c.Body, c.Paint, c.Trim, c.Accent)).Distinct().Count());
        // and cars of one body shape are told apart by their paint at a glance
        foreach (var group in Cars.GroupBy(c => c.Body))
        {
            var list = group.ToArray();
            for (int i = 0; i < list.Length; i++)
                for (int j = i + 1; j < list.Length; j++)
                    Assert.True(Distance(list[i].Paint, list[j].Paint) >= 60,
                        $"{list[i].Name} and {list[j].Name} are both {group.Key} with paints too close to tell apart");
        }
    }

    /// <summary>
    /// Straight-line distance between two colours in RGB, ignoring alpha. The limit of 60 is met by
    /// a difference of 60 in one channel, or of 35 in all three (60.6).
    /// </summary>
    private static float Distance(Rgba a, Rgba b)
        => MathF.Sqrt((a.R - b.R) * (a.R - b.R) + (a.G - b.G) * (a.G - b.G) + (a.B - b.B) * (a.B - b.B));

    [Fact]
    public void Every_body_shape_is_in_the_garage_and_neighbours_differ()
    {
        Assert.Equal(Enum.GetValues<BodyShape>().Order(), Cars.Select(c => c.Body).Distinct().Order());
        // The remainder joins the ends of the list: for i = 60 the neighbour is car 0, so the last
        // and first cars must differ too.
        for (int i = 0; i < 61; i++) Assert.NotEqual(Cars[i].Body, Cars[(i + 1) % 61].Body);
    }

    [Fact]
    public void Stats_stay_in_their_ranges_and_follow_the_body()
    {
        Assert.All(Cars, c =>
        {
            Assert.InRange(c.Stats.TopSpeed, CarCatalogue.MinTopSpeed, CarCatalogue.MaxTopSpeed);
            Assert.InRange(c.Stats.Acceleration, CarCatalogue.MinAcceleration, CarCatalogue.MaxAcceleration);
            Assert.InRange(c.Stats.Grip, CarCatalogue.MinGrip, CarCatalogue.MaxGrip);
            Assert.InRange(c.Stats.Mass, CarCatalogue.MinMass, CarCatalogue.MaxMass);
        });
        CarDesign[] Of(BodyShape b) => Cars.Where(c => c.Body == b).ToArray();
        var trucks = Of(BodyShape.Truck);
        var buggies = Of(BodyShape.Buggy);
        var formulas = Of(BodyShape.Formula);
        var vans = Of(BodyShape.Van);
        // Comparing the least of one group with the greatest of the other makes the rule hold for
        // each pair: even the lightest truck outweighs the heaviest buggy 2.5 times.
        Assert.True(trucks.Min(c => c.Stats.Mass) > buggies.Max(c => c.Stats.Mass) * 2.5f);
        Assert.True(trucks.Max(c => c.Stats.Acceleration) < buggies.Min(c => c.Stats.Acceleration));
        Assert.True(trucks.Max(c => c.Stats.Grip) < buggies.Min(c => c.Stats.Grip));
        Assert.True(formulas.Min(c => c.Stats.TopSpeed) > vans.Concat(trucks).Max(c => c.Stats.TopSpeed));
        // heavier cars get going more slowly, across the whole garage
        Assert.True(Correlation(Cars.Select(c => c.Stats.Mass), Cars.Select(c => c.Stats.Acceleration)) < -0.5);
        // and the figures are spread out, not copies
        Assert.True(Cars.Select(c => c.Stats).Distinct().Count() == 61);
    }

    /// <summary>
    /// Pearson correlation, from -1 to 1: (1, 2, 3) against (3, 2, 1) gives -2 / sqrt(2 * 2) = -1.
    /// Both series must have the same length. If one is constant the result is NaN, which makes the
    /// caller's &lt; -0.5 false and fails the test.
    /// </summary>
    private static double Correlation(IEnumerable<float> xs, IEnumerable<float> ys)
    {
        var x = xs.Select(v => (double)v).ToArray();
        var y = ys.Select(v => (double)v).ToArray();
        double mx = x.Average(), my = y.Average();
        double sxy = x.Zip(y).Sum(p => (p.First - mx) * (p.Second - my));
        return sxy / Math.Sqrt(x.Sum(v => (v - mx) * (v - mx)) * y.Sum(v => (v - my) * (v - my)));
    }

    // ------------------------------------------------------------------ the model

    private static DrawList Describe(CarDesign car, Vector3 position, Quaternion rotation, float wheelTurn = 0, float steer = 0)
    {
        // The shapes are described between BeginView and EndView, so each list holds one view with
        // one car in it.
        var draw = new DrawList();
        draw.BeginView(new PixelRect(0, 0, 100, 100), new Vector3(0, 5, 10), Vector3.Zero, 40, Rgba.Black, true);
        CarModel.Describe(draw, car, position, rotation, wheelTurn, steer);
        draw.EndView();
        return draw;
    }

    /// <summary>The world box around every shape (boxes and cylinders by their turned corners).</summary>
    private static (Vector3 Min, Vector3 Max) Bounds(DrawList draw)
    {
        // The limits start inside out so the first corner replaces both. A list with no shapes
        // would return them that way.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var s in draw.Shapes)
        {
            // Size means different things by kind: full edge lengths for a box, radius in X and
            // full height in Y for a cylinder, radius in X for a sphere.
            var half = s.Kind switch
            {
                ShapeKind.Box => s.Size / 2,
                ShapeKind.Cylinder => new Vector3(s.Size.X, s.Size.Y / 2, s.Size.X),
                _ => new Vector3(s.Size.X),
            };
            for (int i = 0; i < 8; i++)
            {
                // The three low bits of i choose the signs: i = 5 (binary 101) gives +X, -Y, +Z.
                var corner = new Vector3((i & 1) == 0 ? -half.X : half.X, (i & 2) == 0 ? -half.Y : half.Y, (i & 4) == 0 ? -half.Z : half.Z);
                // A sphere looks the same however it is turned, and turning its corners would only
                // swell the box. Cylinders do swell: a wheel rolled 45 degrees would measure 1.41
                // times its radius, so callers measure with wheelTurn at 0.
                var p = s.Kind == ShapeKind.Sphere ? s.Position + corner : s.Position + Vector3.Transform(corner, s.Rotation);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
        }
        return (min, max);
    }

    /// <summary>
    /// One case per car, so a failure names the car's number.
    /// </summary>
    public static TheoryData<int> AllCars => new(Enumerable.Range(1, 61));

    [Theory]
    [MemberData(nameof(AllCars))]
    public void Each_car_stands_on_the_ground_and_fills_its_stated_size(int number)
    {
        var car = CarCatalogue.Get(number);
        var draw = Describe(car, Vector3.Zero, Quaternion.Identity);
        Assert.InRange(draw.Shapes.Length, 30, 200);
        var (min, max) = Bounds(draw);
        Assert.InRange(min.Y, -0.01f, 0.01f); // the tyres touch the ground
        // The upper limits leave room for parts that stick out past the stated size, and the lower
        // ones catch a body drawn too small.
        Assert.InRange(max.Y, car.Height * 0.9f, car.Height * 1.15f);
        Assert.InRange(max.Z - min.Z, car.Length * 0.95f, car.Length * 1.12f);
        Assert.InRange(max.X - min.X, car.Width * 0.95f, car.Width * 1.2f);
        Assert.InRange((max.X + min.X) / 2, -0.1f, 0.1f);
        Assert.InRange((max.Z + min.Z) / 2, -0.3f, 0.3f);
    }

    [Fact]
    public void Lamps_at_the_front_are_light_and_at_the_back_red()
    {
        foreach (var car in Cars)
        {
            // a formula racer carries only its red rain lamp
            var shapes = Describe(car, Vector3.Zero, Quaternion.Identity).Shapes.ToArray();
            // The car faces +Z and is centred on its position, so beyond 0.4 of the length is the
            // last tenth at each end.
            var front = shapes.Where(s => s.Position.Z > car.Length * 0.4f).ToArray();
            var rear = shapes.Where(s => s.Position.Z < -car.Length * 0.4f).ToArray();
            if (car.Body != BodyShape.Formula) Assert.Contains(front, s => s.Color.R > 240 && s.Color.G > 230 && s.Color.B > 200);
            Assert.Contains(rear, s => s.Color.R > 200 && s.Color.G < 60 && s.Color.B < 60);
        }
    }

    [Fact]
    public void A_car_follows_its_position_and_heading()
    {
        var car = CarCatalogue.Get(19); // a long truck
        var (min0, max0) = Bounds(Describe(car, Vector3.Zero, Quaternion.Identity));
        var at = new Vector3(12, 0, -30);
        var quarterTurn = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), MathF.PI / 2);
        var (min1, max1) = Bounds(Describe(car, at, quarterTurn));

        // a quarter turn about the up axis lays the length along X, and the whole car moves with its position
        Assert.Equal(max0.Z - min0.Z, max1.X - min1.X, 0.02f);
        Assert.Equal(max0.X - min0.X, max1.Z - min1.Z, 0.02f);
        // Turning about the up axis leaves heights alone, so the lowest point only shifts by the
        // position's Y.
        Assert.Equal(at.Y + min0.Y, min1.Y, 0.02f);
        // The length now lies along X, so this allows the same 0.3 off centre that the size test
        // allows along Z.
        Assert.Equal(at.X, (min1.X + max1.X) / 2, 0.3f);
        // the front (+Z) turns to +X: the white head lamps are now at the +X end
        var lamps = Describe(car, at, quarterTurn).Shapes.ToArray().Where(s => s.Color == new Rgba(255, 246, 218)).ToArray();
        Assert.NotEmpty(lamps);
        Assert.All(lamps, s => Assert.True(s.Position.X > at.X + car.Length * 0.4f));
    }

    [Fact]
    public void Rolling_and_steering_turn_wheel_shapes_but_move_no_part()
    {
        var car = CarCatalogue.Get(1);
        var still = Describe(car, Vector3.Zero, Quaternion.Identity).Shapes.ToArray();
        var rolled = Describe(car, Vector3.Zero, Quaternion.Identity, wheelTurn: 0.7f).Shapes.ToArray();
        var steered = Describe(car, Vector3.Zero, Quaternion.Identity, steer: 0.4f).Shapes.ToArray();
        // Shapes are paired by index below, so the model must record the same shapes in the same
        // order whatever the wheel angles.
        Assert.Equal(still.Length, rolled.Length);
        Assert.Equal(still.Length, steered.Length);
        Assert.Equal(still.Select(s => s.Position), rolled.Select(s => s.Position));
        Assert.Equal(still.Select(s => s.Position), steered.Select(s => s.Position));
        int rolledTurns = still.Zip(rolled).Count(p => p.First.Rotation != p.Second.Rotation);
        int steeredTurns = still.Zip(steered).Count(p => p.First.Rotation != p.Second.Rotation);
        Assert.Equal(16, rolledTurns);   // four wheels of tyre, rim and two spokes
        Assert.Equal(8, steeredTurns);   // the two front wheels
        // steered front wheels point toward +X: the tyre's axle is no longer square to the car
        var tyre = steered.Zip(still).First(p => p.First.Rotation != p.Second.Rotation).First;
        // A cylinder's axis is its local Y, so turning that vector gives the axle. Steering by 0.4
        // should give it a Z part of about sin 0.4 = 0.39, above the 0.3 limit, while Y near zero
        // shows it is still level.
        var axle = Vector3.Transform(new Vector3(0, 1, 0), tyre.Rotation);
        Assert.True(MathF.Abs(axle.Z) > 0.3f);
        Assert.True(MathF.Abs(axle.Y) < 0.01f);
    }

    [Fact]
    public void Describing_cars_allocates_nothing()
    {
        var draw = new DrawList();
        // One DrawList is cleared and reused, so storage it has already grown can serve the next
        // pass.
        void All()
        {
            draw.Clear();
            draw.BeginView(new PixelRect(0, 0, 100, 100), new Vector3(0, 5, 10), Vector3.Zero, 40, Rgba.Black, true);
            for (int k = 1; k <= 61; k++) CarModel.Describe(draw, CarCatalogue.Get(k), new Vector3(k, 0, 0), Quaternion.Identity, k, 0.1f);
            draw.EndView();
        }
        // Two passes come first so that one-time costs, such as growing the list and first-use
        // set-up, are paid before measuring.
        All();
        All();
        // This counter covers the current thread only, so tests running on other threads do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        All();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
