using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Scenes;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.CarGame.Garage;

/// <summary>
/// A persistent strip along the bottom edge of the screen that shows the progress of the latest background scene
/// load, and stays full for a moment after the new scene has come in, so the player sees the load finish. It keeps
/// below the scenes' own buttons and help lines (the garage's row of buttons, the match's hints).
/// </summary>
public sealed class LoadingBar : Component
{
    /// <summary>Real seconds the full bar stays after the switch.</summary>
    public const float LingerSeconds = 0.4f;

    private static readonly Rgba Back = new(0, 0, 0, 170);
    private static readonly Rgba Fill = new(255, 196, 60);
    private static readonly Rgba Label = new(240, 240, 240);

    private SceneLoadOperation? _seen;
    private double _doneAt = double.NaN;

    /// <summary>True when the bar was drawn in the last drawing phase.</summary>
    public bool Drawn { get; private set; }

    protected override void OnDraw(DrawList d)
    {
        Drawn = false;
        var load = Engine.CurrentLoad;
        if (load == null || load.IsAbandoned) return;
        if (load != _seen) { _seen = load; _doneAt = double.NaN; }
        if (load.IsDone)
        {
            if (double.IsNaN(_doneAt)) _doneAt = Engine.RealNow;
            if (Engine.RealNow - _doneAt > LingerSeconds) return;
        }

        var l = Engine.Layout;
        float u = l.Scale;
        // a thin strip under everything the scenes put at their bottom, its label beside it
        var (h, gap, size) = Sizes(l);
        var outer = new PixelRect(l.Width / 2f - 220 * u, l.Height - h - gap, 440 * u, h);
        d.RoundedRect(outer, Back, 0.5f);
        var inner = outer.Inset(MathF.Max(1f, 2 * u));
        float p = Math.Clamp(load.Progress, 0f, 1f);
        d.RoundedRect(new PixelRect(inner.X, inner.Y, inner.Width * p, inner.Height), Fill, 0.5f);
        d.Text("Loading", outer.X - 10 * u, outer.CenterY - size * 0.6f, size, Label, TextAlign.Right);
        Drawn = true;
    }

    /// <summary>The strip's height, its gap to the window's bottom edge and its label's size, pixels.</summary>
    private static (float Height, float Gap, float Label) Sizes(UiLayout l)
        => (MathF.Max(4f, 9 * l.Scale), MathF.Max(2f, 4 * l.Scale), MathF.Max(10f, 14 * l.Scale));

    /// <summary>
    /// How much of the window's bottom the strip and its label take, pixels: what a scene keeps free under its own
    /// bottom panels so the two never overlap.
    /// </summary>
    public static float Reserve(UiLayout l)
    {
        var (h, gap, size) = Sizes(l);
        return gap + h / 2 + size * 0.6f + 1f;
    }
}
