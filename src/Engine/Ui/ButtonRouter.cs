using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Scenes;

namespace TwinThrottle.Engine.Ui;

/// <summary>
/// Brings presses to buttons in the frame's input phase: presses by name and clicks queued since the last frame,
/// then the keys and pad buttons that went down (and those held long enough to repeat), then the walkable panels' arrows
/// and choices (<see cref="ButtonFocus"/>). A key or pad button presses only a button that a press by name could press. The persistent objects' buttons come before the active scene's;
/// while an overlay is up only its own buttons are pressable. Actions are called through the engine's fault isolation.
/// </summary>
internal sealed class ButtonRouter
{
    private readonly GameEngine _engine;
    private readonly ComponentSteps _steps;
    private readonly Queue<(string Name, Action<bool>? Result, bool Remote)> _presses = new();
    private readonly Queue<(float X, float Y, Action<ScreenButton?>? Result)> _clicks = new();
    private readonly List<ScreenButton> _keyHits = new();
    private readonly List<ScreenButton> _repeats = new();

    public ButtonRouter(GameEngine engine, ComponentSteps steps)
    {
        _engine = engine;
        _steps = steps;
    }

    private InputState Input => _engine.Input;

    public void QueuePress(string name, Action<bool>? result) => _presses.Enqueue((name, result, false));

    public void QueueRemotePress(string name, Action<bool>? result) => _presses.Enqueue((name, result, true));

    public void QueueClick(float x, float y, Action<ScreenButton?>? result) => _clicks.Enqueue((x, y, result));

    public void DropRemotePresses()
    {
        int n = _presses.Count;
        for (int i = 0; i < n; i++)
        {
            var press = _presses.Dequeue();
            if (!press.Remote) _presses.Enqueue(press);
        }
    }

    /// <summary>True when no overlay is up, or the object belongs to the overlay.</summary>
    public bool IsUncovered(SceneObject o)
    {
        var overlay = _engine.Overlay;
        if (overlay == null || !overlay.IsVisible) return true;
        for (var x = o; x != null; x = x.Parent) if (x == overlay) return true;
        return false;
    }

    public ScreenButton? FindPressable(string name)
        => FindIn(_engine.Persistent, name) ?? (_engine.ActiveScene is { } active ? FindIn(active, name) : null);

