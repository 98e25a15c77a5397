using System.Numerics;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Scenes;

namespace TwinThrottle.CarGame.Arenas;

/// <summary>The glacier rink, "ice": a long rink of ice with rounded ends, where tyres hardly hold (<see cref="IceRink"/>).</summary>
internal sealed class IceArena : ArenaDesign
{
    private static readonly Rgba Ice = new(214, 236, 248), IceSide = new(110, 150, 182), IceBlue = new(60, 120, 220), IceRed = new(214, 60, 70);

    internal override IArenaTwist? BuildGround(Scene scene)
    {
        scene.Create<IceRink>("Platform");
        return null;
    }

    /// <summary>To the tip of a rounded end.</summary>
    internal override float Extent => IceRink.HalfLength;

    /// <summary>The rink itself: its straight sides and rounded ends.</summary>
    internal override bool StartGround(Vector2 point) => IceRink.OnIce(point.X, point.Y);

    /// <summary>Ball's halves are the rink's two ends, so the ball goes off over the far end or the sides of the rival's end.</summary>
    internal override Vector2 BallAxis => new(1, 0);

    internal override float StartNearest => 6f;
    internal override float StartFarthest => 9f;

    /// <summary>The outer ten stretched along the rink's length, an inner square of four.</summary>
    internal override IEnumerable<(Vector3 At, float Heading)> SpawnLayout() => SpawnRings(outer: 11f, stretch: 1.3f, inner: 4.6f, innerFrom: MathF.PI / 4);

    /// <summary>The rink and its markings.</summary>
    internal override void DescribePreview(DrawList draw, float seconds)
    {
        var up = Quaternion.Identity;
        const float w = IceRink.HalfWidth, s = IceRink.HalfStraight;
        for (int end = -1; end <= 1; end += 2)
        {
            draw.Shape(ShapeKind.Disc, new Vector3(end * s, -1.04f, 0), up, new Vector3(w, 1.92f, 0), IceSide);
            draw.Shape(ShapeKind.Disc, new Vector3(end * s, -0.03f, 0), up, new Vector3(w, 0.06f, 0), Ice);
        }
        draw.Box(new Vector3(0, -1.04f, 0), up, new Vector3(2 * s, 1.92f, 2 * w), IceSide);
        draw.Box(new Vector3(0, -0.03f, 0), up, new Vector3(2 * s, 0.06f, 2 * w), Ice);
        draw.Box(new Vector3(0, 0.02f, 0), up, new Vector3(0.6f, 0.02f, 2 * w - 1.4f), IceRed);
        draw.Box(new Vector3(s, 0.02f, 0), up, new Vector3(0.7f, 0.02f, 2 * w - 1.4f), IceBlue);
        draw.Box(new Vector3(-s, 0.02f, 0), up, new Vector3(0.7f, 0.02f, 2 * w - 1.4f), IceBlue);
        draw.Shape(ShapeKind.Disc, new Vector3(0, 0.03f, 0), up, new Vector3(3.4f, 0.02f, 0), IceBlue);
        draw.Shape(ShapeKind.Disc, new Vector3(0, 0.04f, 0), up, new Vector3(2.9f, 0.02f, 0), Ice);
    }
}
