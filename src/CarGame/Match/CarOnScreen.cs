using System.Numerics;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.Engine.Drawing;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// Where a car shows in the window as the match camera sees it this frame, pixels: the middle of its roof and the
/// box around its footprint and roof (the corners of a box as long, wide and high as the car, turned as it is).
/// The HUD places the cars' tags and keeps its banners off the cars with it.
/// </summary>
internal readonly struct CarOnScreen
{
    public CarOnScreen(float roofX, float roofY, PixelRect bounds)
    {
        Seen = true;
        RoofX = roofX;
        RoofY = roofY;
        Bounds = bounds;
    }

    /// <summary>False when the car is behind the eye, out of play or fallen far below the deck (nothing else is set then).</summary>
    public bool Seen { get; }

    public float RoofX { get; }
    public float RoofY { get; }

    /// <summary>The screen box around the car's footprint and roof.</summary>
    public PixelRect Bounds { get; }

    /// <summary>How far a point is from the middle of the car's roof, pixels.</summary>
    public float DistanceToRoof(float x, float y) => MathF.Sqrt((x - RoofX) * (x - RoofX) + (y - RoofY) * (y - RoofY));

    /// <summary>True when the car's screen box reaches into <paramref name="r"/>.</summary>
    public bool Overlaps(PixelRect r)
        => Seen && Bounds.X < r.X + r.Width && Bounds.X + Bounds.Width > r.X && Bounds.Y < r.Y + r.Height && Bounds.Y + Bounds.Height > r.Y;

    /// <summary>
    /// The car as the camera shows it now, where it is drawn (<see cref="ArenaCar.ShownPose"/>): standing on the deck or
    /// above it, its box starts at the ground under its wheels (never below the deck's top while it is over it).
    /// </summary>
    public static CarOnScreen Of(ArenaCamera camera, ArenaCar car)
    {
        if (!car.InPlay) return default;
        var pose = car.ShownPose;
        var at = pose.Position;
        if (at.Y < -3f) return default;
        var design = car.Design;
        float height = (design?.Height ?? 1.5f) + 0.2f;
        float halfLength = MathF.Max(1f, (design?.Length ?? 4.5f) * 0.5f), halfWidth = MathF.Max(0.6f, (design?.Width ?? 1.8f) * 0.5f);
        float groundY = MathF.Max(0f, at.Y - (car.Vehicle?.RideHeight ?? 0.7f));
        var ground = new Vector3(at.X, groundY, at.Z);
        if (!camera.ToScreen(ground + new Vector3(0, height, 0), out float roofX, out float roofY)) return default;
        var forward = Vector3.Transform(Vector3.UnitZ, pose.Rotation);
        forward = new Vector3(forward.X, 0, forward.Z);
        forward = forward.LengthSquared() > 1e-6f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var side = new Vector3(forward.Z, 0, -forward.X);
        float left = roofX, right = roofX, top = roofY, bottom = roofY;
        for (int i = 0; i < 8; i++)
        {
            var corner = ground + forward * ((i & 1) == 0 ? halfLength : -halfLength) + side * ((i & 2) == 0 ? halfWidth : -halfWidth)
                + new Vector3(0, (i & 4) == 0 ? 0 : height, 0);
            if (!camera.ToScreen(corner, out float x, out float y)) continue;
            left = MathF.Min(left, x);
            right = MathF.Max(right, x);
            top = MathF.Min(top, y);
            bottom = MathF.Max(bottom, y);
        }
        return new CarOnScreen(roofX, roofY, new PixelRect(left, top, right - left, bottom - top));
    }
}
