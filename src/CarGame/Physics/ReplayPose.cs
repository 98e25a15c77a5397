using System.Numerics;

namespace TwinThrottle.CarGame.Physics;

/// <summary>Where a body stood after one fixed step, as the replay keeps it (a car's wheels too).</summary>
internal struct ReplayPose
{
    public Vector3 Position;
    public Quaternion Rotation;
    /// <summary>How far a car's wheels had rolled, radians.</summary>
    public float WheelSpin;
    /// <summary>A car's front wheel angle, radians.</summary>
    public float Steer;

    public ReplayPose(Vector3 position, Quaternion rotation, float wheelSpin = 0, float steer = 0)
    {
        Position = position;
        Rotation = rotation;
        WheelSpin = wheelSpin;
        Steer = steer;
    }

    /// <summary>The pose part of the way from <paramref name="a"/> to <paramref name="b"/> (the wheels' roll takes the short way round).</summary>
    public static ReplayPose Lerp(in ReplayPose a, in ReplayPose b, float t)
    {
        float spin = b.WheelSpin - a.WheelSpin;
        if (spin > MathF.PI) spin -= MathF.Tau;
        else if (spin < -MathF.PI) spin += MathF.Tau;
        return new ReplayPose(Vector3.Lerp(a.Position, b.Position, t), Quaternion.Slerp(a.Rotation, b.Rotation, t),
            a.WheelSpin + spin * t, a.Steer + (b.Steer - a.Steer) * t);
    }
}

/// <summary>The strongest hit of one fixed step, as the replay keeps it; no hit has a strength of 0.</summary>
internal struct ReplayHit
{
    public Vector3 At;
    /// <summary>The speed the two bodies met at, m/s.</summary>
    public float Strength;
}