    private static ScreenButton? FindIn(Scene s, string name)
    {
        var list = s.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ScreenButton b && b.ButtonName == name && b.Pressable) return b;
        return null;
    }

    public IEnumerable<ScreenButton> AllButtons()
    {
        if (_engine.ActiveScene is { } active) foreach (var b in active.All<ScreenButton>()) yield return b;
        foreach (var b in _engine.Persistent.All<ScreenButton>()) yield return b;
    }

    public ScreenButton? HitTest(float x, float y)
        => HitIn(_engine.Persistent, x, y) ?? (_engine.ActiveScene is { } active ? HitIn(active, x, y) : null);

    private static ScreenButton? HitIn(Scene s, float x, float y)
    {
        var list = s.Components;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] is ScreenButton b && b.Pressable && b.PixelRect.Contains(x, y)) return b;
        return null;
    }

    public void Press(ScreenButton b) => Press(b, byKey: false);

    private void Press(ScreenButton b, bool byKey, bool remote = false)
    {
        // the other machine hears of the press first, so the presses of both reach each side in one order
        _engine.PressRelay?.Pressed(b, remote);
        try { b.Invoke(byKey); }
        catch (Exception ex) { _steps.ReportFault(b.Target ?? b, $"the action of button {b.ButtonName}", ex); }
    }

    /// <summary>A button the other machine pressed: shown and uncovered here, whatever the relay allows this machine's own presses.</summary>
    private ScreenButton? FindForRemote(string name)
        => FindShownIn(_engine.Persistent, name) ?? (_engine.ActiveScene is { } active ? FindShownIn(active, name) : null);

    private static ScreenButton? FindShownIn(Scene s, string name)
    {
        var list = s.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ScreenButton b && b.ButtonName == name && b.Shown) return b;
        return null;
    }

    /// <summary>The input phase: queued presses by name, queued clicks, then keys and pad buttons.</summary>
    public void Route()
    {
        while (_presses.Count > 0)
        {
            var (name, result, remote) = _presses.Dequeue();
            var b = remote ? FindForRemote(name) : FindPressable(name);
            result?.Invoke(b != null); // reported before the action runs, as clicks are: what the action causes follows it
            if (b != null) Press(b, byKey: false, remote);
        }
        while (_clicks.Count > 0)
        {
            var (x, y, result) = _clicks.Dequeue();
            if (_engine.ClickFilter?.Invoke(x, y) == true) { result?.Invoke(null); continue; }
            var b = HitTest(x, y);
            result?.Invoke(b);
            if (b != null) Press(b);
        }
        // decide every button of both scenes first, so a press that reveals another button bound to the same
        // key does not chain (closing the overlay must not also press the scene's button under it);
        // a button that an earlier press of this frame hid or covered is not pressed
        _keyHits.Clear();
        _repeats.Clear();
        FindKeyHits(_engine.Persistent);
        if (_engine.ActiveScene is { } active) FindKeyHits(active);
        WalkPanels(_engine.Persistent);
        if (_engine.ActiveScene is { } shown) WalkPanels(shown);
        for (int i = 0; i < _keyHits.Count; i++)
            if (_keyHits[i].Pressable) Press(_keyHits[i], byKey: true);
        for (int i = 0; i < _repeats.Count; i++)
            if (_repeats[i].Pressable) Press(_repeats[i], byKey: true);
        _keyHits.Clear();
        _repeats.Clear();
    }

    private void FindKeyHits(Scene s)
    {
        var list = s.Components;
        double now = _engine.Time.RealTime;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ScreenButton b || b.IsDestroyed) continue;
            bool hit = KeyOrPad(b, pressed: true);
            if (hit && b.Pressable) _keyHits.Add(b);
            if (b.RepeatWhileHeld) FindRepeats(b, hit, now);
        }
    }

    /// <summary>One of the button's keys (when the keys are free) or pad buttons went down this frame, or is held.</summary>
    private bool KeyOrPad(ScreenButton b, bool pressed)
    {
        if (Input.KeysFree)
            foreach (var k in b.Keys)
                if (pressed ? Input.RawPressed(k) : Input.RawDown(k)) return true;
        if (Input.Capturing) return false;
        foreach (var (pad, button) in b.PadButtons)
        {
            if (pad < 0)
            {
                for (int p = 0; p < InputState.MaxPads; p++)
                    if (PadHit(Input.Pad(p), button, pressed)) return true;
            }
            else if (pad < InputState.MaxPads && PadHit(Input.Pad(pad), button, pressed)) return true;
        }
        return false;
    }

    private static bool PadHit(PadState pad, PadButton button, bool pressed) => pressed ? pad.Pressed(button) : pad.IsDown(button);

    /// <summary>
    /// A held key repeats its button on the run's clock: the first repeat <see cref="ScreenButton.FirstRepeat"/> s after the
    /// press, then every <see cref="ScreenButton.SlowRepeat"/> s, every <see cref="ScreenButton.FastRepeat"/> s once a
    /// repeat comes at <see cref="ScreenButton.FastAfter"/> s held or later. Each repeat due by this frame is one press.
    /// </summary>
    private void FindRepeats(ScreenButton b, bool pressedNow, double now)
    {
        if (pressedNow && b.Pressable)
        {
            b.Holding = true;
            b.HeldSince = now;
            b.NextRepeat = ScreenButton.FirstRepeat;
            return;
        }
        if (!b.Holding) return;
        if (!b.Pressable || !KeyOrPad(b, pressed: false)) { b.Holding = false; return; }
        double held = now - b.HeldSince;
        while (held >= b.NextRepeat - 1e-9)
        {
            _repeats.Add(b);
            b.NextRepeat += b.NextRepeat >= ScreenButton.FastAfter - 1e-9 ? ScreenButton.FastRepeat : ScreenButton.SlowRepeat;
        }
    }

    /// <summary>The walkable panels shown this frame: arrows or a d-pad move their focus, ENTER or a pad's A presses the focused button.</summary>
    private void WalkPanels(Scene s)
    {
        var list = s.Components;
        int frame = _engine.Time.Frame;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ButtonFocus f || f.IsDestroyed || !f.Object.IsVisible || !IsUncovered(f.Object)) continue;
            f.Refresh(justShown: f.SeenFrame != frame - 1);
            f.SeenFrame = frame;
            bool keys = Input.KeysFree, pads = !Input.Capturing;
            int dx = 0, dy = 0;
            if (keys && Input.RawPressed(Key.LEFT) || pads && AnyPad(PadButton.DpadLeft)) dx = -1;
            else if (keys && Input.RawPressed(Key.RIGHT) || pads && AnyPad(PadButton.DpadRight)) dx = 1;
            else if (keys && Input.RawPressed(Key.UP) || pads && AnyPad(PadButton.DpadUp)) dy = -1;
            else if (keys && Input.RawPressed(Key.DOWN) || pads && AnyPad(PadButton.DpadDown)) dy = 1;
            if (dx != 0 || dy != 0) f.Walk(dx, dy);
            bool choose = keys && Input.RawPressed(Key.ENTER) || pads && AnyPad(PadButton.FaceDown);
            if (choose && f.Current is { Pressable: true } focused && !_keyHits.Contains(focused)) _keyHits.Add(focused);
        }
    }

    private bool AnyPad(PadButton button)
    {
        for (int p = 0; p < InputState.MaxPads; p++)
            if (Input.Pad(p).Pressed(button)) return true;
        return false;
    }
}
