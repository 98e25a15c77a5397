/*
 * Checks the ad manager as a state machine: a row gives a start state, something that happens, the
 * end state and the exact log of calls. Transition has Reach drive a fresh rig to the start state,
 * empties the log, lets Do perform the happening, then compares the log and the state that StateOf
 * works out. The service and the show callbacks write to one log, so a row also fixes the order
 * between the two. Three things must agree on the state names: the rows, Reach and StateOf.
 */
using TwinThrottle.Ads;
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.Tests;

/// <summary>Every row of the ad manager's transitions, from a state reached through the service's answers.</summary>
public class InterstitialAdManagerTransitionTests
{
    /// <summary>
    /// These constants are pieces of the joined log, compared as whole strings, so the order of the
    /// names and the lack of spaces after the commas both matter.
    /// </summary>
    private const string Six = "+loaded,+load-failed,+displayed,+display-failed,+clicked,+closed";
    private const string SixOff = "-loaded,-load-failed,-displayed,-display-failed,-clicked,-closed";
    /// <summary>
    /// Teardown as the log must show it once an ad exists: the two init handlers come off first,
    /// then the six ad handlers, and the ad is destroyed last.
    /// </summary>
    private const string Teardown = "-init-success,-init-failed," + SixOff + ",destroy";

    /// <summary>
    /// An empty last column means that nothing may be logged, because joining an empty list gives
    /// an empty string. Entries named "action" are written by the callback handed to
    /// ShowInterstitial, so "ready?,action,ready?" says that the callback ran between two readiness
    /// queries.
    /// </summary>
    [Theory]
    [InlineData("Created", "set-up", "Initialising", "+init-success,+init-failed,initialize test-app-key null")]
    [InlineData("Initialising", "init-success", "Load scheduled", "create test-unit," + Six + ",ready?")]
    [InlineData("Initialising", "init-failure", "Init failed", "")]
    [InlineData("Load scheduled", "wait over", "Loading", "ready?,load")]
    [InlineData("Load scheduled", "wait over, already ready", "Ready", "ready?")]
    [InlineData("Loading", "loaded", "Ready", "")]
    [InlineData("Loading", "load failed", "Load scheduled", "ready?")]
    [InlineData("Ready", "show", "Showing", "ready?,show")]
    [InlineData("Showing", "displayed", "Showing", "")]
    [InlineData("Showing", "clicked", "Showing", "")]
    [InlineData("Showing", "second show, ready", "Showing", "ready?,show")]
    [InlineData("Showing", "second show, not ready", "Showing", "ready?,second action,ready?")]
    [InlineData("Showing", "closed", "Load scheduled", "action,ready?")]
    [InlineData("Showing", "display failed", "Load scheduled", "action,ready?")]
    [InlineData("Load scheduled", "show", "Load scheduled", "ready?,action,ready?")]
    [InlineData("Loading", "show", "Loading", "ready?,action,ready?")]
    [InlineData("Created", "show", "Created", "action")]
    [InlineData("Initialising", "show", "Initialising", "action")]
    [InlineData("Init failed", "show", "Init failed", "action")]
    [InlineData("Created", "destruction", "Destroyed", "")]
    [InlineData("Initialising", "destruction", "Destroyed", "-init-success,-init-failed")]
    [InlineData("Init failed", "destruction", "Destroyed", "-init-success,-init-failed")]
    [InlineData("Load scheduled", "destruction", "Destroyed", Teardown)]
    [InlineData("Loading", "destruction", "Destroyed", Teardown)]
    [InlineData("Ready", "destruction", "Destroyed", Teardown)]
    [InlineData("Showing", "destruction", "Destroyed", Teardown)]
    public void Transition(string from, string happening, string to, string calls)
    {
        var rig = new AdTestRig(AdTestRig.ManagerOnly);
        var m = Reach(rig, from);
        // Proves that Reach arrived before anything is measured; otherwise a row could pass from
        // the wrong state.
        Assert.Equal(from, StateOf(rig, m));
        // Drops what was logged on the way to the start state. A callback given in Reach is still
        // pending at this point, which is why closing a shown ad can log "action" afterwards.
        rig.Ads.Calls.Clear();

        Do(rig, m, happening);

        Assert.Equal(calls, string.Join(",", rig.Ads.Calls));
        Assert.Equal(to, StateOf(rig, m));
        // Field values alone would not show a coroutine left behind, so the engine is also asked
        // for routines that still belong to the manager's type.
        if (to == "Destroyed") Assert.Equal(0, rig.Engine.Routines.CountOn<InterstitialAdManager>());
    }

