using System.Numerics;
using TwinThrottle.CarGame.Cars;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Drawing;

namespace TwinThrottle.CarGame.Physics;

/// <summary>
/// How a car in the arena is drawn: its model standing on its wheels with its lamps in its player's colour, a
/// ring of that colour on the platform around it, and its shadow.
/// </summary>
internal static class CarDrawing
{
    private static readonly Rgba Shadow = new(34, 38, 48);
    private const int RingSegments = 24;
    private static readonly Quaternion[] s_ringTurns = MakeRingTurns();

    /// <summary>Made with the first car that joins a match (<see cref="Prepare"/>), not in a frame of play.</summary>
    static CarDrawing() { }

    /// <summary>Makes the drawing's constants now.</summary>
    internal static void Prepare() { }

    /// <param name="pos">the body's centre</param>
    /// <param name="rot">the body's rotation</param>
    /// <param name="wheelSpin">how far the wheels have rolled, radians</param>
    /// <param name="steer">the front wheels' angle as the vehicle has it, radians</param>
    /// <param name="overDeck">the car's middle is over the deck: its ring lies on the deck (else it goes with the car, at its wheels)</param>
    /// <param name="onDeck">the whole car is over the deck: its shadow lies on it</param>
    /// <param name="colour">the player's colour (transparent: none)</param>
    public static void Describe(DrawList draw, VehicleModel vehicle, Vector3 pos, Quaternion rot, bool overDeck, bool onDeck,
        float wheelSpin, float steer, Rgba colour)
    {
        // the model stands on the ground under the body's centre; its steer turns towards the car's +X (our left)
        var ground = pos - Vector3.Transform(new Vector3(0, vehicle.RideHeight, 0), rot);
        CarModel.Describe(draw, vehicle.Design, ground, rot, wheelSpin, -steer, colour);
        if (colour.A != 0) DrawRing(draw, vehicle.Design, pos, overDeck ? DeckRingY : MathF.Min(DeckRingY, ground.Y + DeckRingY), overDeck, colour);
        if (onDeck) DrawShadow(draw, vehicle, pos, rot);
    }

    /// <summary>The height of the ring on the deck, metres.</summary>
    internal const float DeckRingY = 0.06f;

    /// <summary>
    /// A ring in the player's colour around the car, a little wider than the car is long: on the platform, fainter the
    /// higher the car flies over it, or at the car's wheels (never above the deck's ring) when it is not over the deck,
    /// so whose car it is shows whatever it stands on.
    /// </summary>
    private static void DrawRing(DrawList draw, CarDesign design, Vector3 pos, float y, bool overDeck, Rgba colour)
    {
        float radius = Math.Max(1.6f, Math.Max(design.Length, design.Width) * 0.62f);
        float fade = overDeck ? Math.Clamp(1f - (pos.Y - 1f) * 0.25f, 0.3f, 1f) : 1f;
        var c = colour.WithAlpha((byte)(220 * fade));
        var size = new Vector3(0.16f, 0.015f, MathF.Tau * radius / RingSegments * 1.08f);
        for (int i = 0; i < RingSegments; i++)
        {
            float a = MathF.Tau * (i + 0.5f) / RingSegments;
            draw.Box(new Vector3(pos.X + MathF.Cos(a) * radius, y, pos.Z + MathF.Sin(a) * radius), s_ringTurns[i], size, c);
        }
    }

    private static Quaternion[] MakeRingTurns()
    {
        var turns = new Quaternion[RingSegments];
        for (int i = 0; i < RingSegments; i++) turns[i] = ArenaMath.Yaw(-MathF.Tau * (i + 0.5f) / RingSegments);
        return turns;
    }

    /// <summary>A dark patch on the platform under the car: it shows how high the car flies and where it will land.</summary>
    private static void DrawShadow(DrawList draw, VehicleModel vehicle, Vector3 pos, Quaternion rot)
    {
        var fwd = Vector3.Transform(Vector3.UnitZ, rot);
        float yaw = MathF.Atan2(fwd.X, fwd.Z);
        float shrink = Math.Clamp(1f - (pos.Y - vehicle.RideHeight) * 0.06f, 0.5f, 1f);
        var design = vehicle.Design;
        var size = new Vector3(Math.Max(0.8f, design.Width) * shrink, 0.01f, Math.Max(1.5f, design.Length) * shrink);
        draw.Box(new Vector3(pos.X, 0.05f, pos.Z), ArenaMath.Yaw(yaw), size, Shadow);
    }
}
