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
    /// <summary>When false the button is still pressable but the scene draws it itself.</summary>
    [NotConfigurable]
    public bool DrawSelf = true;

    /// <summary>The bound action.</summary>
    public Action? Action { get; private set; }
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

    /// <summary>Visible, not destroyed, and not covered by an overlay.</summary>
    public bool Pressable => !IsDestroyed && Object.IsVisible && Engine.IsUncovered(Object);

    public PixelRect PixelRect => Engine.Layout.Resolve(Rect);

    /// <summary>Call the action (the engine isolates a fault in it).</summary>
    internal void Invoke()
    {
        PressCount++;
        HeldFrames = 8;
        Action?.Invoke();
    }

    protected internal override void OnDraw(DrawList draw)
    {
        if (!DrawSelf || string.IsNullOrEmpty(Label)) return;
        var r = PixelRect;
        var input = Engine.Input;
        int state = HeldFrames > 0 ? 2 : (Pressable && r.Contains(input.MouseX, input.MouseY) ? (input.MouseDown ? 2 : 1) : 0);
        if (HeldFrames > 0) HeldFrames--;
        draw.Button(r, Label, Engine.Layout.Px(TextSize), Fill, TextColor, state, Badge);
    }
}
