using System.Numerics;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Drawing;

namespace TwinThrottle.CarGame.Arenas;

/// <summary>
/// A small live picture of an arena for the garage: its ground in its own colours and its twist at work (the mesa's
/// edge breaking away and coming back, the yard's arm turning, the rink's markings), described at the arena's own
/// scale into a view that the caller has opened.
/// </summary>
internal static class ArenaPreview
{
    private static readonly Rgba RingDeck = new(70, 78, 96), RingSide = new(44, 48, 60), Red = new(210, 48, 48), White = new(236, 236, 236);
    private static readonly Rgba Sand = new(200, 146, 96), SandDark = new(176, 126, 86), SandSide = new(122, 80, 54), Hot = new(236, 96, 52);
    private static readonly Rgba Ice = new(214, 236, 248), IceSide = new(110, 150, 182), IceBlue = new(60, 120, 220), IceRed = new(214, 60, 70);
    private static readonly Rgba Yard = new(92, 88, 80), YardSide = new(52, 50, 46), Yellow = new(250, 196, 30), Black = new(30, 30, 34), Pink = new(240, 60, 170);
    private static readonly Quaternion[] s_kerbTurns = MakeTurns(32);

    /// <summary>The arena's picture after <paramref name="seconds"/> of real time.</summary>
    public static void Describe(DrawList draw, ArenaKind kind, float seconds)
    {
        switch (kind)
        {
            case ArenaKind.Crumble: Mesa(draw, seconds); break;
            case ArenaKind.Ice: Rink(draw); break;
            case ArenaKind.Hazards: YardPicture(draw, seconds); break;
            default: Platform(draw, RingDeck, RingSide, Red, White); break;
        }
    }

    private static void Platform(DrawList draw, Rgba deck, Rgba side, Rgba kerbA, Rgba kerbB)
    {
        var up = Quaternion.Identity;
        draw.Shape(ShapeKind.Disc, new Vector3(0, -1.04f, 0), up, new Vector3(16f, 1.92f, 0), side);
        draw.Shape(ShapeKind.Disc, new Vector3(0, -0.03f, 0), up, new Vector3(16f, 0.06f, 0), deck);
        for (int i = 0; i < s_kerbTurns.Length; i++)
        {
            float a = MathF.Tau * (i + 0.5f) / s_kerbTurns.Length;
            draw.Box(new Vector3(MathF.Cos(a) * 15.5f, 0.06f, MathF.Sin(a) * 15.5f), s_kerbTurns[i], new Vector3(1f, 0.12f, 3.2f), (i & 1) == 0 ? kerbA : kerbB);
        }
    }

    /// <summary>The mesa's blocks, the outermost band breaking away over a few seconds, then the whole mesa back.</summary>
    private static void Mesa(DrawList draw, float seconds)
    {
        float cycle = seconds % 6f;
        float gone = 16f - Math.Max(0f, cycle - 1.5f) * 2.2f; // blocks beyond this are gone
        const float block = CrumblingDeck.Block;
        for (int i = -8; i < 8; i++)
            for (int k = -8; k < 8; k++)
            {
                var c = new Vector3((i + 0.5f) * block, 0, (k + 0.5f) * block);
                float d = c.Length();
                if (d > CrumblingDeck.Radius - block * 0.35f) continue;
                float drop = d > gone ? -(d - gone) * 6f : 0f;
                if (drop < -30f) continue;
                bool cracking = d > gone - 1.5f && d <= gone && d > CrumblingDeck.CoreRadius;
                var top = cracking ? Hot : ((i + k) & 1) == 0 ? Sand : SandDark;
                draw.Box(c + new Vector3(0, drop - 0.15f, 0), Quaternion.Identity, new Vector3(block - 0.12f, 0.3f, block - 0.12f), top);
                draw.Box(c + new Vector3(0, drop - 1.15f, 0), Quaternion.Identity, new Vector3(block - 0.2f, 1.7f, block - 0.2f), SandSide);
            }
    }

    private static void Rink(DrawList draw)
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

    private static void YardPicture(DrawList draw, float seconds)
    {
        Platform(draw, Yard, YardSide, Yellow, Black);
        var turn = ArenaMath.Yaw(seconds * 0.8f);
        var along = Vector3.Transform(Vector3.UnitX, turn);
        for (int s = -4; s < 4; s++)
        {
            float r = (s + 0.5f) * (HazardYard.ArmTo / 4f);
            if (MathF.Abs(r) < HazardYard.ArmFrom) continue;
            draw.Box(new Vector3(0, 0.7f, 0) + along * r, turn, new Vector3(HazardYard.ArmTo / 4f, 0.9f, 1.1f), (s & 1) == 0 ? Yellow : Black);
        }
        draw.Shape(ShapeKind.Cylinder, new Vector3(0, 0.9f, 0), Quaternion.Identity, new Vector3(1.6f, 1.8f, 0), Black);
        for (int b = 0; b < 4; b++)
        {
            float a = MathF.PI / 4 + MathF.PI / 2 * b;
            draw.Shape(ShapeKind.Cylinder, new Vector3(MathF.Cos(a) * HazardYard.BumperDistance, 0.6f, MathF.Sin(a) * HazardYard.BumperDistance),
                Quaternion.Identity, new Vector3(1.3f, 1.2f, 0), Pink);
        }
    }

    private static Quaternion[] MakeTurns(int count)
    {
        var turns = new Quaternion[count];
        for (int i = 0; i < count; i++) turns[i] = ArenaMath.Yaw(-MathF.Tau * (i + 0.5f) / count);
        return turns;
    }
}
