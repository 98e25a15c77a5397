using System.Numerics;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Physics;

namespace TwinThrottle.Tests;

public class ReplayBufferTests
{
    /// <summary>
    /// X carries the number itself. RecordFrames passes frame * 10 + body, so frame 102, body 1
    /// gives X = 1021; the numbers stay distinct as long as a buffer has at most ten bodies.
    /// </summary>
    private static ReplayPose PoseNumbered(int n) => new(new Vector3(n, 0, -n), Quaternion.Identity, n * 0.01f);

    private static void RecordFrames(ReplayBuffer buffer, int from, int count)
    {
        for (int n = from; n < from + count; n++)
        {
            // BeginFrame has to come before the Set calls, since they fill the frame it opened.
            buffer.BeginFrame();
            for (int b = 0; b < buffer.Bodies; b++) buffer.Set(b, PoseNumbered(n * 10 + b));
        }
    }

    [Theory]
    [InlineData(240, 100, 60)]   // not yet full
    [InlineData(240, 240, 210)]  // exactly full
    [InlineData(240, 1000, 210)] // wrapped round four times
    [InlineData(7, 23, 7)]       // a small ring, asked for all of it
    [InlineData(7, 23, 50)]      // asked for more than it keeps
    public void The_last_frames_play_back_oldest_first_in_the_order_they_were_recorded(int capacity, int recorded, int last)
    {
        var buffer = new ReplayBuffer(3, capacity);
        RecordFrames(buffer, 0, recorded);

        Assert.Equal(Math.Min(capacity, recorded), buffer.Count);
        Assert.Equal(recorded, buffer.Recorded);
        int start = buffer.StartOfLast(last);
        int shown = buffer.Count - start;
        Assert.Equal(Math.Min(last, buffer.Count), shown);
        for (int f = start; f < buffer.Count; f++)
        {
            // With capacity 7 and 23 frames recorded, Count is 7, so index 0 must hold frame 23 -
            // 7 = 16 and index 6 frame 22. Asking for the last 50 gives start 0, not a negative
            // index.
            int frame = recorded - (buffer.Count - f); // the frame number it was recorded as
            for (int b = 0; b < 3; b++) Assert.Equal(frame * 10 + b, buffer.Pose(f, b).Position.X);
        }
    }

    [Fact]
    public void Clearing_forgets_every_frame_and_recording_starts_again_from_the_first()
    {
        var buffer = new ReplayBuffer(2, 10);
        RecordFrames(buffer, 0, 25);
        buffer.Clear();
        Assert.Equal(0, buffer.Count);
        Assert.Throws<ArgumentOutOfRangeException>(() => buffer.Pose(0, 0));
        // Numbering from 100 keeps the new poses apart from the 25 old frames, so a leftover would
        // show up as an X below 1000.
        RecordFrames(buffer, 100, 3);
        Assert.Equal(3, buffer.Count);
        Assert.Equal(1000, buffer.Pose(0, 0).Position.X);
        Assert.Equal(1021, buffer.Pose(2, 1).Position.X);
    }

    [Fact]
    public void A_frame_keeps_its_strongest_hit_and_a_new_frame_starts_without_one()
    {
        var buffer = new ReplayBuffer(1, 4);
        buffer.BeginFrame();
        buffer.Hit(new ReplayHit { At = new Vector3(1, 0, 0), Strength = 5 });
        buffer.Hit(new ReplayHit { At = new Vector3(2, 0, 0), Strength = 9 });
        buffer.Hit(new ReplayHit { At = new Vector3(3, 0, 0), Strength = 4 });
        buffer.BeginFrame();
        // Read after the next BeginFrame: the 9 beat both the earlier 5 and the later 4, and it
        // stays with frame 0.
        Assert.Equal((2f, 9f), (buffer.HitOf(0).At.X, buffer.HitOf(0).Strength));
        Assert.Equal(0f, buffer.HitOf(1).Strength);
        // the ring comes round: the reused frame starts empty
        for (int i = 0; i < 3; i++) buffer.BeginFrame();
        // That makes five BeginFrame calls on a ring of four, so the slot that held the hit of
        // strength 9 is now the newest frame, index 3.
        Assert.Equal(0f, buffer.HitOf(3).Strength);
        Assert.All(Enumerable.Range(0, buffer.Count), f => Assert.Equal(0f, buffer.HitOf(f).Strength));
    }

    [Fact]
    public void A_frame_is_found_by_its_moment_between_the_two_that_enclose_it_after_the_ring_wraps()
    {
        var buffer = new ReplayBuffer(1, 10);
        Assert.True(double.IsNaN(buffer.FrameAt(1.0)));
        // 14 frames into a ring of 10: frames 0..9 are the ones recorded 4..13; the first two kept have no moment yet,
        // and two frames share one (a long frame's steps)
        for (int n = 0; n < 14; n++)
        {
            buffer.BeginFrame();
            if (n >= 6) buffer.SetMoment(buffer.Count - 1, n == 9 ? 0.8 : n * 0.1);
        }
        Assert.True(double.IsNaN(buffer.MomentOf(0)));
        Assert.Equal(0.6, buffer.MomentOf(2), 9);
        Assert.Equal(2, buffer.FrameAt(0.1));              // before them all: the first with a moment
        Assert.Equal(9, buffer.FrameAt(5.0));              // after them all: the last
        Assert.Equal(2.5, buffer.FrameAt(0.65), 6);        // half way from frame 2 (0.6) to frame 3 (0.7)
        Assert.Equal(5, buffer.FrameAt(0.8), 6);           // frames 4 and 5 share 0.8: the last of them
        Assert.Equal(5.5, buffer.FrameAt(0.9), 6);         // then on to frame 6 (1.0)
        Assert.True(double.IsNaN(buffer.FrameAt(double.NaN)));
        buffer.Clear();
        Assert.True(double.IsNaN(buffer.FrameAt(0.5)));
    }

    [Fact]
    public void Recording_and_playing_back_allocate_nothing()
    {
        var buffer = new ReplayBuffer(12, 240);
        RecordAndPlay(buffer); // once to compile it all
        long before = GC.GetAllocatedBytesForCurrentThread();
        float sum = RecordAndPlay(buffer);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.True(sum > 0);
    }

    private static float RecordAndPlay(ReplayBuffer buffer)
    {
        float sum = 0;
        for (int round = 0; round < 20; round++)
        {
            RecordFrames(buffer, round * 300, 300);
            buffer.Hit(new ReplayHit { Strength = round });
            for (int f = buffer.StartOfLast(210); f < buffer.Count; f++)
                for (int b = 0; b < buffer.Bodies; b++)
                {
                    // The next index is capped at Count - 1, so the newest frame is blended with
                    // itself rather than read past the end.
                    var pose = ReplayPose.Lerp(buffer.Pose(f, b), buffer.Pose(Math.Min(f + 1, buffer.Count - 1), b), 0.5f);
                    sum += pose.Position.X + buffer.HitOf(f).Strength;
                }
        }
        return sum;
    }
}
