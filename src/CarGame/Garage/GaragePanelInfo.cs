using System.Globalization;
using TwinThrottle.CarGame.Cars;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Garage;

/// <summary>
/// The texts of one player's panel, drawn over it after the 3D view is closed: the shown car's number "k / 61",
/// its name, bars for top speed, acceleration, grip and weight, the keys in force for this player's driving, and the
/// device that drives this player: the keyboard, the player's gamepad while it is connected, or the computer at its level. When that pad connects
/// or disconnects, a short notice says so for three seconds of real time.
/// </summary>
public sealed class GaragePanelInfo : Component
{
    private static readonly string[] s_barNames = { "Top speed", "Acceleration", "Grip", "Weight" };
    private static readonly Rgba BarBack = new(52, 57, 70);
    private static readonly string[] s_keyboards = { "Keyboard (WASD)", "Keyboard (arrows)" };
    private const string Keyboard = "Keyboard";
    private static readonly string[] s_pads = { "Gamepad 1", "Gamepad 2" };
    private static readonly string[] s_connected = { "Gamepad 1 connected", "Gamepad 2 connected" };
    private static readonly string[] s_disconnected = { "Gamepad 1 disconnected", "Gamepad 2 disconnected" };
    private static readonly Rgba NoticeInk = new(28, 24, 16);
    // the hint line of a player the computer drives: player 2's says how to take the car back
    private static readonly string[] s_computerHints = { "The computer drives this car", "The computer drives · C to take the wheel" };

    /// <summary>How long a pad's notice stays, in seconds of real time.</summary>
    internal const float NoticeSeconds = 3f;

    private bool _padSeen, _padWasConnected;
    private readonly Key[] _hintKeys = new Key[GameSettings.ActionCount];
    private string _hint = "";
    private string? _notice;
    private double _noticeUntil;

#pragma warning disable CS0649 // set by the scene through Configuration
    [Configurable(Description = "The panel these texts belong to")]
    private GaragePanelView? panel;
#pragma warning restore CS0649

    // the figures the driving model goes by, for every car: [stat][car - 1], and each stat's range over the catalogue
    private static readonly float[][] s_figures = MakeFigures();
    private static readonly (float Least, float Most)[] s_ranges = MakeRanges();
    // their texts, made once so frames allocate nothing (after the figures they are made from)
    private static readonly string[][] s_values = MakeValues();

    /// <summary>
    /// A stat's bar length, 0..1, against the catalogue's range of the figure the driving model uses
    /// (<see cref="Arena.CarHandling"/>): 0 top speed, 1 acceleration (0-100 km/h, a quicker car's bar longer),
    /// 2 the tyres' grip, 3 weight.
    /// </summary>
    internal static float BarFill(CarDesign car, int stat)
    {
        float value = s_figures[stat][car.Number - 1];
        var (least, most) = s_ranges[stat];
        float share = most > least ? (value - least) / (most - least) : 1f;
        if (stat == 1) share = 1f - share; // fewer seconds to 100, the longer the bar
        return 0.08f + 0.92f * Math.Clamp(share, 0f, 1f);
    }

    /// <summary>The figure a bar shows, as the driving model has it (m/s, seconds to 100 km/h, share of the load, kg).</summary>
    internal static float Figure(CarDesign car, int stat) => s_figures[stat][car.Number - 1];

    /// <summary>A stat's value as the panel shows it.</summary>
    internal static string ValueText(CarDesign car, int stat) => s_values[stat][car.Number - 1];

    /// <summary>
    /// The keys in force for this panel's player's driving, e.g. "Drive W / S · steer A / D · horn Q" (made again only
    /// when they change); for a player the computer drives, that it does.
    /// </summary>
    internal string Hint(int row)
    {
        var settings = GameSettings.Of(Engine);
        int player = row + 1;
        if (settings.DriverOf(player) != DriverKind.Human) return s_computerHints[row];
        bool changed = false;
        for (int a = 0; a < GameSettings.ActionCount; a++)
        {
            var key = settings.KeyFor(player, (PlayerAction)a);
            if (_hintKeys[a] != key) { _hintKeys[a] = key; changed = true; }
        }
        if (changed || _hint.Length == 0)
            _hint = "Drive " + ControlLabels.KeyLabel(_hintKeys[(int)PlayerAction.Throttle]) + " / " + ControlLabels.KeyLabel(_hintKeys[(int)PlayerAction.Brake])
                    + " · steer " + ControlLabels.KeyLabel(_hintKeys[(int)PlayerAction.Left]) + " / " + ControlLabels.KeyLabel(_hintKeys[(int)PlayerAction.Right])
                    + " · horn " + ControlLabels.KeyLabel(_hintKeys[(int)PlayerAction.Horn]);
        return _hint;
    }

    /// <summary>
    /// Who drives this panel's player: the computer at its level when it does, else their gamepad while it is
    /// connected, else their keys.
    /// </summary>
    internal string Device
    {
        get
        {
            int row = panel!.Row;
            var driver = GameSettings.Of(Engine).DriverOf(row + 1);
            if (driver != DriverKind.Human) return CpuLevels.Of(driver).PanelLabel;
            if (Engine.Input.Pad(row).Connected) return s_pads[row];
            return DrivesOnDefaultKeys(row + 1) ? s_keyboards[row] : Keyboard;
        }
    }

    /// <summary>The player drives with the keys they have out of the box (W A S D, or the arrows).</summary>
    private bool DrivesOnDefaultKeys(int player)
    {
        var settings = GameSettings.Of(Engine);
        for (var a = PlayerAction.Throttle; a <= PlayerAction.Right; a++)
            if (settings.KeyFor(player, a) != GameSettings.DefaultKey(player, a)) return false;
        return true;
    }

