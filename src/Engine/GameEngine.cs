using TwinThrottle.Engine.Audio;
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

/// <summary>
/// Our game platform: the scene list and the active scene, the frame loop, routines, the real clock and the
/// game-time scale, input, buttons, the log, the shared random generator, audio and the drawing description.
/// It runs the frame (<see cref="RunFrame"/>) and owns the parts that do the work: the scene loader, the button
/// router and the runner of the components' steps; its loading and button members hand over to them.
/// </summary>
public sealed class GameEngine
{
    /// <summary>Length of one fixed physics step, in game seconds.</summary>
    public const float FixedStep = 1f / 60f;

    private readonly ComponentSteps _steps;
    private readonly SceneLoader _loader;
    private readonly ButtonRouter _buttons;
    private readonly FixedStepClock _fixedSteps = new(FixedStep);
    private readonly List<IFrameService> _services = new();
    private readonly Dictionary<Type, object> _registry = new();
    private double _t0 = double.NaN;

    public GameEngine(IRealClock clock, int? seed = null)
    {
        Clock = clock;
        Random = new SharedRandom(seed);
        _steps = new ComponentSteps(Log);
        _loader = new SceneLoader(this, _steps);
        _buttons = new ButtonRouter(this, _steps);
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
    public Scene? ActiveScene => _loader.Active;

    /// <summary>An object covering the screen (an ad): while it is visible only its own buttons can be pressed.</summary>
    public SceneObject? Overlay { get; set; }

    /// <summary>When false, the drawing phase builds no description.</summary>
    public bool Describes { get; set; } = true;

    /// <summary>Called in the drawing phase, after the description is built (the window draws it).</summary>
    public Action? Render { get; set; }

    /// <summary>Hears of every press before its action runs and may keep a button from this machine's own presses (network play), or null.</summary>
    public IPressRelay? PressRelay { get; set; }

    /// <summary>
    /// Asked at the start of a frame when a scene switch waits (never for the first scene): false holds the switch back
    /// to a later frame (network play waits for the other machine). Null: every switch happens at once.
    /// </summary>
    public Func<bool>? SwitchGate { get; set; }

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

    /// <summary>Make a service (the ad service, settings) reachable by components through <see cref="Get{T}"/>.</summary>
    public void Register<T>(T service) where T : class => _registry[typeof(T)] = service;

    /// <summary>A service registered with <see cref="Register{T}"/>, or null.</summary>
    public T? Get<T>() where T : class => _registry.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ------------------------------------------------------------------ the frame

    /// <summary>
    /// Run one whole frame: pending scene switch → set-up steps → input and button presses → frame services (ad
    /// answers) → per-frame steps → routines after next-frame and real-time waits → fixed physics steps → drawing →
    /// routines waiting for the frame's end.
    /// </summary>
    public void RunFrame()
    {
        double now = Clock.Now;
        if (double.IsNaN(_t0)) _t0 = now;
        Time.BeginFrame(now - _t0);

        if (_loader.ApplyPendingSwitch() is { } started) SceneStarted?.Invoke(started);
        _steps.RunSetUps(Persistent);
        if (ActiveScene != null) _steps.RunSetUps(ActiveScene);

        Input.Blocked = Overlay is { IsVisible: true };
        _buttons.Route();

        UpdateServices();

        if (ActiveScene != null) _steps.RunFrameSteps(ActiveScene);
        _steps.RunFrameSteps(Persistent);
        AfterFrameSteps?.Invoke();

        Routines.ResumeTimed();

        for (int n = _fixedSteps.StepsFor(Time.GameDelta); n > 0; n--)
            if (ActiveScene != null) _steps.RunFixedSteps(ActiveScene, FixedStep);

        if (Describes)
        {
            Draw.Clear();
            if (ActiveScene != null) _steps.Describe(ActiveScene, Draw);
            _steps.Describe(Persistent, Draw);
            Render?.Invoke();
        }

        Routines.ResumeFrameEnd();
        Input.EndFrame();
        FrameFinished?.Invoke();
    }

    private void UpdateServices()
    {
        for (int i = 0; i < _services.Count; i++)
        {
            try { _services[i].Update(this); }
            catch (Exception ex) { Log.Fault($"{_services[i].GetType().Name} failed: {ex.GetType().Name}: {ex.Message}"); }
        }
    }

    /// <summary>Log an exception caught from a component at error level, tagged as a caught fault.</summary>
    public void ReportFault(Component c, string what, Exception ex) => _steps.ReportFault(c, what, ex);

    internal void RunCreation(Component c) => _steps.RunCreation(c);

    // ------------------------------------------------------------------ loading (the scene loader)

    /// <summary>A configuration applied to every instance of a component type when scenes are built, before creation steps.</summary>
    public void AddOverride(string typeName, string field, string value) => _loader.AddOverride(typeName, field, value);

    /// <summary>Make the named scene the first one (its switch is traced as a start).</summary>
    public bool Start(string name) => _loader.Start(name);

    /// <summary>Plain load by name: takes effect at the start of the next frame; of two requests in a frame the last wins.</summary>
    public void LoadScene(string? name) => _loader.Load(name);

    /// <summary>Plain load by build index.</summary>
    public void LoadScene(int buildIndex) => _loader.Load(buildIndex);

    /// <summary>Background load by name: prepares the scene now, switches at the start of a later frame. Null when it cannot start.</summary>
    public SceneLoadOperation? LoadSceneInBackground(string? name) => _loader.LoadInBackground(name);

    /// <summary>Background load by build index. Null when it cannot start.</summary>
    public SceneLoadOperation? LoadSceneInBackground(int buildIndex) => _loader.LoadInBackground(buildIndex);

    /// <summary>The latest background load (for a loading bar), or null before the first one.</summary>
    public SceneLoadOperation? CurrentLoad => _loader.CurrentLoad;

    /// <summary>Background loads started since the engine was made (checks count them per scene).</summary>
    public int BackgroundLoadsStarted => _loader.BackgroundLoadsStarted;

    /// <summary>True when a scene switch waits for the next frame.</summary>
    public bool SwitchPending => _loader.SwitchPending;

    /// <summary>The scene a waiting switch goes to (its name and build index), or null when none waits.</summary>
    public SceneEntry? PendingScene => _loader.PendingScene;

    // ------------------------------------------------------------------ buttons and input (the button router)

    /// <summary>True when no overlay is up, or the object belongs to the overlay.</summary>
    public bool IsUncovered(SceneObject o) => _buttons.IsUncovered(o);

    /// <summary>Press a button by name in the next frame's input phase; the result, reported just before the action runs, says whether it will be called.</summary>
    public void QueuePress(string name, Action<bool>? result = null) => _buttons.QueuePress(name, result);

    /// <summary>Press a button the other machine pressed, in the next frame's input phase: it need not be this machine's to press, and is not heard of again as a press of this machine.</summary>
    public void QueueRemotePress(string name, Action<bool>? result = null) => _buttons.QueueRemotePress(name, result);

    /// <summary>Forget the other machine's presses not yet made (the link to it ended): none of them is pressed.</summary>
    public void DropRemotePresses() => _buttons.DropRemotePresses();

    /// <summary>A left click at window pixel (x, y) in the next frame's input phase; the result names the button hit.</summary>
    public void QueueClick(float x, float y, Action<ScreenButton?>? result = null) => _buttons.QueueClick(x, y, result);

    /// <summary>The pressable button of that name, or null.</summary>
    public ScreenButton? FindPressable(string name) => _buttons.FindPressable(name);

    /// <summary>Every button of the active scene and of the persistent objects.</summary>
    public IEnumerable<ScreenButton> AllButtons() => _buttons.AllButtons();

    /// <summary>The topmost pressable button under a pixel, or null.</summary>
    public ScreenButton? HitTest(float x, float y) => _buttons.HitTest(x, y);

    /// <summary>Call a button's action now (engine-isolated; a fault is reported on the component whose action it is).</summary>
    public void Press(ScreenButton b) => _buttons.Press(b);
}
