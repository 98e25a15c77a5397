using TwinThrottle.CarGame.Boot;
using TwinThrottle.CarGame.Network;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Desktop.Hosts;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Tracing;

namespace TwinThrottle.Desktop.Scripting;

/// <summary>Runs frames on a host, following a script's commands (or until the window closes).</summary>
public sealed class ScriptRunner
{
    /// <summary>The most characters a `type` command gives a frame (the input keeps 64 a frame, as a fast typist never reaches).</summary>
    private const int TypedPerFrame = 32;

    private readonly GameBoot _boot;
    private readonly IHost _host;
    private readonly Trace? _trace;
    private readonly RunStats _stats;

    public ScriptRunner(GameBoot boot, IHost host, Trace? trace, RunStats stats)
    {
        _boot = boot;
        _host = host;
        _trace = trace;
        _stats = stats;
    }

    private GameEngine Engine => _boot.Engine;

    /// <summary>The run's frame statistics.</summary>
    public RunStats Stats => _stats;

    /// <summary>
    /// Where `dump` and `fields` write their records when the run has no trace (standard output, as the trace
    /// would hold them), or null.
    /// </summary>
    public Trace? Records { get; init; }

    /// <summary>
    /// Called once when the trace (or the records) can no longer be written, with the reason; returns true when
    /// the run should end there.
    /// </summary>
    public Func<string, bool>? TraceLost { get; init; }

    private bool _traceChecked, _endForTrace;

    /// <summary>True once the run should end (Quit pressed, the window closed, or a scripted run's trace lost).</summary>
    public bool Ended => Engine.QuitRequested || _host.ShouldClose || _endForTrace;

    /// <summary>See whether the trace and the records are still written; the first time one is not, say so.</summary>
    public void CheckTrace()
    {
        if (_traceChecked) return;
        var lost = _trace is { Failed: true } ? _trace : Records is { Failed: true } ? Records : null;
        if (lost == null) return;
        _traceChecked = true;
        _endForTrace = TraceLost?.Invoke(lost.FailureReason ?? "") ?? false;
    }

    private Trace? RecordsOut => _trace ?? Records;

    /// <summary>Run one whole frame on the host.</summary>
    public void Frame()
    {
        _stats.BeginFrame();
        _host.BeforeFrame();
        Engine.RunFrame();
        _host.AfterFrame();
        _stats.EndFrame();
        CheckTrace();
    }

    /// <summary>Resize the window (or the headless layout) before the next frame.</summary>
    public void Resize(int width, int height) => _host.Resize(width, height);

    /// <summary>Run frames until the window closes or Quit is pressed.</summary>
    public void RunInteractive()
    {
        while (!Ended) Frame();
    }

    /// <summary>Run the script's commands in order; stops early when the run ends.</summary>
    public void Run(IReadOnlyList<ScriptCommand> script)
    {
        foreach (var c in script)
        {
            if (Ended) return;
            Execute(c);
        }
    }

