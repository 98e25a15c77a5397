/*
 * Checks who hears the answer to Initialise, which arrives some frames after the call through
 * events that several listeners share. The tests subscribe, set the mode, ask, and then run frames
 * to let the answer come. What happens between asking and answering is the point: another start, a
 * listener leaving or joining, or a scene change. The third argument names the requester, and
 * leaving it out asks on behalf of no one.
 */
using TwinThrottle.Ads;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.Tests;

/// <summary>An initialisation's answer goes to the one who asked it, and nowhere once that one has gone.</summary>
public class InitialisationAnswerTests
{
    /// <summary>A component listening to both initialisation events with its own methods.</summary>
    private sealed class Asker : Component
    {
        public readonly List<string> Heard = new();
        /// <summary>
        /// A delegate made again from the same method of the same object compares equal, so
        /// StopListening removes exactly what Listen added.
        /// </summary>
        public void Listen(IAdService ads) { ads.InitSucceeded += OnSuccess; ads.InitFailed += OnFailure; }
        public void StopListening(IAdService ads) { ads.InitSucceeded -= OnSuccess; ads.InitFailed -= OnFailure; }
        private void OnSuccess(AdServiceConfig config) => Heard.Add("init-success");
        private void OnFailure(AdError? error) => Heard.Add("init-failed");
    }

    /// <summary>The rig with a scene "s" holding two askers, A and B, and an empty scene "empty".</summary>
    private static (ServiceRig Rig, Asker A, Asker B) Askers()
    {
        var rig = new ServiceRig();
        rig.Engine.Scenes.Register("s", 0, s => { s.Create<Asker>("A"); s.Create<Asker>("B"); });
        rig.Engine.Scenes.Register("empty", 1, s => s.CreateObject("Nothing"));
        rig.Engine.Start("s");
        rig.Frames(1);
        var all = rig.Engine.ActiveScene!.All<Asker>().ToArray();
        return (rig, all[0], all[1]);
    }

    /// <summary>
    /// An answer follows the mode set when its start was asked. With Fill then InitFail, A still
    /// hears success although the mode changes while its answer is pending.
    /// </summary>
    [Theory]
    [InlineData(AdMode.Fill, AdMode.Fill, "init-success", "init-success")]
    [InlineData(AdMode.Fill, AdMode.InitFail, "init-success", "init-failed")]
    [InlineData(AdMode.InitFail, AdMode.Fill, "init-failed", "init-success")]
    [InlineData(AdMode.InitFail, AdMode.InitFail, "init-failed", "init-failed")]
    public void Each_of_two_overlapping_starts_is_answered_to_its_own_requester_only(AdMode first, AdMode second, string aHears, string bHears)
    {
        var (rig, a, b) = Askers();
        a.Listen(rig.Ads);
        b.Listen(rig.Ads);

        rig.Ads.Mode = first;
        rig.Ads.Initialise("key", null, a);
        rig.Frames(5);
        rig.Ads.Mode = second;
        rig.Ads.Initialise("key", null, b);
        rig.Frames(20);

        // Both askers listen to the same events, so a list of exactly one entry also shows that
        // the other's answer was not delivered here.
        Assert.Equal(new[] { aHears }, a.Heard);
        Assert.Equal(new[] { bHears }, b.Heard);
        Assert.Equal(0, rig.Ads.PendingAnswers);
    }

    [Theory]
    [InlineData(AdMode.Fill, "stopped listening")]
    [InlineData(AdMode.Fill, "destroyed with its scene")]
    [InlineData(AdMode.InitFail, "stopped listening")]
    [InlineData(AdMode.InitFail, "destroyed with its scene")]
    public void The_answer_to_a_requester_that_has_gone_is_dropped_without_an_event_or_a_record(AdMode mode, string how)
    {
        var (rig, a, b) = Askers();
        a.Listen(rig.Ads);
        b.Listen(rig.Ads);
        rig.Ads.Mode = mode;
        rig.Ads.Initialise("key", null, a);
        rig.Frames(5);

        // After 5 frames the answer is still pending. The requester then goes in one of two ways:
        // alive but unsubscribed, or destroyed with its handlers still attached.
        if (how == "stopped listening") a.StopListening(rig.Ads);
        else rig.Engine.LoadScene("empty"); // A and B are destroyed but never unsubscribe
        rig.Frames(20);

        Assert.Empty(a.Heard);
        // B asked for nothing, so it hears nothing even in the cases where it is still alive and
        // listening.
        Assert.Empty(b.Heard);
        // Only the request itself is on record; the dropped answer adds no entry, and in Fill mode
        // it does not initialise the service either.
        Assert.Equal(new[] { "initialize" }, rig.AdRecords().Select(r => r.Op));
        Assert.False(rig.Ads.IsInitialised);
        Assert.Equal(0, rig.Ads.PendingAnswers);
    }

    [Fact]
    public void A_start_asked_for_no_one_is_heard_by_those_listening_when_it_was_asked_and_still_listening()
    {
        var rig = new ServiceRig();
        var early = new List<string>();
        var leaving = new Asker();
        var late = new List<string>();
        rig.Ads.InitSucceeded += _ => early.Add("init-success");
        leaving.Listen(rig.Ads);

        // At this moment "early" and "leaving" are subscribed. "late" joins afterwards and
        // "leaving" drops out before the answer, so only "early" meets both conditions.
        rig.Ads.Initialise("key", null);
        rig.Ads.InitSucceeded += _ => late.Add("init-success");
        leaving.StopListening(rig.Ads);
        rig.Frames(15);

        Assert.Equal(new[] { "init-success" }, early);
        Assert.Empty(late);
        Assert.Empty(leaving.Heard);
        Assert.True(rig.Ads.IsInitialised);
    }
}
