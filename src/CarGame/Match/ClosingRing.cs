using System.Numerics;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// The ring of sudden death, drawn in the arena: a circle of glowing red posts at the rules' safe radius that closes
/// in on the centre; a car whose centre is outside it loses the round.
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

    private static Quaternion[] MakeTurns()
    {
        var turns = new Quaternion[Posts];
        for (int i = 0; i < Posts; i++) turns[i] = ArenaMath.Yaw(-MathF.Tau * i / Posts);
        return turns;
    }
}