    private void Execute(ScriptCommand c)
    {
        switch (c.Kind)
        {
            case CommandKind.Frames:
                for (int i = 0; i < c.Count && !Ended; i++) Frame();
                break;
            case CommandKind.Wait:
                if (_host.Windowed)
                {
                    double until = Engine.RealNow + c.Seconds;
                    while (!Ended && Engine.RealNow < until) Frame();
                }
                else
                {
                    int n = (int)Math.Ceiling(c.Seconds * 60 - 1e-9);
                    for (int i = 0; i < n && !Ended; i++) Frame();
                }
                break;
            case CommandKind.WaitNet:
            {
                // frames until the friend is connected (or gone), at most S seconds of them
                var net = NetPlay.Of(Engine);
                int most = (int)Math.Ceiling(c.Seconds * 60 - 1e-9);
                int i = 0;
                for (; i < most && !Ended && (net?.Connected ?? false) != c.Down; i++) Frame();
                if ((net?.Connected ?? false) != c.Down)
                    Engine.Log.Warning($"wait-net {(c.Down ? "connected" : "alone")}: still {(c.Down ? "alone" : "connected")} after {c.Seconds.ToString(System.Globalization.CultureInfo.InvariantCulture)} s");
                break;
            }
            case CommandKind.Find:
            {
                // frames until the look for games on the local network is over (at most S seconds of real time: headless
                // frames keep to the wall clock meanwhile, as in a session)
                var net = NetPlay.Of(Engine);
                if (net == null || !net.Find(c.Seconds))
                {
                    Engine.Log.Warning("find: cannot look for games on the local network (no network socket could be opened)");
                    break;
                }
                _host.KeepToWallClock(true);
                try
                {
                    while (!Ended && net.Finding) Frame();
                }
                finally { _host.KeepToWallClock(false); }
                break;
            }
            case CommandKind.Press:
                Engine.QueuePress(c.Text, ok => PressRecord.Write(_trace, c.Text, ok));
                Frame();
                break;
            case CommandKind.Key:
                Engine.Input.SetKey(c.Key, c.Down);
                break;
            case CommandKind.Type:
            {
                // as the keyboard's text entry gives them: the characters in the next frame, a few dozen a frame
                int inFrame = 0;
                foreach (var rune in c.Text.EnumerateRunes())
                {
                    Engine.Input.Type(rune.Value);
                    if (++inFrame < TypedPerFrame) continue;
                    Frame();
                    inFrame = 0;
                }
                if (inFrame > 0) Frame();
                break;
            }
            case CommandKind.Click:
                Engine.QueueClick(c.X, c.Y, hit =>
                {
                    if (_trace == null) return;
                    var j = _trace.Begin("click");
                    Trace.WriteFloat(j, "x", c.X);
                    Trace.WriteFloat(j, "y", c.Y);
                    if (hit == null) j.WriteNull("button"); else j.WriteString("button", hit.ButtonName);
                    _trace.End();
                });
                break;
            case CommandKind.Resize:
                _host.Resize((int)c.X, (int)c.Y);
                break;
            case CommandKind.Load:
                Engine.LoadScene(c.Text);
                break;
            case CommandKind.Ads:
                _boot.Ads.Mode = c.Mode;
                break;
            case CommandKind.Dump:
                if (RecordsOut is not { } dumpTo) break;
                StateDump.Write(dumpTo.Begin("dump"), Engine);
                dumpTo.End();
                CheckTrace();
                break;
            case CommandKind.Fields:
                if (RecordsOut is not { } fieldsTo || Engine.ActiveScene == null) break;
                SceneFields.WriteFields(fieldsTo.Begin("fields"), Engine.ActiveScene);
                fieldsTo.End();
                CheckTrace();
                break;
            case CommandKind.Edit:
                if (Engine.ActiveScene == null)
                {
                    Engine.Log.Warning($"edit {c.TypeName}.{c.Field}: no scene is active before the first frame (run a frame first)");
                    break;
                }
                try
                {
                    if (SceneFields.Edit(Engine, Engine.ActiveScene, c.TypeName, c.Field, c.Value) == 0)
                        Engine.Log.Warning($"edit {c.TypeName}.{c.Field}: no {c.TypeName} in scene {Engine.ActiveScene.Name}");
                }
                catch (ConfigurationException ex)
                {
                    Engine.Log.Error($"edit {c.TypeName}.{c.Field}: {ex.Message}");
                }
                break;
            case CommandKind.Cpu:
                // the drivers look at the settings every frame: the next frame drives so
                GameSettings.Of(Engine).SetDriver(c.Player, c.Level);
                break;
            case CommandKind.Screenshot:
                if (!_host.Screenshot(c.Text, out var error)) Engine.Log.Warning($"screenshot {c.Text} not taken: {error}");
                break;
        }
    }
}
