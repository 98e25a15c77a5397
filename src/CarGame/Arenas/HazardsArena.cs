using System.Numerics;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Scenes;

namespace TwinThrottle.CarGame.Arenas;

/// <summary>
/// The sweeper yard, "hazards": a round platform of worn concrete with a yellow and black kerb, and on it a sweeping
/// arm and four bumpers that kick (<see cref="HazardYard"/>).
/// </summary>
internal sealed class HazardsArena : ArenaDesign
{
    /// <summary>The platform's radius, metres.</summary>
    internal const float Radius = 16f;

    /// <summary>The yard's worn concrete with a yellow and black hazard kerb.</summary>
    internal static readonly ArenaPlatform.Colours Look = new(new(92, 88, 80), new(52, 50, 46), new(120, 112, 96), new(240, 170, 40), new(250, 196, 30), new(28, 28, 30));

    private static readonly Rgba Yard = new(92, 88, 80), YardSide = new(52, 50, 46), Yellow = new(250, 196, 30), Black = new(30, 30, 34), Pink = new(240, 60, 170);

    internal override IArenaTwist? BuildGround(Scene scene)
    {
        var platform = scene.Create<ArenaPlatform>("Platform");
        platform.Radius = Radius;
        platform.Look = Look;
        return scene.Create<HazardYard>("Hazards");
    }

    internal override float Extent => Radius;

    /// <summary>The platform, but nowhere a bumper could kick even the widest car.</summary>
    internal override bool StartGround(Vector2 point)
    {
        if (point.Length() > Radius) return false;
        const float kicks = HazardYard.BumperRadius + HazardYard.KickReach + WidestHalf;
        for (int b = 0; b < 4; b++)
            if (Vector2.Distance(point, HazardYard.BumperAt(b)) < kicks) return false;
        return true;
    }

    /// <summary>Half the widest car's width, metres.</summary>
    private const float WidestHalf = 1.3f;

    /// <summary>The hub stands in the middle, so the ball starts out along the line between the halves, past the arm's end and clear of the bumpers.</summary>
    internal override Vector2 BallSpot => new(9.4f, 0);

    internal override float StartNearest => 5f;
    internal override float StartFarthest => 9f;

    /// <summary>An outer ring of ten beyond the bumpers and an inner square of four between them.</summary>
    internal override IEnumerable<(Vector3 At, float Heading)> SpawnLayout() => SpawnRings(outer: 12.5f, stretch: 1f, inner: 4.6f, innerFrom: 0f);

    /// <summary>The yard's platform, its arm turning and its bumpers.</summary>
    internal override void DescribePreview(DrawList draw, float seconds)
    {
        ArenaPreview.Platform(draw, Yard, YardSide, Yellow, Black);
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
}
