using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.Engine.Ui;

/// <summary>
/// Makes a panel's buttons walkable without a mouse: while the panel's object is visible and uncovered, the arrow keys
/// or any pad's d-pad move the focus to the nearest pressable button in that direction on screen, and ENTER or any
/// pad's A (bottom face button) presses the focused one, in the frame's input phase as the buttons' own keys do. When
/// the panel shows again, the first pressable button of <see cref="Buttons"/> has the focus.
/// </summary>
public sealed class ButtonFocus : Component
{
    /// <summary>The panel's buttons; the first pressable one takes the focus when the panel shows.</summary>
    [NotConfigurable]
    public List<ScreenButton> Buttons = new();

    /// <summary>The focused button, or null while none of the buttons is pressable.</summary>
    public ScreenButton? Current { get; private set; }

    internal int SeenFrame = -2;

    /// <summary>Give the focus to a button (null: to nobody).</summary>
    public void Focus(ScreenButton? button)
    {
        if (Current == button) return;
        if (Current != null) Current.Focused = false;
        Current = button;
        if (button != null) button.Focused = true;
    }

    /// <summary>The panel shows in this frame: keep a focus that is still pressable, else give it to the first pressable button.</summary>
    internal void Refresh(bool justShown)
    {
        if (!justShown && Current is { Pressable: true }) return;
        ScreenButton? first = null;
        for (int i = 0; i < Buttons.Count; i++)
            if (Exists(Buttons[i]) && Buttons[i].Pressable) { first = Buttons[i]; break; }
        Focus(first);
    }

    /// <summary>
    /// Move the focus one step (dx, dy are -1, 0 or 1): to the pressable button whose centre lies that way and is nearest,
    /// counting distance across the direction three times; nowhere when none lies that way.
    /// </summary>
    internal void Walk(int dx, int dy)
    {
        if (Current == null) { Refresh(justShown: true); return; }
        var from = Current.PixelRect;
        ScreenButton? best = null;
        float bestScore = float.MaxValue;
        for (int i = 0; i < Buttons.Count; i++)
        {
            var b = Buttons[i];
            if (b == Current || !Exists(b) || !b.Pressable) continue;
            var r = b.PixelRect;
            float ox = r.CenterX - from.CenterX, oy = r.CenterY - from.CenterY;
            float along = ox * dx + oy * dy;
            if (along <= 0.5f) continue;
            float across = MathF.Abs(dx != 0 ? oy : ox);
            float score = along + 3 * across;
            if (score < bestScore) { bestScore = score; best = b; }
        }
        if (best != null) Focus(best);
    }
}
