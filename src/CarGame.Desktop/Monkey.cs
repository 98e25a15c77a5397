using TwinThrottle.Ads;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Boot;
using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Desktop.Hosts;
using TwinThrottle.Desktop.Scripting;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Scenes;
using TwinThrottle.Engine.Time;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.Desktop;

/// <summary>
/// A seeded stream of random player actions with the game's invariants checked after every frame. The stream
/// presses any button name (shown, hidden or made up, never Quit), holds and releases keys and gamepad buttons,
/// moves sticks, clicks anywhere, waits, switches the ad service's mode and resizes the window; now and then it
/// stops to prove there is a way out: Pause, then Menu (or MenuAd), then AdClose when an ad shows, must reach
/// the garage within 5 seconds of real time. It has its own random generator, so the shared one still
/// reproduces the prop placement of a seed, and the same seed always plays the same stream.
/// A long run from the command line: <c>dotnet run -c Release --project src/CarGame.Desktop -- --headless --monkey 1000000 --seed 7</c>.
/// </summary>
/// <remarks>
/// Invariants: in the garage, after the per-frame steps, each row of flags has exactly one true flag and it
/// names that player's one shown preview (a row whose number is outside 1..61 is left alone, as the chooser
/// leaves it); in a match, exactly one car object per player is shown and it is the one the flags named when
/// the match was loaded; the game-time scale is 1 or 0.3; at most one ad load routine and at most one
/// match-end routine are alive; a scene starts at most one background load (the completion action of a
/// match's end runs at most once); no caught fault is logged; no car position or speed is NaN or infinite; an
/// ad on screen belongs to the live ad manager of the active scene and can be closed; the game never quits on
/// its own; and no frame throws. A car out of the world (farther than its limit on either axis) counts as broken too:
/// the match brings such a car back after every physics step.
/// </remarks>
public sealed class Monkey : ILogSink
{
    /// <summary>Real seconds the way out may take.</summary>
    public const double WayOutSeconds = 5.0;

    /// <summary>Every button of the game (garage, settings panel, match, ad overlay) except those that end the run.</summary>
    internal static IReadOnlyList<string> RealButtons { get; } = ControlTable.AllButtons.Where(n => !LeftAlone(n)).ToArray();

    /// <summary>Names pressed on purpose that no button has (one differs from Quit only in case).</summary>
    internal static IReadOnlyList<string> MadeUpButtons { get; } = ["NoSuchButton", "quit"];

    /// <summary>The names the stream presses: the real ones, then the made-up ones.</summary>
    private static readonly string[] s_buttons = [.. RealButtons, .. MadeUpButtons];

    /// <summary>A car farther than this on either axis has left the world and should have been put back at its start.</summary>
    private const float WorldEdge = MatchDirector.WorldLimit + 1f;

    /// <summary>Player keys, the game's own keys and a few that mean nothing. Not F1: the inspector edits the scene, a developer's tool.</summary>
    private static readonly Key[] s_keys =
    {
        Key.W, Key.A, Key.S, Key.D, Key.Q, Key.UP, Key.DOWN, Key.LEFT, Key.RIGHT, Key.RIGHT_SHIFT,
        Key.ENTER, Key.ESCAPE, Key.P, Key.T, Key.C, Key.M, Key.H, Key.TAB, Key.F, Key.MINUS, Key.EQUAL,
        Key.F2, Key.SPACE, Key.BACKSPACE, Key.K, Key.F5,
    };

    private static readonly AdMode[] s_modes = { AdMode.Fill, AdMode.NoFill, AdMode.InitFail, AdMode.DisplayFail };

    private readonly GameBoot _boot;
    private readonly Action _frame;
    private readonly Action<int, int> _resize;
    private readonly Random _random;
    private readonly int _seed;
    private readonly List<string> _pressable = new();
    private readonly HashSet<string> _pressed = new();
    private readonly string[] _recent = new string[12];
    private int _recentCount;
    private readonly int[] _matchCars = new int[2];

    private string? _violation;
    private int _violationFrame = -1;
    private int _violationEvent = -1;
    private int _event;
    private int _loadsAtSceneStart;
    private SimulatedInterstitial? _showing;

