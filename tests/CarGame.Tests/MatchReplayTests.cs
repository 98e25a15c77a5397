/*
 * Covers the slowed replay between a decided round and the next countdown. UntilReplay brings a
 * match to the replay's first frame by lining the cars up with FaceOff and letting player 1 push
 * player 2 off. From there the tests compare the body's real place, read with Where, against
 * ShownPose, which the replay drives. They also cover skipping by key or button, pausing, the
 * state dump and memory use.
 */
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Match;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.Tests;

/// <summary>When a round is decided, its last seconds play again, slowed, before the next round; a player can skip them.</summary>
public class MatchReplayTests
{
    /// <summary>Once the round is on: the two cars face each other across the middle, player 1 (holding the throttle) towards -Z.</summary>
    internal static void FaceOff(MatchRun run)
    {
        run.UntilFight();
        var p1 = run.Director.CarOf(1)!.Body!;
        var p2 = run.Director.CarOf(2)!.Body!;
        // Each car keeps its own height, so it stays resting on its wheels and is not dropped or
        // sunk into the ground.
        p1.Position = new Jitter2.LinearMath.JVector(0, p1.Position.Y, 7);
        p1.Orientation = Jitter2.LinearMath.JQuaternion.CreateRotationY(MathF.PI);
        p2.Position = new Jitter2.LinearMath.JVector(0, p2.Position.Y, -7);
        p2.Orientation = Jitter2.LinearMath.JQuaternion.Identity;
        // Moving a body does not stop it, so speed and spin gathered before the placing are
        // cleared; otherwise the cars would carry them into the test.
        foreach (var b in new[] { p1, p2 })
        {
            b.Velocity = Jitter2.LinearMath.JVector.Zero;
            b.AngularVelocity = Jitter2.LinearMath.JVector.Zero;
        }
    }

    /// <summary>Player 1 drives straight at player 2, who stands still, until player 2 falls and the replay starts.</summary>
    private static MatchRun UntilReplay()
    {
        var run = MatchRun.Arena();
        run.Key(Key.W, true);
        FaceOff(run);
        run.RunUntil(() => run.Director.Phase == MatchPhase.RoundOver, 900);
        int frames = run.RunUntil(() => run.Director.Replaying, 300);
        // About 150 frames, or 2.5 seconds at 60 frames a second, pass between the decision and
        // the replay. W stays held from here on, which the skip test relies on.
        Assert.InRange(frames, 145, 155); // the result shows live first, as long as ever
        return run;
    }

    private static bool DumpSaysReplaying(MatchRun run)
        => StateDumpOf.Engine(run.Engine).GetProperty("match").GetProperty("replaying").GetBoolean();

    [Fact]
    public void A_decided_round_plays_its_last_seconds_again_at_half_speed_then_the_next_round_starts()
    {
        var run = UntilReplay();
        var d = run.Director;
        var replay = run.First<MatchReplay>();
        var loser = d.CarOf(2)!;
        Assert.Equal(MatchPhase.RoundOver, d.Phase);
        // The engine's time scale stays at 1 during the replay: the slowing is in how fast the
        // recording is read, so the slow motion button is still the one offered.
        Assert.Equal(1f, run.Engine.TimeScale);
        Assert.NotNull(run.Engine.FindPressable(ButtonNames.SlowMotion));
        // the fallen car is drawn back on the platform, where it was seconds before, while its body lies below
        Assert.True(loser.Where().Y < MatchDirector.FallDepth);
        Assert.True(loser.ShownPose.Position.Y > -0.5f, $"shown at {loser.ShownPose.Position}");

        float lastShown = 0;
        int frames = run.RunUntil(() =>
        {
            if (!d.Replaying) return true;
            // Stored only while the replay runs, so the value left at the end is its last pose and
            // not that of the car already back on its mark.
            lastShown = loser.ShownPose.Position.Y;
            return false;
        }, 1000);
        // Recorded seconds times 60 gives frames at full speed, and dividing by the rate stretches
        // them: at a rate of 0.5, one recorded second takes 120 frames.
        int expected = (int)(MatchReplay.ReplaySeconds * 60 / MatchReplay.Rate);
        Assert.InRange(frames, expected - 3, expected + 3);
        // the replay ended where the round did: the loser over the edge
        Assert.True(lastShown < MatchDirector.FallDepth, $"last shown at height {lastShown}");
        Assert.Equal((MatchPhase.Countdown, 2), (d.Phase, d.Round));
        Assert.True(loser.Where().Y > -1f, "the next round starts from a mark on the ground");
        Assert.Empty(run.ErrorMessages);
    }

