using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Scenes;

namespace TwinThrottle.CarGame.Content;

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
        float h = MathF.Max(4f, 9 * u);
        var outer = new PixelRect(l.Width / 2f - 220 * u, l.Height - h - MathF.Max(2f, 4 * u), 440 * u, h);
        d.RoundedRect(outer, Back, 0.5f);
        var inner = outer.Inset(MathF.Max(1f, 2 * u));
        float p = Math.Clamp(load.Progress, 0f, 1f);
        d.RoundedRect(new PixelRect(inner.X, inner.Y, inner.Width * p, inner.Height), Fill, 0.5f);
        float size = MathF.Max(10f, 14 * u);
        d.Text("Loading", outer.X - 10 * u, outer.CenterY - size * 0.6f, size, Label, TextAlign.Right);
        Drawn = true;
    }
}
