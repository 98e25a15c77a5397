/*
 * Checks the timing, order and side effects of the offline ad service's answers. Each test builds
 * its own ServiceRig, makes calls on the service or on one ad object, and then steps the virtual
 * clock by whole frames, so delays can be pinned to the exact frame: 15 frames are a quarter
 * second, 30 are half a second. Event handlers write into the rig's Heard list, and ReadyAd
 * empties that list before a test goes on. Nothing is answered unless frames are run, so a call
 * must be followed by Frames or Press before its event can be expected.
 */
using TwinThrottle.Ads;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Logging;

namespace TwinThrottle.Tests;

public class SimulatedAdServiceTests
{
    /// <summary>
    /// Only InitFail changes the answer to Initialise; NoFill and DisplayFail start normally,
    /// because they concern later calls.
    /// </summary>
    [Theory]
    [InlineData(AdMode.Fill, "init-success")]
    [InlineData(AdMode.NoFill, "init-success")]
    [InlineData(AdMode.DisplayFail, "init-success")]
    [InlineData(AdMode.InitFail, "init-failed")]
    public void Initialisation_is_answered_a_quarter_second_after_it_is_asked(AdMode mode, string answer)
    {
        var rig = new ServiceRig(mode);
        int answeredIn = -1;
        string? errorText = null;
        rig.Ads.InitSucceeded += _ => { rig.Heard.Add("init-success"); answeredIn = rig.Frame; };
        rig.Ads.InitFailed += e => { rig.Heard.Add("init-failed"); errorText = e?.ToString(); answeredIn = rig.Frame; };
        // Taken before the call, so that the distance to answeredIn counts just the frames run
        // afterwards.
        int asked = rig.Frame;

        rig.Ads.Initialise("key", null);
        Assert.Empty(rig.Heard);
        // One frame short of the quarter second: 14 / 60 = 0.233 s must still be silent, and the
        // 15th frame brings the answer. Testing both sides catches an answer that is early as well
        // as one that is late.
        rig.Frames(14);
        Assert.Empty(rig.Heard);
        rig.Frames(1);

        Assert.Equal(new[] { answer }, rig.Heard);
        Assert.Equal(asked + 15, answeredIn);
        if (mode == AdMode.InitFail) Assert.False(string.IsNullOrEmpty(errorText));
        Assert.Equal(mode != AdMode.InitFail, rig.Ads.IsInitialised);
    }

    /// <summary>
    /// DisplayFail still loads an ad, since it refuses only the later show. InitFail has no row
    /// here because Start would not leave a started service.
    /// </summary>
    [Theory]
    [InlineData(AdMode.Fill, "loaded", true)]
    [InlineData(AdMode.DisplayFail, "loaded", true)]
    [InlineData(AdMode.NoFill, "load-failed", false)]
    public void A_load_is_answered_half_a_second_after_it_is_asked(AdMode mode, string answer, bool ready)
    {
        var rig = new ServiceRig(mode);
        rig.Start();
        // Listening begins after Start and covers only the ad's own events, so the service's init
        // answer is not in the list compared below.
        var ad = rig.Listen(rig.Ads.CreateInterstitial("unit"));

        ad.Load();
        Assert.False(ad.IsReady());
        // 29 frames are 0.483 s, one short of the half second; the next frame must bring exactly
        // one answer.
        rig.Frames(29);
        Assert.Empty(rig.Heard);
        rig.Frames(1);

        Assert.Equal(new[] { answer }, rig.Heard);
        Assert.Equal(ready, ad.IsReady());
    }

    [Fact]
    public void A_load_before_the_service_has_started_fails()
    {
        // The rig's constructor runs a frame but does not initialise the service, and Start is
        // deliberately not called. The mode is Fill, so the failure comes from the missing start
        // and not from the mode.
        var rig = new ServiceRig();
        var ad = rig.Listen(rig.Ads.CreateInterstitial("unit"));
        ad.Load();
        rig.Frames(30);
        Assert.Equal(new[] { "load-failed" }, rig.Heard);
    }

