using System.Reflection;
using System.Text;
using System.Text.Json;
using TwinThrottle.Ads;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Routines;
using TwinThrottle.Engine.Scenes;
using TwinThrottle.Engine.Time;
using TwinThrottle.Engine.Tracing;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.Tests;

/// <summary>
/// An engine on the shared test rig (a fresh process state, a virtual clock, 1/60 s a frame) with the recording ad service, the menu scene "m" (0) and a
/// match scene "arena" (1), a log capture and a trace in memory. The match counter starts at 0.
/// </summary>
internal sealed class AdTestRig
{
    public const string Key = "test-app-key";
    public const string Unit = "test-unit";

    private readonly MemoryStream _trace = new();
    private readonly TestRig _rig;

    public AdTestRig(Action<Scene>? arena = null, bool menuScene = true, bool keys = true)
    {
        Configuration.RegisterComponentTypes(typeof(MatchEndAds).Assembly);
        _rig = TestRig.Fresh(clock => new GameEngine(clock));
        Engine.Register<IAdService>(Ads);
        Engine.AddService(Ads);
        Engine.Trace = new Trace(Engine, _trace, ownsStream: false);
        if (menuScene) Engine.Scenes.Register("m", 0, s => s.CreateObject("Garage"));
        Engine.Scenes.Register("arena", 1, arena ?? Arena);
        if (keys)
        {
            Set("InterstitialAdManager.appKey", Key);
            Set("InterstitialAdManager.interstitialAdUnitId", Unit);
        }
    }

    public ManualClock Clock => _rig.Clock;
    public GameEngine Engine => _rig.Engine;
    public AdRecordingService Ads { get; } = new();
    public CapturingLogSink Log => _rig.Log;

    /// <summary>A field of every instance of a component type, as <c>--set Type.field=value</c> sets it.</summary>
    public void Set(string typeAndField, string value)
    {
        int dot = typeAndField.IndexOf('.');
        Engine.AddOverride(typeAndField[..dot], typeAndField[(dot + 1)..], value);
    }

    /// <summary>The match scene as the arena builds it: ad manager, match-end component, end panel and its four buttons.</summary>
    public static void Arena(Scene s)
    {
        s.Create<InterstitialAdManager>(ArenaAdsWiring.AdManagerObject);
        s.Create<MatchEndAds>(ArenaAdsWiring.MatchEndObject);
        var panel = s.CreateObject("EndPanel");
        Button(s, panel, ArenaAdsWiring.RestartObject, ButtonNames.Restart);
        Button(s, panel, ArenaAdsWiring.MenuObject, ButtonNames.Menu);
        Button(s, panel, ArenaAdsWiring.RestartAdObject, ButtonNames.RestartAd);
        Button(s, panel, ArenaAdsWiring.MenuAdObject, ButtonNames.MenuAd);
        ArenaAdsWiring.Wire(s);
    }

    private static void Button(Scene s, Engine.Objects.SceneObject panel, string objectName, string buttonName)
    {
        var b = s.CreateObject(objectName, panel).Add<ScreenButton>();
        b.ButtonName = buttonName;
        b.Label = buttonName;
    }

    /// <summary>A scene holding only the ad manager.</summary>
    public static void ManagerOnly(Scene s) => s.Create<InterstitialAdManager>("AdManager");

    public void Start(string scene = "arena")
    {
        Engine.Start(scene);
        Frames(1);
    }

    public int Frame => Engine.Time.Frame;

    public void Frames(int n) => _rig.Frames(n);

    public void Seconds(double s) => Frames((int)Math.Round(s * 60));

    /// <summary>Run one frame in whose ad-service phase the action runs (where the service raises its events).</summary>
    public void InFrame(Action action)
    {
        Ads.Queue(action);
        Frames(1);
    }

    /// <summary>Press a button by name in the next frame; true when its action was called.</summary>
    public bool Press(string name) => _rig.Press(name);

    public bool Pressable(string name) => Engine.FindPressable(name) != null;

    public InterstitialAdManager Manager => Engine.ActiveScene!.First<InterstitialAdManager>()!;
    public MatchEndAds MatchEnd => Engine.ActiveScene!.First<MatchEndAds>()!;
    public FakeAd Ad => Ads.Created[^1];

    /// <summary>Initialised, first load asked after 2 s and answered: an ad is ready.</summary>
    public void MakeReady()
    {
        InFrame(Ads.RaiseInitSuccess);
        Seconds(2);
        InFrame(() => Ad.CompleteLoad());
        Assert.True(Ad.Ready);
    }

    /// <summary>The scene switches so far: frame, name, how ("start", "plain", "background") and by ("name", "index").</summary>
    public List<(int Frame, string Name, string How, string? By)> Switches()
    {
        var list = new List<(int, string, string, string?)>();
        foreach (var line in Encoding.UTF8.GetString(_trace.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            if (r.GetProperty("type").GetString() != "scene") continue;
            list.Add((r.GetProperty("frame").GetInt32(), r.GetProperty("name").GetString()!, r.GetProperty("how").GetString()!,
                r.TryGetProperty("by", out var by) ? by.GetString() : null));
        }
        return list;
    }

    /// <summary>The scene switches after the first one.</summary>
    public List<(int Frame, string Name, string How, string? By)> Loads() => Switches().Skip(1).ToList();

    public string TraceText => Encoding.UTF8.GetString(_trace.ToArray());

    public static T? Private<T>(object o, string field)
        => (T?)o.GetType().GetField(field, BindingFlags.NonPublic | BindingFlags.Instance)!.GetValue(o);

    public static RoutineHandle? LoadRoutineOf(InterstitialAdManager m) => Private<RoutineHandle>(m, "_loadRoutine");
    public static IInterstitialAd? AdOf(InterstitialAdManager m) => Private<IInterstitialAd>(m, "_interstitialAd");
}