    [Fact]
    public void The_replay_plays_the_recorded_poses_in_order()
    {
        var run = UntilReplay();
        var loser = run.Director.CarOf(2)!;
        var replay = run.First<MatchReplay>();
        // player 2 was shoved backwards, towards -Z, all through the replay
        float last = loser.ShownPose.Position.Z;
        float progress = replay.Progress;
        // Watches at most 200 frames, and the break avoids comparing a pose shown after the replay
        // with a recorded one. The last check makes sure that a good part of the recording was
        // seen.
        for (int i = 0; i < 200; i++)
        {
            run.Frames(1);
            if (!replay.Playing) break;
            Assert.True(replay.Progress >= progress);
            Assert.True(loser.ShownPose.Position.Z <= last + 0.01f, $"frame {i}: z {loser.ShownPose.Position.Z} after {last}");
            last = loser.ShownPose.Position.Z;
            progress = replay.Progress;
        }
        Assert.True(progress > 0.4f);
    }

    [Theory]
    [InlineData(Key.UP)]      // player 2's throttle
    [InlineData(Key.Q)]       // player 1's horn
    [InlineData(Key.LEFT)]    // player 2's steering
    public void A_fresh_press_of_any_players_key_skips_the_replay(Key key)
    {
        var run = UntilReplay();
        // Player 1's W has been down since before the round, so these 30 frames show that a held
        // key is ignored. The key pressed next was up until then and counts as fresh.
        run.Frames(30);
        Assert.True(run.Director.Replaying, "a key held since before the replay does not skip it");
        run.Key(key, true);
        run.Frames(1);
        run.Key(key, false);
        Assert.False(run.Director.Replaying);
        Assert.False(DumpSaysReplaying(run));
        run.Frames(2);
        Assert.Equal((MatchPhase.Countdown, 2), (run.Director.Phase, run.Director.Round));
    }

    [Fact]
    public void SkipReplay_is_pressable_only_while_a_replay_plays_and_skips_it()
    {
        var run = MatchRun.Arena();
        // Pressing is refused at three moments without a replay: before the fight, while the
        // result still shows live, and after the skip.
        Assert.False(run.Press(ButtonNames.SkipReplay));
        run.Key(Key.W, true);
        FaceOff(run);
        Assert.Null(run.Engine.FindPressable(ButtonNames.SkipReplay));
        run.RunUntil(() => run.Director.Phase == MatchPhase.RoundOver, 900);
        Assert.False(run.Press(ButtonNames.SkipReplay));
        run.RunUntil(() => run.Director.Replaying, 300);
        run.Frames(1);
        Assert.NotNull(run.Engine.FindPressable(ButtonNames.SkipReplay));

        // a pause holds the replay, and the button is not pressable under the pause panel
        Assert.True(run.Press(ButtonNames.Pause));
        // Read after the pause was accepted, so it must be matched exactly 60 frames later. The
        // replay still counts as playing meanwhile, although its skip button is out of reach.
        float progress = run.First<MatchReplay>().Progress;
        run.Frames(60);
        Assert.Equal(progress, run.First<MatchReplay>().Progress);
        Assert.True(run.Director.Replaying);
        Assert.False(run.Press(ButtonNames.SkipReplay));
        Assert.True(run.Press(ButtonNames.Resume));
        run.Frames(1);

        Assert.True(run.Press(ButtonNames.SkipReplay));
        Assert.False(run.Director.Replaying);
        Assert.Null(run.Engine.FindPressable(ButtonNames.SkipReplay));
        Assert.False(run.Press(ButtonNames.SkipReplay));
    }

    [Fact]
    public void The_dump_says_replaying_only_while_a_replay_plays()
    {
        var run = MatchRun.Arena();
        Assert.False(DumpSaysReplaying(run));
        run.Key(Key.W, true);
        FaceOff(run);
        run.RunUntil(() => run.Director.Phase == MatchPhase.RoundOver, 900);
        Assert.False(DumpSaysReplaying(run));
        run.RunUntil(() => run.Director.Replaying, 300);
        Assert.True(DumpSaysReplaying(run));
        run.RunUntil(() => !run.Director.Replaying, 1000);
        Assert.False(DumpSaysReplaying(run));
    }

    [Fact]
    public void A_replay_allocates_nothing()
    {
        var run = UntilReplay();
        // The first frames of the replay are left out of the measurement, so what is checked is
        // the steady running.
        run.Frames(2);
        var allocations = new List<string>();
        int frame = 0;
        while (run.Director.Replaying && frame < 1000)
        {
            // Counts bytes allocated by this thread, around one frame at a time. The message is
            // built after the second reading, so the test's own allocations do not enter the
            // count.
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Frames(1);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) allocations.Add($"frame {frame}: {bytes} B");
            frame++;
        }
        // Without this a replay that ended at once would pass, since the loop would have measured
        // nothing.
        Assert.True(frame > 300, $"the replay lasted {frame} frames");
        Assert.True(allocations.Count == 0, string.Join("\n", allocations));
    }
}
