using System.Numerics;
using TwinThrottle.Engine.Drawing;

namespace TwinThrottle.CarGame.Content.Arena;

/// <summary>How a car in the arena is drawn: its model standing on its wheels, and its shadow on the platform.</summary>
internal static class CarDrawing
{
    private static readonly Rgba Shadow = new(34, 38, 48);

    /// <param name="pos">the body's centre</param>
    /// <param name="rot">the body's rotation</param>
    public static void Describe(DrawList draw, VehicleModel vehicle, Vector3 pos, Quaternion rot, float platformRadius)
    {
        // the model stands on the ground under the body's centre; its steer turns towards the car's +X (our left)
        var ground = pos - Vector3.Transform(new Vector3(0, vehicle.RideHeight, 0), rot);
        CarModel.Describe(draw, vehicle.Design, ground, rot, vehicle.WheelSpin, -vehicle.SteerAngle);
        DrawShadow(draw, vehicle, pos, rot, platformRadius);
    }

    /// <summary>A dark patch on the platform under the car: it shows how high the car flies and where it will land.</summary>
    private static void DrawShadow(DrawList draw, VehicleModel vehicle, Vector3 pos, Quaternion rot, float platformRadius)
    {
        if (pos.Y < 0 || pos.Y > 12f) return;
        float r = platformRadius - 0.8f;
        if (pos.X * pos.X + pos.Z * pos.Z > r * r) return;
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        float yaw = MathF.Atan2(fwd.X, fwd.Z);
        float shrink = Math.Clamp(1f - (pos.Y - vehicle.RideHeight) * 0.06f, 0.5f, 1f);
        var design = vehicle.Design;
        var size = new Vector3(Math.Max(0.8f, design.Width) * shrink, 0.01f, Math.Max(1.5f, design.Length) * shrink);
        draw.Box(new Vector3(pos.X, 0.05f, pos.Z), ArenaMath.Yaw(yaw), size, Shadow);
    }
}
