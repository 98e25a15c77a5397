using System.Numerics;
using TwinThrottle.CarGame.Cars;
using TwinThrottle.CarGame.Game;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Garage;

/// <summary>
/// One player's panel in the garage: its frame and heading, then the 3D view with a lit turntable that the shown
/// preview of that player's row draws its car onto. The turntable turns on real time, so a game-time scale left
/// over from a match in slow motion does not slow it down. Objects after this one in the scene, up to the panel's
/// <see cref="GaragePanelInfo"/>, draw into the view.
/// </summary>
public sealed class GaragePanelView : Component
{
    private static readonly string[] s_headings = { "Player 1", "Player 2" };
    private static readonly Rgba ViewBackground = new(40, 44, 56);
    private static readonly Rgba Floor = new(54, 58, 68);
    private static readonly Rgba Deck = new(88, 92, 104);
    private static readonly Rgba DeckMarks = new(150, 154, 166);

    /// <summary>Turntable speed in radians per real second.</summary>
    internal const float TurnSpeed = 0.55f;

    /// <summary>Height of the turntable's top, where cars stand.</summary>
    internal const float DeckHeight = 0.2f;

#pragma warning disable CS0649 // set by the scene through Configuration
    [Configurable(Description = "The car chooser whose previews this panel shows")]
    private MenuMAnager? menu;

    [Configurable(Description = "0: first player, 1: second player", Min = 0, Max = 1)]
    private int row;
#pragma warning restore CS0649

    internal int Row => row;

    /// <summary>The player's name in the header, which draws it there (the heading says "Player 1" / "Player 2" without one).</summary>
    internal PlayerNameEntry? NameEntry { get; set; }

    /// <summary>The car whose preview is shown in this panel this frame, or null when none is.</summary>
    internal CarDesign? Current { get; private set; }

    /// <summary>The turntable's heading this frame.</summary>
    internal Quaternion Turn { get; private set; } = Quaternion.Identity;

    /// <summary>The turntable's angle in radians after this many real seconds.</summary>
    internal float AngleAt(double realSeconds)
    {
        double a = realSeconds * TurnSpeed % (2 * Math.PI);
        return row == 0 ? (float)a + 0.6f : -(float)a - 0.6f;
    }

    protected override void OnDraw(DrawList draw)
    {
        var layout = Engine.Layout;
        Current = ShownCar();
        var colour = GarageLayout.PlayerColour(row);

        var panel = layout.Resolve(GarageLayout.Panel(row));
        draw.RoundedRect(panel, GarageLayout.PanelFill, 0.05f);
        draw.Outline(panel, colour, layout.Px(2));
        var (hx, hy) = GarageLayout.Point(layout, GarageLayout.PanelLeft(row) + 18, GarageLayout.HeaderY);
        if (NameEntry == null) draw.Text(s_headings[row], hx, hy, layout.Px(GarageLayout.HeaderSize), colour);

        float angle = AngleAt(Engine.Time.RealTime);
        Turn = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), angle);

        // frame the camera on the car: long and tall cars need more room
        float length = Current?.Length ?? 4.5f, height = Current?.Height ?? 1.5f;
        float span = MathF.Max(length, 3.6f);
        float distance = span * 1.3f + height * 0.8f;
        var target = new Vector3(0, DeckHeight + height * 0.42f, 0);
        var eye = target + new Vector3(0, distance * 0.3f, distance * 0.95f);
        draw.BeginView(layout.Resolve(GarageLayout.View(row)), eye, target, 30f, ViewBackground, true);

        float radius = span * 0.56f + 0.25f;
        draw.Box(new Vector3(0, -0.05f, 0), Quaternion.Identity, new Vector3(40, 0.1f, 40), Floor);
        draw.Shape(ShapeKind.Cylinder, new Vector3(0, 0.06f, 0), Quaternion.Identity, new Vector3(radius + 0.12f, 0.12f, radius + 0.12f), colour);
        draw.Shape(ShapeKind.Cylinder, new Vector3(0, DeckHeight / 2, 0), Turn, new Vector3(radius, DeckHeight, radius), Deck);
        for (int i = 0; i < 8; i++)
        {
            var spoke = Quaternion.Concatenate(Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), i * MathF.PI / 4), Turn);
            var at = Vector3.Transform(new Vector3(0, DeckHeight + 0.004f, radius * 0.86f), spoke);
            draw.Box(at, spoke, new Vector3(0.08f, 0.01f, radius * 0.2f), DeckMarks);
        }
    }

    private CarDesign? ShownCar()
    {
        for (int car = 1; car <= GameStatsSc.CarCount; car++)
        {
            var o = menu!.Preview(row, car);
            if (Exists(o) && o.ShownSelf && o.Get<CarPreview>() is { } preview) return preview.Car;
        }
        return null;
    }
}
