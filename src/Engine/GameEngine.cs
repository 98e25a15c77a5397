using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Routines;
using TwinThrottle.Engine.Scenes;
using TwinThrottle.Engine.Time;
using TwinThrottle.Engine.Tracing;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.Engine;

/// <summary>Something the engine updates once per frame, after input and before per-frame steps (the ad service's answers).</summary>
public interface IFrameService
{
    void Update(GameEngine engine);
}

/// <summary>
/// Our game platform: the scene list and the active scene, the frame loop, routines, the real clock and the
/// game-time scale, input, buttons, the log, the shared random generator, audio and the drawing description.
/// Frame order: pending scene switch → set-up steps → input and button presses → frame services (ad answers)
/// → per-frame steps → routines after next-frame and real-time waits → fixed physics steps → drawing →
/// routines waiting for the frame's end.
/// </summary>
public sealed class GameEngine
{
    /// <summary>Length of one fixed physics step, in game seconds.</summary>
    public const float FixedStep = 1f / 60f;
    private const int MaxFixedStepsPerFrame = 5;

    private PendingLoad? _pending;
    private double _t0 = double.NaN;
    private float _physicsAccumulator;
    private readonly List<IFrameService> _services = new();
    private readonly List<(Type Type, string Field, string Value)> _overrides = new();
    private readonly Queue<(string Name, Action<bool>? Result)> _presses = new();
    private readonly Queue<(float X, float Y, Action<ScreenButton?>? Result)> _clicks = new();

    private sealed record PendingLoad(SceneEntry Entry, LoadHow How, bool ByName, SceneLoadOperation? Operation);

    public GameEngine(IRealClock clock, int? seed = null)
    {
        Clock = clock;
        Random = new SharedRandom(seed);
        Routines = new RoutineScheduler(this);
        Persistent = new Scene(this, "", -1);
        Persistent.GoLive();
    }

    public IRealClock Clock { get; }
    public FrameTime Time { get; } = new();
    public Log Log { get; } = new();
    public SharedRandom Random { get; set; }
    public SceneList Scenes { get; } = new();
    public RoutineScheduler Routines { get; }
    public InputState Input { get; } = new();
    public IAudio Audio { get; set; } = new SilentAudio();
    public UiLayout Layout { get; } = new();
    public DrawList Draw { get; } = new();
    public Trace? Trace { get; set; }

    /// <summary>Objects that outlive scene changes (the ad overlay).</summary>
    public Scene Persistent { get; }

    /// <summary>The scene now active, or null before the first frame.</summary>
    public Scene? ActiveScene { get; private set; }

    /// <summary>An object covering the screen (an ad): while it is visible only its own buttons can be pressed.</summary>
    public SceneObject? Overlay { get; set; }

    /// <summary>When false, the drawing phase builds no description (headless runs).</summary>
    public bool Describes { get; set; } = true;

    /// <summary>Called in the drawing phase, after the description is built (the window draws it).</summary>
    public Action? Render { get; set; }

    /// <summary>Sees every click first; returning true keeps it from the buttons (an open tool panel under the pointer).</summary>
    public Func<float, float, bool>? ClickFilter { get; set; }

    /// <summary>Called after per-frame steps each frame, before routines resume (checks, tools).</summary>
    public event Action? AfterFrameSteps;

    /// <summary>Called after a frame is complete.</summary>
    public event Action? FrameFinished;

    /// <summary>Called after a scene switch, once the new scene's creation steps ran.</summary>
    public event Action<Scene>? SceneStarted;

    /// <summary>Set by a Quit button; the host ends the run.</summary>
    public bool QuitRequested { get; private set; }
    public void RequestQuit() => QuitRequested = true;

    /// <summary>Real seconds since frame 0 began, read from the clock now.</summary>
    public double RealNow => double.IsNaN(_t0) ? 0 : Clock.Now - _t0;

    /// <summary>The game-time scale (process-wide, outlives scenes).</summary>
    public float TimeScale { get => Time.Scale; set => Time.Scale = value; }

    /// <summary>Build index of the active scene, or -1.</summary>
    public int ActiveBuildIndex => ActiveScene?.BuildIndex ?? -1;

    public void AddService(IFrameService service) => _services.Add(service);

    private readonly Dictionary<Type, object> _registry = new();

