using System.Numerics;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Scenes;

namespace TwinThrottle.CarGame.Arenas;

/// <summary>
/// Everything that sets one arena apart, in one place: the ground it builds into its match (the deck, with its
/// surface, and whatever stands on it and what that does to a car), what the rules need to know of it (its twist,
/// how far it reaches, the band rounds start in), where the props may stand, and the garage's picture of it. The
/// match's scene builder and the garage's arena choice ask the design and never which arena it is; each arena is one
/// design and one row of <see cref="ArenaList"/>.
/// </summary>
public abstract class ArenaDesign
{
    /// <summary>
    /// Makes the arena's ground in a match's scene: the deck as the object "Platform" (it tells the physics world of
    /// itself at set-up), and anything the arena adds ("Hazards"). Returns what the rules run every step of a round
    /// (a crumbling edge, a sweeping arm), or null for a ground that only lies there.
    /// </summary>
    internal abstract IArenaTwist? BuildGround(Scene scene);

    /// <summary>How far from the centre the arena reaches, metres: where sudden death's closing ring starts.</summary>
    internal abstract float Extent { get; }

    /// <summary>The band of distances from the centre rounds start in, metres.</summary>
    internal abstract float StartNearest { get; }

    /// <inheritdoc cref="StartNearest"/>
    internal abstract float StartFarthest { get; }

    /// <summary>
    /// True when a car's centre may run over this ground point in a round's first seconds: on the deck as every round
    /// starts it, and clear of anything that throws a car. Rounds start only where holding the throttle stays on such
    /// ground for a while. Out of the box: within <see cref="Extent"/> of the centre.
    /// </summary>
    internal virtual bool StartGround(Vector2 point) => point.LengthSquared() <= Extent * Extent;

    /// <summary>
    /// In a Ball match: the unit direction on the ground from the line that cuts the deck in two halves into player 1's
    /// half (player 2's is the other way). Out of the box along +Z, where player 1's car has always started.
    /// </summary>
    internal virtual Vector2 BallAxis => new(0, 1);

    /// <summary>
    /// In a Ball match: where the ball starts each round, on the line between the halves. Out of the box the centre;
    /// an arena with something standing there puts it off the centre, at either end of the line by turns of the draw.
    /// </summary>
    internal virtual Vector2 BallSpot => Vector2.Zero;

    /// <summary>The fourteen spawn points the props may stand on, in order, with the heading each faces (radians).</summary>
    internal abstract IEnumerable<(Vector3 At, float Heading)> SpawnLayout();

    /// <summary>
    /// The garage's small live picture of the arena after <paramref name="seconds"/> of real time: its ground in its own
    /// colours and its twist at work, at the arena's own scale, into a view the caller has opened. Allocates nothing.
    /// </summary>
    internal abstract void DescribePreview(DrawList draw, float seconds);

    /// <summary>
    /// The usual spawn points: an outer ring of ten, <paramref name="outer"/> metres from the centre (stretched along X
    /// by <paramref name="stretch"/>), each turned 1.7 times its angle, then an inner square of four,
    /// <paramref name="inner"/> metres out from <paramref name="innerFrom"/> radians on, each facing along its turn.
    /// </summary>
    protected static IEnumerable<(Vector3 At, float Heading)> SpawnRings(float outer, float stretch, float inner, float innerFrom)
    {
        for (int i = 0; i < 10; i++)
        {
            float a = 2 * MathF.PI * i / 10;
            yield return (new Vector3(MathF.Cos(a) * outer * stretch, 0, MathF.Sin(a) * outer), a * 1.7f);
        }
        for (int i = 0; i < 4; i++)
        {
            float a = innerFrom + MathF.PI / 2 * i;
            yield return (new Vector3(MathF.Cos(a) * inner, 0, MathF.Sin(a) * inner), a + MathF.PI / 2);
        }
    }
}
