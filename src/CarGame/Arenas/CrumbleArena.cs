using System.Numerics;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Scenes;

namespace TwinThrottle.CarGame.Arenas;

/// <summary>The crumbling mesa, "crumble": a round platform of blocks whose edge breaks away as a round goes on (<see cref="CrumblingDeck"/>).</summary>
internal sealed class CrumbleArena : ArenaDesign
{
    private static readonly Rgba Sand = new(200, 146, 96), SandDark = new(176, 126, 86), SandSide = new(122, 80, 54), Hot = new(236, 96, 52);

    internal override IArenaTwist? BuildGround(Scene scene) => scene.Create<CrumblingDeck>("Platform");

    internal override float Extent => CrumblingDeck.Radius;

    /// <summary>The mesa's blocks as each round starts (their outline, not the round reach): no edge breaks in a round's first seconds.</summary>
    internal override bool StartGround(Vector2 point) => CrumblingDeck.OnMesa(point);

    /// <summary>Nearer the centre than elsewhere: the edge goes first.</summary>
    internal override float StartNearest => 5f;
    internal override float StartFarthest => 8f;

    /// <summary>An outer ring of ten, and the inner four on the blocks that never fall.</summary>
    internal override IEnumerable<(Vector3 At, float Heading)> SpawnLayout() => SpawnRings(outer: 11f, stretch: 1f, inner: 3.6f, innerFrom: MathF.PI / 4);

    /// <summary>The mesa's blocks, the outermost band breaking away over a few seconds, then the whole mesa back.</summary>
    internal override void DescribePreview(DrawList draw, float seconds)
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
}
