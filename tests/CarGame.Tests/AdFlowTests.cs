/*
 * Plays the game from the garage through its matches against the simulated ad service and checks
 * which frame each ad event and scene change falls in. Each test makes its own Run, drives it with
 * Press, Frames and Wait, then reads back the trace the engine wrote to memory. Expected frame
 * numbers count sixty frames to a second. Tests of a due ad call ToSecondMatch first, which leaves
 * the match counter at 2 and MenuAd ready to press.
 */
using System.Text;
using System.Text.Json;
using TwinThrottle.Ads;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Boot;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Time;
using TwinThrottle.Engine.Tracing;

namespace TwinThrottle.Tests;

/// <summary>The game as a headless run boots it, with the offline ad service: garage, two matches, the ad and back.</summary>
public class AdFlowTests
{
    private sealed class Run
    {
        private readonly MemoryStream _trace = new();
        private readonly TestRig _rig;
        public readonly GameBoot Boot;
        public readonly SilentAudio Audio = new();

        /// <summary>
        /// The arena is replaced and the trace attached before Start: matches entered later use the
        /// small scene of AdTestRig.Arena, and the garage becomes scene record 0, so the first
        /// match is record 1.
        /// </summary>
        public Run(AdMode mode)
        {
            _rig = TestRig.Game(seed: 1, ads: mode);
            Boot = _rig.Boot!;
            Boot.Engine.Scenes.Replace(GameScenes.Arena, 1, AdTestRig.Arena);
            Boot.Engine.Trace = new Trace(Boot.Engine, _trace, ownsStream: false);
            Boot.Engine.Audio = Audio;
            Boot.Engine.Start(GameScenes.Garage);
            Frames(1);
        }

        public GameEngine Engine => Boot.Engine;
        public SimulatedAdService Ads => Boot.Ads;
        public InterstitialAdManager Manager => Engine.ActiveScene!.First<InterstitialAdManager>()!;
        public int Frame => Engine.Time.Frame;

        public ManualClock Clock => _rig.Clock;
        public CapturingLogSink Log => _rig.Log;
        public void Frames(int n) => _rig.Frames(n);
        /// <summary>
        /// Rounds up to whole frames: 0.51 s is 30.6 and runs 31. Taking off 1e-9 first keeps a
        /// product a hair above a whole number from costing an extra frame.
        /// </summary>
        public void Wait(double s) => Frames((int)Math.Ceiling(s * 60 - 1e-9));

        public bool Press(string name)
        {
            bool ok = false;
            Engine.QueuePress(name, r => ok = r);
            Frames(1);
            return ok;
        }

        public bool Pressable(string name) => Engine.FindPressable(name) != null;

        public List<JsonElement> Records(string type)
        {
            var list = new List<JsonElement>();
            foreach (var line in Encoding.UTF8.GetString(_trace.ToArray()).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                // The document stays undisposed because the returned elements read from it and
                // would throw once it was disposed.
                var r = JsonDocument.Parse(line).RootElement;
                if (r.GetProperty("type").GetString() == type) list.Add(r);
            }
            return list;
        }

        public List<(string Op, int Frame)> Ops() => Records("ads").Select(r => (r.GetProperty("op").GetString()!, r.GetProperty("frame").GetInt32())).ToList();

        /// <summary>Into the arena and through match 1 with a plain restart: match 2 is due.</summary>
        public void ToSecondMatch()
        {
            Assert.True(Press("Play"));
            Frames(2);
            Assert.True(Press("Restart"));
            Wait(1);
            Assert.Equal(2, MatchEndAds.reklamSayisi);
            Assert.True(Pressable("MenuAd"));
        }
    }

    [Fact]
    public void The_first_match_starts_the_service_and_keeps_one_ad_loaded()
    {
        var run = new Run(AdMode.Fill);
        run.Press("Play");
        run.Wait(8);

        var ops = run.Ops();
        Assert.Equal(new[] { "initialize", "init-success", "create", "load", "loaded" }, ops.Select(o => o.Op));
        // Counted from the entry into the arena, the service start is answered after 15 frames
        // (0.25 s), the load is asked 120 frames (2 s) later, at 135, and its answer takes 30 more
        // (0.5 s), at 165.
        int start = run.Records("scene")[1].GetProperty("frame").GetInt32();
        Assert.Equal(new[] { start, start + 15, start + 15, start + 135, start + 165 }, ops.Select(o => o.Frame));
        var m = run.Manager;
        Assert.Equal((true, true, false, false), (m.IsInitialized, m.IsReady, m.IsLoading, m.IsShowing));
    }

