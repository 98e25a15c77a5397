using System.Numerics;

namespace TwinThrottle.CarGame.Physics;

/// <summary>
/// What a computer driver reads of the deck it drives on: how far a point is from the nearest edge, and how well
/// tyres hold there. The arena's deck type (the round platform, a crumbling one, a rink) answers for itself and
/// tells its <see cref="ArenaWorld"/> at set-up (<see cref="ArenaWorld.Deck"/>). Points are on the ground plane:
/// X and Z of the world, metres.
/// </summary>
internal interface IArenaDeck
{
    /// <summary>
    /// Metres from <paramref name="point"/> to the nearest edge of the deck as it is now: positive on the deck,
    /// negative past the edge (or over a hole). <paramref name="outward"/> is the unit direction from the point
    /// towards that edge.
    /// </summary>
    float EdgeDistance(Vector2 point, out Vector2 outward);

    /// <summary>How well tyres hold on this deck: 1 on the plain deck, less on ice.</summary>
    float Grip => 1f;

    /// <summary>
    /// How far the whole deck (as a round starts) reaches from the world's centre along the unit
    /// <paramref name="direction"/>, metres, or a little more: the outline the camera frames while nobody drives.
    /// </summary>
    float Reach(Vector2 direction);
}

/// <summary>
/// Something on the deck that moves and hurts (a sweeping arm, a bumper that kicks): it tells its
/// <see cref="ArenaWorld"/> at set-up (<see cref="ArenaWorld.AddHazard"/>), and a computer driver reads where it is,
/// how it moves and how close a point will be to it.
/// </summary>
internal interface IArenaHazard
{
    /// <summary>Its centre on the ground plane now.</summary>
    Vector2 Centre { get; }

    /// <summary>How fast its centre moves now, metres a second (zero for one that turns or kicks in place).</summary>
    Vector2 Velocity { get; }

    /// <summary>
    /// Metres from <paramref name="point"/> to the nearest part the hazard can hit with, as it will be
    /// <paramref name="seconds"/> from now (0: now); 0 or less inside it.
    /// </summary>
    float Clearance(Vector2 point, float seconds);

    /// <summary>
    /// How fast the part of it nearest <paramref name="point"/> would hit a car there now, m/s: for one that kicks, the
    /// speed its kick gives (the computer foresees from it where a kick would fling its car); an arm's sweep there.
    /// </summary>
    float HitSpeed(Vector2 point);

    /// <summary>What it does to a car whose body comes within <see cref="Reach"/> of it: nothing (a post to drive round), a kick, or carrying it along.</summary>
    HazardTouch Touch => HazardTouch.Nothing;

    /// <summary>How near a car's body must come for it to act, metres from the part <see cref="Clearance"/> measures to.</summary>
    float Reach => 0f;
}

/// <summary>A round deck of some radius around the world's centre: the plain platform, and what the world assumes when no deck told it.</summary>
internal static class RoundDeck
{
    public static float EdgeDistance(float radius, Vector2 centre, Vector2 point, out Vector2 outward)
    {
        var from = point - centre;
        float r = from.Length();
        outward = r > 1e-3f ? from / r : new Vector2(0, 1);
        return radius - r;
    }
}
