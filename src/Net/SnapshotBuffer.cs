using System.Numerics;

namespace TwinThrottle.Net;

/// <summary>
/// The client's recent host snapshots, drawn a little in the past (<see cref="DelaySeconds"/>) so there is
/// nearly always a snapshot on each side of the drawn moment: positions and velocities are interpolated,
/// rotations slerped (the cars', the props' and the ball's both sides tell of). Past the newest snapshot it extrapolates along the velocity for at most
/// <see cref="MaxExtrapolationSeconds"/>, then holds. Preallocated: adding and sampling allocate nothing.
/// </summary>
public sealed class SnapshotBuffer
{
    private readonly MatchSnapshot[] _ring;
    private int _start;
    private int _count;
    private bool _haveOffset;

    public SnapshotBuffer(int capacity = 32, double delaySeconds = 0.1, double maxExtrapolationSeconds = 0.25)
    {
        if (capacity < 2) throw new ArgumentOutOfRangeException(nameof(capacity));
        _ring = new MatchSnapshot[capacity];
        for (int i = 0; i < capacity; i++) _ring[i] = new MatchSnapshot();
        DelaySeconds = delaySeconds;
        MaxExtrapolationSeconds = maxExtrapolationSeconds;
    }

    public double DelaySeconds { get; set; }
    public double MaxExtrapolationSeconds { get; set; }
    public int Count => _count;

    /// <summary>Estimated host time minus local time, seconds (follows the fastest deliveries, drifts slowly).</summary>
    public double ClockOffset { get; private set; }

    /// <summary>The newest snapshot received, or null.</summary>
    public MatchSnapshot? Latest => _count == 0 ? null : At(_count - 1);

    private MatchSnapshot At(int i) => _ring[(_start + i) % _ring.Length];

    private static double Seconds(MatchSnapshot s) => s.HostTimeMs / 1000.0;

    /// <summary>Keeps a copy of <paramref name="snapshot"/> received at local time <paramref name="localNow"/>; an old or repeated one is ignored.</summary>
    public bool Add(MatchSnapshot snapshot, double localNow)
    {
        if (_count > 0 && snapshot.HostTimeMs <= At(_count - 1).HostTimeMs) return false;
        double sample = Seconds(snapshot) - localNow;
        if (!_haveOffset || sample > ClockOffset) { ClockOffset = sample; _haveOffset = true; }
        else ClockOffset += (sample - ClockOffset) * 0.02;
        MatchSnapshot slot;
        if (_count < _ring.Length) slot = _ring[(_start + _count++) % _ring.Length];
        else { slot = _ring[_start]; _start = (_start + 1) % _ring.Length; }
        slot.CopyFrom(snapshot);
        return true;
    }

    public void Clear()
    {
        _start = _count = 0;
        _haveOffset = false;
        ClockOffset = 0;
    }

    /// <summary>The match as it should be drawn at local time <paramref name="localNow"/>; false while nothing was received.</summary>
    public bool Sample(double localNow, MatchSnapshot result) =>
        SampleAtHostTime(localNow + ClockOffset - DelaySeconds, result);

    /// <summary>The match at host time <paramref name="hostSeconds"/> (interpolated, briefly extrapolated, else held).</summary>
    public bool SampleAtHostTime(double hostSeconds, MatchSnapshot result)
    {
        if (_count == 0) return false;
        var first = At(0);
        if (hostSeconds <= Seconds(first)) { result.CopyFrom(first); return true; }
        var last = At(_count - 1);
        if (hostSeconds >= Seconds(last))
        {
            result.CopyFrom(last);
            float dt = (float)Math.Min(hostSeconds - Seconds(last), MaxExtrapolationSeconds);
            for (int i = 0; i < result.CarCount; i++) result.Cars[i].Position += result.Cars[i].Velocity * dt;
            for (int i = 0; i < result.PropCount; i++) result.Props[i].Position += result.Props[i].Velocity * dt;
            if (result.Mode.Has(ModeItems.Ball)) result.Mode.BallPosition += result.Mode.BallVelocity * dt;
            return true;
        }
        int b = 1;
        while (Seconds(At(b)) < hostSeconds) b++;
        var from = At(b - 1);
        var to = At(b);
        float alpha = (float)((hostSeconds - Seconds(from)) / (Seconds(to) - Seconds(from)));
        result.CopyFrom(from);
        for (int i = 0; i < result.CarCount; i++)
        {
            int j = to.IndexOfPlayer(result.Cars[i].Player);
            if (j < 0) continue;
            ref var car = ref result.Cars[i];
            ref readonly var next = ref to.Cars[j];
            Blend(ref car.Position, ref car.Velocity, ref car.Rotation, next.Position, next.Velocity, next.Rotation, alpha);
        }
        // a prop the later snapshot does not tell of stays where the earlier one had it
        for (int i = 0; i < result.PropCount; i++)
        {
            int j = to.IndexOfProp(result.Props[i].Index);
            if (j < 0) continue;
            ref var prop = ref result.Props[i];
            ref readonly var next = ref to.Props[j];
            Blend(ref prop.Position, ref prop.Velocity, ref prop.Rotation, next.Position, next.Velocity, next.Rotation, alpha);
        }
        // the way to play's ball, when both tell of it
        if (result.Mode.Has(ModeItems.Ball) && to.Mode.Has(ModeItems.Ball))
        {
            ref var ball = ref result.Mode;
            Blend(ref ball.BallPosition, ref ball.BallVelocity, ref ball.BallRotation, to.Mode.BallPosition, to.Mode.BallVelocity, to.Mode.BallRotation, alpha);
        }
        return true;
    }

    /// <summary>A body's pose and motion moved <paramref name="alpha"/> of the way towards the later snapshot's.</summary>
    private static void Blend(ref Vector3 position, ref Vector3 velocity, ref Quaternion rotation,
        Vector3 toPosition, Vector3 toVelocity, Quaternion toRotation, float alpha)
    {
        position = Vector3.Lerp(position, toPosition, alpha);
        velocity = Vector3.Lerp(velocity, toVelocity, alpha);
        rotation = Quaternion.Slerp(rotation, toRotation, alpha);
    }
}