    // figures
    private int _frames, _presses, _pressesHit, _keys, _pads, _clicks, _clicksOnButtons, _skippedForQuit, _waits;
    private int _shoves;
    private int _modeSwitches, _resizes, _wayOuts, _wayOutsFromMatch, _wayOutsWithAd, _wayOutsAfterPress, _wayOutPresses, _matches, _garageVisits, _adsShown;
    private double _longestWayOut;
    private ulong _fingerprint = 14695981039346656037UL;

    private Monkey(GameBoot boot, Action frame, Action<int, int> resize, int seed)
    {
        _boot = boot;
        _frame = frame;
        _resize = resize;
        _seed = seed;
        _random = new Random(seed);
    }

    private GameEngine Engine => _boot.Engine;

    /// <summary>
    /// Play <paramref name="events"/> random events on a started game (the program's <c>--monkey</c>). Returns 0
    /// when every invariant held, 1 on the first violation, written to <paramref name="stderr"/> with the seed, the
    /// frame and the invariant.
    /// </summary>
    public static int Run(GameBoot boot, ScriptRunner runner, int events, int seed, TextWriter stderr)
    {
        // the shared generator gets the same seed (it has drawn nothing before the first frame, so with --seed this
        // changes nothing; without it the run still replays): a run is reproduced by its seed alone
        boot.Engine.Random.Seed(seed);
        var report = new Monkey(boot, runner.Frame, runner.Resize, seed).Play(events);
        if (report.Passed)
        {
            stderr.WriteLine("monkey: every invariant held: " + report.Summary);
            return 0;
        }
        foreach (var line in report.Failure()) stderr.WriteLine(line);
        return 1;
    }

    /// <summary>
    /// Play on a game of its own, headless (a virtual clock, 1/60 s per frame), started in the garage; the
    /// shared random generator is seeded with the same seed. <paramref name="sets"/> are <c>Type.field=value</c>
    /// settings applied when scenes are built, as with <c>--set</c>.
    /// </summary>
    public static MonkeyReport RunHeadless(int events, int seed, AdMode ads = AdMode.Fill, params string[] sets)
    {
        var clock = new ManualClock();
        var boot = GameBoot.Create(clock, seed, ads, headless: true);
        foreach (var set in sets)
        {
            var (type, field, value) = Configuration.ParseAssignment(set);
            boot.Engine.AddOverride(type, field, value);
        }
        using var host = new HeadlessHost(boot.Engine, clock, 1280, 720);
        var runner = new ScriptRunner(boot, host, null, new RunStats());
        boot.Engine.Start(GameScenes.Garage);
        return new Monkey(boot, runner.Frame, runner.Resize, seed).Play(events);
    }

    private MonkeyReport Play(int events)
    {
        var startMode = _boot.Ads.Mode;
        Engine.Log.AddSink(this);
        Engine.AfterFrameSteps += CheckGarage;
        Engine.SceneStarted += OnSceneStarted;
        if (Engine.ActiveScene is { } first) OnSceneStarted(first);
        try
        {
            for (_event = 0; _event < events && _violation == null; _event++)
                Step();
            if (_violation == null)
            {
                _event = events;
                WayOut(); // every run ends with a way out
            }
        }
        finally
        {
            Engine.AfterFrameSteps -= CheckGarage;
            Engine.SceneStarted -= OnSceneStarted;
            Engine.Log.RemoveSink(this);
        }
        return new MonkeyReport
        {
            Seed = _seed, Events = _violation == null ? events : Math.Min(_violationEvent + 1, events), Frames = _frames, Presses = _presses, PressesHit = _pressesHit,
            KeyChanges = _keys, PadChanges = _pads, Clicks = _clicks, ClicksOnButtons = _clicksOnButtons,
            SkippedForQuit = _skippedForQuit, Waits = _waits, AdModeSwitches = _modeSwitches, Resizes = _resizes,
            WayOuts = _wayOuts, WayOutsFromMatch = _wayOutsFromMatch, WayOutsWithAd = _wayOutsWithAd, WayOutsAfterPress = _wayOutsAfterPress, WayOutPresses = _wayOutPresses,
            LongestWayOutSeconds = _longestWayOut, MatchesStarted = _matches,
            GarageVisits = _garageVisits, AdsShown = _adsShown,
            Violation = _violation, ViolationFrame = _violationFrame, ViolationEvent = _violationEvent,
            RecentEvents = Recent(),
            StartMode = startMode,
            Fingerprint = _fingerprint,
            ButtonsPressed = _pressed.Order(StringComparer.Ordinal).ToArray(),
        };
    }

