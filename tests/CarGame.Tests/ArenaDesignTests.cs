/*
 * Builds each listed arena as a match and compares its ground, reach, start band, twist and spawn
 * points with the values its design object gives, then compares the garage's drawn picture with
 * the one the design draws alone. The theories take scene names from ArenaList.All, so a new row
 * is tested without being named here. TryoutArena shows that a design and a row outside that list
 * are enough to play a match. The last test stands a kicking post ahead of a car and checks the
 * score the look-ahead gives to driving at it.
 */
using System.Numerics;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Arenas;
using TwinThrottle.CarGame.Drivers;
using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Scenes;

namespace TwinThrottle.Tests;

/// <summary>An arena is its design and its row: the match, the garage's picture and the computer take what differs from there.</summary>
public class ArenaDesignTests
{
    public static TheoryData<string> Arenas => new(ArenaList.All.Select(a => a.Scene));

    /// <summary>
    /// Single throws if two rows share a scene name, so the name has to be unique in the list.
    /// </summary>
    private static ArenaInfo Row(string scene) => ArenaList.All.Single(a => a.Scene == scene);

    private static Vector2 Flat(Vector3 v) => new(v.X, v.Z);

    [Theory]
    [MemberData(nameof(Arenas))]
    public void The_match_stands_on_the_ground_its_design_builds_with_the_reach_start_band_and_twist_it_gives(string scene)
    {
        var design = Row(scene).Design;
        var run = MatchRun.Arena(scene: scene);
        var world = run.First<ArenaWorld>();
        var platform = run.Object("Platform");
        var deck = Assert.Single(platform.Components.OfType<IArenaDeck>());
        // The same object, not an equal one: the world must ask the very deck that is a component
        // of the platform.
        Assert.Same(deck, world.Deck);
        Assert.Equal(design.Extent, run.Director.Extent);
        Assert.Equal((design.StartNearest, design.StartFarthest), (run.Director.StartNearest, run.Director.StartFarthest));
        Assert.True(design.StartNearest < design.StartFarthest && design.StartFarthest < design.Extent);
        // a twist the rules run is a part of the scene the design built
        if (run.Director.Twist is { } twist) Assert.Contains(run.Scene.Objects.SelectMany(o => o.Components), c => ReferenceEquals(c, twist));
        // Ties twists to these two scenes in both directions, so a listed arena that gains or
        // loses a twist needs this line changed too.
        Assert.Equal(scene is GameScenes.Crumble or GameScenes.Hazards, run.Director.Twist != null);
    }

    [Theory]
    [MemberData(nameof(Arenas))]
    public void The_props_spawn_points_are_the_designs_on_the_deck_and_clear_of_what_kicks_or_stands(string scene)
    {
        var layout = Row(scene).Design.SpawnLayout().ToArray();
        Assert.Equal(14, layout.Length);
        var run = MatchRun.Arena(scene: scene);
        var world = run.First<ArenaWorld>();
        for (int i = 0; i < layout.Length; i++)
        {
            // Object names count from 1 and the layout from 0, so layout[0] is Spawn1 and
            // layout[13] is Spawn14.
            var point = run.Object("Spawn" + (i + 1));
            Assert.Equal("SpawnPoints", point.Parent!.Name);
            Assert.Equal(layout[i].At, point.Position);
            Assert.Equal(ArenaMath.Yaw(layout[i].Heading), point.Rotation);
            float edge = world.EdgeDistance(Flat(layout[i].At), out _);
            Assert.True(edge > 1f, $"spawn point {i + 1} at {layout[i].At} is {edge:0.0} m inside the edge");
            // Hazards that sweep are left out; the others must leave more than a metre clear,
            // measured at 0 seconds.
            foreach (var hazard in world.Hazards.Where(h => h.Touch != HazardTouch.Sweep))
                Assert.True(hazard.Clearance(Flat(layout[i].At), 0f) > 1f, $"spawn point {i + 1} at {layout[i].At} is at a hazard by {hazard.Centre}");
        }
    }