    /// <summary>Make a service (the ad service, settings) reachable by components through <see cref="Get{T}"/>.</summary>
    public void Register<T>(T service) where T : class => _registry[typeof(T)] = service;

    /// <summary>A service registered with <see cref="Register{T}"/>, or null.</summary>
    public T? Get<T>() where T : class => _registry.TryGetValue(typeof(T), out var s) ? (T)s : null;

    /// <summary>A configuration applied to every instance of a component type when scenes are built, before creation steps.</summary>
    public void AddOverride(string typeName, string field, string value)
    {
        Configuration.Validate(typeName, field, value);
        _overrides.Add((Configuration.FindType(typeName), field, value));
    }

    // ------------------------------------------------------------------ loading

    /// <summary>Make the named scene the first one (its switch is traced as a start).</summary>
    public bool Start(string name)
    {
        var e = Scenes.Find(name);
        if (e == null) { Log.Error($"Scene '{name}' is not in the build"); return false; }
        Replace(new PendingLoad(e, LoadHow.Start, true, null));
        return true;
    }

    /// <summary>Plain load by name: takes effect at the start of the next frame; of two requests in a frame the last wins.</summary>
    public void LoadScene(string? name)
    {
        var e = Scenes.Find(name);
        if (e == null) { Log.Error($"Scene '{name}' cannot be loaded: there is no scene of that name in the build"); return; }
        Replace(new PendingLoad(e, LoadHow.Plain, true, null));
    }

    /// <summary>Plain load by build index.</summary>
    public void LoadScene(int buildIndex)
    {
        var e = Scenes.Find(buildIndex);
        if (e == null) { Log.Error($"Scene with build index {buildIndex} cannot be loaded: there is no such scene in the build"); return; }
        Replace(new PendingLoad(e, LoadHow.Plain, false, null));
    }

    /// <summary>Background load by name: prepares the scene now, switches at the start of a later frame. Null when it cannot start.</summary>
    public SceneLoadOperation? LoadSceneInBackground(string? name)
    {
        var e = Scenes.Find(name);
        if (e == null) { Log.Error($"Scene '{name}' cannot be loaded: there is no scene of that name in the build"); return null; }
        return Background(e, true);
    }

    /// <summary>Background load by build index. Null when it cannot start.</summary>
    public SceneLoadOperation? LoadSceneInBackground(int buildIndex)
    {
        var e = Scenes.Find(buildIndex);
        if (e == null) { Log.Error($"Scene with build index {buildIndex} cannot be loaded: there is no such scene in the build"); return null; }
        return Background(e, false);
    }

    private SceneLoadOperation Background(SceneEntry e, bool byName)
    {
        var op = new SceneLoadOperation(e) { Progress = 0.1f };
        op.Prepared = Build(e);
        op.Progress = 0.9f;
        Replace(new PendingLoad(e, LoadHow.Background, byName, op));
        CurrentLoad = op;
        BackgroundLoadsStarted++;
        return op;
    }

    private void Replace(PendingLoad next)
    {
        if (_pending?.Operation is { } old && old != next.Operation)
        {
            // the prepared scene will never switch in: its objects no longer exist (none of its steps ever ran)
            old.IsAbandoned = true;
            old.Prepared?.DestroyAll();
        }
        _pending = next;
    }

    /// <summary>The latest background load (for a loading bar), or null before the first one.</summary>
    public SceneLoadOperation? CurrentLoad { get; private set; }

    /// <summary>Background loads started since the engine was made (checks count them per scene).</summary>
    public int BackgroundLoadsStarted { get; private set; }

    /// <summary>True when a scene switch waits for the next frame.</summary>
    public bool SwitchPending => _pending != null;

    private Scene Build(SceneEntry e)
    {
        var s = new Scene(this, e.Name, e.BuildIndex);
        e.Build(s);
        foreach (var (type, field, value) in _overrides)
            foreach (var c in s.Components)
                if (type.IsInstanceOfType(c))
                {
                    try { Configuration.Set(c, field, value); }
                    catch (ConfigurationException ex) { Log.Error($"--set {type.Name}.{field}: {ex.Message}"); }
                }
        return s;
    }

