using System.Numerics;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// The ring of sudden death, drawn in the arena: a circle of glowing red posts at the rules' safe radius that closes
/// in on the centre; a car whose centre is outside it loses the round. In King of the Hill it draws the zone too.
/// </summary>
public sealed class ClosingRing : MatchPart
{
    private const int Posts = 64;
    private static readonly Rgba Glow = new(255, 60, 50);
    private static readonly Rgba Core = new(255, 210, 190);
    private static readonly Quaternion[] s_turns = MakeTurns();

    /// <summary>Its turns are made with the scene, not in the first frame of sudden death that draws them (a frame of play allocates nothing).</summary>
    static ClosingRing() { }

    internal MatchDirector? Director => Parts?.Rules;

    protected override void OnDraw(DrawList draw)
    {
        if (Director?.King is { } king) DrawZone(draw, king);
        if (Director is not { SuddenDeath: true } d) return;
        float r = d.SafeRadius;
        if (r < 0.3f) return;
        // the posts pulse on real time, so the ring reads as alive even in slow motion
        float pulse = 0.5f + 0.5f * MathF.Sin((float)Engine.Time.RealTime * 9f);
        float chord = MathF.Tau * r / Posts * 0.55f;
        var size = new Vector3(0.22f, 0.5f + 0.25f * pulse, Math.Max(0.12f, chord));
        for (int i = 0; i < Posts; i++)
        {
            float a = MathF.Tau * i / Posts;
            var at = new Vector3(MathF.Cos(a) * r, 0.3f, MathF.Sin(a) * r);
            draw.Box(at, s_turns[i], size, (i & 1) == 0 ? Glow : Core);
        }
    }

    private const int ZonePosts = 40;
    private static readonly Rgba ZoneFree = new(255, 196, 60);
    private static readonly Rgba ZoneFloor = new(255, 196, 60, 70);

    /// <summary>King of the Hill's zone: a ring of short posts on the deck in gold, or in the colour of the player holding it alone.</summary>
    private void DrawZone(DrawList draw, KingOfTheHill king)
    {
        var colour = king.Holder is 1 or 2 ? PlayerColours.Of(king.Holder - 1) : ZoneFree;
        float r = king.Radius;
        var centre = new Vector3(king.Zone.X, 0.03f, king.Zone.Y);
        draw.Shape(ShapeKind.Disc, centre, Quaternion.Identity, new Vector3(r, 0.02f, 0), ZoneFloor);
        float chord = MathF.Tau * r / ZonePosts * 0.6f;
        var size = new Vector3(0.16f, 0.35f, chord);
        for (int i = 0; i < ZonePosts; i++)
        {
            float a = MathF.Tau * i / ZonePosts;
            var at = new Vector3(centre.X + MathF.Cos(a) * r, 0.18f, centre.Z + MathF.Sin(a) * r);
            draw.Box(at, s_zoneTurns[i], size, colour);
        }
    }

    private static readonly Quaternion[] s_zoneTurns = MakeTurns(ZonePosts);

    private static Quaternion[] MakeTurns(int posts = Posts)
    {
        var turns = new Quaternion[posts];
        for (int i = 0; i < posts; i++) turns[i] = ArenaMath.Yaw(-MathF.Tau * i / posts);
        return turns;
    }
}
