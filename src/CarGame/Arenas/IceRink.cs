using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Arenas;

/// <summary>
/// The glacier rink: a long rink of ice with rounded ends, over a void like every arena. Its surface is
/// <see cref="DriveSurface.Ice"/>: tyres hold a fraction of what they hold on tarmac and a car rolls on and on, so
/// a push carries far and braking late means a slide over the edge. Its top is at height 0, centred on the origin,
/// its length along X.
/// </summary>
public sealed class IceRink : Component, IArenaDeck
{
    /// <summary>Half the rink's width (the radius of its rounded ends), metres.</summary>
    internal const float HalfWidth = 12f;
    /// <summary>Half the length of the straight middle part, metres.</summary>
    internal const float HalfStraight = 6f;
    /// <summary>From the centre to the tip of a rounded end, metres.</summary>
    internal const float HalfLength = HalfStraight + HalfWidth;
    private const float Thickness = 2f;
    private const int ArcKerbs = 18, StraightKerbs = 6;

    private static readonly Rgba IceTop = new(214, 236, 248);
    private static readonly Rgba IceSide = new(110, 150, 182);
    private static readonly Rgba LineRed = new(214, 60, 70);
    private static readonly Rgba LineBlue = new(60, 120, 220);
    private static readonly Rgba KerbA = new(70, 140, 230);
    private static readonly Rgba KerbB = new(248, 252, 255);

    private readonly List<RigidBody> _bodies = new();
    private Vector3[] _kerbAt = Array.Empty<Vector3>();
    private Quaternion[] _kerbTurn = Array.Empty<Quaternion>();
    private Vector3 _arcKerb, _straightKerb;

    protected override void OnSetUp()
    {
        if (!Object.IsVisible) return;
        var world = Object.Scene.First<ArenaWorld>();
        if (world == null) return;
        // the narrow way across is what a driver must keep inside
        world.PlatformRadius = HalfWidth;
        world.Deck = this;
        Add(world, new BoxShape(2 * HalfStraight, Thickness, 2 * HalfWidth), 0);
        Add(world, new CylinderShape(Thickness, HalfWidth), HalfStraight);
        Add(world, new CylinderShape(Thickness, HalfWidth), -HalfStraight);
        PlaceKerbs();
    }

    private void Add(ArenaWorld world, RigidBodyShape shape, float x)
    {
        var body = world.World.CreateRigidBody();
        body.AddShape(shape);
        body.Position = new JVector(x, -Thickness / 2, 0);
        body.MotionType = MotionType.Static;
        body.Friction = 0.05f;
        body.Tag = DriveSurface.Ice;
        _bodies.Add(body);
    }

    float IArenaDeck.EdgeDistance(Vector2 point, out Vector2 outward) => EdgeDistance(point, out outward);

    float IArenaDeck.Grip => DriveSurface.Ice.Grip;

    /// <summary>The rink's reach along a direction: its farthest point that way (a rounded end's tip along X).</summary>
    float IArenaDeck.Reach(Vector2 direction) => HalfStraight * MathF.Abs(direction.X) + HalfWidth;

    /// <summary>Metres from a point to the rink's nearest edge (negative past it), and the way there.</summary>
    internal static float EdgeDistance(Vector2 point, out Vector2 outward)
    {
        // the rink is every point within HalfWidth of the segment between the two ends' centres
        float cx = Math.Clamp(point.X, -HalfStraight, HalfStraight);
        var from = point - new Vector2(cx, 0);
        float r = from.Length();
        outward = r > 1e-3f ? from / r : new Vector2(0, point.Y >= 0 ? 1 : -1);
        return HalfWidth - r;
    }

    /// <summary>True when a point (ground plane) is over the ice.</summary>
    internal static bool OnIce(float x, float z)
    {
        float ax = MathF.Abs(x);
        if (ax <= HalfStraight) return MathF.Abs(z) <= HalfWidth;
        float dx = ax - HalfStraight;
        return dx * dx + z * z <= HalfWidth * HalfWidth;
    }