    // ------------------------------------------------------------------ the stream

    private void Step()
    {
        // the way out is tried from any state now and then, and more often from the rarer states that matter most:
        // an ad on screen, and a match whose end press was accepted (an ad, a wait or a load under way)
        int wayOut = _boot.Ads.Showing != null ? 100 : Engine.ActiveScene?.First<MatchEndAds>() is { Clicked: true } ? 30 : 3;
        if (_random.Next(1000) < wayOut) { WayOut(); return; }
        int roll = _random.Next(1000);
        if (roll < 300) Press();
        else if (roll < 500) KeyEvent();
        else if (roll < 550) PadEvent();
        else if (roll < 700) Click();
        else if (roll < 965)
        {
            if (roll < 750) Shove(roll); // takes nothing from the stream: the same seed still makes the same draws
            Wait();
        }
        else if (roll < 975) SwitchAdMode();
        else Resize();
    }

    private void Press()
    {
        string name;
        // the settings panel holds nineteen buttons and hides the garage's own: it is closed now and then on purpose,
        // so the stream still plays matches and ends them with ads as often as it did before the keys table; so is the
        // records panel, which hides them too
        if (Engine.FindPressable(ButtonNames.SettingsClose) != null && _random.Next(4) == 0) name = ButtonNames.SettingsClose;
        else if (Engine.FindPressable(ButtonNames.RecordsClose) != null && _random.Next(4) == 0) name = ButtonNames.RecordsClose;
        // a name open for typing takes the keys: it is kept now and then, as a player's ENTER keeps it
        else if (NameOpen() && _random.Next(4) == 0)
        {
            KeepName();
            return;
        }
        // a replay is skipped by its button now and then, however rarely rounds are decided in a stream
        else if (Engine.FindPressable(ButtonNames.SkipReplay) != null && _random.Next(4) == 0) name = ButtonNames.SkipReplay;
        // and an ad's poster or its close button is pressed now and then while one shows, however few matches a stream
        // ends with one
        else if (Engine.FindPressable(ButtonNames.AdBody) != null && _random.Next(4) == 0) name = _random.Next(2) == 0 ? ButtonNames.AdBody : ButtonNames.AdClose;
        else if (_random.Next(2) == 0 && CollectPressable() > 0) name = _pressable[_random.Next(_pressable.Count)];
        else name = s_buttons[_random.Next(s_buttons.Length)];
        Note("press " + name);
        _presses++;
        QueuePress(name, ok =>
        {
            if (!ok) return;
            _pressesHit++;
            _pressed.Add(name);
        });
        Frame();
    }

    /// <summary>Whether a player's name is open for typing in the garage.</summary>
    private bool NameOpen()
    {
        if (Engine.ActiveScene is not { } scene) return false;
        foreach (var entry in scene.All<CarGame.Garage.PlayerNameEntry>())
            if (entry.Open) return true;
        return false;
    }

    /// <summary>ENTER tapped, which keeps the name being typed.</summary>
    private void KeepName()
    {
        Note("key ENTER (keeps the name)");
        var input = Engine.Input;
        bool held = input.RawDown(Key.ENTER);
        input.SetKey(Key.ENTER, false);
        if (held) Frame();
        input.SetKey(Key.ENTER, true);
        Frame();
        input.SetKey(Key.ENTER, false);
        Frame();
    }

    private int CollectPressable()
    {
        _pressable.Clear();
        foreach (var b in Engine.AllButtons())
            if (!LeftAlone(b.ButtonName) && b.Pressable) _pressable.Add(b.ButtonName);
        return _pressable.Count;
    }

    /// <summary>Press a button by name in the next frame; with a trace, a <c>press</c> record says whether it was pressed, as a script's press does.</summary>
    private void QueuePress(string name, Action<bool>? result = null)
    {
        var trace = Engine.Trace;
        Engine.QueuePress(name, ok =>
        {
            PressRecord.Write(trace, name, ok);
            result?.Invoke(ok);
        });
    }

