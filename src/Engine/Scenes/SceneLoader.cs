using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.Engine.Scenes;

/// <summary>
/// Loads the scenes of the build and keeps the active one. A load asked for during a frame waits for the start of the
/// next frame, where <see cref="ApplyPendingSwitch"/> replaces the active scene; of two loads asked for before that, the
/// last wins. A background load builds its scene at once (none of its steps run) and switches it in the same way.
/// Every built scene gets the configuration overrides (<c>--set</c>) before any of its creation steps.
/// </summary>
internal sealed class SceneLoader
{
    private readonly GameEngine _engine;
    private readonly ComponentSteps _steps;
    private readonly List<(Type Type, string Field, string Value)> _overrides = new();
    private PendingLoad? _pending;

    private sealed record PendingLoad(SceneEntry Entry, LoadHow How, bool ByName, SceneLoadOperation? Operation);

    public SceneLoader(GameEngine engine, ComponentSteps steps)
    {
        _engine = engine;
        _steps = steps;
    }

    /// <summary>The scene now active, or null before the first switch.</summary>
    public Scene? Active { get; private set; }

    /// <summary>The latest background load, or null before the first one.</summary>
    public SceneLoadOperation? CurrentLoad { get; private set; }

    /// <summary>Background loads started so far.</summary>
    public int BackgroundLoadsStarted { get; private set; }

    /// <summary>True when a scene switch waits for the next frame.</summary>
    public bool SwitchPending => _pending != null;

    /// <summary>The scene a waiting switch goes to, or null when none waits.</summary>
    public SceneEntry? PendingScene => _pending?.Entry;

    private SceneList Scenes => _engine.Scenes;

    public void AddOverride(string typeName, string field, string value)
    {
        Configuration.Validate(typeName, field, value);
        _overrides.Add((Configuration.FindType(typeName), field, value));
    }

    public bool Start(string name)
    {
        var e = Scenes.Find(name);
        if (e == null) { _engine.Log.Error($"Scene '{name}' is not in the build"); return false; }
        Replace(new PendingLoad(e, LoadHow.Start, true, null));
        return true;
    }

    public void Load(string? name)
    {
        var e = Scenes.Find(name);
        if (e == null) { _engine.Log.Error($"Scene '{name}' cannot be loaded: there is no scene of that name in the build"); return; }
        Replace(new PendingLoad(e, LoadHow.Plain, true, null));
    }

    public void Load(int buildIndex)
    {
        var e = Scenes.Find(buildIndex);
        if (e == null) { _engine.Log.Error($"Scene with build index {buildIndex} cannot be loaded: there is no such scene in the build"); return; }
        Replace(new PendingLoad(e, LoadHow.Plain, false, null));
    }

    public SceneLoadOperation? LoadInBackground(string? name)
    {
        var e = Scenes.Find(name);
        if (e == null) { _engine.Log.Error($"Scene '{name}' cannot be loaded: there is no scene of that name in the build"); return null; }
        return Background(e, true);
    }

    public SceneLoadOperation? LoadInBackground(int buildIndex)
    {
        var e = Scenes.Find(buildIndex);
        if (e == null) { _engine.Log.Error($"Scene with build index {buildIndex} cannot be loaded: there is no such scene in the build"); return null; }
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

    private Scene Build(SceneEntry e)
    {
        var s = new Scene(_engine, e.Name, e.BuildIndex);
        e.Build(s);
        foreach (var (type, field, value) in _overrides)
            foreach (var c in s.Components)
                if (type.IsInstanceOfType(c))
                {
                    try { Configuration.Set(c, field, value); }
                    catch (ConfigurationException ex) { _engine.Log.Error($"--set {type.Name}.{field}: {ex.Message}"); }
                }
        return s;
    }

    /// <summary>
    /// At the start of a frame: when a load waits, the old scene's destruction steps run and its objects are destroyed,
    /// the switch is traced, then the new scene's creation steps run. Returns the scene that started, or null.
    /// </summary>
    public Scene? ApplyPendingSwitch()
    {
        if (_pending == null) return null;
        if (_pending.How != LoadHow.Start && _engine.SwitchGate is { } gate && !gate()) return null;
        var p = _pending;
        _pending = null;
        var next = p.Operation?.Prepared ?? Build(p.Entry);
        var old = Active;
        if (old != null)
        {
            _steps.RunDestructions(old);
            var comps = old.Components;
            for (int i = 0; i < comps.Count; i++) _engine.Routines.StopAllOf(comps[i]);
            old.DestroyAll();
            if (_engine.Overlay != null && _engine.Overlay.Scene == old) _engine.Overlay = null;
        }
        Active = next;
        if (_engine.Trace is { } t)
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
        for (int i = 0; i < list.Count; i++) _steps.RunCreation(list[i]);
        if (p.Operation != null) { p.Operation.IsDone = true; p.Operation.Progress = 1f; }
        return next;
    }
}