    /// <summary>The notice about this player's pad shown now, or null.</summary>
    internal string? Notice => _notice != null && Engine.Time.RealTime < _noticeUntil ? _notice : null;

    protected override void OnFrame()
    {
        int row = panel!.Row;
        bool connected = Engine.Input.Pad(row).Connected;
        if (_padSeen && connected != _padWasConnected)
        {
            _notice = connected ? s_connected[row] : s_disconnected[row];
            _noticeUntil = Engine.Time.RealTime + NoticeSeconds;
        }
        _padSeen = true;
        _padWasConnected = connected;
    }

    protected override void OnDraw(DrawList draw)
    {
        draw.EndView();
        var view = panel!;
        int row = view.Row;
        var layout = Engine.Layout;
        float left = GarageLayout.PanelLeft(row), right = left + GarageLayout.PanelWidth;
        var colour = GarageLayout.PlayerColour(row);

        var (hx, hy) = GarageLayout.Point(layout, right - 18, GarageLayout.HeaderY);
        var (cx, _) = GarageLayout.Point(layout, left + GarageLayout.PanelWidth / 2, 0);
        var car = view.Current;
        if (car != null)
        {
            draw.Text(car.NumberText, hx, hy, layout.Px(GarageLayout.HeaderSize), GarageLayout.Ink, TextAlign.Right);
            var (_, ny) = GarageLayout.Point(layout, 0, GarageLayout.NameY);
            draw.Text(car.Name, cx, ny, layout.Px(GarageLayout.NameSize), GarageLayout.Ink, TextAlign.Center, layout.Px(GarageLayout.PanelTextWidth));
            for (int stat = 0; stat < 4; stat++)
            {
                float y = GarageLayout.BarsY + stat * GarageLayout.BarStep;
                var (lx, ly) = GarageLayout.Point(layout, left + 24, y);
                draw.Text(s_barNames[stat], lx, ly, GarageLayout.SmallText(layout, GarageLayout.BarTextSize), GarageLayout.Muted);
                var (bx, by) = GarageLayout.Point(layout, left + GarageLayout.BarLeft, y + 3);
                float width = layout.Px(GarageLayout.BarWidth), height = layout.Px(GarageLayout.BarHeight);
                draw.Rect(new PixelRect(bx, by, width, height), BarBack);
                draw.Rect(new PixelRect(bx, by, width * BarFill(car, stat), height), colour);
                var (vx, _) = GarageLayout.Point(layout, right - 20, y);
                draw.Text(s_values[stat][car.Number - 1], vx, ly, GarageLayout.SmallText(layout, GarageLayout.BarTextSize), GarageLayout.Ink, TextAlign.Right);
            }
        }
        var (_, hintY) = GarageLayout.Point(layout, 0, GarageLayout.HintY);
        draw.Text(Hint(row), cx, hintY, GarageLayout.SmallText(layout, GarageLayout.HintSize), GarageLayout.Muted, TextAlign.Center, layout.Px(GarageLayout.PanelTextWidth));

        bool pad = Engine.Input.Pad(row).Connected || GameSettings.Of(Engine).DriverOf(row + 1) != DriverKind.Human;
        var (_, dy) = GarageLayout.Point(layout, 0, GarageLayout.DeviceY);
        draw.Text(Device, cx, dy, GarageLayout.SmallText(layout, GarageLayout.DeviceSize), pad ? colour : GarageLayout.Muted, TextAlign.Center, layout.Px(GarageLayout.DeviceWidth));

        if (Notice is { } notice)
        {
            // fades out over its last half second
            double remaining = _noticeUntil - Engine.Time.RealTime;
            byte alpha = (byte)(255 * Math.Clamp(remaining / 0.5, 0, 1));
            var box = layout.Resolve(GarageLayout.Notice(row));
            draw.RoundedRect(box, GarageLayout.Gold.WithAlpha(alpha), 0.5f);
            draw.Text(notice, box.CenterX, box.CenterY - GarageLayout.SmallText(layout, GarageLayout.NoticeSize) * 0.55f, GarageLayout.SmallText(layout, GarageLayout.NoticeSize), NoticeInk.WithAlpha(alpha), TextAlign.Center);
        }
    }

    private static float[][] MakeFigures()
    {
        var cars = CarCatalogue.All;
        var figures = new float[4][];
        for (int stat = 0; stat < 4; stat++) figures[stat] = new float[cars.Count];
        for (int i = 0; i < cars.Count; i++)
        {
            var h = CarHandling.Of(cars[i]);
            figures[0][i] = h.TopSpeed;
            figures[1][i] = h.ZeroToHundred;
            figures[2][i] = h.TyreGrip;
            figures[3][i] = h.Mass;
        }
        return figures;
    }

    private static (float, float)[] MakeRanges()
    {
        var ranges = new (float, float)[4];
        for (int stat = 0; stat < 4; stat++) ranges[stat] = (s_figures[stat].Min(), s_figures[stat].Max());
        return ranges;
    }

    private static string[][] MakeValues()
    {
        var inv = CultureInfo.InvariantCulture;
        var cars = CarCatalogue.All;
        var values = new string[4][];
        for (int stat = 0; stat < 4; stat++) values[stat] = new string[cars.Count];
        for (int i = 0; i < cars.Count; i++)
        {
            values[0][i] = string.Format(inv, "{0:0} km/h", s_figures[0][i] * 3.6f);
            values[1][i] = string.Format(inv, "0-100 {0:0.0} s", s_figures[1][i]);
            values[2][i] = string.Format(inv, "{0:0.00} g", s_figures[2][i]);
            values[3][i] = string.Format(inv, "{0:0} kg", s_figures[3][i]);
        }
        return values;
    }
}
