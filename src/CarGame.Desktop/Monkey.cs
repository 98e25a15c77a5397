using TwinThrottle.Ads;
using TwinThrottle.CarGame.Content;
using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.Desktop.Scripting;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Scenes;

namespace TwinThrottle.Desktop;

/// <summary>
/// A seeded stream of random player actions (presses of any button name, keys, clicks anywhere, waits, ad mode
/// switches, window resizes) with the game's invariants checked after every frame. Its own random generator:
/// the shared one still reproduces the prop placement of a seed.
/// </summary>
public sealed class Monkey : ILogSink
{
    private static readonly string[] s_buttons =
    {
        "P1Next", "P2Prev", "Play", "CpuToggle", "Settings", "SlowMotion", "NormalSpeed", "Pause", "Resume",
        "Restart", "Menu", "RestartAd", "MenuAd", "AdClose", "AdBody", "SettingsClose", "VolumeUp", "VolumeDown", "Mute", "Nothing",
    };

    private static readonly Key[] s_keys =
    {
        Key.W, Key.A, Key.S, Key.D, Key.UP, Key.DOWN, Key.LEFT, Key.RIGHT, Key.ENTER, Key.ESCAPE, Key.P, Key.Q, Key.C,
        Key.M, Key.H, Key.F1, Key.F2, Key.RIGHT_SHIFT, Key.SPACE,
    };

    private readonly GameBoot _boot;
    private readonly ScriptRunner _runner;
    private readonly Random _random;
    private readonly int _seed;
    private string? _violation;
    private readonly int[] _matchCars = new int[2];

    private Monkey(GameBoot boot, ScriptRunner runner, int seed)
    {
        _boot = boot;
        _runner = runner;
        _seed = seed;
        _random = new Random(seed);
    }

    private GameEngine Engine => _boot.Engine;

    /// <summary>Frames run so far.</summary>
    public int FramesRun { get; private set; }

    /// <summary>Returns 0 when every invariant held, 1 on the first violation (reported on stderr).</summary>
    public static int Run(GameBoot boot, ScriptRunner runner, int events, int seed, TextWriter stderr)
    {
        var m = new Monkey(boot, runner, seed);
        return m.Play(events, stderr);
    }

    private int Play(int events, TextWriter stderr)
    {
        Engine.Log.AddSink(this);
        Engine.AfterFrameSteps += CheckMenu;
        Engine.SceneStarted += OnSceneStarted;
        try
        {
            for (int i = 0; i < events && _violation == null; i++)
            {
                Step(i);
            }
        }
        finally
        {
            Engine.AfterFrameSteps -= CheckMenu;
            Engine.SceneStarted -= OnSceneStarted;
            Engine.Log.RemoveSink(this);
        }
        if (_violation != null)
        {
            stderr.WriteLine($"monkey: seed {_seed}, frame {Engine.Time.Frame}: {_violation}");
            return 1;
        }
        return 0;
    }

    private void Step(int index)
    {
        int roll = _random.Next(100);
        if (index > 0 && index % 500 == 0) { EscapeToGarage(); return; }
        if (roll < 35)
        {
            var name = s_buttons[_random.Next(s_buttons.Length)];
            Engine.QueuePress(name);
            Frame();
        }
        else if (roll < 60)
        {
            Engine.Input.SetKey(s_keys[_random.Next(s_keys.Length)], _random.Next(2) == 0);
            Frame();
        }
        else if (roll < 75)
        {
            float x = _random.Next(Engine.Layout.Width), y = _random.Next(Engine.Layout.Height);
            if (Engine.HitTest(x, y)?.ButtonName != "Quit") Engine.QueueClick(x, y);
            Frame();
        }
        else if (roll < 92)
        {
            int n = 1 + _random.Next(40);
            for (int i = 0; i < n && _violation == null; i++) Frame();
        }
        else if (roll < 96)
        {
            _boot.Ads.Mode = (AdMode)_random.Next(4);
            Frame();
        }
        else
        {
            int w = 800 + _random.Next(1400), h = 600 + _random.Next(700);
            _runner.Resize(w, h);
            Frame();
        }
    }