    [Fact]
    public void The_second_matchs_ad_covers_the_game_and_the_menu_follows_half_a_second_after_its_close()
    {
        var run = new Run(AdMode.Fill);
        run.ToSecondMatch();
        run.Wait(3);

        Assert.True(run.Press("MenuAd"));
        Assert.Equal(0, MatchEndAds.reklamSayisi);
        run.Frames(1);
        Assert.True(run.Manager.IsShowing);
        Assert.False(run.Pressable("RestartAd"));
        Assert.True(run.Engine.Input.Blocked);
        Assert.True(run.Audio.Paused);

        int closed = run.Frame + 1;
        Assert.True(run.Press("AdClose"));
        Assert.False(run.Audio.Paused);
        int loadStarted = -1;
        var bar = run.Engine.Persistent.First<LoadingBar>()!;
        // Steps one frame at a time to catch the first with a switch pending. The bound ends the
        // loop if the menu never comes, and the checks below then fail.
        while (run.Engine.ActiveScene!.Name != "m" && run.Frame < closed + 60)
        {
            run.Frames(1);
            if (loadStarted < 0 && run.Engine.SwitchPending) { loadStarted = run.Frame; Assert.True(bar.Drawn); }
        }

        var menu = run.Records("scene")[^1];
        Assert.Equal(("m", "background", "name"), (menu.GetProperty("name").GetString(), menu.GetProperty("how").GetString(), menu.GetProperty("by").GetString()));
        // With the close handled in frame 500, the load starts in 530, half a second on, and the
        // menu is entered in 531.
        Assert.Equal(closed + 31, menu.GetProperty("frame").GetInt32());
        Assert.Equal(closed + 30, loadStarted);
        Assert.True(bar.Drawn); // the full bar stays a moment over the new scene
        run.Wait(1);
        Assert.False(bar.Drawn);

        // Skipping to the show drops the starts and loads of both matches; ending on destroy means
        // no further ad was created.
        var ops = run.Ops().Select(o => o.Op).SkipWhile(o => o != "show").ToArray();
        Assert.Equal(new[] { "show", "displayed", "closed", "destroy" }, ops);
        Assert.Equal(0, run.Ads.SubscriptionCount);
        Assert.Empty(run.Ads.LiveAds);
        Assert.Empty(run.Log.Entries);
    }

    [Theory]
    [InlineData(AdMode.NoFill, "load-failed")]
    [InlineData(AdMode.InitFail, "init-failed")]
    [InlineData(AdMode.DisplayFail, "display-failed")]
    public void In_every_failing_mode_the_due_match_still_reaches_the_menu_half_a_second_later(AdMode mode, string failure)
    {
        var run = new Run(mode);
        run.ToSecondMatch();
        // With the second spent in ToSecondMatch this makes about 240 frames of match 2, past the
        // 165 an ad needs, so display-fail mode has an ad to show. In no-fill mode the first load
        // has failed by then and its retry is still to come.
        run.Wait(3);

        run.Press("MenuAd");
        // With no ad to show, the half second runs from the press itself: pressed in frame 500,
        // the menu comes in 531, or in 532 when the display fails.
        int from = mode == AdMode.DisplayFail ? run.Frame + 1 : run.Frame; // a failed display answers in the next frame
        Assert.False(run.Ads.Overlay.IsOpen);
        run.Wait(1);

        Assert.Equal("m", run.Engine.ActiveScene!.Name);
        Assert.Equal(from + 31, run.Records("scene")[^1].GetProperty("frame").GetInt32());
        Assert.Contains(failure, run.Ops().Select(o => o.Op));
        Assert.False(run.Ads.Overlay.IsOpen);
        var warnings = run.Log.Entries.Where(e => e.Level == LogLevel.Warning).Select(e => e.Message).ToArray();
        Assert.Equal(mode == AdMode.InitFail
                ? new[] { "Quorvan init failed: offline ad service refused to start (init-fail mode)", "Quorvan init failed: offline ad service refused to start (init-fail mode)" }
                : Array.Empty<string>(),
            warnings); // one warning per match in init-fail mode
        Assert.DoesNotContain(run.Log.Entries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void Without_fill_the_service_is_asked_again_every_five_seconds()
    {
        var run = new Run(AdMode.NoFill);
        run.Press("Play");
        run.Wait(30);
        var loads = run.Ops().Where(o => o.Op == "load").Select(o => o.Frame).ToArray();
        // The 1800 frames have room for loads about 135, 465, 795, 1125, 1455 and 1785 frames into
        // the match. Without this count the next check would pass on an empty list.
        Assert.True(loads.Length >= 5);
        Assert.All(loads.Zip(loads.Skip(1)), p => Assert.Equal(30 + 300, p.Second - p.First)); // answer after 0.5 s, retry 5 s later
    }
}
