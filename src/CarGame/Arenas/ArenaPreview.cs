using System.Numerics;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Drawing;

namespace TwinThrottle.CarGame.Arenas;

/// <summary>
/// What the garage's small pictures of the arenas share (each arena's design draws its own picture,
/// <see cref="ArenaDesign.DescribePreview"/>): a round platform with a kerb of two colours.
/// </summary>
internal static class ArenaPreview
{
    private static readonly Quaternion[] s_kerbTurns = MakeTurns(32);

    /// <summary>A round platform of 16 m in its deck's and side's colours, its kerb striped in two.</summary>
    public static void Platform(DrawList draw, Rgba deck, Rgba side, Rgba kerbA, Rgba kerbB)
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

    private static Quaternion[] MakeTurns(int count)
    {
        var turns = new Quaternion[count];
        for (int i = 0; i < count; i++) turns[i] = ArenaMath.Yaw(-MathF.Tau * (i + 0.5f) / count);
        return turns;
    }
}