    /// <summary>Buttons the stream never presses: those that end the run and the network's, which would open a socket.</summary>
    private static bool LeftAlone(string buttonName) => EndsTheRun(buttonName) || ButtonNames.Network.Contains(buttonName);

    private static bool EndsTheRun(string buttonName)
    {
        foreach (var name in ButtonNames.EndTheRun)
            if (name == buttonName) return true;
        return false;
    }

    private void KeyEvent()
    {
        var key = s_keys[_random.Next(s_keys.Length)];
        var input = Engine.Input;
        bool down = !input.RawDown(key) || _random.Next(10) < 3; // mostly toggles; sometimes repeats a down
        if (down && !input.RawDown(key) && PressesQuit(key))
        {
            _skippedForQuit++;
            Note($"key {key} down (skipped: Quit)");
        }
        else
        {
            input.SetKey(key, down);
            _keys++;
            Note(down ? $"key {key} down" : $"key {key} up");
        }
        Frame();
    }

    private void PadEvent()
    {
        int index = _random.Next(10) < 8 ? _random.Next(2) : _random.Next(InputState.MaxPads);
        var pad = Engine.Input.Pad(index);
        int what = _random.Next(10);
        if (what == 0)
        {
            pad.Connected = !pad.Connected;
            Note($"pad {index} {(pad.Connected ? "connected" : "disconnected")}");
        }
        else if (what < 4)
        {
            pad.Connected = true;
            pad.LeftX = Axis();
            pad.LeftY = Axis();
            pad.LeftTrigger = _random.Next(3) == 0 ? 0f : _random.NextSingle();
            pad.RightTrigger = _random.Next(3) == 0 ? 0f : _random.NextSingle();
            Note($"pad {index} sticks");
        }
        else
        {
            pad.Connected = true;
            var button = (PadButton)_random.Next((int)PadButton.Count);
            bool down = !pad.IsDown(button);
            if (down && PadPressesQuit(button))
            {
                _skippedForQuit++;
                Note($"pad {index} {button} down (skipped: Quit)");
            }
            else
            {
                pad.Set(button, down);
                Note($"pad {index} {button} {(down ? "down" : "up")}");
            }
        }
        _pads++;
        Frame();
    }

    private float Axis() => _random.Next(4) == 0 ? 0f : _random.NextSingle() * 2f - 1f;

    private void Click()
    {
        var layout = Engine.Layout;
        float x = _random.Next(-20, layout.Width + 20), y = _random.Next(-20, layout.Height + 20);
        var input = Engine.Input;
        input.MouseX = x;
        input.MouseY = y;
        // the click lands in the next frame's input phase; a scene switch at that frame's start could put
        // Quit under it, so no click is made while one is pending
        if (Engine.SwitchPending || Engine.HitTest(x, y) is { } under && LeftAlone(under.ButtonName))
        {
            _skippedForQuit++;
            Note($"click {x} {y} (skipped)");
        }
        else
        {
            _clicks++;
            Note($"click {x} {y}");
            Engine.QueueClick(x, y, hit => { if (hit != null) _clicksOnButtons++; });
        }
        Frame();
    }

    /// <summary>Frames a shove waits for the replay: two seconds for the car to fall, then the round's end played on live.</summary>
    private const int ShoveToReplayFrames = (int)((2f + MatchDirector.RoundOverSeconds) * 60f);

    /// <summary>
    /// While a round is on, now and then one car is thrown off the platform (as a hard push would), so that rounds are
    /// decided, replays play and their skip button is there to be pressed. Nothing happens otherwise.
    /// </summary>

