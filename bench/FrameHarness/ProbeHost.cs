using TwinThrottle.CarGame.Arenas;
using System.Diagnostics;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Boot;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Desktop.Hosts;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Scenes;

namespace TwinThrottle.FrameHarness;

/// <summary>What the game child measures.</summary>
public enum ProbeMode
{
    /// <summary>Process start to the first drawn frame, then close.</summary>
    FirstFrame,
    /// <summary>Steady frames in the garage and the match, Play → first match frame, match → menu, the ad overlay.</summary>
    Frames,
    /// <summary>CPU time over wall time in the garage with the display's pacing.</summary>
    Idle,
}

/// <summary>
/// Wraps the game's window: times every whole frame (devices, the engine's frame, drawing and showing it), and
/// plays a visit the way a player would: garage frames, then for every arena in the garage's order Play, match frames
/// with player 1 holding the throttle and the computer driving player 2 (the steady frames, then on until a round is
/// decided, its deciding moment has played again, timed frame by frame, and the next round starts), Pause and Menu,
/// back in the garage and ArenaNext; the last arena's match (every second match has an ad pair) is left through its
/// ad, whose overlay is timed too. The window closes (as far as the game can tell) when done. A visit of the steady
/// frames only (another window size) leaves each match as soon as its steady frames are timed.
/// </summary>
public sealed class ProbeHost : IHost
{
    private enum Phase { Garage, Choosing, ToMatch, Match, RoundEnd, Pause, Pausing, Leaving, ToGarage, AdWaiting, AdPausing, AdShowing, AdToGarage, Done }

    private readonly GameEngine _engine;
    private readonly IHost _window;
    private readonly ChildOutput _output;
    private readonly ProbeMode _mode;
    private readonly int _warmUp, _frames;
    private readonly double _idleSeconds;
    private readonly bool _steadyOnly;
    private readonly MatchMode? _matchMode;
    private Phase _phase = Phase.Garage;
    private FrameSamples _samples;
    private bool _first = true;
    private long _pressedAt, _afterStepsAt, _loadStartedAt;
    private SceneLoadOperation? _loadSeen;
    private readonly Stopwatch _idleWatch = new();
    private TimeSpan _idleCpuStart;
    private bool _idleMeasuring;
    private int _idleFrames;
    private long _matchAt;
    private int _roundFrames, _roundCollections;
    private long _roundBytes, _roundAt;

    /// <summary>Where the round's end stands: a replay already playing when the steady frames end is let go by, the next one timed whole.</summary>
    private enum ReplayWatch { PassingOne, Waiting, Timing, Timed }
    private ReplayWatch _replayWatch;
    private int _replayRound;
    /// <summary>Every arena's replay frames, with room for all of them however quick (3.5 s at half speed is 7 s of frames).</summary>
    private readonly FrameSamples[] _replays = ArenaList.Scenes.Select(_ => new FrameSamples(0, 12000)).ToArray();

    /// <summary>Where the game's part of a frame ends and its drawing calls begin and end (the engine's render step).</summary>
    private long _renderFrom, _renderTo;
    private readonly Action? _render;

    /// <summary>
    /// How long a match's frames go on after the steady ones for a round to be decided and replayed, at most: a round
    /// that drags on is decided in sudden death, by 85 s of fighting.
    /// </summary>
    private const double RoundEndWaitMs = 120000;
    private bool _adClosed;
    private int _arena;
    private string Arena => ArenaList.Scenes[_arena];

    /// <summary>
    /// A match's first half second is still loading: the ad service answers its initialisation a quarter of a second
    /// in and the next ad is made then. The match's warm-up frames start after it, however fast the frames are.
    /// </summary>
    private const double MatchLoadingMs = 500;

    /// <summary>Long enough for the ad service's answer to the initialisation, the first-load delay and the load.</summary>
    private const double AdReadyWaitMs = 3500;

    public ProbeHost(GameBoot boot, IHost window, ChildOutput output, ProbeMode mode, int warmUp, int frames, double idleSeconds,
        bool steadyOnly = false, string? matchMode = null)
    {
        _steadyOnly = steadyOnly;
        _matchMode = MatchModes.TryParse(matchMode, out var m) ? m : null;
        _engine = boot.Engine;
        _window = window;
        _output = output;
        _mode = mode;
        _warmUp = warmUp;
        _frames = frames;
        _idleSeconds = idleSeconds;
        _samples = new FrameSamples(warmUp, frames);
        // taken just before routines resume, where a match-end routine starts the background load after its waits
        _engine.AfterFrameSteps += () => _afterStepsAt = Stopwatch.GetTimestamp();
        _render = _engine.Render;
        _engine.Render = Render;
    }

    private void Render()
    {
        _renderFrom = Stopwatch.GetTimestamp();
        _render?.Invoke();
        _renderTo = Stopwatch.GetTimestamp();
    }

    public bool Windowed => true;

    public bool ShouldClose => _phase == Phase.Done || _window.ShouldClose;

    private long _frameFrom;

