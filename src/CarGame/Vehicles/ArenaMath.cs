using System.Numerics;
using Jitter2.LinearMath;

namespace TwinThrottle.CarGame.Vehicles;

/// <summary>Conversions between the drawing's vectors and the physics world's, and small checks.</summary>
internal static class ArenaMath
{
    public static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToN(JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToN(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);

    public static bool IsFinite(JVector v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    public static bool IsFinite(JQuaternion q) => float.IsFinite(q.X) && float.IsFinite(q.Y) && float.IsFinite(q.Z) && float.IsFinite(q.W);

    /// <summary>A rotation about the vertical axis by an angle in radians.</summary>
    public static Quaternion Yaw(float radians) => Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), radians);

    /// <summary>An angle in (-pi, pi].</summary>
    public static float WrapAngle(float a)
    {
        a %= MathF.Tau;
        if (a > MathF.PI) a -= MathF.Tau;
        else if (a <= -MathF.PI) a += MathF.Tau;
        return a;
    }

    /// <summary>Exponential smoothing factor for a rate (per second) over a time step.</summary>
    public static float Smoothing(float rate, float dt) => 1f - MathF.Exp(-rate * dt);
}