    [Fact]
    public void Every_arena_has_a_picture_of_its_own_and_a_steady_garage_allocates_nothing_on_any_of_them()
    {
        var run = new GarageTestRun();
        run.Frames();
        var pictures = new List<HashSet<(ShapeKind, Vector3, Rgba)>>();
        for (int i = 0; i < ArenaList.All.Count; i++)
        {
            if (i > 0) Assert.True(run.Press(ButtonNames.ArenaNext));
            // These frames let the newly chosen arena settle, so that one-time allocations fall
            // before the count starts. The counter covers this thread only.
            run.Frames(30);
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Frames(60);
            Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
            var box = run.Engine.Layout.Resolve(GarageLayout.ArenaView);
            var view = Assert.Single(run.Engine.Draw.Views.ToArray(), v => v.Viewport == box);
            // Position is left out and repeats collapse in the set, so two arenas whose shapes
            // differ only in place or number count as alike in the last check.
            var shapes = run.Engine.Draw.Shapes.ToArray().Skip(view.FirstShape).Take(view.ShapeCount).Select(s => (s.Kind, s.Size, s.Color)).ToHashSet();
            Assert.NotEmpty(shapes);
            // the chooser draws what the design describes
            var alone = new DrawList();
            // Draws the design into an empty list at the engine's own time, so moving parts stand
            // where the garage drew them. Only shapes are compared, in drawing order, not the
            // viewport or camera.
            alone.BeginView(default, Vector3.One, Vector3.Zero, 30, Rgba.Black, true);
            ArenaList.All[i].Design.DescribePreview(alone, (float)run.Engine.Time.RealTime);
            alone.EndView();
            Assert.Equal(alone.Shapes.ToArray().Select(s => (s.Kind, s.Position, s.Size, s.Color)),
                run.Engine.Draw.Shapes.ToArray().Skip(view.FirstShape).Take(view.ShapeCount).Select(s => (s.Kind, s.Position, s.Size, s.Color)));
            pictures.Add(shapes);
        }
        for (int a = 0; a < pictures.Count; a++)
            for (int b = a + 1; b < pictures.Count; b++)
                Assert.False(pictures[a].SetEquals(pictures[b]), $"{ArenaList.All[a].Name} and {ArenaList.All[b].Name} look alike");
    }

    // ------------------------------------------------------------------ a new arena: a design and a row

    /// <summary>What the rules tell a twist, counted.</summary>
    private sealed class CountingTwist : IArenaTwist
    {
        public int Rounds, FightingSteps;
        public void StartRound(float startAngle) => Rounds++;
        public void Step(float dt, float fightSeconds, bool fighting) { if (fighting) FightingSteps++; }
        public bool ClearForStart(Vector3 at) => true;
    }

    /// <summary>An arena no list of the game knows: a wide platform in the yard's colours and a twist that counts.</summary>
    private sealed class TryoutArena : ArenaDesign
    {
        /// <summary>
        /// BuildGround returns this one instance each time, so its counts would add up over several
        /// matches of the same design.
        /// </summary>
        public readonly CountingTwist Twist = new();
        public int Pictures;

        internal override IArenaTwist BuildGround(Scene scene)
        {
            var platform = scene.Create<ArenaPlatform>("Platform");
            platform.Radius = 22f;
            platform.Look = HazardsArena.Look;
            return Twist;
        }

        /// <summary>
        /// Equal to the radius BuildGround gives the platform; the two are set separately and have
        /// to be changed together.
        /// </summary>
        internal override float Extent => 22f;
        internal override float StartNearest => 10f;
        internal override float StartFarthest => 12f;
        internal override IEnumerable<(Vector3 At, float Heading)> SpawnLayout() => SpawnRings(outer: 17f, stretch: 1f, inner: 6f, innerFrom: 0f);
        internal override void DescribePreview(DrawList draw, float seconds) => Pictures++;
    }

