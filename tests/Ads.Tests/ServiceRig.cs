using System.Text;
using System.Text.Json;
using TwinThrottle.Ads;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Time;
using TwinThrottle.Engine.Tracing;

namespace TwinThrottle.Tests;

/// <summary>An engine on the shared test rig (a virtual clock, 1/60 s a frame) with the offline ad service and a trace in memory.</summary>
internal sealed class ServiceRig
{
    private readonly MemoryStream _trace = new();
    private readonly TestRig _rig = new(clock => new GameEngine(clock));

    public ServiceRig(AdMode mode = AdMode.Fill)
    {
        Engine.Trace = new Trace(Engine, _trace, ownsStream: false);
        Engine.AddService(new PhaseMarker(this));
        Ads = new SimulatedAdService(Engine, mode);
        Engine.AddService(Ads);
        Engine.Audio = Audio;
        Frames(1);
    }

    public ManualClock Clock => _rig.Clock;
    public GameEngine Engine => _rig.Engine;
    public SimulatedAdService Ads { get; }
    public SilentAudio Audio { get; } = new();

    /// <summary>What happened, in order: events heard and marks the test makes.</summary>
    public List<string> Heard { get; } = new();

    public int Frame => Engine.Time.Frame;

    public void Frames(int n) => _rig.Frames(n);

    /// <summary>
    /// Press a button by name in the next frame; true when its action was called. <see cref="Heard"/> gets
    /// "press NAME" as the press begins and "answers" when that frame reaches the ad service's phase, so what
    /// lies between happened inside the press.
    /// </summary>
    public bool Press(string name)
    {
        bool ok = false;
        Engine.QueuePress(name, r => { ok = r; Heard.Add("press " + name); _markAnswers = true; });
        Frames(1);
        return ok;
    }

    private bool _markAnswers;

    /// <summary>A frame service ahead of the ad service: marks where a press's frame reaches the answers.</summary>
    private sealed class PhaseMarker(ServiceRig rig) : IFrameService
    {
        public void Update(GameEngine engine)
        {
            if (!rig._markAnswers) return;
            rig._markAnswers = false;
            rig.Heard.Add("answers");
        }
    }

    /// <summary>Initialise and wait for the answer.</summary>
    public void Start()
    {
        Ads.Initialise("key", null);
        Frames(15);
    }

    /// <summary>An ad object whose six events are written into <see cref="Heard"/>.</summary>
    public IInterstitialAd Listen(IInterstitialAd ad)
    {
        ad.Loaded += _ => Heard.Add("loaded");
        ad.LoadFailed += e => Heard.Add("load-failed");
        ad.Displayed += _ => Heard.Add("displayed");
        ad.DisplayFailed += (_, e) => Heard.Add("display-failed");
        ad.Closed += _ => Heard.Add("closed");
        ad.Clicked += _ => Heard.Add("clicked");
        return ad;
    }

    /// <summary>Started, with a listened-to ad loaded and ready.</summary>
    public IInterstitialAd ReadyAd()
    {
        Start();
        var ad = Listen(Ads.CreateInterstitial("unit"));
        ad.Load();
        Frames(30);
        Assert.True(ad.IsReady());
        Heard.Clear();
        return ad;
    }

    /// <summary>The trace's <c>ads</c> records as (op, detail, frame).</summary>
    public List<(string Op, string Detail, int Frame)> AdRecords()
    {
        var list = new List<(string, string, int)>();
        foreach (var line in Encoding.UTF8.GetString(_trace.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            using var doc = JsonDocument.Parse(line);
            var r = doc.RootElement;
            if (r.GetProperty("type").GetString() != "ads") continue;
            list.Add((r.GetProperty("op").GetString()!, r.GetProperty("detail").GetString()!, r.GetProperty("frame").GetInt32()));
        }
        return list;
    }

    public string TraceText => Encoding.UTF8.GetString(_trace.ToArray());
}
