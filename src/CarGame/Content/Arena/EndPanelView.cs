using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.CarGame.Content.Arena;

/// <summary>
/// The panel behind the end buttons, on the "EndPanel" object: shown while the match is paused (titled
/// "Paused") or over (titled with the winner). The buttons are its children and draw themselves on top.
/// </summary>
public sealed class EndPanelView : Component
{
    private static readonly Rgba Shade = new(0, 0, 0, 140);
    private static readonly Rgba Panel = new(24, 28, 42, 235);
    private static readonly Rgba Border = new(255, 200, 60);
    private static readonly Rgba Title = new(255, 255, 255);
    private static readonly Rgba Subtitle = new(190, 196, 210);

    /// <summary>The panel's size in layout units, centred on the window.</summary>
    internal static readonly UiRect Area = UiRect.Centered(0.5f, 0.5f, 0, 20, 560, 500);

    internal MatchDirector? Director { get; set; }

    protected override void OnDraw(DrawList draw)
    {
        var l = Engine.Layout;
        draw.Rect(l.Full, Shade);
        var r = l.Resolve(Area);
        draw.Rect(r, Panel);
        draw.Outline(r, Border, l.Px(3));
        if (Director is not { } d) return;
        draw.Text(d.PanelTitle, r.CenterX, r.Y + l.Px(28), l.Px(52), Title, TextAlign.Center);
        draw.Text(d.PanelSubtitle, r.CenterX, r.Y + l.Px(92), l.Px(28), Subtitle, TextAlign.Center);
    }
}