    [Fact]
    public void An_arena_made_of_nothing_but_its_design_and_its_row_plays_a_match()
    {
        var design = new TryoutArena();
        var row = new ArenaInfo("tryout", 9, "Tryout", "Wide and plain", design);
        var run = new MatchRun();
        run.With(row.Scene, row.BuildIndex, s => ArenaScene.Build(s, row));
        // Set before Start, so that the spawner puts no props into the match. The spawn points are
        // still built, as the check on Spawn1 shows.
        run.Engine.AddOverride(nameof(RandomSpawnerSC), nameof(RandomSpawnerSC.numberOfObjectsToSpawn), "0");
        run.Start(row.Scene);

        var world = run.First<ArenaWorld>();
        Assert.Equal(22f, world.PlatformRadius);
        Assert.Equal(22f, run.Director.Extent);
        Assert.Equal(new Vector3(17f, 0, 0), run.Object("Spawn1").Position);
        // The car's distance from the centre, height ignored, must lie in the design's start band
        // of 10 to 12; the 0.01 either side allows for float rounding.
        float r = Flat(run.Director.CarOf(1)!.Where()).Length();
        Assert.InRange(r, 10f - 0.01f, 12f + 0.01f);
        run.UntilFight();
        run.Frames(60);
        Assert.Equal(1, design.Twist.Rounds);
        // Sixty frames of fighting should bring about sixty steps, with room for a few more or
        // fewer. Steps before the fight are not counted.
        Assert.InRange(design.Twist.FightingSteps, 55, 65);
        Assert.Empty(run.ErrorMessages);
    }

    // ------------------------------------------------------------------ what the computer reads of a hazard

    /// <summary>A post that kicks a car away as hard as it says.</summary>
    private sealed class Kicker(Vector2 centre, float speed) : IArenaHazard
    {
        public Vector2 Centre => centre;
        public Vector2 Velocity => Vector2.Zero;
        /// <summary>
        /// Falls to zero 0.9 from the centre and goes negative inside that. The post stands still,
        /// so the time asked about makes no difference.
        /// </summary>
        public float Clearance(Vector2 point, float seconds) => Vector2.Distance(point, centre) - 0.9f;
        public float HitSpeed(Vector2 point) => speed;
        public HazardTouch Touch => HazardTouch.Kick;
        public float Reach => 0.45f;
    }

    [Theory]
    [InlineData(4f, false)]
    [InlineData(11f, false)]
    [InlineData(45f, true)]
    public void The_look_ahead_foresees_a_kick_as_hard_as_the_hazard_says_it_kicks(float kickSpeed, bool flungOff)
    {
        var run = DrivingRig.Build(30f, (1, DrivingRig.Design(), Vector3.Zero, 0f));
        var car = run.Car(1);
        var world = run.First<ArenaWorld>();
        var heading = LookAhead.Safe(LookAhead.Ground(car.Forward));
        // The post stands 4 ahead of the car on its flattened heading, which leaves a clearance of
        // 3.1 from the car's position, so driving straight on runs into it.
        world.AddHazard(new Kicker(LookAhead.Ground(car.Position) + heading * 4f, kickSpeed));
        // The two expected ranges do not overlap, so the score alone tells a fall from a knock:
        // speeds 4 and 11 must land in -50 to -30, and 45 in -100 to -80.
        float safety = LookAhead.Safety(new DriverView(car.Vehicle!, null, world), new DriveInput(1f, 0f), heading, CpuLevels.Of(CpuLevel.Hard).LookAheadSeconds);
        // a kick that flings the car off the deck scores from -100, one that only knocks it about from -50 (the later, the higher)
        if (flungOff) Assert.InRange(safety, -100f, -80f);
        else Assert.InRange(safety, -50f, -30f);
    }
}
