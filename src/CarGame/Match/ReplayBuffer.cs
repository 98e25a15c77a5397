using TwinThrottle.CarGame.Physics;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// The last few seconds of a match, one frame a fixed step: the pose of every recorded body and the step's
/// strongest hit. A ring made once at its full size: recording the newest frame overwrites the oldest, and
/// neither recording nor reading allocates. Frames are read oldest first: frame 0 is the oldest kept,
/// frame <see cref="Count"/> - 1 the newest.
/// </summary>
internal sealed class ReplayBuffer
{
    private readonly ReplayPose[] _poses;
    private readonly ReplayHit[] _hits;
    private readonly double[] _moments;
    private int _newest = -1;

    /// <param name="bodies">how many bodies each frame holds</param>
    /// <param name="capacity">how many frames the ring keeps</param>
    public ReplayBuffer(int bodies, int capacity)
    {
        if (bodies < 0) throw new ArgumentOutOfRangeException(nameof(bodies));
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity));
        Bodies = bodies;
        Capacity = capacity;
        _poses = new ReplayPose[Math.Max(1, bodies) * capacity];
        _hits = new ReplayHit[capacity];
        _moments = new double[capacity];
    }

    public int Bodies { get; }

    public int Capacity { get; }

    /// <summary>Frames kept, at most <see cref="Capacity"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Frames recorded since the last <see cref="Clear"/>, the overwritten ones included.</summary>
    public long Recorded { get; private set; }

    /// <summary>Forget every frame (the storage stays).</summary>
    public void Clear()
    {
        Count = 0;
        Recorded = 0;
        _newest = -1;
    }

    /// <summary>Start the newest frame, in place of the oldest once the ring is full; then fill it with <see cref="Set"/>.</summary>
    public void BeginFrame()
    {
        _newest = (_newest + 1) % Capacity;
        if (Count < Capacity) Count++;
        Recorded++;
        _hits[_newest] = default;
        _moments[_newest] = double.NaN;
        Array.Clear(_poses, _newest * Bodies, Bodies);
    }

    /// <summary>
    /// When a frame happened on a time line of the caller's (network play: the host's), seconds; NaN until given. The
    /// frames' moments are given in order, so they never go back.
    /// </summary>
    public double MomentOf(int frame)
    {
        if ((uint)frame >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(frame), frame, "no such frame");
        return _moments[Slot(frame)];
    }

    /// <summary>Gives a frame (0 the oldest kept) its moment.</summary>
    public void SetMoment(int frame, double moment)
    {
        if ((uint)frame >= (uint)Count) return;
        _moments[Slot(frame)] = moment;
    }

    /// <summary>
    /// The frame, with the fraction to the next, that happened at <paramref name="moment"/> (between the two frames
    /// whose moments enclose it); the first or last frame with a moment for a moment before or after them all; NaN
    /// when no frame has one.
    /// </summary>
    public double FrameAt(double moment)
    {
        int first = 0, last = Count - 1;
        while (first <= last && double.IsNaN(_moments[Slot(first)])) first++;
        while (last >= first && double.IsNaN(_moments[Slot(last)])) last--;
        if (first > last || double.IsNaN(moment)) return double.NaN;
        if (moment <= _moments[Slot(first)]) return first;
        if (moment >= _moments[Slot(last)]) return last;
        // the last frame at or before the moment (frames without a moment between count as at the one before)
        int lo = first, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            double m = _moments[Slot(mid)];
            if (!double.IsNaN(m) && m > moment) hi = mid;
            else lo = mid;
        }
        double a = _moments[Slot(lo)], b = _moments[Slot(hi)];
        return double.IsNaN(a) || double.IsNaN(b) || b <= a ? lo : lo + (moment - a) / (b - a);
    }

    /// <summary>The pose of one body in the newest frame.</summary>
    public void Set(int body, in ReplayPose pose)
    {
        if (_newest < 0 || (uint)body >= (uint)Bodies) return;
        _poses[_newest * Bodies + body] = pose;
    }

    /// <summary>The pose of one body in a frame already recorded (0 the oldest kept): a recording put right afterwards.</summary>
    public void SetPose(int frame, int body, in ReplayPose pose)
    {
        if ((uint)frame >= (uint)Count || (uint)body >= (uint)Bodies) return;
        _poses[Slot(frame) * Bodies + body] = pose;
    }

    /// <summary>A hit in the newest frame; the strongest of a frame is kept.</summary>
    public void Hit(in ReplayHit hit)
    {
        if (_newest < 0 || !(hit.Strength > _hits[_newest].Strength)) return;
        _hits[_newest] = hit;
    }

    /// <summary>One body's pose in a frame (0 the oldest kept).</summary>
    public ref readonly ReplayPose Pose(int frame, int body)
    {
        if ((uint)frame >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(frame), frame, "no such frame");
        if ((uint)body >= (uint)Bodies) throw new ArgumentOutOfRangeException(nameof(body), body, "no such body");
        return ref _poses[Slot(frame) * Bodies + body];
    }

    /// <summary>The strongest hit of a frame (0 the oldest kept).</summary>
    public ref readonly ReplayHit HitOf(int frame)
    {
        if ((uint)frame >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(frame), frame, "no such frame");
        return ref _hits[Slot(frame)];
    }

    /// <summary>The first frame of the last <paramref name="frames"/> frames (0 when fewer are kept).</summary>
    public int StartOfLast(int frames) => Math.Max(0, Count - Math.Max(0, frames));

    private int Slot(int frame) => ((_newest - (Count - 1) + frame) % Capacity + Capacity) % Capacity;
}
