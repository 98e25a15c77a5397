/*
 * Checks when the interstitial manager asks for a load, when it shows an ad, and when it calls the
 * action handed to ShowInterstitial. Started, Loading and Ready build on one another and leave the
 * manager at successive stages, so a test begins at the one it needs. Tests then raise the
 * service's answers through InFrame and let virtual time pass with Frames or Seconds, where 60
 * frames make a second. Results are read from the recorded service calls, the ad's load count and
 * the manager's pending load routine.
 */
using TwinThrottle.Ads;
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Logging;

namespace TwinThrottle.Tests;

public class InterstitialAdManagerTests
{
    /// <summary>
    /// Settings go in before the start, keyed by field name alone since the class prefix is added
    /// here. No answer from the service has been raised yet, so the manager is not initialised when
    /// this returns.
    /// </summary>
    private static (AdTestRig Rig, InterstitialAdManager Manager) Started(params (string Field, string Value)[] settings)
    {
        var rig = new AdTestRig(AdTestRig.ManagerOnly);
        foreach (var (field, value) in settings) rig.Set("InterstitialAdManager." + field, value);
        rig.Start();
        return (rig, rig.Manager);
    }

    /// <summary>
    /// The two seconds match the default first load delay, so the single load has just been
    /// requested and is still unanswered. A longer firstLoadDelayRealtime passed in here would fail
    /// the assertion.
    /// </summary>
    private static (AdTestRig Rig, InterstitialAdManager Manager) Loading(params (string Field, string Value)[] settings)
    {
        var (rig, m) = Started(settings);
        rig.InFrame(rig.Ads.RaiseInitSuccess);
        rig.Seconds(2);
        Assert.Equal(1, rig.Ad.Loads);
        return (rig, m);
    }

    /// <summary>
    /// Completes the pending load, so tests starting here count from one load already made: the
    /// next request brings Loads to 2.
    /// </summary>
    private static (AdTestRig Rig, InterstitialAdManager Manager) Ready()
    {
        var (rig, m) = Loading();
        rig.InFrame(() => rig.Ad.CompleteLoad());
        return (rig, m);
    }

    // ------------------------------------------------------------------ the load request's guards

    [Fact]
    public void A_load_request_while_not_initialised_asks_nothing_not_even_the_ready_test()
    {
        // The failure answer clears the initialised state while a load is still out. Ten seconds
        // is twice the retry delay of 5 s, so a retry that ignored that state would have left a
        // call in the list.
        var (rig, m) = Loading();
        rig.InFrame(() => rig.Ads.RaiseInitFailed(null)); // another start of the service failed
        rig.Ads.Calls.Clear();

        rig.InFrame(() => rig.Ad.FailLoad());
        rig.Seconds(10);

        Assert.Empty(rig.Ads.Calls);
        Assert.False(m.IsLoading);
    }

    /// <summary>
    /// The scene change takes effect in the following frame and destroys the manager with its ad,
    /// while the test keeps its reference. The action must still be called at once, or the caller
    /// would wait for a close that cannot come.
    /// </summary>
    [Fact]
    public void A_load_request_without_an_ad_object_asks_nothing()
    {
        var (rig, m) = Ready();
        rig.Engine.LoadScene("m");
        rig.Frames(1);
        rig.Ads.Calls.Clear();
        int called = 0;

        m.ShowInterstitial(() => called++); // initialised, but its ad object is gone

        Assert.Equal(1, called);
        Assert.Empty(rig.Ads.Calls);
    }

    [Fact]
    public void A_load_request_while_the_ad_is_ready_starts_no_load()
    {
        // The ad becomes ready without the manager being told, so only asking it can reveal this.
        // The request made by the failure stops at that question: one "ready?", no routine and no
        // load.
        var (rig, m) = Loading();
        rig.Ad.Ready = true; // the service filled it on its own
        rig.Ads.Calls.Clear();

        rig.InFrame(() => rig.Ad.FailLoad());
        rig.Seconds(10);

        Assert.Equal(new[] { "ready?" }, rig.Ads.Calls);
        Assert.False(m.IsLoading);
        Assert.Null(AdTestRig.LoadRoutineOf(m));
    }