    private void PlaceKerbs()
    {
        int count = 2 * ArcKerbs + 2 * StraightKerbs;
        _kerbAt = new Vector3[count];
        _kerbTurn = new Quaternion[count];
        float r = HalfWidth - 0.35f;
        _arcKerb = new Vector3(0.7f, 0.09f, MathF.PI * r / ArcKerbs * 1.04f);
        _straightKerb = new Vector3(0.7f, 0.09f, 2 * HalfStraight / StraightKerbs * 1.01f);
        int k = 0;
        for (int end = 0; end < 2; end++)
        {
            float cx = end == 0 ? HalfStraight : -HalfStraight;
            float from = end == 0 ? -MathF.PI / 2 : MathF.PI / 2;
            for (int i = 0; i < ArcKerbs; i++)
            {
                float a = from + MathF.PI * (i + 0.5f) / ArcKerbs;
                _kerbAt[k] = new Vector3(cx + MathF.Cos(a) * r, 0.045f, MathF.Sin(a) * r);
                _kerbTurn[k++] = ArenaMath.Yaw(-a);
            }
        }
        for (int side = 0; side < 2; side++)
        {
            float z = side == 0 ? r : -r;
            for (int i = 0; i < StraightKerbs; i++)
            {
                float x = -HalfStraight + 2 * HalfStraight * (i + 0.5f) / StraightKerbs;
                _kerbAt[k] = new Vector3(x, 0.045f, z);
                _kerbTurn[k++] = ArenaMath.Yaw(MathF.PI / 2);
            }
        }
    }

    /// <summary>How much lower the rounded ends' tops lie than the straight part's (metres): where they overlap it, they are hidden.</summary>
    private const float EndsBelow = 0.01f;

    protected override void OnDraw(DrawList draw)
    {
        if (_bodies.Count == 0) return;
        var up = Quaternion.Identity;
        // Nearest first, seen from above: the kerbs, the markings from the highest down, the top, the sides. What a
        // later shape would cover is then hidden already and never filled again (the software renderer paid for every
        // layer, a good part of a frame), and the rounded ends lie a centimetre below the straight part, so the part
        // of them under it is hidden too rather than filled a second time.
        for (int i = 0; i < _kerbAt.Length; i++)
            draw.Box(_kerbAt[i], _kerbTurn[i], i < 2 * ArcKerbs ? _arcKerb : _straightKerb, (i & 1) == 0 ? KerbA : KerbB);
        draw.Shape(ShapeKind.Disc, new Vector3(0, 0.035f, 0), up, new Vector3(0.5f, 0.02f, 0), LineBlue);
        for (int k = 0; k < 4; k++) draw.Shape(ShapeKind.Disc, FaceOff(k, 0.035f), up, new Vector3(0.4f, 0.02f, 0), LineRed);
        draw.Shape(ShapeKind.Disc, new Vector3(0, 0.025f, 0), up, new Vector3(3.1f, 0.02f, 0), IceTop);
        for (int k = 0; k < 4; k++) draw.Shape(ShapeKind.Disc, FaceOff(k, 0.025f), up, new Vector3(2.35f, 0.02f, 0), IceTop);
        draw.Shape(ShapeKind.Disc, new Vector3(0, 0.015f, 0), up, new Vector3(3.4f, 0.02f, 0), LineBlue);
        for (int k = 0; k < 4; k++) draw.Shape(ShapeKind.Disc, FaceOff(k, 0.015f), up, new Vector3(2.6f, 0.02f, 0), LineRed);
        draw.Box(new Vector3(0, 0.01f, 0), up, new Vector3(0.35f, 0.02f, 2 * HalfWidth - 1.4f), LineRed);
        draw.Box(new Vector3(HalfStraight, 0.01f, 0), up, new Vector3(0.45f, 0.02f, 2 * HalfWidth - 1.4f), LineBlue);
        draw.Box(new Vector3(-HalfStraight, 0.01f, 0), up, new Vector3(0.45f, 0.02f, 2 * HalfWidth - 1.4f), LineBlue);

        draw.Box(new Vector3(0, -0.03f, 0), up, new Vector3(2 * HalfStraight, 0.06f, 2 * HalfWidth), IceTop);
        for (int end = -1; end <= 1; end += 2)
            draw.Shape(ShapeKind.Disc, new Vector3(end * HalfStraight, -0.03f - EndsBelow, 0), up, new Vector3(HalfWidth, 0.06f, 0), IceTop);
        draw.Box(new Vector3(0, -Thickness / 2 - 0.04f, 0), up, new Vector3(2 * HalfStraight, Thickness - 0.08f, 2 * HalfWidth), IceSide);
        for (int end = -1; end <= 1; end += 2)
            draw.Shape(ShapeKind.Disc, new Vector3(end * HalfStraight, -Thickness / 2 - 0.04f - EndsBelow, 0), up, new Vector3(HalfWidth, Thickness - 0.08f, 0), IceSide);
    }

    /// <summary>The middle of face-off circle <paramref name="k"/> (0-3, one in each quarter of the rink), at height <paramref name="y"/>.</summary>
    private static Vector3 FaceOff(int k, float y) => new((k & 1) == 0 ? -11.5f : 11.5f, y, (k & 2) == 0 ? -5.5f : 5.5f);
}
