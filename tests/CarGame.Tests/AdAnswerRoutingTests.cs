using System.Text;
using System.Text.Json;
using TwinThrottle.Ads;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Boot;
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Time;
using TwinThrottle.Engine.Tracing;

namespace TwinThrottle.Tests;

/// <summary>
/// Scene changes at every pace against the offline ad service: every answer reaches only the one who asked.
/// After every frame the live ad objects are exactly those the live managers hold (at most one each), a manager
/// whose own start has not succeeded holds no ad and loads nothing, and at the end the trace's creates minus
/// destroys equals the live ad objects, with no event for an ad object after its destroy.
/// </summary>
public class AdAnswerRoutingTests
{
    /// <summary>The game booted in the garage, with a checked frame loop and script-like steps.</summary>
    private sealed class Run
    {
        private readonly MemoryStream _trace = new();
        private readonly TestRig _rig;

        public Run(AdMode mode)
        {
            _rig = TestRig.Game(seed: 1, ads: mode);
            Boot = _rig.Boot!;
            Boot.Engine.Scenes.Replace(GameScenes.Arena, 1, AdTestRig.Arena);
            Boot.Engine.Trace = new Trace(Boot.Engine, _trace, ownsStream: false);
            Boot.Engine.Start(GameScenes.Garage);
            Frames(1);
        }

        public GameBoot Boot { get; }
        public GameEngine Engine => Boot.Engine;
        public SimulatedAdService Ads => Boot.Ads;

        /// <summary>Managers whose start failed, as seen when their failure was answered (they must never load).</summary>
        public int FailedManagersSeen { get; private set; }