    /// <summary>
    /// The outcome is fixed when the call is made, not when its answer falls due, so each switch
    /// below is placed between a call and its answer.
    /// </summary>
    [Fact]
    public void A_mode_switch_affects_later_calls_only()
    {
        var rig = new ServiceRig(AdMode.Fill);
        rig.Ads.InitSucceeded += _ => rig.Heard.Add("init-success");
        rig.Ads.InitFailed += _ => rig.Heard.Add("init-failed");
        rig.Ads.Initialise("key", null);
        // Initialise was asked under Fill and is still pending, so it must succeed despite this
        // switch.
        rig.Ads.Mode = AdMode.InitFail;
        rig.Frames(15);
        Assert.Equal(new[] { "init-success" }, rig.Heard);

        rig.Ads.Mode = AdMode.Fill;
        var ad = rig.Listen(rig.Ads.CreateInterstitial("unit"));
        ad.Load();
        // The load already asked keeps its Fill outcome. NoFill stays set from here on, so the
        // second load, asked after the close, is the one that fails.
        rig.Ads.Mode = AdMode.NoFill;
        rig.Frames(30);
        ad.Show();
        rig.Frames(1);
        rig.Press(AdOverlay.CloseButtonName);
        ad.Load();
        rig.Frames(30);

        Assert.Equal(new[] { "init-success", "loaded", "displayed", "press AdClose", "closed", "answers", "load-failed" }, rig.Heard);
    }

    [Fact]
    public void A_shown_ad_covers_the_game_until_its_close_button_is_pressed()
    {
        var rig = new ServiceRig();
        var ad = rig.ReadyAd();
        // Two frames follow the show, one run directly and one inside Press, which gives the
        // shownIn + 2 checked at the end.
        int shownIn = rig.Frame;

        ad.Show();

        // Show uses up the loaded ad at once, before displayed is raised, so a second show would
        // need a new load.
        Assert.False(ad.IsReady());
        Assert.Empty(rig.Heard); // displayed comes in the next frame
        // Overlay, audio pause and close button take effect inside Show itself; only the event
        // waits for a frame.
        Assert.Same(rig.Ads.Overlay.Object, rig.Engine.Overlay);
        Assert.True(rig.Audio.Paused);
        Assert.True(rig.Engine.FindPressable(AdOverlay.CloseButtonName) != null, "AdClose is pressable at once");

        rig.Frames(1);
        Assert.Equal(new[] { "displayed" }, rig.Heard);
        Assert.True(rig.Engine.Input.Blocked);

        Assert.True(rig.Press(AdOverlay.CloseButtonName));
        Assert.Equal(new[] { "displayed", "press AdClose", "closed", "answers" }, rig.Heard); // closed inside the press
        Assert.Null(rig.Engine.Overlay);
        Assert.False(rig.Audio.Paused);
        Assert.False(rig.Ads.Overlay.IsOpen);
        Assert.Null(rig.Engine.FindPressable(AdOverlay.CloseButtonName));
        Assert.False(ad.IsReady());
        Assert.Equal(shownIn + 2, rig.Frame);
    }

    [Fact]
    public void Sounds_paused_before_the_ad_stay_paused_after_it()
    {
        var rig = new ServiceRig();
        var ad = rig.ReadyAd();
        // The pause is set before the show, so closing has to restore the state it found. Simply
        // unpausing on close would start sounds that something else had stopped.
        rig.Audio.Paused = true;
        ad.Show();
        rig.Frames(1);
        rig.Press(AdOverlay.CloseButtonName);
        Assert.True(rig.Audio.Paused);
    }

    [Fact]
    public void Closing_in_the_frame_right_after_the_show_still_reports_displayed_first()
    {
        var rig = new ServiceRig();
        var ad = rig.ReadyAd();
        ad.Show();
        // No frame runs between the show and this press, so the press comes in the very frame in
        // which displayed is due, ahead of the ad service's phase. Both events then land before
        // the "answers" mark: the press brings displayed forward and raises closed after it.
        rig.Press(AdOverlay.CloseButtonName);
        // Extra frames show that the displayed answer brought forward is not raised a second time.
        rig.Frames(2);
        Assert.Equal(new[] { "press AdClose", "displayed", "closed", "answers" }, rig.Heard);
    }

    [Fact]
    public void A_click_on_the_ad_raises_clicked_and_leaves_it_on_screen()
    {
        var rig = new ServiceRig();
        var ad = rig.ReadyAd();
        ad.Show();
        rig.Frames(1);

        // True means the body button's action ran. The clicked event is raised inside the press,
        // as its place before "answers" shows.
        Assert.True(rig.Press(AdOverlay.BodyButtonName));

        Assert.Equal(new[] { "displayed", "press AdBody", "clicked", "answers" }, rig.Heard);
        Assert.True(rig.Ads.Overlay.IsOpen);
    }

