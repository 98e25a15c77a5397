using System.Numerics;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Scenes;

namespace TwinThrottle.CarGame.Arenas;

/// <summary>The ring, "arena": a round tarmac platform with a red and white kerb, and nothing on it but the props.</summary>
internal sealed class RingArena : ArenaDesign
{
    /// <summary>The platform's radius, metres.</summary>
    internal const float Radius = 16f;

    private static readonly Rgba Deck = new(70, 78, 96), Side = new(44, 48, 60), Red = new(210, 48, 48), White = new(236, 236, 236);

    internal override IArenaTwist? BuildGround(Scene scene)
    {
        var platform = scene.Create<ArenaPlatform>("Platform");
        platform.Radius = Radius;
        return null;
    }

    internal override float Extent => Radius;

    internal override float StartNearest => 6f;
    internal override float StartFarthest => 9f;

    /// <summary>An outer ring of ten and an inner square of four.</summary>
    internal override IEnumerable<(Vector3 At, float Heading)> SpawnLayout() => SpawnRings(outer: 11f, stretch: 1f, inner: 4.6f, innerFrom: MathF.PI / 4);

    internal override void DescribePreview(DrawList draw, float seconds) => ArenaPreview.Platform(draw, Deck, Side, Red, White);
}
