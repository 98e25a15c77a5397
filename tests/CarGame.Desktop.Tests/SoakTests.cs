/*
 * Plays a thousand visits from the garage to a match and back, and checks that nothing piles up.
 * Rig drives the headless game by button presses: Cycle makes one visit and notes counts during
 * the match, and Take collects garbage and turns those and the garage's counts into a Sample. The
 * test takes a sample each hundredth cycle, prints them as a table and compares them with the
 * first. Object, routine and subscription counts must match exactly, while memory has a small
 * allowance.
 */
using System.Globalization;
using TwinThrottle.Ads;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Boot;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Scenes;
using TwinThrottle.Engine.Time;
using Xunit.Abstractions;

namespace TwinThrottle.Tests;

public class SoakTests
{
    private const int Cycles = 1000;
    /// <summary>
    /// Ten samples, from cycle 100 to 1000. All fall on even cycles, so each follows a match that
    /// ended with an ad and they can be compared.
    /// </summary>
    private const int SampleEvery = 100;

    /// <summary>Frames a match lasts: past the first ad's load (0.25 s to start the service, 2 s, 0.5 s to load).</summary>
    private const int MatchFrames = 180;

    private readonly ITestOutputHelper _out;
    public SoakTests(ITestOutputHelper output) => _out = output;

    /// <summary>
    /// The Arena and Match values are from the cycle's match; the others are read back in the
    /// garage.
    /// </summary>
    internal readonly record struct Sample(int Cycle, int Objects, int ArenaObjects, int Routines, int Subscriptions, int MatchRoutines, int MatchSubscriptions, int LiveAds,
        int PendingAnswers, int ScenesKept, double HeapMiB, double WorkingSetMiB);