    [Fact]
    public void In_display_fail_mode_a_show_fails_in_the_next_frame_and_nothing_covers_the_game()
    {
        var rig = new ServiceRig(AdMode.DisplayFail);
        // ReadyAd asserts that the ad is ready, so this also proves that the mode lets loads
        // through.
        var ad = rig.ReadyAd();

        ad.Show();
        // A failing show spends the ad too; it is not kept for another try.
        Assert.False(ad.IsReady());
        Assert.Empty(rig.Heard);
        rig.Frames(1);

        Assert.Equal(new[] { "display-failed" }, rig.Heard);
        Assert.Null(rig.Engine.Overlay);
        Assert.False(rig.Ads.Overlay.IsOpen);
        Assert.False(rig.Audio.Paused);
    }

    [Fact]
    public void A_show_without_a_loaded_ad_fails_in_the_next_frame()
    {
        // Fill mode rules out a failure caused by the mode: what is missing is the load. The
        // failure is still an event in the next frame, not an exception from Show.
        var rig = new ServiceRig();
        rig.Start();
        var ad = rig.Listen(rig.Ads.CreateInterstitial("unit"));
        ad.Show();
        rig.Frames(1);
        Assert.Equal(new[] { "display-failed" }, rig.Heard);
        Assert.False(rig.Ads.Overlay.IsOpen);
    }

    [Fact]
    public void In_the_window_the_close_button_follows_a_countdown_on_the_real_clock()
    {
        var rig = new ServiceRig();
        rig.Ads.CloseDelaySeconds = SimulatedAdService.WindowCloseDelaySeconds;
        // Were the countdown scaled, 180 frames would count as only 0.9 s and the button would
        // still be missing at the end. The scale is set before ReadyAd, so the start and load
        // delays are shown to ignore it too.
        rig.Engine.TimeScale = 0.3f; // slow motion does not stretch it
        var ad = rig.ReadyAd();

        ad.Show();
        rig.Frames(179);
        // This press runs the 180th frame after the show and finds no close button yet, while the
        // body button already answers. After one more frame the next press succeeds.
        Assert.False(rig.Press(AdOverlay.CloseButtonName));
        Assert.True(rig.Engine.FindPressable(AdOverlay.BodyButtonName) != null);
        rig.Frames(1);

        Assert.True(rig.Press(AdOverlay.CloseButtonName));
        Assert.Contains("closed", rig.Heard);
    }

    [Fact]
    public void Destroying_an_ad_on_screen_takes_it_away_without_closed()
    {
        var rig = new ServiceRig();
        var ad = rig.ReadyAd();
        ad.Show();

        // Destroyed before any frame has run, so the pending displayed answer must be dropped
        // along with the overlay, and the audio pause lifted.
        ad.Destroy();
        rig.Frames(2);

        Assert.Empty(rig.Heard);
        Assert.False(rig.Ads.Overlay.IsOpen);
        Assert.Null(rig.Engine.Overlay);
        Assert.False(rig.Audio.Paused);
        Assert.False(rig.Press(AdOverlay.CloseButtonName));
    }

    [Fact]
    public void A_destroyed_ad_answers_nothing_more()
    {
        var rig = new ServiceRig();
        rig.Start();
        var ad = rig.Listen(rig.Ads.CreateInterstitial("unit"));
        ad.Load();
        ad.Destroy();
        // A load on a destroyed ad is ignored rather than queued: 60 frames are twice the load
        // delay, and no answer may be left pending.
        ad.Load();
        rig.Frames(60);
        Assert.Empty(rig.Heard);
        Assert.False(ad.IsReady());
        Assert.Equal(0, rig.Ads.PendingAnswers);
    }

    /// <summary>
    /// Delegates compare by target and method, so a new instance built from the same pair must
    /// match the stored one.
    /// </summary>
    [Fact]
    public void Unsubscribing_a_newly_formed_handler_for_the_same_target_and_method_removes_the_subscription()
    {
        var rig = new ServiceRig();
        var listener = new Listener();
        var ad = rig.Ads.CreateInterstitial("unit");
        rig.Ads.InitSucceeded += listener.OnInit;
        ad.Loaded += listener.OnLoaded;
        ad.Loaded += listener.OnLoaded;
        // The count spans the service and its ads: one init handler plus the same Loaded handler
        // twice, since duplicates are kept.
        Assert.Equal(3, rig.Ads.SubscriptionCount);

        rig.Ads.InitSucceeded -= new Action<AdServiceConfig>(listener.OnInit);
        // Takes away one of the two equal Loaded subscriptions, which leaves the single call
        // counted in Loads below.
        ad.Loaded -= new Action<AdInfo>(listener.OnLoaded);
        ad.Loaded -= new Action<AdInfo>(new Listener().OnLoaded); // another target: not ours
        Assert.Equal(1, rig.Ads.SubscriptionCount);

        rig.Start();
        ad.Load();
        rig.Frames(30);
        Assert.Equal(0, listener.Inits);
        Assert.Equal(1, listener.Loads);

        ad.Loaded -= listener.OnLoaded;
        Assert.Equal(0, rig.Ads.SubscriptionCount);
    }

