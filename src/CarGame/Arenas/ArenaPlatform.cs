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
/// The round platform the cars fight on: its top is at height 0 around the object's position; past its edge
/// there is nothing but a long fall. Drawn with a striped kerb along the edge and rings to aim by.
/// </summary>
public sealed class ArenaPlatform : Component, IArenaDeck
{
    private const int KerbCount = 48;

    /// <summary>The colours of a platform: its deck, side, aiming ring, centre and the kerb's two stripes.</summary>
    internal readonly record struct Colours(Rgba Deck, Rgba DeckSide, Rgba Ring, Rgba Centre, Rgba KerbA, Rgba KerbB);

    /// <summary>The ring's tarmac with a red and white kerb: how a platform looks unless its arena says otherwise.</summary>
    internal static readonly Colours RingLook = new(new(70, 78, 96), new(44, 48, 60), new(92, 102, 124), new(230, 190, 70), new(210, 48, 48), new(236, 236, 236));

    /// <summary>How the platform looks.</summary>
    internal Colours Look { get; set; } = RingLook;

    /// <summary>Radius of the top, in metres.</summary>
    internal float Radius { get; set; } = 16f;

    /// <summary>Thickness below the top, in metres.</summary>
    internal float Thickness { get; set; } = 2f;

    private RigidBody? _body;
    private Vector3[] _kerbPositions = Array.Empty<Vector3>();
    private Quaternion[] _kerbRotations = Array.Empty<Quaternion>();
    private Vector3 _kerbSize;

    protected override void OnSetUp()
    {
        if (!Object.IsVisible) return;
        var world = Object.Scene.First<ArenaWorld>();
        if (world == null) return;
        world.PlatformRadius = Radius;
        world.Deck = this;
        var top = Object.Position;
        _body = world.World.CreateRigidBody();
        _body.AddShape(new CylinderShape(Thickness, Radius));
        _body.Position = new JVector(top.X, top.Y - Thickness / 2, top.Z);
        _body.MotionType = MotionType.Static;
        _body.Friction = 0.8f;
        _body.Tag = DriveSurface.Tag;

        _kerbPositions = new Vector3[KerbCount];
        _kerbRotations = new Quaternion[KerbCount];
        float chord = 2 * MathF.PI * Radius / KerbCount;
        _kerbSize = new Vector3(0.7f, 0.09f, chord * 1.02f);
        for (int i = 0; i < KerbCount; i++)
        {
            float a = 2 * MathF.PI * (i + 0.5f) / KerbCount;
            float r = Radius - 0.35f;
            _kerbPositions[i] = top + new Vector3(MathF.Cos(a) * r, 0.045f, MathF.Sin(a) * r);
            // the kerb's length runs along the edge: its local Z turned to the tangent
            _kerbRotations[i] = ArenaMath.Yaw(-a);
        }
    }

    /// <summary>The deck's edge is the circle of <see cref="Radius"/> round the object's position.</summary>
    float IArenaDeck.EdgeDistance(Vector2 point, out Vector2 outward)
    {
        var top = Object.Position;
        return RoundDeck.EdgeDistance(Radius, new Vector2(top.X, top.Z), point, out outward);
    }

    float IArenaDeck.Reach(Vector2 direction)
    {
        var top = Object.Position;
        return Radius + MathF.Abs(Vector2.Dot(new Vector2(top.X, top.Z), direction));
    }

    protected override void OnDraw(DrawList draw)
    {
        // discs (finely segmented cylinders), each a couple of centimetres above the last so none flickers; drawn
        // nearest first as seen from above (the kerbs, the centre, the rings, the deck, its side), so what a later
        // disc would cover is hidden already and never filled twice
        var top = Object.Position;
        var look = Look;
        for (int i = 0; i < _kerbPositions.Length; i++)
            draw.Box(_kerbPositions[i], _kerbRotations[i], _kerbSize, (i & 1) == 0 ? look.KerbA : look.KerbB);
        draw.Shape(ShapeKind.Disc, top + new Vector3(0, 0.03f, 0), Quaternion.Identity, new Vector3(1.2f, 0.02f, 0), look.Centre);
        draw.Shape(ShapeKind.Disc, top + new Vector3(0, 0.02f, 0), Quaternion.Identity, new Vector3(Radius * 0.52f, 0.02f, 0), look.Deck);
        draw.Shape(ShapeKind.Disc, top + new Vector3(0, 0.01f, 0), Quaternion.Identity, new Vector3(Radius * 0.55f, 0.02f, 0), look.Ring);
        draw.Shape(ShapeKind.Disc, top - new Vector3(0, 0.03f, 0), Quaternion.Identity, new Vector3(Radius, 0.06f, 0), look.Deck);
        draw.Shape(ShapeKind.Disc, top - new Vector3(0, Thickness / 2 + 0.04f, 0), Quaternion.Identity, new Vector3(Radius, Thickness - 0.08f, 0), look.DeckSide);
    }
}