    [Fact]
    public void A_thousand_visits_from_the_garage_to_a_match_and_back_leave_objects_routines_subscriptions_and_memory_flat()
    {
        HeadlessRun.ResetProcessState();
        var rig = new Rig();
        var samples = new List<Sample>();
        int ads = 0;
        for (int cycle = 1; cycle <= Cycles; cycle++)
        {
            if (rig.Cycle(cycle)) ads++;
            if (cycle % SampleEvery == 0) samples.Add(rig.Take(cycle));
        }

        _out.WriteLine($"{Cycles} cycles garage → match → (ad on every second) → garage, {ads} ads shown, {rig.Engine.Time.Frame + 1} frames");
        _out.WriteLine("cycle  objects  arena  routines  subscriptions  (in match: routines  subscriptions)  liveAds  pending  scenesKept  heapMiB  workingSetMiB");
        foreach (var s in samples)
            _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{s.Cycle,5}  {s.Objects,7}  {s.ArenaObjects,5}  {s.Routines,8}  {s.Subscriptions,13}  {s.MatchRoutines,21}  {s.MatchSubscriptions,14}   {s.LiveAds,7}  {s.PendingAnswers,7}  {s.ScenesKept,10}  {s.HeapMiB,7:0.00}  {s.WorkingSetMiB,13:0.0}"));
        // The baseline is cycle 100 and not the start, so what the first visits load once does not
        // count as growth.
        var f = samples[0];
        var l = samples[^1];
        _out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"growth from cycle {f.Cycle} to {l.Cycle}: objects {l.Objects - f.Objects}, arena objects {l.ArenaObjects - f.ArenaObjects}, routines {l.Routines - f.Routines}, "
            + $"subscriptions {l.Subscriptions - f.Subscriptions}, in a match routines {l.MatchRoutines - f.MatchRoutines} and subscriptions {l.MatchSubscriptions - f.MatchSubscriptions}, scenes kept {l.ScenesKept - f.ScenesKept}, heap {l.HeapMiB - f.HeapMiB:+0.00;-0.00} MiB, "
            + $"working set {l.WorkingSetMiB - f.WorkingSetMiB:+0.0;-0.0} MiB"));

        // An ad is due on even cycles only, which makes 500 of 1000.
        Assert.Equal(Cycles / 2, ads);
        Assert.DoesNotContain(rig.Log.Entries, e => e.Level == LogLevel.Error);
        // Counts must be equal, as one leaked object a visit would show as 100 by the next sample.
        // Memory may vary by 8 MiB of heap and 25 MiB of working set.
        foreach (var s in samples)
        {
            Assert.Equal(f.Objects, s.Objects);
            Assert.Equal(f.ArenaObjects, s.ArenaObjects);
            Assert.Equal(f.Routines, s.Routines);
            Assert.Equal(f.Subscriptions, s.Subscriptions);
            Assert.Equal(f.MatchRoutines, s.MatchRoutines);
            Assert.Equal(f.MatchSubscriptions, s.MatchSubscriptions);
            Assert.Equal(0, s.LiveAds);
            Assert.Equal(0, s.PendingAnswers);
            Assert.Equal(0, s.ScenesKept);
            Assert.InRange(s.HeapMiB, 0, f.HeapMiB + 8);
            Assert.InRange(s.WorkingSetMiB, 0, f.WorkingSetMiB + 25);
        }
    }

    /// <summary>
    /// The game, headless, driven by presses. Each cycle runs in a method of its own, so nothing the test held
    /// during it (a button, an ad) stays reachable from the test's frame when a sample is taken.
    /// </summary>
    private sealed class Rig
    {
        private readonly TestRig _rig = TestRig.Game(seed: 1);
        private readonly GameBoot _boot;
        /// <summary>
        /// Weak references, so this list does not itself keep the old scenes alive.
        /// </summary>
        private readonly List<WeakReference<Scene>> _scenes = new();
        /// <summary>
        /// Set by Cycle while the match runs and read by Take, so Take must follow a Cycle.
        /// </summary>
        private int _arenaObjects, _matchRoutines, _matchSubscriptions;

        public Rig()
        {
            _boot = _rig.Boot!;
            // Subscribed before Start, so the first garage is tracked too.
            Engine.SceneStarted += s => _scenes.Add(new WeakReference<Scene>(s));
            Engine.Start(GameScenes.Garage);
            Frame();
        }

        public GameEngine Engine => _boot.Engine;
        public CapturingLogSink Log => _rig.Log;

        /// <summary>Garage → Play → a match of <see cref="MatchFrames"/> frames → Pause → Menu or MenuAd → AdClose → garage. True when an ad showed.</summary>
        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public bool Cycle(int cycle)
        {
            Press("Play");
            FramesUntil(GameScenes.Arena, 5);
            // Counted on arrival, before the match has run its frames, so that each visit is
            // counted at the same point.
            _arenaObjects = Alive(Engine.ActiveScene!);
            for (int i = 0; i < MatchFrames; i++) Frame();
            // Read after the last match frame and before Pause, while the match's own routines and
            // subscriptions still exist.
            _matchRoutines = Engine.Routines.Count;
            _matchSubscriptions = _boot.Ads.SubscriptionCount;
            Press("Pause");
            // Looked up after Pause has been pressed, when the way out is on offer: MenuAd if an
            // ad is due, otherwise Menu.
            bool due = Engine.FindPressable("MenuAd") != null;
            Assert.Equal(cycle % 2 == 0, due); // every second match ends with an ad
            Press(due ? "MenuAd" : "Menu");
            if (due)
            {
                // The ad must already be showing after the frame that Press ran, or AdClose would
                // have nothing to close.
                Assert.NotNull(_boot.Ads.Showing);
                Press("AdClose");
            }
            FramesUntil(GameScenes.Garage, 60);
            // One more frame in the garage, so a sample does not fall on the very frame of the
            // arrival.
            Frame();
            return due;
        }

        [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
        public Sample Take(int cycle)
        {
            // The second collection frees what the finalizers released, so only scenes that
            // something still holds are counted below.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            int kept = 0;
            foreach (var w in _scenes)
                if (w.TryGetTarget(out var s) && s != Engine.ActiveScene) kept++;
            // Drops the references to collected scenes, so the list does not grow over the
            // thousand visits.
            _scenes.RemoveAll(w => !w.TryGetTarget(out _));
            var ads = _boot.Ads;
            // The persistent scene is counted with the garage, so an object left behind there by a
            // match shows as well.
            return new Sample(cycle, Alive(Engine.ActiveScene!) + Alive(Engine.Persistent), _arenaObjects, Engine.Routines.Count,
                ads.SubscriptionCount, _matchRoutines, _matchSubscriptions, ads.LiveAds.Count, ads.PendingAnswers, kept,
                GC.GetTotalMemory(forceFullCollection: true) / (1024.0 * 1024.0), Environment.WorkingSet / (1024.0 * 1024.0));
        }

        private void Frame() => _rig.Frame();

        private void Press(string name)
        {
            bool hit = false;
            // The answer arrives during the next frame, so hit is read only after Frame. A press
            // that is never answered leaves it false and fails.
            Engine.QueuePress(name, ok => hit = ok);
            Frame();
            Assert.True(hit, $"{name} could not be pressed in scene {Engine.ActiveScene?.Name}");
        }

        private void FramesUntil(string scene, int limit)
        {
            // Waits for the scene and for the end of any pending switch, but at most limit frames,
            // so a stuck switch fails the assert instead of looping forever.
            for (int i = 0; i < limit && (Engine.ActiveScene?.Name != scene || Engine.SwitchPending); i++) Frame();
            Assert.Equal(scene, Engine.ActiveScene?.Name);
        }
    }

    private static int Alive(Scene scene)
    {
        int n = 0;
        // The scene's list can still hold destroyed objects, so they are skipped and only living
        // ones counted.
        foreach (var o in scene.Objects) if (!o.IsDestroyed) n++;
        return n;
    }
}
