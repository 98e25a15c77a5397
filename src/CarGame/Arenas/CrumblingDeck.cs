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
/// The crumbling mesa: a round platform of sandstone blocks whose edge breaks away as a round goes on. From
/// <see cref="FirstCrack"/> seconds into a round, every <see cref="CrackEvery"/> seconds one block of the outermost
/// band cracks (it shakes and glows for <see cref="CrackSeconds"/>) and then drops away, taking with it whatever
/// stands on it; the blocks within <see cref="CoreRadius"/> of the centre never fall. Blocks go in pairs mirrored
/// through the centre, so the two players' marks always keep the same ground. Which block of the band goes next is
/// drawn from the deck's own generator; each round starts with the whole mesa back.
/// </summary>
public sealed class CrumblingDeck : Component, IArenaTwist, IArenaDeck
{
    /// <summary>How far the mesa reaches from its centre, metres.</summary>
    internal const float Radius = 16f;
    /// <summary>Blocks whose centre is this close to the centre never fall, metres.</summary>
    internal const float CoreRadius = 4.6f;
    /// <summary>The side of a block, metres.</summary>
    internal const float Block = 2.2f;
    internal const float FirstCrack = 5f;
    internal const float CrackEvery = 0.8f;
    internal const float CrackSeconds = 1.2f;
    private const float Thickness = 2f;
    /// <summary>Blocks within this much of the farthest one left standing are the band that cracks next, metres.</summary>
    private const float Band = 1.6f;
    private const float GoneDepth = -45f;

    private static readonly Rgba[] s_tops = { new(200, 146, 96), new(188, 134, 88), new(210, 158, 104) };
    private static readonly Rgba Side = new(122, 80, 54);
    private static readonly Rgba CoreTop = new(176, 126, 86);
    private static readonly Rgba Cracking = new(236, 96, 52);
    private static readonly Rgba Centre = new(250, 206, 90);

    internal enum BlockState : byte { Solid, Cracking, Falling, Gone }

    private ArenaWorld? _world;
    private Random? _random;
    private Vector3[] _centre = Array.Empty<Vector3>();
    private float[] _distance = Array.Empty<float>();
    private int[] _mirror = Array.Empty<int>();
    private BlockState[] _state = Array.Empty<BlockState>();
    private float[] _timer = Array.Empty<float>();
    private float[] _drop = Array.Empty<float>();
    private float[] _fallSpeed = Array.Empty<float>();
    private RigidBody[] _bodies = Array.Empty<RigidBody>();
    private Rgba[] _top = Array.Empty<Rgba>();
    private float _nextCrack;

    /// <summary>How many blocks the mesa has.</summary>
    internal int BlockCount => _centre.Length;

    /// <summary>How many blocks are still standing (not cracking, falling or gone).</summary>
    internal int SolidCount
    {
        get { int n = 0; for (int i = 0; i < _state.Length; i++) if (_state[i] == BlockState.Solid) n++; return n; }
    }

    /// <summary>Block i: its centre on the top and its state.</summary>
    internal Vector3 CentreOf(int i) => _centre[i];
    internal BlockState StateOf(int i) => _state[i];

    /// <summary>The radius within which every block still stands, metres (the computer driver keeps inside it).</summary>
    internal float IntactRadius { get; private set; } = Radius;