    private bool Shove(int roll)
    {
        var scene = Engine.ActiveScene;
        if (scene?.First<MatchDirector>() is not { Phase: MatchPhase.Fight, Paused: false } match)
            return false;
        if (match.CarOf(1 + roll % 2)?.Body is not { } body) return false;
        var p = body.Position;
        float length = MathF.Max(0.5f, MathF.Sqrt(p.X * p.X + p.Z * p.Z));
        body.Velocity = new Jitter2.LinearMath.JVector(p.X / length * 30f, 4f, p.Z / length * 30f);
        body.SetActivationState(true);
        Note($"shove player {1 + roll % 2}");
        _shoves++;
        if (match.King is { } king && match.CarOf(2 - roll % 2)?.Body is { } other)
        {
            // King of the Hill is decided by points, not by a fall: the match goes to its late rule (the one ahead
            // wins) and the other car is carried into the zone until it scores, so its end and replay come too
            match.LateMatchAfter = 0f;
            for (int i = 0; i < 120 && _violation == null && match.Phase == MatchPhase.Fight && Engine.ActiveScene == scene; i++)
            {
                other.Position = new Jitter2.LinearMath.JVector(king.Zone.X, 0.6f, king.Zone.Y);
                other.Velocity = Jitter2.LinearMath.JVector.Zero;
                Frame();
            }
        }
        if (match.BallRules is { } ball && match.Ball?.Body is { } thrown)
        {
            // Ball is decided by a goal, not by a fall: the ball is thrown off over the shoved player's half as well
            var away = ball.Axis * (roll % 2 == 0 ? 1f : -1f) * 30f;
            thrown.Velocity = new Jitter2.LinearMath.JVector(away.X, 3f, away.Y);
            thrown.SetActivationState(true);
        }
        // the round is decided a moment later (the car still has to fall), and its replay starts once the round's end
        // has played on live; now and then the replay is skipped by its button
        int replayWait = match.King != null ? 210 : ShoveToReplayFrames;
        for (int i = 0; i < replayWait && _violation == null && !match.Replaying && Engine.ActiveScene == scene && match.Phase is not MatchPhase.Over; i++) Frame();
        // (a match of King of the Hill has one replay only, at its end: it is always skipped)
        if (match.Replaying && Engine.ActiveScene == scene && (roll % 3 == 0 || match.King != null))
        {
            string name = ButtonNames.SkipReplay;
            Note("press " + name);
            _presses++;
            QueuePress(name, ok =>
            {
                if (!ok) return;
                _pressesHit++;
                _pressed.Add(name);
            });
        }
        return true;
    }

    private void Wait()
    {
        int r = _random.Next(100);
        int n = r < 60 ? 1 + _random.Next(4) : r < 93 ? 5 + _random.Next(26) : 31 + _random.Next(150);
        Note($"frames {n}");
        _waits++;
        for (int i = 0; i < n && _violation == null; i++) Frame();
    }

    private void SwitchAdMode()
    {
        var mode = s_modes[_random.Next(s_modes.Length)];
        _boot.Ads.Mode = mode;
        _modeSwitches++;
        Note("ads " + mode.Name());
        Frame();
    }

    private void Resize()
    {
        int w, h;
        switch (_random.Next(20))
        {
            case 0: w = 320; h = 240; break;
            case 1: w = 7680; h = 4320; break;
            case 2: w = 7680; h = 240; break;
            default: w = 320 + _random.Next(2240); h = 240 + _random.Next(1200); break;
        }
        _resize(w, h);
        _resizes++;
        Note($"resize {w} {h}");
        Frame();
    }

    /// <summary>Keys a pressable Quit button listens to (a key press would quit the game).</summary>
    private bool PressesQuit(Key key)
    {
        foreach (var b in Engine.AllButtons())
            if (EndsTheRun(b.ButtonName) && b.KeyAction == null && (Engine.SwitchPending || b.Pressable) && Array.IndexOf(b.Keys, key) >= 0) return true;
        return false;
    }

    private bool PadPressesQuit(PadButton button)
    {
        foreach (var b in Engine.AllButtons())
            if (EndsTheRun(b.ButtonName) && b.KeyAction == null && (Engine.SwitchPending || b.Pressable))
                foreach (var (_, pb) in b.PadButtons)
                    if (pb == button) return true;
        return false;
    }

    // ------------------------------------------------------------------ the way out

