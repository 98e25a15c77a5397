using System.Numerics;

namespace TwinThrottle.Net;

/// <summary>
/// The way to play's own state in a snapshot, besides the round, score and phase every mode has: only the items
/// <see cref="Items"/> names travel (a push-off match sends none). A mode that needs another figure on the joining
/// machine adds an item: its bit in <see cref="ModeItems"/>, its fields here, its size and its lines in
/// <see cref="NetCodec"/>'s mode section (with its checks), and its rules fill and follow it. A body of a mode (a
/// ball) travels as an item of its own, interpolated between snapshots as the cars are.
/// </summary>
public struct ModeState
{
    /// <summary>The items told; the fields of the others mean nothing.</summary>
    public ModeItems Items;

    /// <summary>(<see cref="ModeItems.Points"/>) Each player's points.</summary>
    public ushort Points1, Points2;

    /// <summary>(<see cref="ModeItems.Zone"/>) The zone's middle on the deck (x, z), metres.</summary>
    public float ZoneX, ZoneZ;

    /// <summary>(<see cref="ModeItems.Zone"/>) The zone's radius, metres.</summary>
    public float ZoneRadius;

    /// <summary>(<see cref="ModeItems.Zone"/>) The player alone in the zone, 1 or 2, or 0.</summary>
    public byte ZoneHolder;

    /// <summary>(<see cref="ModeItems.Ball"/>) The ball's centre, metres.</summary>
    public Vector3 BallPosition;

    /// <summary>(<see cref="ModeItems.Ball"/>) How the ball is turned.</summary>
    public Quaternion BallRotation;

    /// <summary>(<see cref="ModeItems.Ball"/>) The ball's velocity, metres a second.</summary>
    public Vector3 BallVelocity;

    public readonly bool Has(ModeItems item) => (Items & item) == item;
}