    /// <summary>
    /// Separate instances give separate delegate targets, which the removal by another target
    /// needs.
    /// </summary>
    private sealed class Listener
    {
        public int Inits, Loads;
        public void OnInit(AdServiceConfig c) => Inits++;
        public void OnLoaded(AdInfo i) => Loads++;
    }

    [Fact]
    public void A_handler_may_unsubscribe_while_its_event_is_raised()
    {
        var rig = new ServiceRig();
        var ad = rig.Ads.CreateInterstitial("unit");
        // Declared before the lambda is assigned so that the lambda can refer to itself when it
        // unsubscribes.
        Action<AdInfo>? first = null;
        first = _ => { rig.Heard.Add("first"); ad.Loaded -= first; };
        ad.Loaded += first;
        ad.Loaded += _ => rig.Heard.Add("second");
        rig.Start();
        ad.Load();
        rig.Frames(30);
        // The ad is loaded again without having been shown, and loaded is raised again. By now
        // only the second handler is left; in the first round it must not be skipped because its
        // neighbour removed itself.
        ad.Load();
        rig.Frames(30);
        Assert.Equal(new[] { "first", "second", "second" }, rig.Heard);
    }

    [Fact]
    public void A_failing_handler_is_reported_and_the_others_still_hear_the_event()
    {
        var rig = new ServiceRig();
        var log = new CapturingLogSink();
        rig.Engine.Log.AddSink(log);
        // Subscribed first, so the second handler is heard only if raising goes on past the
        // exception.
        rig.Ads.InitSucceeded += _ => throw new InvalidOperationException("boom");
        rig.Ads.InitSucceeded += _ => rig.Heard.Add("second");
        rig.Start();
        Assert.Equal(new[] { "second" }, rig.Heard);
        Assert.Single(log.Entries, e => e.Fault && e.Message.Contains("boom"));
    }

    [Fact]
    public void Every_call_and_event_is_traced_without_keys_or_ad_unit_ids()
    {
        var rig = new ServiceRig();
        rig.Ads.Initialise("secret-app-key-123", null);
        rig.Frames(15);
        var ad = rig.Ads.CreateInterstitial("secret-unit-456");
        ad.Load();
        rig.Frames(30);
        Assert.True(ad.IsReady());
        ad.Show();
        rig.Frames(1);
        rig.Press(AdOverlay.BodyButtonName);
        rig.Press(AdOverlay.CloseButtonName);
        // Makes the next load fail. The mode then returns to Fill, so the show after it fails for
        // want of a loaded ad and not because of the mode.
        rig.Ads.Mode = AdMode.NoFill;
        ad.Load();
        rig.Frames(30);
        rig.Ads.Mode = AdMode.Fill;
        ad.Show();
        rig.Frames(1);
        ad.Destroy();
        rig.Ads.Mode = AdMode.InitFail;
        rig.Ads.Initialise("secret-app-key-123", null);
        rig.Frames(15);

        var ops = rig.AdRecords().Select(r => r.Op).ToArray();
        Assert.Equal(new[]
        {
            "initialize", "init-success", "create", "load", "loaded", "show", "displayed", "clicked", "closed",
            "load", "load-failed", "show", "display-failed", "destroy", "initialize", "init-failed",
        }, ops);
        Assert.All(rig.AdRecords(), r => Assert.False(string.IsNullOrEmpty(r.Detail)));
        // The key and the unit id share this word, so one search of the whole trace text covers
        // both, in whatever record or field they might turn up.
        Assert.DoesNotContain("secret", rig.TraceText);
    }

    [Fact]
    public void Answers_arrive_in_the_ad_service_phase_of_a_frame()
    {
        var rig = new ServiceRig();
        var phases = new List<string>();
        rig.Engine.AfterFrameSteps += () => phases.Add("after frame steps");
        rig.Ads.InitSucceeded += _ => phases.Add("init-success");
        rig.Ads.Initialise("key", null);
        rig.Frames(15);
        // Counting from the end passes over the entries of earlier frames: in the last frame the
        // answer comes before the after-frame steps.
        Assert.Equal("init-success", phases[^2]);
        Assert.Equal("after frame steps", phases[^1]);
    }
}
