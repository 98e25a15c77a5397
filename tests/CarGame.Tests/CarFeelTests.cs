using System.Numerics;
using TwinThrottle.CarGame.Cars;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Vehicles;

namespace TwinThrottle.Tests;

/// <summary>Cars that drive and push as their figures say, and garage bars that show those figures.</summary>
public class CarFeelTests
{
    /// <summary>Two cars nose to nose on a wide floor, both at full throttle, for four seconds; where the heavy one ends up along the line.</summary>
    private static (float HeavyMoved, float LightMoved) HeadOnPush(CarDesign heavy, CarDesign light)
    {
        var run = DrivingRig.Build(400,
            (1, heavy, new Vector3(0, 0, -heavy.Length / 2 - 0.3f), 0f),             // facing +Z
            (2, light, new Vector3(0, 0, light.Length / 2 + 0.3f), MathF.PI));       // facing -Z
        var a = run.Car(1);
        var b = run.Car(2);
        run.Frames(30);
        float a0 = a.Where().Z, b0 = b.Where().Z;
        a.InputOverride = new DriveInput(1f, 0f);
        b.InputOverride = new DriveInput(1f, 0f);
        run.Frames(240);
        return (a.Where().Z - a0, b.Where().Z - b0);
    }

    [Theory]
    [InlineData(4, 6)]   // Oxcart Heavy, 2580 kg, against Redline Dart, 720 kg
    [InlineData(19, 18)] // Longhaul, 2600 kg, against Sand Flea, 710 kg
    [InlineData(14, 13)] // Velvet Rope, 2300 kg, against Jellybean, 730 kg
    public void A_much_heavier_car_wins_a_head_on_push_against_a_much_lighter_one_at_equal_throttle(int heavyNumber, int lightNumber)
    {
        var heavy = CarCatalogue.Get(heavyNumber);
        var light = CarCatalogue.Get(lightNumber);
        Assert.True(heavy.Stats.Mass > 3 * light.Stats.Mass);
        var (heavyMoved, lightMoved) = HeadOnPush(heavy, light);
        // the heavy car drives on (+Z) and shoves the light one back the way it came (+Z too)
        Assert.True(heavyMoved > 3f, $"the heavy car moved {heavyMoved} m");
        Assert.True(lightMoved > 3f, $"the light car moved {lightMoved} m (it should be shoved back)");
    }

    [Fact]
    public void Two_equal_cars_pushing_head_on_hold_each_other()
    {
        var car = CarCatalogue.Get(5);
        var (first, second) = HeadOnPush(car, car with { Number = 5 });
        Assert.InRange(first, -1.5f, 1.5f);
        Assert.InRange(second, -1.5f, 1.5f);
    }

    [Fact]
    public void The_garage_bars_show_the_figures_the_driving_model_uses()
    {
        foreach (var car in CarCatalogue.All)
        {
            var h = CarHandling.Of(car);
            Assert.Equal(h.TopSpeed, GaragePanelInfo.Figure(car, 0));
            Assert.Equal(h.ZeroToHundred, GaragePanelInfo.Figure(car, 1));
            Assert.Equal(h.TyreGrip, GaragePanelInfo.Figure(car, 2));
            Assert.Equal(h.Mass, GaragePanelInfo.Figure(car, 3));
        }
        // and the longer bar is the better or bigger figure, in the model's own terms
        var pairs = from a in CarCatalogue.All from b in CarCatalogue.All where a.Number < b.Number select (a, b);
        foreach (var (a, b) in pairs)
        {
            var (ha, hb) = (CarHandling.Of(a), CarHandling.Of(b));
            if (ha.Mass > hb.Mass) Assert.True(GaragePanelInfo.BarFill(a, 3) > GaragePanelInfo.BarFill(b, 3));
            if (ha.TyreGrip > hb.TyreGrip) Assert.True(GaragePanelInfo.BarFill(a, 2) > GaragePanelInfo.BarFill(b, 2));
            if (ha.ZeroToHundred < hb.ZeroToHundred - 0.05f) Assert.True(GaragePanelInfo.BarFill(a, 1) > GaragePanelInfo.BarFill(b, 1));
        }
    }

    [Theory]
    [InlineData(6)]  // the quickest formula car
    [InlineData(4)]  // a heavy truck
    [InlineData(13)] // a small kei car
    public void A_car_reaches_100_kmh_from_standing_in_about_the_time_its_garage_bar_says(int number)
    {
        var car = CarCatalogue.Get(number);
        var run = DrivingRig.Build(400, (1, car, Vector3.Zero, 0f));
        var c = run.Car(1);
        run.Frames(30);
        c.InputOverride = new DriveInput(1f, 0f);
        float target = Math.Min(100f / 3.6f, CarHandling.Of(car).TopSpeed * 0.95f);
        int frames = run.RunUntil(() => c.ForwardSpeed >= target, limit: 60 * 30);
        float said = CarHandling.Of(car).ZeroToHundred;
        Assert.InRange(frames / 60f, said * 0.85f, said * 1.25f);
    }
}