    protected override void OnSetUp()
    {
        if (!Object.IsVisible) return;
        var world = Object.Scene.First<ArenaWorld>();
        if (world == null) return;
        _world = world;
        world.PlatformRadius = Radius;
        world.Deck = this;
        _random = new Random(Engine.Random.SeedFor(SeedPurpose.Crumbling));

        var centres = new List<Vector3>();
        int half = (int)MathF.Ceiling(Radius / Block);
        for (int i = -half; i < half; i++)
            for (int k = -half; k < half; k++)
            {
                var c = new Vector3((i + 0.5f) * Block, 0, (k + 0.5f) * Block);
                if (HasBlock(c)) centres.Add(c);
            }
        int n = centres.Count;
        _centre = centres.ToArray();
        _distance = new float[n];
        _mirror = new int[n];
        _state = new BlockState[n];
        _timer = new float[n];
        _drop = new float[n];
        _fallSpeed = new float[n];
        _bodies = new RigidBody[n];
        _top = new Rgba[n];
        for (int i = 0; i < n; i++)
        {
            _distance[i] = _centre[i].Length();
            for (int j = 0; j < n; j++)
                if (Vector3.DistanceSquared(_centre[j], -_centre[i]) < 0.01f) _mirror[i] = j;
            var body = world.World.CreateRigidBody();
            body.AddShape(new BoxShape(Block, Thickness, Block));
            body.Position = new JVector(_centre[i].X, -Thickness / 2, _centre[i].Z);
            body.MotionType = MotionType.Static;
            body.Friction = 0.8f;
            body.Tag = DriveSurface.Tag;
            _bodies[i] = body;
            _top[i] = _distance[i] <= CoreRadius ? CoreTop : s_tops[(i * 7 + (i / 5)) % s_tops.Length];
        }
    }

    /// <summary>True for the centre of a grid square the mesa has a block on.</summary>
    private static bool HasBlock(Vector3 centre) => centre.Length() <= Radius - Block * 0.35f;

    /// <summary>True when a ground point is on one of the mesa's blocks, all of them standing (as every round starts).</summary>
    internal static bool OnMesa(Vector2 point)
    {
        var centre = new Vector3((MathF.Floor(point.X / Block) + 0.5f) * Block, 0, (MathF.Floor(point.Y / Block) + 0.5f) * Block);
        return HasBlock(centre);
    }

    void IArenaTwist.StartRound(float startAngle)
    {
        for (int i = 0; i < _state.Length; i++)
        {
            if (_state[i] != BlockState.Solid) _bodies[i].Position = new JVector(_centre[i].X, -Thickness / 2, _centre[i].Z);
            _state[i] = BlockState.Solid;
            _timer[i] = _drop[i] = _fallSpeed[i] = 0;
        }
        _nextCrack = FirstCrack;
        IntactRadius = Radius;
        if (_world != null) _world.PlatformRadius = Radius;
    }

    void IArenaTwist.Step(float dt, float fightSeconds, bool fighting)
    {
        if (_world == null) return;
        if (fighting)
        {
            while (fightSeconds >= _nextCrack)
            {
                _nextCrack += CrackEvery;
                CrackNext();
            }
        }
        for (int i = 0; i < _state.Length; i++)
        {
            switch (_state[i])
            {
                case BlockState.Cracking:
                    _timer[i] -= dt;
                    if (_timer[i] <= 0) _state[i] = BlockState.Falling;
                    break;
                case BlockState.Falling:
                    _fallSpeed[i] += 9.81f * dt;
                    _drop[i] -= _fallSpeed[i] * dt;
                    if (_drop[i] < GoneDepth)
                    {
                        _state[i] = BlockState.Gone;
                        // far below everything, out of every car's way
                        _bodies[i].Position = new JVector(_centre[i].X, -400f, _centre[i].Z);
                    }
                    else _bodies[i].Position = new JVector(_centre[i].X, -Thickness / 2 + _drop[i], _centre[i].Z);
                    break;
            }
        }
    }

    /// <summary>One block of the outermost band left standing, and its mirror, start to crack; none once only the core stands.</summary>
    private void CrackNext()
    {
        float farthest = 0;
        for (int i = 0; i < _state.Length; i++)
            if (_state[i] == BlockState.Solid && _distance[i] > CoreRadius && _distance[i] > farthest) farthest = _distance[i];
        if (farthest == 0) return;
        int candidates = 0;
        for (int i = 0; i < _state.Length; i++)
            if (InBand(i, farthest)) candidates++;
        int pick = _random!.Next(candidates);
        for (int i = 0; i < _state.Length; i++)
        {
            if (!InBand(i, farthest)) continue;
            if (pick-- > 0) continue;
            Crack(i);
            Crack(_mirror[i]);
            return;
        }
    }

    private bool InBand(int i, float farthest)
        => _state[i] == BlockState.Solid && _distance[i] > CoreRadius && _distance[i] >= farthest - Band && i <= _mirror[i];