    /// <summary>From the state the stream has reached: Pause → Menu (or MenuAd) → AdClose when an ad shows, until the garage.</summary>
    private void WayOut()
    {
        _wayOuts++;
        Note("way out");
        if (_boot.Ads.Showing != null) _wayOutsWithAd++;
        if (Engine.ActiveScene?.First<IMatchReport>() is { } match)
            foreach (var car in match.Cars)
            {
                Mix(BitConverter.SingleToUInt32Bits(car.X));
                Mix(BitConverter.SingleToUInt32Bits(car.Z));
            }
        if (Engine.ActiveScene?.First<MatchEndAds>() is { } end)
        {
            _wayOutsFromMatch++;
            if (end.Clicked) _wayOutsAfterPress++;
        }
        double start = Engine.RealNow;
        while (_violation == null && (Engine.ActiveScene?.Name != GameScenes.Garage || Engine.SwitchPending))
        {
            if (Engine.RealNow - start > WayOutSeconds)
            {
                Violate($"no way out: Pause, Menu (or MenuAd) and AdClose did not reach the garage within {WayOutSeconds} s of real time"
                        + $" (scene {Engine.ActiveScene?.Name}, ad on screen {_boot.Ads.Showing != null})");
                return;
            }
            string? next = Engine.FindPressable(ButtonNames.AdClose) != null ? ButtonNames.AdClose
                : Engine.FindPressable(ButtonNames.MenuAd) != null ? ButtonNames.MenuAd
                : Engine.FindPressable(ButtonNames.Menu) != null ? ButtonNames.Menu
                : Engine.FindPressable(ButtonNames.Pause) != null ? ButtonNames.Pause
                : null;
            if (next != null)
            {
                _wayOutPresses++;
                QueuePress(next);
            }
            Frame();
        }
        _longestWayOut = Math.Max(_longestWayOut, Engine.RealNow - start);
    }

    // ------------------------------------------------------------------ checks

    private void Frame()
    {
        try
        {
            _frame();
        }
        catch (Exception ex)
        {
            Violate($"a frame threw {ex.GetType().Name}: {ex.Message}");
            return;
        }
        _frames++;
        if (_violation != null) return;
        if (Engine.QuitRequested) { Violate("the game quit without a press of Quit"); return; }
        CheckAfterFrame();
    }

    private void Violate(string what)
    {
        if (_violation != null) return;
        _violation = what;
        _violationFrame = Engine.Time.Frame;
        _violationEvent = _event;
    }

    private void OnSceneStarted(Scene scene)
    {
        _loadsAtSceneStart = Engine.BackgroundLoadsStarted;
        if (scene.Name == GameScenes.Garage) _garageVisits++;
        Mix((uint)scene.BuildIndex);
        if (scene.First<IMatchReport>() is { } report)
            foreach (var spawn in report.Spawned)
            {
                Mix((uint)spawn.Template.Length);
                Mix(BitConverter.SingleToUInt32Bits(spawn.X));
                Mix(BitConverter.SingleToUInt32Bits(spawn.Z));
            }
        if (scene.First<ManagerGameSC>() != null)
        {
            _matches++;
            for (int row = 0; row < 2; row++)
            {
                _matchCars[row] = 0;
                for (int car = 1; car <= GameStatsSc.CarCount; car++)
                    if (GameStatsSc.Get(row, car)) _matchCars[row] = car; // of several true flags, the highest is shown
            }
        }
        // a key that went down for the last scene must not press this scene's Quit
        foreach (var b in scene.All<ScreenButton>())
        {
            if (!EndsTheRun(b.ButtonName) || b.KeyAction != null) continue; // a key that only asks first ends nothing
            foreach (var key in b.Keys)
                if (Engine.Input.RawPressed(key))
                {
                    Engine.Input.SetKey(key, false);
                    _skippedForQuit++;
                    Note($"key {key} released (Quit)");
                }
            foreach (var (_, pb) in b.PadButtons)
                for (int p = 0; p < InputState.MaxPads; p++)
                    if (Engine.Input.Pad(p).Pressed(pb))
                    {
                        Engine.Input.Pad(p).Set(pb, false);
                        _skippedForQuit++;
                    }
        }
    }

