/*
 * Draws one player's car panel, taking the row and the current car from the bound GaragePanelView
 * on each draw. The value strings are formatted once for the whole catalogue, when the type is
 * initialised, while BarFill works out the bar lengths during drawing. Bar names, bar lengths and
 * value strings share one stat order, 0 to 3, so a stat that moves must move in all three.
 */
using System.Globalization;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Content;

/// <summary>
/// The texts of one player's panel, drawn over it after the 3D view is closed: the shown car's number "k / 61",
/// its name, bars for top speed, acceleration, grip and weight, and the key and pad that step this player's car.
/// </summary>
public sealed class GaragePanelInfo : Component
{
    private static readonly string[] s_hints = { "D / pad 1 right", "LEFT / pad 2 left" };
    private static readonly string[] s_barNames = { "Top speed", "Acceleration", "Grip", "Weight" };
    private static readonly Rgba BarBack = new(52, 57, 70);

    // value texts of every car, made once so frames allocate nothing: [stat][car - 1]
    private static readonly string[][] s_values = MakeValues();

#pragma warning disable CS0649 // set by the scene through Configuration
    [Configurable(Description = "The panel these texts belong to")]
    private GaragePanelView? panel;
#pragma warning restore CS0649

    /// <summary>A stat's bar length, 0..1, against the catalogue's range (0 top speed, 1 acceleration, 2 grip, 3 weight).</summary>
    internal static float BarFill(CarSpec car, int stat)
    {
        var s = car.Stats;
        // Places the stat linearly between the catalogue's lowest and highest; any number other
        // than 0, 1 or 2 is taken as weight.
        float share = stat switch
        {
            0 => (s.TopSpeed - CarCatalogue.MinTopSpeed) / (CarCatalogue.MaxTopSpeed - CarCatalogue.MinTopSpeed),
            1 => (s.Acceleration - CarCatalogue.MinAcceleration) / (CarCatalogue.MaxAcceleration - CarCatalogue.MinAcceleration),
            2 => (s.Grip - CarCatalogue.MinGrip) / (CarCatalogue.MaxGrip - CarCatalogue.MinGrip),
            _ => (s.Mass - CarCatalogue.MinMass) / (CarCatalogue.MaxMass - CarCatalogue.MinMass),
        };
        // The lowest car still shows a short bar: share 0 gives 0.08, 0.5 gives 0.54 and 1 gives
        // the full width.
        return 0.08f + 0.92f * Math.Clamp(share, 0f, 1f);
    }

    /// <summary>A stat's value as the panel shows it.</summary>
    internal static string ValueText(CarSpec car, int stat) => s_values[stat][car.Number - 1];

    protected override void OnDraw(DrawList draw)
    {
        draw.EndView();
        // The scene must have set the panel before the first draw; the ! only quiets the compiler,
        // and a null would throw on the next line.
        var view = panel!;
        int row = view.Row;
        var layout = Engine.Layout;
        float left = GarageLayout.PanelLeft(row), right = left + GarageLayout.PanelWidth;
        var colour = GarageLayout.PlayerColour(row);

        var (hx, hy) = GarageLayout.Point(layout, right - 18, GarageLayout.HeaderY);
        var (cx, _) = GarageLayout.Point(layout, left + GarageLayout.PanelWidth / 2, 0);
        var car = view.Current;
        // With no current car, only the hint at the bottom is drawn.
        if (car != null)
        {
            draw.Text(car.NumberText, hx, hy, layout.Px(GarageLayout.HeaderSize), GarageLayout.Ink, TextAlign.Right);
            var (_, ny) = GarageLayout.Point(layout, 0, GarageLayout.NameY);
            draw.Text(car.Name, cx, ny, layout.Px(GarageLayout.NameSize), GarageLayout.Ink, TextAlign.Center);
            for (int stat = 0; stat < 4; stat++)
            {
                float y = GarageLayout.BarsY + stat * GarageLayout.BarStep;
                var (lx, ly) = GarageLayout.Point(layout, left + 24, y);
                draw.Text(s_barNames[stat], lx, ly, layout.Px(GarageLayout.BarTextSize), GarageLayout.Muted);
                var (bx, by) = GarageLayout.Point(layout, left + GarageLayout.BarLeft, y + 3);
                float width = layout.Px(GarageLayout.BarWidth), height = layout.Px(GarageLayout.BarHeight);
                draw.Rect(new PixelRect(bx, by, width, height), BarBack);
                // Drawn after the background, from the same corner, so the unfilled part stays
                // visible on the right.
                draw.Rect(new PixelRect(bx, by, width * BarFill(car, stat), height), colour);
                var (vx, _) = GarageLayout.Point(layout, right - 20, y);
                draw.Text(s_values[stat][car.Number - 1], vx, ly, layout.Px(GarageLayout.BarTextSize), GarageLayout.Ink, TextAlign.Right);
            }
        }
        var (_, hintY) = GarageLayout.Point(layout, 0, GarageLayout.HintY);
        // There are two hints, so the row must be 0 or 1.
        draw.Text(s_hints[row], cx, hintY, layout.Px(GarageLayout.HintSize), GarageLayout.Muted, TextAlign.Center);
    }

    private static string[][] MakeValues()
    {
        // Keeps the decimal point the same whatever the machine's language.
        var inv = CultureInfo.InvariantCulture;
        var cars = CarCatalogue.All;
        var values = new string[4][];
        for (int stat = 0; stat < 4; stat++) values[stat] = new string[cars.Count];
        // Filled by list position but read by car number minus one, so the catalogue must stay in
        // number order without gaps.
        for (int i = 0; i < cars.Count; i++)
        {
            var s = cars[i].Stats;
            // Metres per second to km/h: 30 becomes "108 km/h".
            values[0][i] = string.Format(inv, "{0:0} km/h", s.TopSpeed * 3.6f);
            // Time to 100 km/h (about 27.8 m/s) as if the low-speed acceleration held throughout:
            // at 8 it gives "0-100 3.5 s".
            values[1][i] = string.Format(inv, "0-100 {0:0.0} s", 100f / 3.6f / s.Acceleration);
            values[2][i] = string.Format(inv, "{0:0.00} g", s.Grip);
            values[3][i] = string.Format(inv, "{0:0} kg", s.Mass);
        }
        return values;
    }
}
