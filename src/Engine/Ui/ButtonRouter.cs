using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Scenes;

namespace TwinThrottle.Engine.Ui;

/// <summary>
/// Brings presses to buttons in the frame's input phase: presses by name and clicks queued since the last frame,
/// then the keys and pad buttons that went down. The persistent objects' buttons come before the active scene's;
/// while an overlay is up only its own buttons are pressable. Actions are called through the engine's fault isolation.
/// </summary>
internal sealed class ButtonRouter
{
    private readonly GameEngine _engine;
    private readonly ComponentSteps _steps;
    private readonly Queue<(string Name, Action<bool>? Result)> _presses = new();
    private readonly Queue<(float X, float Y, Action<ScreenButton?>? Result)> _clicks = new();
    private readonly List<ScreenButton> _keyHits = new();

    public ButtonRouter(GameEngine engine, ComponentSteps steps)
    {
        _engine = engine;
        _steps = steps;
    }

    private InputState Input => _engine.Input;

    public void QueuePress(string name, Action<bool>? result) => _presses.Enqueue((name, result));

    public void QueueClick(float x, float y, Action<ScreenButton?>? result) => _clicks.Enqueue((x, y, result));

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

    public void Press(ScreenButton b)
    {
        try { b.Invoke(); }
        catch (Exception ex) { _steps.ReportFault(b.Target ?? b, $"the action of button {b.ButtonName}", ex); }
    }

    /// <summary>The input phase: queued presses by name, queued clicks, then keys and pad buttons.</summary>
    public void Route()
    {
        while (_presses.Count > 0)
        {
            var (name, result) = _presses.Dequeue();
            var b = FindPressable(name);
            result?.Invoke(b != null); // reported before the action runs, as clicks are: what the action causes follows it
            if (b != null) Press(b);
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
        FindKeyHits(_engine.Persistent);
        if (_engine.ActiveScene is { } active) FindKeyHits(active);
        for (int i = 0; i < _keyHits.Count; i++)
            if (_keyHits[i].Pressable) Press(_keyHits[i]);
        _keyHits.Clear();
    }

    private void FindKeyHits(Scene s)
    {
        var list = s.Components;
        for (int i = 0; i < list.Count; i++)
        {
            if (list[i] is not ScreenButton b || b.IsDestroyed) continue;
            bool hit = false;
            if (!Input.KeysTaken)
                foreach (var k in b.Keys) if (Input.RawPressed(k)) { hit = true; break; }
            if (!hit)
                foreach (var (pad, button) in b.PadButtons)
                {
                    if (pad < 0) { for (int p = 0; p < InputState.MaxPads; p++) if (Input.Pad(p).Pressed(button)) hit = true; }
                    else if (Input.Pad(pad).Pressed(button)) hit = true;
                    if (hit) break;
                }
            if (hit && b.Pressable) _keyHits.Add(b);
        }
    }
}