    /// <summary>After the per-frame steps: the garage's flags and previews follow the two car numbers.</summary>
    private void CheckGarage()
    {
        if (_violation != null || Engine.ActiveScene?.First<MenuMAnager>() is not { } menu) return;
        for (int row = 0; row < 2; row++)
        {
            int number = row == 0 ? menu.P1Number : menu.P2Number;
            if (number is < 1 or > GameStatsSc.CarCount) continue; // the chooser leaves such a row as it is
            int trueFlags = 0, shown = 0, shownCar = 0;
            for (int car = 1; car <= GameStatsSc.CarCount; car++)
            {
                if (GameStatsSc.Get(row, car)) trueFlags++;
                if (menu.Preview(row, car) is { IsDestroyed: false, ShownSelf: true }) { shown++; shownCar = car; }
            }
            if (trueFlags != 1 || !GameStatsSc.Get(row, number))
            { Violate($"garage: player {row + 1}'s flags ({trueFlags} true) do not name exactly car {number}"); return; }
            if (shown != 1 || shownCar != number)
            { Violate($"garage: player {row + 1} shows {shown} previews (car {shownCar}), expected car {number}"); return; }
        }
    }

    private void CheckAfterFrame()
    {
        var scene = Engine.ActiveScene;
        if (scene == null) return;

        float scale = Engine.TimeScale;
        if (scale != 1f && scale != 0.3f) { Violate($"game-time scale {scale}, neither 1 nor 0.3"); return; }

        if (scene.First<ManagerGameSC>() is { } display)
        {
            for (int row = 0; row < 2; row++)
            {
                int shown = 0, shownCar = 0;
                for (int car = 1; car <= GameStatsSc.CarCount; car++)
                    if (display.CarObject(row, car) is { IsDestroyed: false, ShownSelf: true }) { shown++; shownCar = car; }
                if (shown != 1 || shownCar != _matchCars[row])
                { Violate($"match: player {row + 1} shows {shown} cars (car {shownCar}), the flags named car {_matchCars[row]}"); return; }
            }
        }

        if (scene.First<IMatchReport>() is { } report)
            foreach (var c in report.Cars)
            {
                if (!float.IsFinite(c.X) || !float.IsFinite(c.Z) || !float.IsFinite(c.Speed))
                { Violate($"match: player {c.Player}'s car is at ({c.X}, {c.Z}) with speed {c.Speed}"); return; }
                if (MathF.Abs(c.X) > WorldEdge || MathF.Abs(c.Z) > WorldEdge)
                { Violate($"match: player {c.Player}'s car is at ({c.X}, {c.Z}), out of the world and not brought back"); return; }
            }

        int adRoutines = Engine.Routines.CountOn<InterstitialAdManager>();
        if (adRoutines > 1) { Violate($"{adRoutines} ad load routines are alive"); return; }
        int endRoutines = Engine.Routines.CountOn<MatchEndAds>();
        if (endRoutines > 1) { Violate($"{endRoutines} match-end routines are alive: a completion action ran twice"); return; }
        int loads = Engine.BackgroundLoadsStarted - _loadsAtSceneStart;
        if (loads > 1) { Violate($"scene {scene.Name} started {loads} background loads: a completion action ran twice"); return; }

        var ads = _boot.Ads;
        var showing = ads.Showing;
        if (showing != null)
        {
            if (showing != _showing) _adsShown++;
            var manager = scene.First<InterstitialAdManager>();
            if (manager == null || !manager.IsShowing)
            { Violate($"an ad is on screen in scene {scene.Name} without a live ad manager waiting for it"); return; }
            if (!ads.Overlay.IsOpen) { Violate("an ad is showing but its overlay is not on screen"); return; }
            if (!(ads.CloseDelaySeconds > 0f) && Engine.FindPressable(ButtonNames.AdClose) == null)
            { Violate("an ad is on screen and AdClose cannot be pressed"); return; }
        }
        else if (ads.Overlay.IsOpen) { Violate("the ad overlay is on screen with no ad showing"); return; }
        _showing = showing;
    }

    void ILogSink.Write(LogLevel level, string message, bool fault)
    {
        if (fault) Violate($"a fault was caught: {message}");
    }

    /// <summary>Fold a value into the run's fingerprint (FNV-1a over its four bytes).</summary>
    private void Mix(uint value)
    {
        for (int i = 0; i < 4; i++)
        {
            _fingerprint ^= (value >> (8 * i)) & 0xFF;
            _fingerprint *= 1099511628211UL;
        }
    }

    // ------------------------------------------------------------------ the recent events

    private void Note(string what)
    {
        _recent[_recentCount % _recent.Length] = $"{_event}:{what}";
        _recentCount++;
    }

