/*
 * Sets the background colour and draws the title afresh on each draw, keeping no state of its own.
 */
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Garage;

/// <summary>The garage's backdrop: the window's colour and the game's title.</summary>
public sealed class GarageBackdrop : Component
{
    private const string Title = "Twin Throttle";

    protected override void OnDraw(DrawList draw)
    {
        var layout = Engine.Layout;
        draw.Background = GarageLayout.Background;
        // Offsets run from the window's centre: at 1280×720, TitleY -356 gives 360 - 356 = 4
        // pixels from the top.
        var (x, y) = GarageLayout.Point(layout, 0, GarageLayout.TitleY);
        draw.Text(Title, x, y, layout.Px(GarageLayout.TitleSize), GarageLayout.Gold, TextAlign.Center);
    }
}
