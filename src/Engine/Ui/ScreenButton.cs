using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.Engine.Ui;

/// <summary>
/// An on-screen button. The scene binds it to a public action without arguments; it can be pressed by
/// mouse, by its keys and by its gamepad buttons, and only while its object is visible (and no overlay covers it).
/// </summary>
public sealed class ScreenButton : Component
{
    /// <summary>The name scripts and checks press it by.</summary>
    [NotConfigurable]
    public string ButtonName = "";
    [NotConfigurable]
    public string Label = "";
    [NotConfigurable]
    public UiRect Rect;
    [NotConfigurable]
    public float TextSize = 26;
    [NotConfigurable]
    public Rgba Fill = new(52, 120, 220);
    [NotConfigurable]
    public Rgba TextColor = Rgba.White;
    /// <summary>A small mark drawn in the corner ("AD"), or null.</summary>
    [NotConfigurable]
    public string? Badge;
    /// <summary>Keys that press it.</summary>
    [NotConfigurable]
    public Key[] Keys = Array.Empty<Key>();
    /// <summary>Gamepad buttons that press it: (pad index, button); pad -1 means any pad.</summary>
    [NotConfigurable]
    public (int Pad, PadButton Button)[] PadButtons = Array.Empty<(int, PadButton)>();
    /// <summary>
    /// Held down, its key or pad button presses it again and again, faster the longer it is held: the first repeat
    /// <see cref="FirstRepeat"/> seconds after the press, then one every <see cref="SlowRepeat"/> seconds, and one every
    /// <see cref="FastRepeat"/> seconds once it has been held <see cref="FastAfter"/> seconds (real time).
    /// </summary>
    [NotConfigurable]
    public bool RepeatWhileHeld;
    /// <summary>When false the button is still pressable but the scene draws it itself.</summary>
    [NotConfigurable]
    public bool DrawSelf = true;

    /// <summary>Seconds of holding before the first repeat, the gaps between repeats, and when they speed up.</summary>
    public const double FirstRepeat = 0.4, SlowRepeat = 0.12, FastRepeat = 0.05, FastAfter = 2.0;

    /// <summary>The bound action.</summary>
    public Action? Action { get; private set; }

    /// <summary>What its keys and pad buttons call instead of <see cref="Action"/> (a question before a step that cannot be undone), or null.</summary>
    public Action? KeyAction { get; private set; }

    /// <summary>True while the button has the focus of its walkable panel (<see cref="ButtonFocus"/>): it draws a ring.</summary>
    public bool Focused { get; internal set; }

    // holding its key or pad button: since when (real time) and the held time of the next repeat
    internal bool Holding;
    internal double HeldSince, NextRepeat;
    public string? ActionName { get; private set; }

    /// <summary>The component whose public action is bound, or null for an action bound directly.</summary>
    public Component? Target { get; private set; }

    /// <summary>Times the action was called.</summary>
    public int PressCount { get; private set; }

    internal int HeldFrames;

    /// <summary>Bind the button to a public method without arguments of a component.</summary>
    public ScreenButton Bind(Component target, string method)
    {
        Action = Configuration.Action(target, method);
        ActionName = $"{target.GetType().Name}.{method}";
        Target = target;
        return this;
    }

    /// <summary>Bind the button to any action (for the engine's own overlays and the scene's own controls).</summary>
    public ScreenButton Bind(Action action, string name)
    {
        Action = action;
        ActionName = name;
        Target = null;
        return this;
    }

    /// <summary>Let its keys and pad buttons call another action than a click or a press by name does.</summary>
    public ScreenButton BindKeys(Action action)
    {
        KeyAction = action;
        return this;
    }

    /// <summary>Visible, not destroyed, not covered by an overlay, and this machine's to press (<see cref="IPressRelay"/>).</summary>
    public bool Pressable => Shown && Engine.PressRelay?.MayPressHere(this) != false;

    /// <summary>Visible, not destroyed, and not covered by an overlay.</summary>
    internal bool Shown => !IsDestroyed && Object.IsVisible && Engine.IsUncovered(Object);

    public PixelRect PixelRect => Engine.Layout.Resolve(Rect);

    /// <summary>Call the action (the engine isolates a fault in it).</summary>
    internal void Invoke(bool byKey = false)
    {
        PressCount++;
        HeldFrames = 8;
        if (byKey && KeyAction != null) KeyAction();
        else Action?.Invoke();
    }

    /// <summary>The ring around a focused button, in the panel's gold.</summary>
    private static readonly Rgba FocusRing = new(255, 200, 60);

    protected internal override void OnDraw(DrawList draw)
    {
        if (!DrawSelf || string.IsNullOrEmpty(Label)) return;
        var r = PixelRect;
        var input = Engine.Input;
        int state = HeldFrames > 0 ? 2 : (Pressable && r.Contains(input.MouseX, input.MouseY) ? (input.MouseDown ? 2 : 1) : 0);
        if (HeldFrames > 0) HeldFrames--;
        if (Focused)
        {
            float ring = Engine.Layout.Px(5);
            draw.RoundedRect(new PixelRect(r.X - ring, r.Y - ring, r.Width + 2 * ring, r.Height + 2 * ring + Engine.Layout.Px(3)), FocusRing, 0.4f);
        }
        draw.Button(r, Label, Engine.Layout.Px(TextSize), Fill, TextColor, state, Badge);
    }
}