    private string[] Recent()
    {
        int n = Math.Min(_recentCount, _recent.Length);
        var list = new string[n];
        for (int i = 0; i < n; i++) list[i] = _recent[(_recentCount - n + i) % _recent.Length];
        return list;
    }
}

/// <summary>What a monkey run did and, when it failed, where.</summary>
public sealed record MonkeyReport
{
    public int Seed { get; init; }
    /// <summary>Events played (up to and including the one that broke an invariant).</summary>
    public int Events { get; init; }
    public int Frames { get; init; }
    public int Presses { get; init; }
    /// <summary>Presses that found a pressable button of that name.</summary>
    public int PressesHit { get; init; }
    public int KeyChanges { get; init; }
    public int PadChanges { get; init; }
    public int Clicks { get; init; }
    public int ClicksOnButtons { get; init; }
    /// <summary>Keys, pad buttons and clicks left out because they could have pressed Quit.</summary>
    public int SkippedForQuit { get; init; }
    public int Waits { get; init; }
    public int AdModeSwitches { get; init; }
    public int Resizes { get; init; }
    /// <summary>Times the way out (Pause → Menu or MenuAd → AdClose) was taken, the last one at the end.</summary>
    public int WayOuts { get; init; }
    /// <summary>Ways out that began in a match, with an ad on screen, or after the match's end press was already accepted.</summary>
    public int WayOutsFromMatch { get; init; }
    public int WayOutsWithAd { get; init; }
    public int WayOutsAfterPress { get; init; }
    /// <summary>Presses made by the ways out (not counted in <see cref="Presses"/>).</summary>
    public int WayOutPresses { get; init; }
    public double LongestWayOutSeconds { get; init; }
    public int MatchesStarted { get; init; }
    public int GarageVisits { get; init; }
    public int AdsShown { get; init; }
    /// <summary>The first invariant that failed, or null.</summary>
    public string? Violation { get; init; }
    public int ViolationFrame { get; init; }
    public int ViolationEvent { get; init; }
    /// <summary>The last events played, oldest first, as "event:what".</summary>
    public IReadOnlyList<string> RecentEvents { get; init; } = Array.Empty<string>();
    /// <summary>
    /// A hash of what the game did with the stream: each scene that started, the props each match placed, and
    /// where the cars stood at each way out. Equal for equal seeds.
    /// </summary>
    public ulong Fingerprint { get; init; }
    /// <summary>The names of the buttons the stream's presses pressed (their actions were called), in ordinal order.</summary>
    public IReadOnlyList<string> ButtonsPressed { get; init; } = Array.Empty<string>();
    /// <summary>The ad service's mode when the run began.</summary>
    public AdMode StartMode { get; init; }

    public bool Passed => Violation == null;

    /// <summary>One line of figures.</summary>
    public string Summary => string.Create(System.Globalization.CultureInfo.InvariantCulture,
        $"seed {Seed}: {Events} events, {Frames} frames; {Presses} presses ({PressesHit} pressed a button), {KeyChanges} keys, "
        + $"{PadChanges} pad events, {Clicks} clicks ({ClicksOnButtons} on buttons), {SkippedForQuit} left out for Quit, {Waits} waits, "
        + $"{AdModeSwitches} ad mode switches, {Resizes} resizes; {GarageVisits} garage visits, {MatchesStarted} matches, {AdsShown} ads shown; "
        + $"{WayOuts} ways out ({WayOutsFromMatch} from a match, {WayOutsWithAd} with an ad on screen, {WayOutsAfterPress} after an end press), "
        + $"the longest {LongestWayOutSeconds:0.00} s; fingerprint {Fingerprint:x16}");

    /// <summary>The lines printed on a violation: seed, frame, event and invariant, how to replay it, the last events.</summary>
    public IEnumerable<string> Failure()
    {
        yield return $"monkey: seed {Seed}, frame {ViolationFrame}, event {ViolationEvent}: {Violation}";
        yield return $"monkey: replay with --headless --monkey {Events} --seed {Seed}"
                     + (StartMode == AdMode.Fill ? "" : " --ads " + StartMode.Name()) + " (and the same --set and --window options)";
        yield return "monkey: last events: " + string.Join("; ", RecentEvents);
    }
}
