using System.Numerics;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// Ball's halves, drawn on the deck: the halfway line across it in dashes, and each half's edge lined with a band and
/// posts in the colour of the player who defends it (the ball going off there is the other player's goal), with the
/// ball's spot marked. Where the deck has crumbled away, its marks go with it. Worked out once, at the match's first frame
/// (the deck is whole then); a frame draws from what was worked out and allocates nothing.
/// </summary>
public sealed class BallPitch : MatchPart
{
    private const int Posts = 96;
    private const int MostDashes = 48;
    private const float DashStep = 1.1f, DashLength = 0.6f, PostInside = 0.45f, BandInside = 1.25f, BandWidth = 0.7f;
    private static readonly Rgba Line = new(245, 245, 240, 235);
    private static readonly Rgba Spot = new(245, 245, 240, 160);
    private const byte BandAlpha = 150;

    private readonly Vector3[] _posts = new Vector3[Posts];
    private readonly Quaternion[] _postTurns = new Quaternion[Posts];
    private readonly int[] _postOwner = new int[Posts];
    private readonly Vector3[] _band = new Vector3[Posts];
    private readonly Vector3[] _bandSize = new Vector3[Posts];
    private readonly Vector3[] _dashes = new Vector3[MostDashes];
    private int _dashCount;
    private Quaternion _dashTurn = Quaternion.Identity;
    private bool _laid;

    internal MatchDirector? Director => Parts?.Rules;

    /// <summary>True once the halves were worked out from the deck.</summary>
    internal bool Laid => _laid;

    /// <summary>How many posts line the edge of a player's half (1 or 2), for checks.</summary>
    internal int PostsOf(int player)
    {
        int n = 0;
        for (int i = 0; i < Posts; i++)
            if (_postOwner[i] == player) n++;
        return n;
    }

    protected override void OnFrame()
    {
        if (!_laid) Lay();
    }

    /// <summary>The posts at the deck's edge as it is now (whole, at the first frame) and the dashes of the halfway line.</summary>
    private void Lay()
    {
        if (Parts?.World is not { } world || Director?.BallRules is not { } rules) return;
        _laid = true;
        var axis = rules.Axis;
        for (int i = 0; i < Posts; i++)
        {
            float a = MathF.Tau * (i + 0.5f) / Posts;
            var dir = new Vector2(MathF.Cos(a), MathF.Sin(a));
            float r = EdgeAlong(world, dir) - PostInside;
            _posts[i] = new Vector3(dir.X * r, 0.2f, dir.Y * r);
            float inner = r + PostInside - BandInside;
            _band[i] = new Vector3(dir.X * inner, 0.03f, dir.Y * inner);
            // square to the edge where it is (a rink's straight sides are not square to the way from the centre)
            world.EdgeDistance(dir * r, out var outward);
            _postTurns[i] = ArenaMath.Yaw(-MathF.Atan2(outward.Y, outward.X));
            _postOwner[i] = Vector2.Dot(dir, axis) >= 0f ? 1 : 2;
        }
        // each piece of the band as long as the way to the next, so the band runs round unbroken
        for (int i = 0; i < Posts; i++)
            _bandSize[i] = new Vector3(BandWidth, 0.03f, Vector3.Distance(_band[i], _band[(i + 1) % Posts]) * 1.1f + 0.05f);
        // the halfway line: square to the axis, through the centre, as far as the deck goes each way
        var across = new Vector2(-axis.Y, axis.X);
        _dashTurn = ArenaMath.Yaw(MathF.Atan2(across.X, across.Y));
        float reach = Math.Max(EdgeAlong(world, across), EdgeAlong(world, -across));
        _dashCount = 0;
        for (float s = -reach + DashStep * 0.5f; s <= reach && _dashCount < MostDashes; s += DashStep)
        {
            var at = across * s;
            if (world.EdgeDistance(at, out _) < DashLength) continue;
            _dashes[_dashCount++] = new Vector3(at.X, 0.03f, at.Y);
        }
    }

    /// <summary>How far the deck reaches from the centre along a unit direction, metres (stepping by the distance to the nearest edge).</summary>
    private static float EdgeAlong(ArenaWorld world, Vector2 dir)
    {
        float r = 0f;
        for (int i = 0; i < 64; i++)
        {
            float d = world.EdgeDistance(dir * r, out _);
            if (d < 0.02f) break;
            r += Math.Max(d, 0.05f);
        }
        return r;
    }

    protected override void OnDraw(DrawList draw)
    {
        if (!_laid || Parts?.World is not { } world || Director?.BallRules is not { } rules) return;
        var c1 = PlayerColours.Of(0);
        var c2 = PlayerColours.Of(1);
        var size = new Vector3(0.3f, 0.4f, 0.42f);
        for (int i = 0; i < Posts; i++)
        {
            var colour = _postOwner[i] == 1 ? c1 : c2;
            var band = _band[i];
            // a mark over a piece of the deck that has fallen away goes with it
            if (world.EdgeDistance(new Vector2(band.X, band.Z), out _) >= 0.2f)
                draw.Box(band, _postTurns[i], _bandSize[i], colour with { A = BandAlpha });
            if ((i & 1) != 0) continue;
            var p = _posts[i];
            if (world.EdgeDistance(new Vector2(p.X, p.Z), out _) < 0.1f) continue;
            draw.Box(p, _postTurns[i], size, colour);
        }
        var dash = new Vector3(0.18f, 0.02f, DashLength);
        for (int i = 0; i < _dashCount; i++)
        {
            var p = _dashes[i];
            if (world.EdgeDistance(new Vector2(p.X, p.Z), out _) < 0.1f) continue;
            draw.Box(p, _dashTurn, dash, Line);
        }
        var spot = rules.Spot;
        draw.Shape(ShapeKind.Disc, new Vector3(spot.X, 0.025f, spot.Y), Quaternion.Identity, new Vector3(0.45f, 0.02f, 0), Spot);
    }
}