    private void ApplyPendingSwitch()
    {
        if (_pending == null) return;
        var p = _pending;
        _pending = null;
        var next = p.Operation?.Prepared ?? Build(p.Entry);
        var old = ActiveScene;
        if (old != null)
        {
            var comps = old.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                var c = comps[i];
                if (c.IsDestroyed) continue;
                Guard(c, "its destruction step", static c => c.OnDestruction());
            }
            for (int i = 0; i < comps.Count; i++) Routines.StopAllOf(comps[i]);
            old.DestroyAll();
            if (Overlay != null && Overlay.Scene == old) Overlay = null;
        }
        ActiveScene = next;
        if (Trace is { } t)
        {
            var j = t.Begin("scene");
            j.WriteString("name", next.Name);
            j.WriteNumber("index", next.BuildIndex);
            j.WriteString("how", p.How switch { LoadHow.Start => "start", LoadHow.Plain => "plain", _ => "background" });
            if (p.How != LoadHow.Start) j.WriteString("by", p.ByName ? "name" : "index");
            t.End();
        }
        next.GoLive();
        var list = next.Components;
        for (int i = 0; i < list.Count; i++) RunCreation(list[i]);
        if (p.Operation != null) { p.Operation.IsDone = true; p.Operation.Progress = 1f; }
        SceneStarted?.Invoke(next);
    }

    internal void RunCreation(Component c)
    {
        if (c.IsCreated || c.IsDestroyed) return;
        c.IsCreated = true;
        Guard(c, "its creation step", static c => c.OnCreate());
    }

    // ------------------------------------------------------------------ the frame

    /// <summary>Run one whole frame.</summary>
    public void RunFrame()
    {
        double now = Clock.Now;
        if (double.IsNaN(_t0)) _t0 = now;
        double real = now - _t0;
        float realDelta = Time.Frame < 0 ? 0f : (float)(real - Time.RealTime);
        Time.Frame++;
        Time.RealTime = real;
        Time.RealDelta = realDelta;
        Time.GameDelta = Math.Min(realDelta, 0.1f) * Time.Scale;
        Time.GameTime += Time.GameDelta;

        ApplyPendingSwitch();
        RunSetUps(Persistent);
        if (ActiveScene != null) RunSetUps(ActiveScene);

        Input.Blocked = Overlay is { IsVisible: true };
        ProcessPresses();

        for (int i = 0; i < _services.Count; i++)
        {
            try { _services[i].Update(this); }
            catch (Exception ex) { Log.Fault($"{_services[i].GetType().Name} failed: {ex.GetType().Name}: {ex.Message}"); }
        }

        if (ActiveScene != null) RunFrameSteps(ActiveScene);
        RunFrameSteps(Persistent);
        AfterFrameSteps?.Invoke();

        Routines.ResumeTimed();

        _physicsAccumulator += Time.GameDelta;
        int steps = 0;
        while (_physicsAccumulator >= FixedStep && steps < MaxFixedStepsPerFrame)
        {
            _physicsAccumulator -= FixedStep;
            steps++;
            if (ActiveScene != null) RunFixed(ActiveScene);
        }
        if (steps == MaxFixedStepsPerFrame) _physicsAccumulator = 0;

        if (Describes)
        {
            Draw.Clear();
            if (ActiveScene != null) Describe(ActiveScene);
            Describe(Persistent);
            Render?.Invoke();
        }

        Routines.ResumeFrameEnd();
        Input.EndFrame();
        FrameFinished?.Invoke();
    }

    private void RunSetUps(Scene s)
    {
        var list = s.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsSetUp || !c.IsCreated || c.IsDestroyed) continue;
            c.IsSetUp = true;
            Guard(c, "its set-up step", static c => c.OnSetUp());
        }
    }

    private void RunFrameSteps(Scene s)
    {
        var list = s.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsSetUp || c.IsDestroyed || !c.Object.IsVisible) continue;
            try { c.OnFrame(); }
            catch (Exception ex) { ReportFault(c, "its per-frame step", ex); }
        }
    }

    private void RunFixed(Scene s)
    {
        var list = s.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsSetUp || c.IsDestroyed || !c.Object.IsVisible) continue;
            try { c.OnFixedStep(FixedStep); }
            catch (Exception ex) { ReportFault(c, "its physics step", ex); }
        }
    }

    private void Describe(Scene s)
    {
        var list = s.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || !c.Object.IsVisible) continue;
            try { c.OnDraw(Draw); }
            catch (Exception ex) { ReportFault(c, "its drawing", ex); }
        }
        Draw.EndView();
    }

    private void Guard(Component c, string what, Action<Component> step)
    {
        try { step(c); }
        catch (Exception ex) { ReportFault(c, what, ex); }
    }

    /// <summary>Log an exception caught from a component at error level, tagged as a caught fault.</summary>
    public void ReportFault(Component c, string what, Exception ex)
    {
        string obj = SafeName(c);
        string why = ex is NullReferenceException
            ? "missing reference: " + (ex is MissingReferenceException ? ex.Message : "an empty reference was used")
            : $"{ex.GetType().Name}: {ex.Message}";
        Log.Fault($"{c.GetType().Name} on '{obj}' stopped in {what}: {why}");
    }

    private static string SafeName(Component c)
    {
        try { return c.Object.Name; } catch { return "?"; }
    }

    // ------------------------------------------------------------------ buttons and input

    /// <summary>True when no overlay is up, or the object belongs to the overlay.</summary>
    public bool IsUncovered(SceneObject o)
    {
        var overlay = Overlay;
        if (overlay == null || !overlay.IsVisible) return true;
        for (var x = o; x != null; x = x.Parent) if (x == overlay) return true;
        return false;
    }

    /// <summary>Press a button by name in the next frame's input phase; the result, reported just before the action runs, says whether it will be called.</summary>
    public void QueuePress(string name, Action<bool>? result = null) => _presses.Enqueue((name, result));

    /// <summary>A left click at window pixel (x, y) in the next frame's input phase; the result names the button hit.</summary>
    public void QueueClick(float x, float y, Action<ScreenButton?>? result = null) => _clicks.Enqueue((x, y, result));

    /// <summary>The pressable button of that name, or null.</summary>
    public ScreenButton? FindPressable(string name)
    {
        var b = FindIn(Persistent, name) ?? (ActiveScene != null ? FindIn(ActiveScene, name) : null);
        return b;
    }

    private static ScreenButton? FindIn(Scene s, string name)
    {
        var list = s.Components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is ScreenButton b && b.ButtonName == name && b.Pressable) return b;
        return null;
    }

    /// <summary>Every button of the active scene and of the persistent objects.</summary>
    public IEnumerable<ScreenButton> AllButtons()
    {
        if (ActiveScene != null) foreach (var b in ActiveScene.All<ScreenButton>()) yield return b;
        foreach (var b in Persistent.All<ScreenButton>()) yield return b;
    }

    /// <summary>The topmost pressable button under a pixel, or null.</summary>
    public ScreenButton? HitTest(float x, float y)
    {
        var hit = HitIn(Persistent, x, y);
        if (hit != null) return hit;
        return ActiveScene != null ? HitIn(ActiveScene, x, y) : null;
    }

    private static ScreenButton? HitIn(Scene s, float x, float y)
    {
        var list = s.Components;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] is ScreenButton b && b.Pressable && b.PixelRect.Contains(x, y)) return b;
        return null;
    }

    /// <summary>Call a button's action now (engine-isolated; a fault is reported on the component whose action it is).</summary>
    public void Press(ScreenButton b)
    {
        try { b.Invoke(); }
        catch (Exception ex) { ReportFault(b.Target ?? b, $"the action of button {b.ButtonName}", ex); }
    }

    private void ProcessPresses()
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
            if (ClickFilter?.Invoke(x, y) == true) { result?.Invoke(null); continue; }
            var b = HitTest(x, y);
            result?.Invoke(b);
            if (b != null) Press(b);
        }
        // decide every button of both scenes first, so a press that reveals another button bound to the same
        // key does not chain (closing the overlay must not also press the scene's button under it);
        // a button that an earlier press of this frame hid or covered is not pressed
        _keyHits.Clear();
        FindKeyHits(Persistent);
        if (ActiveScene != null) FindKeyHits(ActiveScene);
        for (int i = 0; i < _keyHits.Count; i++)
            if (_keyHits[i].Pressable) Press(_keyHits[i]);
        _keyHits.Clear();
    }

    private readonly List<ScreenButton> _keyHits = new();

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
