/*
 * Measures the memory a match takes frame by frame and fails with a list of the frames that took
 * any. MatchRun sets up an arena, the tests steer it with keys, settings or bodies moved by hand,
 * and MeasuredFrame runs one frame and returns its bytes. Measuring starts only after the first
 * physics step or the start of the fight, which leaves loading out. Further tests compare the
 * fullest possible frame with the draw list's room, and check that preparing the physics disturbs
 * neither the starting positions nor a match in play.
 */
using Jitter2;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Arenas;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.Tests;

/// <summary>
/// A round must not stutter: once a match has loaded, its frames make no garbage, however the cars and props
/// meet, pile up, part and fall.
/// </summary>
public class MatchAllocationTests
{
    /// <summary>
    /// Leaves out static bodies and the world's own null body, which must not be moved about. The
    /// list is the caller's own, so it may be shuffled.
    /// </summary>
    private static List<RigidBody> Movable(World world)
    {
        var list = new List<RigidBody>();
        foreach (var body in world.RigidBodies)
            if (body.MotionType != MotionType.Static && body != world.NullBody) list.Add(body);
        return list;
    }

    /// <summary>Run one frame and tell what it allocated on this thread.</summary>
    private static long MeasuredFrame(MatchRun run)
    {
        // Counts this thread only: what physics or loading allocates on other threads does not
        // show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Frames(1);
        return GC.GetAllocatedBytesForCurrentThread() - before;
    }

    [Theory]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    public void A_whole_match_allocates_nothing_from_its_first_step_to_its_end(int seed) => WholeMatchAllocatesNothing(GameScenes.Arena, seed);

    /// <summary>
    /// Taken from the arena list, so an arena added there is covered by all the tests that use this
    /// data.
    /// </summary>
    public static TheoryData<string> Arenas => new(ArenaList.All.Select(a => a.Scene));

    [Theory]
    [MemberData(nameof(Arenas))]
    public void A_whole_match_in_every_arena_allocates_nothing_its_twist_and_sudden_death_included(string scene)
        => WholeMatchAllocatesNothing(scene, 11);

    [Theory]
    [MemberData(nameof(Arenas))]
    public void A_whole_match_against_the_hard_computer_in_every_arena_allocates_nothing(string scene)
        => WholeMatchAllocatesNothing(scene, 12, CpuLevel.Hard);

    [Theory]
    [MemberData(nameof(Arenas))]
    public void A_whole_match_of_king_of_the_hill_in_every_arena_allocates_nothing(string scene)
        => WholeMatchAllocatesNothing(scene, 13, CpuLevel.Hard, MatchMode.King);

    [Theory]
    [MemberData(nameof(Arenas))]
    public void A_whole_match_of_ball_in_every_arena_allocates_nothing(string scene)
        => WholeMatchAllocatesNothing(scene, 14, CpuLevel.Hard, MatchMode.Ball);