    /// <summary>
    /// Drives the rig forward one state at a time and returns at the one asked for, so a later
    /// state passes through the earlier ones on its path.
    /// </summary>
    private static InterstitialAdManager Reach(AdTestRig rig, string state)
    {
        if (state == "Created")
        {
            // Created needs a manager whose set-up has not run, so it is added to a scene already
            // started, and no frame runs before it is returned. The key is set at once because the
            // next frame's set-up passes it to the service.
            rig.Start("m");
            var late = rig.Engine.ActiveScene!.CreateObject("LateAdManager").Add<InterstitialAdManager>();
            Configuration.Set(late, "appKey", AdTestRig.Key);
            return late;
        }
        rig.Start();
        var m = rig.Manager;
        if (state == "Initialising") return m;
        // A side branch: the failure replaces the success answer, so nothing below this line
        // applies to it.
        if (state == "Init failed") { rig.InFrame(() => rig.Ads.RaiseInitFailed(new AdError(7, "no network"))); return m; }
        rig.InFrame(rig.Ads.RaiseInitSuccess);
        if (state == "Load scheduled") return m;
        rig.Seconds(2);
        if (state == "Loading") return m;
        rig.InFrame(() => rig.Ad.CompleteLoad());
        if (state == "Ready") return m;
        m.ShowInterstitial(() => rig.Ads.Calls.Add("action"));
        if (state == "Showing") return m;
        // Reached by a misspelt state name, after the whole drive; throwing keeps such a row from
        // passing.
        throw new ArgumentException(state);
    }

    private static void Do(AdTestRig rig, InterstitialAdManager m, string happening)
    {
        switch (happening)
        {
            case "set-up": rig.Frames(1); break;
            case "init-success": rig.InFrame(rig.Ads.RaiseInitSuccess); break;
            case "init-failure": rig.InFrame(() => rig.Ads.RaiseInitFailed(new AdError(7, "no network"))); break;
            case "wait over": rig.Seconds(2); break;
            // Ready is set before the wait runs out, so the manager's check finds an ad and the
            // row expects "ready?" with no "load" after it.
            case "wait over, already ready": rig.Ad.Ready = true; rig.Seconds(2); break;
            case "loaded": rig.InFrame(() => rig.Ad.CompleteLoad()); break;
            case "load failed": rig.InFrame(() => rig.Ad.FailLoad()); break;
            case "show": m.ShowInterstitial(() => rig.Ads.Calls.Add("action")); break;
            case "displayed": rig.InFrame(() => rig.Ad.RaiseDisplayed()); break;
            case "clicked": rig.InFrame(() => rig.Ad.RaiseClicked()); break;
            // The second callback logs a different word, so it can be told from the one Reach left
            // pending. With a ready ad neither runs during the call; without one, "second action"
            // is logged at once and the state stays Showing.
            case "second show, ready": rig.Ad.Ready = true; m.ShowInterstitial(() => rig.Ads.Calls.Add("second action")); break;
            case "second show, not ready": m.ShowInterstitial(() => rig.Ads.Calls.Add("second action")); break;
            case "closed": rig.InFrame(() => rig.Ad.RaiseClosed()); break;
            case "display failed": rig.InFrame(() => rig.Ad.RaiseDisplayFailed()); break;
            // Loading scene m again takes the manager away with its old scene, and a frame runs
            // before the checks look at it.
            case "destruction": rig.Engine.LoadScene("m"); rig.Frames(1); break;
            default: throw new ArgumentException(happening);
        }
    }

    /// <summary>The state the manager's fields and the service's ready answer put it in, checked column by column.</summary>
    internal static string StateOf(AdTestRig rig, InterstitialAdManager m)
    {
        var ad = AdTestRig.AdOf(m);
        var routine = AdTestRig.LoadRoutineOf(m);
        bool init = m.IsInitialized, loading = m.IsLoading;
        // A null routine does not match the pattern, so waiting is false both for no routine and
        // for a finished one.
        bool waiting = routine is { IsRunning: true };
        // Being gone is not enough: the manager must also have let go of its ad, its loading flag
        // and its routine, or the row fails.
        if (!Component.Exists(m))
            return ad == null && !loading && routine == null ? "Destroyed" : Odd("destroyed");
        if (!init && ad == null && !loading && routine == null)
        {
            // Must come before the subscription test. After a failed init the two init handlers
            // stay subscribed until destruction, so this state would otherwise read as
            // Initialising.
            if (rig.Ads.InitFailedRaised) return "Init failed";
            return rig.Ads.SubscriptionCount > 0 ? "Initialising" : "Created";
        }
        if (init && ad is FakeAd fake)
        {
            // Showing is tested first and ignores the loading flag and the routine. The loading
            // flag is set in both of the next two states; a running routine means the wait is on,
            // and no routine with a pending load means the request has gone out.
            if (fake.Showing) return "Showing";
            if (loading && waiting && !fake.Ready) return "Load scheduled";
            if (loading && routine == null && fake.LoadPending && !fake.Ready) return "Loading";
            if (routine == null && fake.Ready) return "Ready";
        }
        return Odd("alive");

        // Returns text that matches no row, so a mix of fields outside the known states fails the
        // comparison and prints the fields in the failure message.
        string Odd(string what) => $"no state ({what}: initialised {init}, ad {ad != null}, loading {loading}, routine {routine != null} running {waiting})";
    }
}