    /// <summary>From wherever the stream stands: Pause → Menu (or MenuAd) → AdClose when an ad shows must reach the garage within 5 s.</summary>
    private void EscapeToGarage()
    {
        Engine.Input.ReleaseAll();
        double start = Engine.RealNow;
        while (_violation == null && Engine.ActiveScene?.Name != GameScenes.Garage)
        {
            if (Engine.RealNow - start > 5.0)
            {
                _violation = $"no way out: Pause, Menu and AdClose did not reach the garage within 5 s (scene {Engine.ActiveScene?.Name})";
                return;
            }
            if (Engine.FindPressable("AdClose") != null) Engine.QueuePress("AdClose");
            else if (Engine.FindPressable("Menu") != null) Engine.QueuePress("Menu");
            else if (Engine.FindPressable("MenuAd") != null) Engine.QueuePress("MenuAd");
            else if (Engine.FindPressable("SettingsClose") != null) Engine.QueuePress("SettingsClose");
            else if (Engine.FindPressable("Pause") != null) Engine.QueuePress("Pause");
            Frame();
        }
    }

    private void Frame()
    {
        _runner.Frame();
        FramesRun++;
        if (Engine.QuitRequested) _violation ??= "the game quit without a Quit press";
        CheckAfterFrame();
    }

    private void OnSceneStarted(Scene scene)
    {
        if (scene.First<ManagerGameSC>() == null) return;
        for (int row = 0; row < 2; row++)
        {
            _matchCars[row] = 0;
            for (int car = 1; car <= GameStatsSc.CarCount; car++)
                if (GameStatsSc.Get(row, car)) _matchCars[row] = car; // the highest true flag wins
        }
    }

    private void CheckMenu()
    {
        if (_violation != null || Engine.ActiveScene?.First<MenuMAnager>() is not { } menu) return;
        for (int row = 0; row < 2; row++)
        {
            int number = row == 0 ? menu.P1Number : menu.P2Number;
            if (number is < 1 or > GameStatsSc.CarCount) continue;
            int trueFlags = 0, shown = 0, shownCar = 0;
            for (int car = 1; car <= GameStatsSc.CarCount; car++)
            {
                if (GameStatsSc.Get(row, car)) trueFlags++;
                if (menu.Preview(row, car) is { ShownSelf: true }) { shown++; shownCar = car; }
            }
            if (trueFlags != 1 || !GameStatsSc.Get(row, number))
                _violation = $"menu: player {row + 1}'s flags do not name exactly car {number}";
            else if (shown != 1 || shownCar != number)
                _violation = $"menu: player {row + 1} shows {shown} previews (car {shownCar}), expected car {number}";
        }
    }

    private void CheckAfterFrame()
    {
        if (_violation != null) return;
        var scene = Engine.ActiveScene;
        if (scene == null) return;
        float scale = Engine.TimeScale;
        if (scene.First<ManagerGameSC>() is { } display)
        {
            if (scale != 1f && scale != 0.3f) { _violation = $"match: game-time scale {scale}"; return; }
            for (int row = 0; row < 2; row++)
            {
                int shown = 0, shownCar = 0;
                for (int car = 1; car <= GameStatsSc.CarCount; car++)
                    if (display.CarObject(row, car) is { ShownSelf: true }) { shown++; shownCar = car; }
                if (shown != 1 || shownCar != _matchCars[row])
                { _violation = $"match: player {row + 1} shows {shown} cars (car {shownCar}), expected car {_matchCars[row]}"; return; }
            }
        }
        if (scene.First<IMatchReport>() is { } report)
            foreach (var c in report.Cars)
                if (!float.IsFinite(c.X) || !float.IsFinite(c.Z) || !float.IsFinite(c.Speed))
                { _violation = $"match: player {c.Player}'s car has position ({c.X}, {c.Z}) and speed {c.Speed}"; return; }
        if (Engine.Routines.CountOn<InterstitialAdManager>() > 1)
            _violation = $"{Engine.Routines.CountOn<InterstitialAdManager>()} ad load routines are alive";
    }

    void ILogSink.Write(LogLevel level, string message, bool fault)
    {
        if (fault) _violation ??= $"a fault was caught: {message}";
    }
}