    public void BeforeFrame()
    {
        _samples.Begin();
        _frameFrom = Stopwatch.GetTimestamp();
        _renderFrom = _renderTo = 0;
        _window.BeforeFrame();
    }

    public void AfterFrame()
    {
        _window.AfterFrame();
        _samples.End();
        if (_renderTo != 0) _samples.Split(Ms(_renderFrom - _frameFrom), Ms(_renderTo - _renderFrom));
        if (_first)
        {
            _first = false;
            _output.Write("firstFrameUtcTicks", DateTime.UtcNow.Ticks);
            _output.Write("processStartUtcTicks", Process.GetCurrentProcess().StartTime.ToUniversalTime().Ticks);
            _output.Write("firstFrameJitMs", System.Runtime.JitInfo.GetCompilationTime().TotalMilliseconds);
            _output.Write("firstFrameJitMethods", System.Runtime.JitInfo.GetCompiledMethodCount());
            _output.Write("firstScene", _engine.ActiveScene?.Name ?? "");
            if (_mode == ProbeMode.FirstFrame) { _phase = Phase.Done; return; }
            if (_mode == ProbeMode.Idle) _idleWatch.Start();
        }
        if (_mode == ProbeMode.Idle) Idle();
        else Visit();
    }

    private void Idle()
    {
        if (!_idleMeasuring)
        {
            if (_idleWatch.Elapsed.TotalSeconds < 1.0) return;
            _idleMeasuring = true;
            _idleCpuStart = Process.GetCurrentProcess().TotalProcessorTime;
            _idleWatch.Restart();
            return;
        }
        _idleFrames++;
        if (_idleWatch.Elapsed.TotalSeconds < _idleSeconds) return;
        double wall = _idleWatch.Elapsed.TotalSeconds;
        _output.Write("idle.cores", (Process.GetCurrentProcess().TotalProcessorTime - _idleCpuStart).TotalSeconds / wall);
        _output.Write("idle.fps", _idleFrames / wall);
        _phase = Phase.Done;
    }