    /// <summary>
    /// Plays one match from its first physics step to 120 frames past its end and gathers the
    /// frames that allocated. The mode and the computer's level are set in the callback given to
    /// MatchRun.
    /// </summary>
    private static void WholeMatchAllocatesNothing(string scene, int seed, CpuLevel level = CpuLevel.Normal, MatchMode mode = MatchMode.PushOff)
    {
        var run = MatchRun.Arena(props: true, computer: true, seed: seed, scene: scene, before: r =>
        {
            GameSettings.Of(r.Engine).CpuLevel = level;
            GameSettings.Of(r.Engine).Mode = mode;
        });
        var world = run.First<ArenaWorld>();
        // from the first step on, while the cars wait for the start and the props settle and go to sleep; the frames
        // in which the ad service answers (the next ad is made and asked for) are loading, not play
        run.RunUntil(() => world.StepCount > 0);
        var ads = run.First<InterstitialAdManager>();
        // A change in these three flags marks a frame in which the ads moved on. Such a frame's
        // bytes are not held against the match.
        var adState = (ads.IsInitialized, ads.IsLoading, ads.IsReady);
        var allocations = new List<string>();
        int afterEnd = 0;
        // At most 36,000 frames, ten minutes at 60 a second. The 120 frames after the decision
        // take in the end of the match too.
        for (int frame = 0; frame < 60 * 600 && afterEnd < 120; frame++)
        {
            // player 1 wanders about the platform; the computer hunts player 1
            run.Key(Key.W, frame / 200 % 4 != 3);
            run.Key(Key.A, frame / 90 % 3 == 1);
            run.Key(Key.D, frame / 70 % 5 == 2);
            long bytes = MeasuredFrame(run);
            var adNow = (ads.IsInitialized, ads.IsLoading, ads.IsReady);
            if (bytes != 0 && adNow == adState) allocations.Add($"frame {frame} ({run.Director.Phase}, round {run.Director.Round}): {bytes} B");
            adState = adNow;
            if (run.Director.Over) afterEnd++;
        }
        // Without this, a match that ran into the frame limit would pass although its end was
        // never measured.
        Assert.True(run.Director.Over, "the match should have been decided");
        Assert.True(allocations.Count == 0, string.Join("\n", allocations));
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void A_round_decided_its_replay_and_the_next_round_s_start_allocate_nothing_in_every_arena(string scene)
    {
        var run = MatchRun.Arena(props: true, computer: true, seed: 11, scene: scene);
        run.Key(Key.W, true);
        run.Key(Key.D, true);
        run.UntilFight();
        // Four seconds of driving at 60 frames a second come first, so there is movement behind
        // the round when it is decided.
        run.Frames(240);
        // the round is decided as the frames are measured: if neither car has gone over yet, player 2's drops off the deck
        var director = run.Director;
        var allocations = new List<string>();
        bool replayed = false;
        int round = director.Round;
        // Ends when a later round has reached its fight, or after 1,800 frames, so the fall, the
        // replay and the new start are all measured.
        for (int frame = 0; frame < 60 * 30 && !(director.Round > round && director.Phase == MatchPhase.Fight); frame++)
        {
            if (frame == 1 && director.Phase == MatchPhase.Fight)
            {
                // The body is put one unit below the fall depth, keeping X and Z, so the match's
                // own rules decide the round in the next measured frame. The move itself lies
                // outside the measurement.
                var body = director.CarOf(2)!.Body!;
                body.Position = new JVector(body.Position.X, MatchDirector.FallDepth - 1f, body.Position.Z);
            }
            long bytes = MeasuredFrame(run);
            if (bytes != 0) allocations.Add($"frame {frame} ({director.Phase}, round {director.Round}, replaying {director.Replaying}): {bytes} B");
            // Kept once seen, because the replay is over again by the time the loop ends.
            replayed |= director.Replaying;
        }
        Assert.True(replayed, "the decided round should have played again");
        Assert.True(director.Round > round && director.Phase == MatchPhase.Fight, $"the next round should be on (round {director.Round}, {director.Phase})");
        Assert.True(allocations.Count == 0, string.Join("\n", allocations));
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void The_busiest_frame_of_every_arena_fits_the_frame_description_as_first_made(string scene)
        => BusiestFrameFits(scene, MatchMode.PushOff);

    [Theory]
    [MemberData(nameof(Arenas))]
    public void The_busiest_frame_of_ball_in_every_arena_its_halves_marked_fits_the_frame_description_as_first_made(string scene)
        => BusiestFrameFits(scene, MatchMode.Ball);

    private static void BusiestFrameFits(string scene, MatchMode mode)
    {
        var run = MatchRun.Arena(props: true, computer: true, seed: 11, scene: scene, before: r => GameSettings.Of(r.Engine).Mode = mode);
        // The limit for sudden death is lowered only once the fight is on, and the frames after it
        // let the change take hold and be drawn.
        run.UntilFight();
        // sudden death from now on: the closing ring's posts are drawn too
        run.Director.LateMatchAfter = 0;
        run.Frames(2);
        Assert.True(run.Director.SuddenDeath, "the round should be in sudden death");
        // and every skid mark and particle the effects can show (their pools are full at most)
        var effects = run.First<ArenaEffects>();
        var (particles, marks) = effects.PoolSizes;
        // Live particles and marks are already among the shapes drawn, so only the free places in
        // the pools are added. With 300 shapes, 20 of 100 particles and 10 of 50 marks live, that
        // makes 300 + 80 + 40 = 420.
        int most = run.Engine.Draw.ShapeCount + (particles - effects.LiveParticles) + (marks - effects.LiveMarks);
        Assert.True(most <= DrawList.ShapeRoom, $"{scene}: up to {most} shapes a frame, room for {DrawList.ShapeRoom}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Cars_and_props_heaped_together_and_parted_allocate_nothing(int seed)
    {
        var run = MatchRun.Arena(props: true, computer: true, seed: 7);
        run.UntilFight();
        var bodies = Movable(run.First<ArenaWorld>().World);
        // Guards against a nearly empty arena, in which the heaps would prove little.
        Assert.True(bodies.Count >= 6, $"only {bodies.Count} bodies in play");
        var random = new Random(seed);

        var allocations = new List<string>();
        for (int heap = 0; heap < 12; heap++)
        {
            // a heap of some of the bodies in a random order on the deck, dropped from a little above it
            random.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(bodies));
            // The upper bound of Next is exclusive, so a heap has from two bodies up to all of
            // them.
            int size = random.Next(2, bodies.Count + 1);
            for (int i = 0; i < size; i++)
            {
                // Places repeat in a 3 by 3 grid 0.2 apart while the height rises by 0.6 a body,
                // so they drop onto each other: body 4 starts at (0.2, 2.9, 0.2).
                bodies[i].Position = new JVector(0.2f * (i % 3), 0.5f + 0.6f * i, 0.2f * (i / 3 % 3));
                bodies[i].Velocity = JVector.Zero;
                // Wakes bodies that had gone to sleep, which would otherwise not take part in the
                // fall.
                bodies[i].SetActivationState(true);
            }
            for (int frame = 0; frame < 40; frame++)
            {
                long bytes = MeasuredFrame(run);
                if (bytes != 0) allocations.Add($"heap {heap} of {size}, frame {frame}: {bytes} B");
            }
            // then all apart across the deck
            for (int i = 0; i < bodies.Count; i++)
            {
                // Spreads the bodies evenly on a circle of radius 9, so the heap's contacts end
                // all at once. With six bodies they stand 60 degrees apart, the second at X 4.5
                // and Z 7.8.
                float angle = MathF.Tau * i / bodies.Count;
                bodies[i].Position = new JVector(9f * MathF.Cos(angle), 1.5f, 9f * MathF.Sin(angle));
                bodies[i].Velocity = JVector.Zero;
                bodies[i].AngularVelocity = JVector.Zero;
                // Spin and tilt are cleared along with the speed, so the next heap starts from
                // upright bodies.
                bodies[i].Orientation = JQuaternion.Identity;
            }
            for (int frame = 0; frame < 20; frame++)
            {
                long bytes = MeasuredFrame(run);
                if (bytes != 0) allocations.Add($"after heap {heap}, frame {frame}: {bytes} B");
            }
        }
        Assert.True(allocations.Count == 0, string.Join("\n", allocations));
    }

    [Fact]
    public void Getting_the_world_ready_leaves_every_body_where_the_match_put_it()
    {
        var run = MatchRun.Arena(props: true);
        var world = run.First<ArenaWorld>();
        var props = world.Props.Where(p => p.Kind != PropKind.BoostPad).ToList();
        Assert.NotEmpty(props);
        // ToList reads the positions now. Left as a lazy query, they would be read only in the
        // checks below, and each prop would be compared with itself.
        var placed = props.Select(p => p.Position).ToList();
        var cars = world.Cars.Select(c => c.Where()).ToList();

        run.RunUntil(() => world.StepCount > 0);

        for (int i = 0; i < props.Count; i++)
            Assert.True((props[i].Position - placed[i]).Length() < 0.05f, $"{props[i].Kind} moved from {placed[i]} to {props[i].Position}");
        for (int i = 0; i < cars.Count; i++)
        {
            Assert.True((world.Cars[i].Where() - cars[i]).Length() < 0.05f, $"car {i + 1} moved from {cars[i]} to {world.Cars[i].Where()}");
            // A car may stand in the right place and still have been given a push, so its speed is
            // checked too.
            Assert.True(world.Cars[i].Velocity.Length() < 0.5f, $"car {i + 1} moves at {world.Cars[i].Velocity.Length()} m/s");
        }
    }

    [Fact]
    public void Compiling_the_physics_ahead_on_a_worker_thread_leaves_a_match_being_played_alone()
    {
        var run = MatchRun.Arena(props: true, computer: true);
        // The warm-up runs on another thread while this one plays the match, so the two overlap.
        var warming = Task.Run(ArenaWorld.WarmUp);
        run.UntilFight();
        var car = run.First<ArenaWorld>().Cars[0];
        var mark = car.Where();
        run.Key(Key.W, true);
        run.Frames(40);
        // Wait also throws if the warm-up itself failed, so an error on the worker thread does not
        // go unnoticed.
        Assert.True(warming.Wait(TimeSpan.FromSeconds(30)), "the warm-up did not finish");
        Assert.Empty(run.ErrorMessages);
        // Forty frames of full throttle must carry the car over 2 units, which shows that the
        // physics kept running and the car still answers to its keys.
        Assert.True((car.Where() - mark).Length() > 2f, $"player 1 should have driven off the mark {mark}, is at {car.Where()}");
    }
}