    private void Crack(int i)
    {
        if (_state[i] != BlockState.Solid) return;
        _state[i] = BlockState.Cracking;
        _timer[i] = CrackSeconds;
        float inner = _distance[i] - Block * 0.72f;
        if (inner < IntactRadius)
        {
            IntactRadius = Math.Max(CoreRadius, inner);
            if (_world != null) _world.PlatformRadius = IntactRadius;
        }
    }

    bool IArenaTwist.ClearForStart(Vector3 at) => true;

    /// <summary>
    /// Metres to the nearest edge as the mesa is now: the round edge or the nearest block that has started to go
    /// (a cracking block counts as gone, so a careful driver leaves it in time).
    /// </summary>
    float IArenaDeck.EdgeDistance(Vector2 point, out Vector2 outward)
    {
        float best = RoundDeck.EdgeDistance(Radius, Vector2.Zero, point, out outward);
        for (int i = 0; i < _state.Length; i++)
        {
            if (_state[i] == BlockState.Solid) continue;
            var c = new Vector2(_centre[i].X, _centre[i].Z);
            var d = c - point;
            // distance to the square hole's side, negative inside it
            float dx = MathF.Abs(d.X) - Block / 2, dz = MathF.Abs(d.Y) - Block / 2;
            float gap = dx > 0 || dz > 0 ? MathF.Sqrt(MathF.Max(dx, 0) * MathF.Max(dx, 0) + MathF.Max(dz, 0) * MathF.Max(dz, 0)) : MathF.Max(dx, dz);
            if (gap >= best) continue;
            best = gap;
            float len = d.Length();
            outward = len > 1e-3f ? d / len : outward;
        }
        return best;
    }

    /// <summary>The whole mesa, as each round starts it: round.</summary>
    float IArenaDeck.Reach(Vector2 direction) => Radius;

    protected override void OnDraw(DrawList draw)
    {
        if (_world == null) return;
        float t = (float)Engine.Time.RealTime;
        var topSize = new Vector3(Block - 0.1f, 0.3f, Block - 0.1f);
        var sideSize = new Vector3(Block - 0.16f, Thickness - 0.3f, Block - 0.16f);
        // nearest first as seen from above (the centre's mark, every block's top, then the sides beneath them), so
        // what a later shape would cover is hidden already and never filled twice
        draw.Shape(ShapeKind.Disc, new Vector3(0, 0.01f, 0), Quaternion.Identity, new Vector3(1.1f, 0.02f, 0), Centre);
        for (int i = 0; i < _centre.Length; i++)
            if (BlockAt(i, t, out var at, out var top))
                draw.Box(at + new Vector3(0, -0.15f, 0), Quaternion.Identity, topSize, top);
        for (int i = 0; i < _centre.Length; i++)
            if (BlockAt(i, t, out var at, out _))
                draw.Box(at + new Vector3(0, -0.3f - sideSize.Y / 2, 0), Quaternion.Identity, sideSize, Side);
    }

    /// <summary>Where block <paramref name="i"/> is drawn now and the colour of its top; false once it is gone.</summary>
    private bool BlockAt(int i, float t, out Vector3 at, out Rgba top)
    {
        var state = _state[i];
        var c = _centre[i];
        at = new Vector3(c.X, _drop[i], c.Z);
        top = _top[i];
        if (state == BlockState.Gone) return false;
        if (state == BlockState.Cracking)
        {
            // shakes harder and glows hotter as it is about to go
            float k = 1f - _timer[i] / CrackSeconds;
            float shake = 0.05f + 0.08f * k;
            at += new Vector3(MathF.Sin(t * 53f + i) * shake, 0, MathF.Cos(t * 47f + i * 3) * shake);
            top = Mix(top, Cracking, 0.35f + 0.5f * k * (0.6f + 0.4f * MathF.Sin(t * 20f)));
        }
        return true;
    }

    private static Rgba Mix(Rgba a, Rgba b, float k)
    {
        k = Math.Clamp(k, 0f, 1f);
        return new Rgba((byte)(a.R + (b.R - a.R) * k), (byte)(a.G + (b.G - a.G) * k), (byte)(a.B + (b.B - a.B) * k));
    }
}