    private void Visit()
    {
        string scene = _engine.ActiveScene?.Name ?? "";
        switch (_phase)
        {
            case Phase.Garage:
                if (!_samples.Full) return;
                _samples.Report(_output, "garage");
                GameSettings.Of(_engine).CpuDriver = true;
                if (_matchMode is { } mode) GameSettings.Of(_engine).Mode = mode;
                Press(ButtonNames.Play, Phase.ToMatch);
                break;
            case Phase.Choosing:
                // the garage's arena choice was pressed the frame before
                Press(ButtonNames.Play, Phase.ToMatch);
                break;
            case Phase.ToMatch:
                if (scene != Arena) return;
                _output.Write("playToMatchMs." + Arena, Since(_pressedAt));
                _matchAt = Stopwatch.GetTimestamp();
                _engine.Input.SetKey(Key.W, true);
                _engine.Input.SetKey(Key.D, true);
                _samples = new FrameSamples(_warmUp, _frames);
                _phase = Phase.Match;
                break;
            case Phase.Match:
                if (Since(_matchAt) < MatchLoadingMs) { _samples = new FrameSamples(_warmUp, _frames); return; }
                if (!_samples.Full) return;
                _samples.Report(_output, "match." + Arena);
                if (_steadyOnly)
                {
                    // only the steady frames at this size: on to the next arena (or the ad) at once
                    _engine.Input.SetKey(Key.W, false);
                    _engine.Input.SetKey(Key.D, false);
                    _phase = _arena == ArenaList.Scenes.Count - 1 ? Phase.AdWaiting : Phase.Pause;
                    break;
                }
                // then on until a round is decided, its replay has played and the next round starts; a replay already
                // playing now is let go by (its first frames were steady ones), and the next round's is timed whole
                _replayWatch = _engine.ActiveScene?.First<IMatchReport>() is { Replaying: true } ? ReplayWatch.PassingOne : ReplayWatch.Waiting;
                _roundBytes = 0;
                _roundCollections = 0;
                _roundAt = Stopwatch.GetTimestamp();
                _roundFrames = 0;
                _phase = Phase.RoundEnd;
                break;
            case Phase.RoundEnd:
            {
                // the frame just shown, measured whole (what the harness does between frames is not in it)
                _roundFrames++;
                _roundBytes += _samples.LastBytes;
                _roundCollections += _samples.LastCollections;
                var match = _engine.ActiveScene?.First<IMatchReport>();
                bool replaying = match is { Replaying: true };
                if (_replayWatch == ReplayWatch.PassingOne && !replaying) _replayWatch = ReplayWatch.Waiting;
                if (_replayWatch == ReplayWatch.Waiting && replaying)
                {
                    _replayWatch = ReplayWatch.Timing;
                    _replayRound = match!.Round;
                }
                if (_replayWatch == ReplayWatch.Timing)
                {
                    // a frame that ends with the replay playing is one of its frames (it began in this frame's steps)
                    if (replaying)
                    {
                        _replays[_arena].Add(_samples.LastMs, _samples.LastBytes, _samples.LastCollections);
                        if (_renderTo != 0) _replays[_arena].Split(Ms(_renderFrom - _frameFrom), Ms(_renderTo - _renderFrom));
                    }
                    else _replayWatch = ReplayWatch.Timed;
                }
                bool next = _replayWatch == ReplayWatch.Timed && match != null && (match.Round > _replayRound || match.Over);
                if (!next && Since(_roundAt) < RoundEndWaitMs) return;
                string prefix = "roundEnd." + Arena;
                _output.Write(prefix + ".ended", next ? 1 : 0);
                _output.Write(prefix + ".frames", _roundFrames);
                _output.Write(prefix + ".seconds", Since(_roundAt) / 1000);
                _output.Write(prefix + ".bytesTotal", _roundBytes);
                _output.Write(prefix + ".gc", _roundCollections);
                if (_replays[_arena].Count > 0) _replays[_arena].Report(_output, "replay." + Arena);
                _engine.Input.SetKey(Key.W, false);
                _engine.Input.SetKey(Key.D, false);
                // the last arena's match is left through its ad (every second match has one; four arenas end on one)
                _phase = _arena == ArenaList.Scenes.Count - 1 ? Phase.AdWaiting : Phase.Pause;
                break;
            }
            case Phase.Pause:
                if (_engine.FindPressable(ButtonNames.Pause) != null) Press(ButtonNames.Pause, Phase.Pausing);
                else _phase = Phase.Pausing;
                break;
            case Phase.Pausing:
                _loadSeen = _engine.CurrentLoad;
                Press(_engine.FindPressable(ButtonNames.Menu) != null ? ButtonNames.Menu : ButtonNames.MenuAd, Phase.Leaving);
                break;
            case Phase.Leaving:
                // a match whose ad was due and ready shows it first: closed at once
                if (!_adClosed && _engine.Overlay is { IsVisible: true } && _engine.FindPressable(ButtonNames.AdClose) != null)
                {
                    _adClosed = true;
                    Press(ButtonNames.AdClose, Phase.Leaving);
                    return;
                }
                if (_engine.CurrentLoad == _loadSeen) return;
                _loadStartedAt = _afterStepsAt;
                _phase = Phase.ToGarage;
                goto case Phase.ToGarage; // a load prepared and switched in one frame (not the case today)
            case Phase.ToGarage:
                if (scene != GameScenes.Garage) return;
                _output.Write("matchToMenuMs." + Arena, Since(_loadStartedAt));
                _arena++;
                _adClosed = false;
                Press(ButtonNames.ArenaNext, Phase.Choosing);
                break;
            case Phase.AdWaiting:
                // the match's ad manager initialises the service and loads an ad after its first-load delay
                if (Since(_matchAt) < AdReadyWaitMs) return;
                if (_engine.FindPressable(ButtonNames.Pause) != null) Press(ButtonNames.Pause, Phase.AdPausing);
                else _phase = Phase.AdPausing;
                break;
            case Phase.AdPausing:
                if (_engine.FindPressable(ButtonNames.MenuAd) == null)
                {
                    _output.Write("ad.shown", 0);
                    _phase = Phase.Done;
                    break;
                }
                Press(ButtonNames.MenuAd, Phase.AdShowing);
                _samples = new FrameSamples(_warmUp, _frames);
                break;
            case Phase.AdShowing:
                if (!_samples.Full) return;
                bool shown = _engine.Overlay is { IsVisible: true };
                _output.Write("ad.shown", shown ? 1 : 0);
                if (shown) _samples.Report(_output, "ad");
                if (_engine.FindPressable(ButtonNames.AdClose) != null) Press(ButtonNames.AdClose, Phase.AdToGarage);
                else if (!shown) _phase = Phase.Done;
                break;
            case Phase.AdToGarage:
                if (scene == GameScenes.Garage) _phase = Phase.Done;
                break;
        }
    }

    /// <summary>Press a button in the next frame; a press that finds no such button ends the visit with a note.</summary>
    private void Press(string name, Phase next)
    {
        _phase = next;
        _engine.QueuePress(name, ok =>
        {
            _pressedAt = Stopwatch.GetTimestamp();
            if (ok) return;
            _output.Write("error", $"no pressable button {name} in scene {_engine.ActiveScene?.Name}");
            _phase = Phase.Done;
        });
    }

    private static double Since(long timestamp) => Ms(Stopwatch.GetTimestamp() - timestamp);

    private static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Figures known only at the end of the run.</summary>
    public void Report()
    {
        _output.Write("peakWorkingSetMiB", Memory.PeakWorkingSetMiB());
        _output.Write("gcTotal", GC.CollectionCount(0));
    }

    public void Resize(int width, int height) => _window.Resize(width, height);

    public bool Screenshot(string path, out string? error) => _window.Screenshot(path, out error);

    public void Dispose()
    {
        if (_engine.Render == Render) _engine.Render = _render;
        _window.Dispose();
    }
}