        public void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                _rig.Frame();
                CheckFrame();
            }
        }

        public void Wait(double s) => Frames((int)Math.Ceiling(s * 60 - 1e-9));

        /// <summary>One script-like step: <c>frames N</c>, <c>wait S</c>, <c>load NAME</c>, <c>ads MODE</c>, <c>press NAME</c>.</summary>
        public void Step(string line)
        {
            var parts = line.Split(' ', 2);
            switch (parts[0])
            {
                case "frames": Frames(int.Parse(parts[1])); break;
                case "wait": Wait(double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture)); break;
                case "load": Engine.LoadScene(parts[1]); break;
                case "ads": Ads.Mode = Mode(parts[1]); break;
                case "press": Engine.QueuePress(parts[1], _ => { }); Frames(1); break;
                default: throw new ArgumentException(line);
            }
        }

        private void CheckFrame()
        {
            var managers = Engine.ActiveScene!.All<InterstitialAdManager>().ToList();
            var held = new List<IInterstitialAd>();
            foreach (var m in managers)
            {
                var ad = AdTestRig.AdOf(m);
                if (!m.IsInitialized)
                {
                    Assert.True(ad == null, $"frame {Engine.Time.Frame}: a manager whose own start has not succeeded holds {ad}");
                    Assert.False(m.IsLoading, $"frame {Engine.Time.Frame}: a manager whose own start has not succeeded is loading");
                }
                if (ad != null) held.Add(ad);
            }
            var live = Ads.LiveAds.Cast<IInterstitialAd>().ToList();
            Assert.True(held.Count == held.Distinct().Count(), $"frame {Engine.Time.Frame}: two managers hold one ad object");
            Assert.True(live.Count == held.Count && live.All(held.Contains),
                $"frame {Engine.Time.Frame}: live ad objects [{string.Join(", ", live)}], held by the {managers.Count} live manager(s) [{string.Join(", ", held)}]");
        }

        public List<(string Op, string Detail)> AdRecords()
        {
            var list = new List<(string, string)>();
            foreach (var line in Encoding.UTF8.GetString(_trace.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                using var doc = JsonDocument.Parse(line);
                var r = doc.RootElement;
                if (r.GetProperty("type").GetString() != "ads") continue;
                list.Add((r.GetProperty("op").GetString()!, r.GetProperty("detail").GetString()!));
            }
            return list;
        }

        /// <summary>The end-of-run checks on the trace: the record counts and nothing heard from a destroyed ad.</summary>
        public (int Creates, int Destroys) CheckTrace()
        {
            var records = AdRecords();
            int creates = records.Count(r => r.Op == "create"), destroys = records.Count(r => r.Op == "destroy");
            Assert.Equal(Ads.LiveAds.Count, creates - destroys);
            var gone = new HashSet<string>();
            foreach (var (op, detail) in records)
            {
                string label = detail.Split(':')[0];
                if (op == "create") continue;
                Assert.False(gone.Contains(label) && op != "destroy", $"{op} {detail} after that ad object was destroyed");
                if (op == "destroy") gone.Add(label);
            }
            return (creates, destroys);
        }
    }

    private static AdMode Mode(string name) => name switch
    {
        "fill" => AdMode.Fill,
        "no-fill" => AdMode.NoFill,
        "init-fail" => AdMode.InitFail,
        "display-fail" => AdMode.DisplayFail,
        _ => throw new ArgumentException(name),
    };

    /// <summary>Twenty reloads of the arena, 1, 2, ..., 7, 1, 2, ... frames apart: each faster than a start's answer.</summary>
    private const string FastReloads = "fast reloads";

    /// <summary>Into the arena, a plain restart, and three seconds of the second match: its ad is due and ready.</summary>
    private const string DueMatchReady = "press Play;frames 2;press Restart;wait 1;wait 3";

    public static TheoryData<string, string, string, int, int> Sequences => new()
    {
        // sequence (steps separated by ';'), start mode, what the last manager ends as, creates, destroys
        { "press Play;wait 1;" + FastReloads + ";wait 4;load m;wait 2", "fill", "gone", 2, 2 },
        { "ads fill;load arena;frames 5;ads init-fail;load arena;wait 2", "fill", "failed", 0, 0 },
        // a start answered after its match was left for the garage, while the next match waits for its own
        { "load arena;frames 2;load m;frames 2;load arena;wait 4", "fill", "ready", 1, 0 },
        // two matches destroyed before their answers; the third hears only its own
        { "load arena;frames 3;load arena;frames 3;load arena;wait 4", "fill", "ready", 1, 0 },
        // a load answer due after its ad object was destroyed, and the next match left before its answer
        { "load arena;wait 2.4;load arena;frames 5;load arena;wait 4", "fill", "ready", 2, 1 },
        { "load arena;wait 2.4;load arena;frames 5;load arena;wait 4", "no-fill", "loading", 2, 1 },
        // a show whose answer is due after the scene changed; then quick reloads
        { DueMatchReady + ";press MenuAd;load m;frames 1;load arena;frames 3;load arena;wait 4", "fill", "ready", 3, 2 },
        { DueMatchReady + ";press RestartAd;load m;frames 1;load arena;frames 3;load arena;wait 4", "display-fail", "ready", 3, 2 },
        // the service fails for the match after a success, with a reload between the two starts
        { "load arena;frames 10;ads init-fail;load arena;frames 1;load arena;wait 3", "fill", "failed", 0, 0 },
        // a failed start, then fill again before the next match's answer
        { "ads init-fail;load arena;frames 2;ads fill;load arena;frames 2;load arena;wait 4", "fill", "ready", 1, 0 },
    };

    [Theory]
    [MemberData(nameof(Sequences))]
    public void Whatever_the_pace_of_scene_changes_each_answer_reaches_only_its_asker_and_no_ad_object_leaks(
        string sequence, string mode, string last, int creates, int destroys)
    {
        var run = new Run(Mode(mode));
        foreach (var step in sequence.Split(';'))
        {
            if (step != FastReloads) { run.Step(step); continue; }
            for (int i = 0; i < 20; i++)
            {
                run.Step("load arena");
                run.Frames(i % 7 + 1);
            }
        }

        Assert.Equal((creates, destroys), run.CheckTrace());
        var m = run.Engine.ActiveScene!.First<InterstitialAdManager>();
        string state = m == null ? "gone"
            : !m.IsInitialized ? "failed"
            : m.IsReady ? "ready"
            : m.IsLoading ? "loading"
            : "idle";
        Assert.Equal(last, state);
        Assert.Equal(run.Ads.LiveAds.Count == 0 ? 0 : 1, run.Ads.LiveAds.Count);
    }

    [Fact]
    public void A_match_whose_own_start_failed_never_loads_though_an_earlier_start_succeeds_meanwhile()
    {
        var run = new Run(AdMode.Fill);
        run.Step("load arena");
        run.Frames(5);
        run.Step("ads init-fail");
        run.Step("load arena");
        run.Frames(1); // its start is asked in init-fail mode
        run.Step("ads fill");
        run.Wait(10);

        var ops = run.AdRecords().Select(r => r.Op).ToList();
        Assert.Equal(new[] { "initialize", "initialize", "init-failed" }, ops);
        var m = run.Engine.ActiveScene!.First<InterstitialAdManager>()!;
        Assert.False(m.IsInitialized);
        int called = 0;
        m.ShowInterstitial(() => called++);
        run.Wait(2);
        Assert.Equal(1, called);
        Assert.Equal(3, run.AdRecords().Count);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void Random_scene_changes_mode_switches_and_presses_never_leak_an_ad_object(int seed)
    {
        var random = new Random(seed);
        string[] modes = { "fill", "no-fill", "init-fail", "display-fail" };
        string[] presses = { "Play", "Restart", "Menu", "RestartAd", "MenuAd", "AdClose", "AdBody" };
        var run = new Run(AdMode.Fill);
        for (int step = 0; step < 300; step++)
        {
            int pick = random.Next(10);
            if (pick < 3) run.Step(random.Next(4) == 0 ? "load m" : "load arena");
            else if (pick < 4) run.Step("ads " + modes[random.Next(modes.Length)]);
            else if (pick < 7) run.Step("press " + presses[random.Next(presses.Length)]);
            else run.Frames(random.Next(1, random.Next(3) == 0 ? 200 : 20));
        }
        run.Wait(10);
        run.CheckTrace();
        Assert.True(run.Ads.LiveAds.Count <= 1);
    }
}