    [Fact]
    public void A_load_request_while_a_load_is_scheduled_is_dropped_after_the_ready_test()
    {
        // Of the two "ready?" calls, the first decides whether the ad can be shown and the second
        // belongs to the load request that follows. Only after that is the request dropped,
        // leaving the same first-load routine running.
        var (rig, m) = Started();
        rig.InFrame(rig.Ads.RaiseInitSuccess);
        var routine = AdTestRig.LoadRoutineOf(m);
        rig.Ads.Calls.Clear();

        m.ShowInterstitial(null);

        Assert.Equal(new[] { "ready?", "ready?" }, rig.Ads.Calls);
        Assert.Same(routine, AdTestRig.LoadRoutineOf(m));
        Assert.True(routine!.IsRunning);
    }

    // ------------------------------------------------------------------ delays

    [Theory]
    [InlineData("0")]
    [InlineData("-1")]
    [InlineData("NaN")]
    public void A_first_load_delay_of_zero_or_less_or_not_a_number_asks_for_the_load_within_the_answer(string delay)
    {
        // NaN is a case of its own because each ordered comparison with it is false, so a check
        // for "zero or less" would miss it. With no wait there is no routine to keep, and the load
        // is the last call made while the answer is handled.
        var (rig, m) = Started(("firstLoadDelayRealtime", delay));
        rig.Ads.Calls.Clear();

        rig.InFrame(rig.Ads.RaiseInitSuccess);

        Assert.Equal("load", rig.Ads.Calls[^1]);
        Assert.True(m.IsLoading);
        Assert.Null(AdTestRig.LoadRoutineOf(m));
        Assert.Equal("Loading", InterstitialAdManagerTransitionTests.StateOf(rig, m));
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-5")]
    [InlineData("NaN")]
    public void A_retry_delay_of_zero_or_less_retries_within_the_failure(string delay)
    {
        // The count reaches 2 without another frame being run after the failure, so the retry does
        // not pass through a wait.
        var (rig, _) = Loading(("loadAfterLoadFailDelayRealtime", delay));
        rig.InFrame(() => rig.Ad.FailLoad());
        Assert.Equal(2, rig.Ad.Loads);
    }

    [Fact]
    public void A_load_that_keeps_failing_is_asked_again_every_five_seconds()
    {
        // Each round takes 300 frames, the 5 s default. For attempt 2 the count is still 1 after
        // 299 frames and becomes 2 on the next; the loop ends with six loads, the delay neither
        // growing nor running out.
        var (rig, _) = Loading();
        for (int attempt = 2; attempt <= 6; attempt++)
        {
            rig.InFrame(() => rig.Ad.FailLoad());
            rig.Frames(299);
            Assert.Equal(attempt - 1, rig.Ad.Loads);
            rig.Frames(1);
            Assert.Equal(attempt, rig.Ad.Loads);
        }
    }

    [Fact]
    public void Slow_motion_does_not_stretch_the_delays()
    {
        // The 2 s delay must end after 120 frames at any time scale. Measured in game time at 0.3
        // it would take 400 frames, and the load would be missing at the last assertion.
        var (rig, _) = Started();
        rig.Engine.TimeScale = 0.3f;
        rig.InFrame(rig.Ads.RaiseInitSuccess);
        rig.Frames(119);
        Assert.Equal(0, rig.Ad.Loads);
        rig.Frames(1);
        Assert.Equal(1, rig.Ad.Loads);
    }

    [Fact]
    public void A_show_request_without_an_action_or_a_ready_ad_asks_for_a_load_one_second_later()
    {
        // IsLoading turns true as soon as the request is accepted, 60 frames before the service is
        // asked, so it covers the wait as well as the load itself.
        var (rig, m) = Ready();
        rig.Ad.Ready = false; // the loaded ad expired
        rig.Frames(1);

        m.ShowInterstitial(null);
        Assert.True(m.IsLoading);
        rig.Frames(59);
        Assert.Equal(1, rig.Ad.Loads);
        rig.Frames(1);
        Assert.Equal(2, rig.Ad.Loads);
    }

    // ------------------------------------------------------------------ showing

    [Fact]
    public void The_action_waits_for_the_close_and_the_next_load_follows_two_and_a_half_seconds_after_it()
    {
        // The action writes into the service's own call list, which puts both in one sequence. The
        // slice from "action" onwards then proves that the action runs before the next load
        // request asks whether the ad is ready.
        var (rig, m) = Ready();
        var order = rig.Ads.Calls;
        m.ShowInterstitial(() => order.Add("action"));
        Assert.True(m.IsShowing);
        rig.Seconds(4);
        Assert.DoesNotContain("action", order);

        rig.InFrame(() => rig.Ad.RaiseClosed());
        Assert.False(m.IsShowing);
        Assert.Equal(new[] { "action", "ready?" }, order.Skip(order.IndexOf("action")));
        rig.Frames(149);
        Assert.Equal(1, rig.Ad.Loads);
        rig.Frames(1);
        Assert.Equal(2, rig.Ad.Loads);
    }

    [Fact]
    public void Display_failed_then_closed_for_one_show_calls_the_action_once_and_the_close_replaces_the_retry()
    {
        // One show can be answered by both events. The failure calls the action and uses it up, so
        // the close finds none to call but still makes its own load request.
        var (rig, m) = Ready();
        int called = 0;
        m.ShowInterstitial(() => called++);

        rig.InFrame(() => rig.Ad.RaiseDisplayFailed());
        Assert.Equal(1, called);
        var retry = AdTestRig.LoadRoutineOf(m);
        Assert.True(retry!.IsRunning);

        // These 60 frames are part of the retry's 180. Left running, it would fall due about 120
        // frames after the close, ahead of the close's own 150, and the count at frame 149 would
        // already be 2.
        rig.Seconds(1);
        rig.InFrame(() => rig.Ad.RaiseClosed());
        Assert.Equal(1, called);
        Assert.False(retry.IsRunning);
        var next = AdTestRig.LoadRoutineOf(m);
        Assert.NotSame(retry, next);

        rig.Frames(149); // past the display-fail retry's 3 s, short of the close's 2.5 s
        Assert.Equal(1, rig.Ad.Loads);
        rig.Frames(1);
        Assert.Equal(2, rig.Ad.Loads);
        // A retry that was merely delayed would show up as a third load in this time.
        rig.Seconds(10);
        Assert.Equal(2, rig.Ad.Loads);
    }

    [Fact]
    public void A_second_show_request_while_ready_again_replaces_the_waiting_action()
    {
        // Showing uses up the ad's readiness, so it is set again to let the second request
        // through. Only one action is kept: the first is overwritten and is not called, even when
        // the close arrives.
        var (rig, m) = Ready();
        var called = new List<string>();
        m.ShowInterstitial(() => called.Add("first"));
        rig.Ad.Ready = true;

        m.ShowInterstitial(() => called.Add("second"));
        Assert.Equal(2, rig.Ad.Shows);
        rig.InFrame(() => rig.Ad.RaiseClosed());

        Assert.Equal(new[] { "second" }, called);
    }

    [Fact]
    public void A_second_show_request_without_a_ready_ad_is_answered_at_once_and_the_first_still_waits()
    {
        // The second request finds no ready ad, so its action is called directly and never stored,
        // which leaves the first in place for the close.
        var (rig, m) = Ready();
        var called = new List<string>();
        m.ShowInterstitial(() => called.Add("first"));

        m.ShowInterstitial(() => called.Add("second"));
        Assert.Equal(new[] { "second" }, called);
        var oneSecond = AdTestRig.LoadRoutineOf(m);
        Assert.True(oneSecond!.IsRunning);

        // A close's request stops a wait already running and starts its own, unlike a show's
        // request, which is dropped when a load is scheduled.
        rig.InFrame(() => rig.Ad.RaiseClosed());
        Assert.Equal(new[] { "second", "first" }, called);
        Assert.False(oneSecond.IsRunning); // the close's own request replaced it
    }

    [Fact]
    public void The_ad_manager_destroyed_while_its_ad_is_on_screen_never_calls_the_action()
    {
        // The ad is held in a local so its events can still be raised after the scene change has
        // destroyed it. Neither late event may reach the action, whose scene is gone.
        var (rig, m) = Ready();
        int called = 0;
        m.ShowInterstitial(() => called++);
        var ad = rig.Ad;

        rig.Engine.LoadScene("m");
        rig.Frames(1);
        ad.RaiseClosed();
        ad.RaiseDisplayFailed();

        Assert.Equal(0, called);
        Assert.True(ad.Destroyed);
        Assert.False(m.IsShowing);
    }

    [Fact]
    public void Destruction_removes_every_subscription_with_newly_formed_handlers()
    {
        // The eight are two for the answers to the start and six for the ad. Removal with a newly
        // formed delegate works because delegates are equal when target and method match; a lambda
        // written out again would not match and would stay subscribed.
        var (rig, _) = Ready();
        Assert.Equal(8, rig.Ads.SubscriptionCount);
        rig.Engine.LoadScene("m");
        rig.Frames(1);
        Assert.Equal(0, rig.Ads.SubscriptionCount);
    }

    // ------------------------------------------------------------------ initialisation failure

    [Theory]
    [InlineData("no network", "Quorvan init failed: no network")]
    [InlineData("", "Quorvan init failed: ")]
    [InlineData(null, "Quorvan init failed: ")]
    public void A_failed_initialisation_logs_one_warning_and_never_retries(string? error, string warning)
    {
        // A missing error and an empty message give the same text, ending in a space. The show
        // request still calls its action at once, and the empty call list after 30 s shows that
        // neither it nor the passing time led to another start.
        var (rig, m) = Started();
        rig.InFrame(() => rig.Ads.RaiseInitFailed(error == null ? null : new AdError(1, error)));
        rig.Ads.Calls.Clear();
        int called = 0;

        m.ShowInterstitial(() => called++);
        rig.Seconds(30);

        var entry = Assert.Single(rig.Log.Entries);
        Assert.Equal(new CapturingLogSink.Entry(LogLevel.Warning, warning, false), entry);
        Assert.Equal(1, called);
        Assert.Empty(rig.Ads.Calls);
        Assert.False(m.IsInitialized);
    }

    // ------------------------------------------------------------------ answers not its own

    /// <summary>A service that raises every start's answer to every listener reaches the manager with answers it never asked for.</summary>
    [Theory]
    [InlineData("success,success", 1, true)]
    [InlineData("success,success,success", 1, true)]
    [InlineData("failure,success", 0, false)]
    [InlineData("success,failure,success", 1, false)]
    public void A_manager_acts_on_one_success_only_the_first_answer_to_its_own_start(string answers, int creates, bool initialised)
    {
        // Without a delay the load happens inside the success answer, before a later failure can
        // interfere. In "success,failure,success" the first answer creates and loads one ad, the
        // failure clears IsInitialized, and the last success is ignored, leaving it false with 2 +
        // 6 = 8 subscriptions. In "failure,success" the failure was the answer, so no ad is
        // created and 2 remain.
        var (rig, m) = Started(("firstLoadDelayRealtime", "0"));
        foreach (var answer in answers.Split(','))
        {
            if (answer == "success") rig.InFrame(rig.Ads.RaiseInitSuccess);
            else rig.InFrame(() => rig.Ads.RaiseInitFailed(new AdError(7, "refused")));
        }
        rig.Seconds(10);

        Assert.Equal(creates, rig.Ads.Created.Count);
        Assert.Equal(creates, rig.Ads.Calls.Count(c => c == "load"));
        Assert.Equal(initialised, m.IsInitialized);
        Assert.Equal(2 + 6 * creates, rig.Ads.SubscriptionCount);
    }

    [Fact]
    public void A_manager_asks_the_service_to_start_on_its_own_behalf()
    {
        // The requester is known before any answer is raised, since the start request goes out as
        // the rig starts.
        var (rig, m) = Started();
        Assert.Same(m, rig.Ads.Requester);
    }

    // ------------------------------------------------------------------ settings and secrets

    [Fact]
    public void Settings_are_listed_in_order_with_their_headings_and_descriptions()
    {
        // Order matters here, as the fields are compared as one sequence and other tests pick the
        // two keys by position. A heading appears only on the first field of its group, and only
        // the two keys are marked secret.
        var fields = Configuration.FieldsOf(typeof(InterstitialAdManager));
        Assert.Equal(
            new (string, string, string?, string?, bool)[]
            {
                ("appKey", "text", "Quorvan Settings", null, true),
                ("interstitialAdUnitId", "text", null, null, true),
                ("firstLoadDelayRealtime", "float", "Load Timings (Realtime)", "Başarılı init sonrası ilk reklam yükleme gecikmesi (SDK açılış yükünü dağıtır).", false),
                ("loadAfterCloseDelayRealtime", "float", null, "Reklam kapandıktan sonra yeni reklam yükleme gecikmesi (scene load ile çakışmasın).", false),
                ("loadAfterDisplayFailDelayRealtime", "float", null, "Display fail olursa retry gecikmesi.", false),
                ("loadAfterLoadFailDelayRealtime", "float", null, "Load fail olursa retry gecikmesi.", false),
            },
            fields.Select(f => (f.Name, f.KindName, f.Heading, f.Description, f.Secret)).ToArray());

        // A manager made outside any scene still has its declared defaults. The frame counts
        // elsewhere rest on them: 120, 150, 180 and 300 frames for 2, 2.5, 3 and 5 s.
        var m = new InterstitialAdManager();
        Assert.Equal(new object?[] { InterstitialAdManager.AppKeyPlaceholder, InterstitialAdManager.AdUnitIdPlaceholder, 2f, 2.5f, 3f, 5f },
            fields.Select(f => Configuration.Get(m, f)).ToArray());
    }

    [Fact]
    public void The_keys_are_shown_only_as_whether_the_placeholder_is_in_use()
    {
        // The rig's own keys are left out, so the app key keeps its placeholder while the unit id
        // is set. Display gives null for both, and UsesPlaceholder alone tells them apart.
        var rig = new AdTestRig(AdTestRig.ManagerOnly, keys: false);
        rig.Set("InterstitialAdManager.interstitialAdUnitId", "unit-from-the-command-line");
        rig.Start();
        var fields = Configuration.FieldsOf(typeof(InterstitialAdManager));

        Assert.All(fields.Take(2), f => Assert.Null(Configuration.Display(rig.Manager, f)));
        Assert.True(Configuration.UsesPlaceholder(rig.Manager, fields[0]));
        Assert.False(Configuration.UsesPlaceholder(rig.Manager, fields[1]));
        rig.InFrame(rig.Ads.RaiseInitSuccess);
        Assert.Contains("create unit-from-the-command-line", rig.Ads.Calls);
    }

    [Fact]
    public void Environment_variables_replace_the_placeholders_but_not_a_key_set_for_the_run()
    {
        // Environment variables belong to the whole process, so they are removed in the finally
        // block even when an assertion fails; otherwise managers built by later tests would pick
        // them up.
        Environment.SetEnvironmentVariable(InterstitialAdManager.AppKeyVariable, "key-from-the-environment");
        Environment.SetEnvironmentVariable(InterstitialAdManager.AdUnitIdVariable, "unit-from-the-environment");
        try
        {
            var rig = new AdTestRig(AdTestRig.ManagerOnly, keys: false);
            // Only the unit id is set for the run, so one start shows both outcomes: the app key
            // comes from the environment, while the unit id keeps its set value.
            rig.Set("InterstitialAdManager.interstitialAdUnitId", "unit-from-the-command-line");
            rig.Start();
            rig.InFrame(rig.Ads.RaiseInitSuccess);

            Assert.Contains("initialize key-from-the-environment null", rig.Ads.Calls);
            Assert.Contains("create unit-from-the-command-line", rig.Ads.Calls);
        }
        finally
        {
            Environment.SetEnvironmentVariable(InterstitialAdManager.AppKeyVariable, null);
            Environment.SetEnvironmentVariable(InterstitialAdManager.AdUnitIdVariable, null);
        }
    }

    [Fact]
    public void The_keys_never_reach_the_log_or_the_trace()
    {
        // A failed start is used because it writes a warning, which gives the search of the log an
        // entry to examine.
        var (rig, _) = Started();
        rig.InFrame(() => rig.Ads.RaiseInitFailed(new AdError(3, "refused")));
        Assert.DoesNotContain(rig.Log.Entries, e => e.Message.Contains(AdTestRig.Key) || e.Message.Contains(AdTestRig.Unit));
        Assert.DoesNotContain(AdTestRig.Key, rig.TraceText);
    }
}
