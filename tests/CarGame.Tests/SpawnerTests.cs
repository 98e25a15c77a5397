/*
 * Checks how RandomSpawnerSC validates its lists, pairs spawn points with templates, and limits
 * its count when edited. Build registers a small scene around one spawner and starts it, so
 * placement has already happened when a test gets the run back. Tests then read the spawner's
 * Spawned records, the copies found in the scene and the logged errors. ScriptedRandom replaces
 * the engine's generator where exact draws matter; the other tests compare results that hold for
 * any draw, or fix a seed.
 */
using System.Numerics;
using System.Text;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Game;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.Tests;

/// <summary>A shared generator that answers from a script and remembers every range it was asked for.</summary>
internal sealed class ScriptedRandom(params int[] answers) : SharedRandom(0)
{
    /// <summary>
    /// Index of the next answer. Asking for more numbers than the script holds throws
    /// IndexOutOfRangeException, so an unexpected extra draw cannot pass unnoticed.
    /// </summary>
    private int _next;
    public List<(int Min, int Max)> Asked { get; } = new();

    public override int Range(int minInclusive, int maxExclusive)
    {
        // The answer is returned without being fitted to the range, so a script must itself
        // respect the shrinking bounds; the recorded ranges let a test check those bounds
        // separately.
        Asked.Add((minInclusive, maxExclusive));
        return answers[_next++];
    }
}

public class SpawnerTests
{
    private const string Scene = "spawn";
    /// <summary>
    /// The replacement character U+FFFD is part of the expected text here and in the templates
    /// message; swapping in a proper letter would break the byte checks.
    /// </summary>
    private const string PointsMessage = "Yeterli spawn noktas\uFFFD yok!";
    private const string TemplatesMessage = "Yeterli say\uFFFDda farkl\uFFFD obje yok!";

    /// <summary>
    /// A scene with <paramref name="points"/> spawn points "p1".. (point i at x = 10 i, turned i/10 rad) and templates
    /// named by <paramref name="entries"/> (a name may repeat; "-" is an empty entry), shown under a hidden parent.
    /// </summary>
    private static MatchRun Build(int count, int points, string[] entries, SharedRandom? random = null)
    {
        var run = new MatchRun();
        // Has to be set before the scene starts, because the spawner draws its numbers during the
        // start.
        if (random != null) run.Engine.Random = random;
        run.With(Scene, 31, s =>
        {
            var parent = s.CreateObject("Templates");
            // Hiding the parent rather than the templates keeps their own shown flag on, which is
            // what the copies are later expected to show.
            parent.SetActive(false);
            var templates = new List<SceneObject>();
            foreach (var name in entries)
                templates.Add(name == "-" ? null! : s.Find(name) ?? s.CreateObject(name, parent));
            var pointList = new List<SceneObject>();
            for (int i = 1; i <= points; i++)
            {
                var p = s.CreateObject("p" + i);
                // Distinct positions and turns identify a point from a copy: point 3 stands at
                // (30, 0, 3), turned 0.3 rad, so X = 30 in a spawn record means p3.
                p.Position = new Vector3(10 * i, 0, i);
                p.Rotation = Quaternion.CreateFromAxisAngle(new Vector3(0, 1, 0), i / 10f);
                pointList.Add(p);
            }
            var spawner = s.Create<RandomSpawnerSC>("Spawner");
            spawner.objectsToSpawn = templates;
            spawner.spawnPoints = pointList;
            spawner.numberOfObjectsToSpawn = count;
        });
        run.Start(Scene);
        return run;
    }

    private static string[] Names(int count, string prefix = "t") => Enumerable.Range(1, count).Select(i => prefix + i).ToArray();

    /// <summary>
    /// Recognises copies by the " (" in their names, so no point or template name given to Build
    /// may contain it.
    /// </summary>
    private static List<SceneObject> Copies(MatchRun run) => run.Scene.Objects.Where(o => o.Name.Contains(" (")).ToList();

    /// <summary>
    /// Matches on exact position among objects whose names start with a lower-case p. Template
    /// names must therefore start with another letter, as t1, crate and cone do.
    /// </summary>
    private static string PointOf(MatchRun run, SceneObject copy) =>
        run.Scene.Objects.First(o => o.Name.StartsWith('p') && o.Position == copy.Position).Name;

    [Fact]
    public void The_two_messages_are_exact_to_the_byte()
    {
        Assert.Equal(PointsMessage, RandomSpawnerSC.NotEnoughSpawnPoints);
        Assert.Equal(TemplatesMessage, RandomSpawnerSC.NotEnoughTemplates);
        // 20 ASCII bytes, 3 for U+FFFD and 5 for " yok!" make 28, which also puts the character at
        // bytes 20 to 22. The other message is 11 + 3 + 8 + 3 + 10 = 35.
        Assert.Equal(28, Encoding.UTF8.GetByteCount(RandomSpawnerSC.NotEnoughSpawnPoints));
        Assert.Equal(35, Encoding.UTF8.GetByteCount(RandomSpawnerSC.NotEnoughTemplates));
        byte[] bytes = Encoding.UTF8.GetBytes(RandomSpawnerSC.NotEnoughSpawnPoints);
        Assert.Equal(new byte[] { 0xEF, 0xBF, 0xBD }, bytes[20..23]);
        Assert.Equal("Yeterli say"u8.ToArray().Concat(new byte[] { 0xEF, 0xBF, 0xBD }).Concat("da farkl"u8.ToArray()),
            Encoding.UTF8.GetBytes(RandomSpawnerSC.NotEnoughTemplates)[..22]);
    }

    [Theory]
    [InlineData(10, 0, 0, PointsMessage, 0)]     // the default count with both lists empty
    [InlineData(5, 3, 10, PointsMessage, 0)]     // too few points
    [InlineData(5, 10, 3, TemplatesMessage, 0)]  // enough points, too few templates
    [InlineData(5, 3, 3, PointsMessage, 0)]      // both short: only the first check speaks
    [InlineData(0, 0, 0, null, 0)]               // nothing asked for
    [InlineData(-3, 2, 2, null, 0)]              // below zero: the loop never starts
    [InlineData(4, 4, 4, null, 4)]               // equal to both lengths
    [InlineData(3, 6, 5, null, 3)]               // below both lengths
    public void The_configuration_is_checked_before_anything_is_placed(int count, int points, int templates, string? message, int copies)
    {
        var run = Build(count, points, Names(templates));
        // Comparing the whole error list also proves that a failed check logs one message and does
        // not go on to the second check.
        if (message == null) Assert.Empty(run.Errors);
        else Assert.Equal(new[] { message }, run.ErrorMessages);
        Assert.Equal(copies, Copies(run).Count);
    }

    [Fact]
    public void The_default_count_is_ten()
    {
        // Read from a bare instance, so the value comes from the field's initialiser and not from
        // a scene.
        Assert.Equal(10, new RandomSpawnerSC().numberOfObjectsToSpawn);
        Assert.Equal(new[] { "objectsToSpawn", "numberOfObjectsToSpawn", "spawnPoints" },
            Configuration.FieldsOf(typeof(RandomSpawnerSC)).Select(f => f.Name));
    }

    [Fact]
    public void A_scripted_sequence_fixes_which_template_lands_on_which_point()
    {
        // points p1..p4, templates t1..t4; draws: point 2 -> p3, template 0 -> t1; point 0 -> p1, template 2 -> t4;
        // point 1 -> p4, template 1 -> t3 (the gaps close, order kept)
        var random = new ScriptedRandom(2, 0, 0, 2, 1, 1);
        var run = Build(3, 4, Names(4), random);

        // Points and templates are drawn alternately, point first, and both ranges shrink by one a
        // round because the chosen entries are taken out.
        Assert.Equal(new[] { (0, 4), (0, 4), (0, 3), (0, 3), (0, 2), (0, 2) }, random.Asked);
        var spawned = run.First<RandomSpawnerSC>().Spawned;
        Assert.Equal(new[] { ("t1", 30f), ("t4", 10f), ("t3", 40f) }, spawned.Select(s => (s.Template, s.X)));
        var copies = Copies(run);
        // The last draws tell ordered removal from swapping the last entry into the gap: after p3
        // and p1 go, index 1 of p2, p4 is p4, whereas a swap would have left p4, p2 and given p2.
        Assert.Equal(new[] { "p3", "p1", "p4" }, copies.Select(c => PointOf(run, c)));
        var p3 = run.Object("p3");
        Assert.Equal(p3.Rotation, copies[0].Rotation);
        Assert.All(copies, c => Assert.Null(c.Parent));
        Assert.All(copies, c => Assert.True(c.IsVisible)); // the template's own shown state, at the top level
    }

    /// <summary>
    /// Runs on the engine's own generator, so the names are sorted before comparing: which template
    /// went where is open, but none may be missing or repeated.
    /// </summary>
    [Fact]
    public void A_count_equal_to_both_lengths_uses_every_point_and_every_entry_once()
    {
        var run = Build(6, 6, Names(6));
        var copies = Copies(run);
        Assert.Equal(6, copies.Select(c => PointOf(run, c)).Distinct().Count());
        Assert.Equal(Names(6).Order(), run.First<RandomSpawnerSC>().Spawned.Select(s => s.Template).Order());
    }

    [Fact]
    public void A_template_listed_twice_counts_as_two_entries_and_can_be_copied_twice()
    {
        // Drawing 0 takes the first remaining entry, so the result follows list order. Had the
        // first crate removed both entries, the second round would have given cone.
        var random = new ScriptedRandom(0, 0, 0, 0, 0, 0);
        var run = Build(3, 3, new[] { "crate", "crate", "cone" }, random);
        Assert.Empty(run.Errors);
        Assert.Equal(new[] { "crate", "crate", "cone" }, run.First<RandomSpawnerSC>().Spawned.Select(s => s.Template));
    }

    /// <summary>
    /// The rounds take entries out as they go, so this holds only while the spawner works on copies
    /// of its configured lists.
    /// </summary>
    [Fact]
    public void The_configured_lists_are_left_as_they_were()
    {
        var run = Build(3, 4, Names(4));
        var spawner = run.First<RandomSpawnerSC>();
        Assert.Equal(Names(4), spawner.objectsToSpawn.Select(o => o.Name));
        Assert.Equal(Names(4, "p"), spawner.spawnPoints.Select(o => o.Name));
    }

    /// <summary>
    /// Round one draws p1 and the empty entry, logs an error that is not a fault, and places
    /// nothing. Both are still used up, so t1 lands on p2 (X = 20) and t3 on p3 (X = 30).
    /// </summary>
    [Fact]
    public void An_empty_entry_is_named_and_skipped_while_the_draws_go_on_as_ordered()
    {
        var random = new ScriptedRandom(0, 1, 0, 0, 0, 0);
        var run = Build(3, 3, new[] { "t1", "-", "t3" }, random);
        Assert.Equal(6, random.Asked.Count);
        var error = Assert.Single(run.Errors);
        Assert.False(error.Fault);
        Assert.Contains("objectsToSpawn[1]", error.Message);
        Assert.Equal(new[] { ("t1", 20f), ("t3", 30f) }, run.First<RandomSpawnerSC>().Spawned.Select(s => (s.Template, s.X)));
    }

    [Fact]
    public void A_seed_places_the_same_props_in_the_arena_again()
    {
        static string Props(int seed)
        {
            var run = new MatchRun(seed);
            run.Start(GameScenes.Arena);
            Assert.Empty(run.ErrorMessages);
            var spawned = run.First<RandomSpawnerSC>().Spawned;
            Assert.Equal(8, spawned.Count);
            // Eight distinct X, Z pairs show that no spawn point was used twice.
            Assert.Equal(8, spawned.Select(s => (s.X, s.Z)).Distinct().Count());
            return string.Join(";", spawned);
        }
        Assert.Equal(Props(5), Props(5));
        Assert.NotEqual(Props(5), Props(6));
    }

    /// <summary>
    /// Columns are the edited count, the number of points and the expected count. The row 8, 8, 8
    /// exceeds the five templates built, showing that templates do not limit an edit.
    /// </summary>
    public static TheoryData<int, int, int> ClampTable => new()
    {
        { 12, 5, 5 },
        { -3, 5, -3 },
        { 0, 5, 0 },
        { 5, 5, 5 },
        { 8, 8, 8 },
    };

    [Theory]
    [MemberData(nameof(ClampTable))]
    public void Editing_clamps_the_count_to_the_spawn_points_only_from_above(int edited, int points, int expected)
    {
        // Starting with a count of 0 places nothing and logs nothing, so the value read afterwards
        // comes from the edit alone.
        var run = Build(0, points, Names(5));
        SceneFields.Edit(run.Engine, run.Scene, nameof(RandomSpawnerSC), nameof(RandomSpawnerSC.numberOfObjectsToSpawn), edited.ToString());
        Assert.Equal(expected, run.First<RandomSpawnerSC>().numberOfObjectsToSpawn);
    }

    [Fact]
    public void Adding_spawn_points_later_does_not_raise_the_count_again()
    {
        var run = Build(0, 8, Names(5));
        // The points are cut to five before the count is edited; against the eight built points,
        // 12 would be clamped to 8 instead of 5.
        SceneFields.Edit(run.Engine, run.Scene, nameof(RandomSpawnerSC), nameof(RandomSpawnerSC.spawnPoints), "p1,p2,p3,p4,p5");
        SceneFields.Edit(run.Engine, run.Scene, nameof(RandomSpawnerSC), nameof(RandomSpawnerSC.numberOfObjectsToSpawn), "12");
        SceneFields.Edit(run.Engine, run.Scene, nameof(RandomSpawnerSC), nameof(RandomSpawnerSC.spawnPoints), "p1,p2,p3,p4,p5,p6,p7,p8");
        Assert.Equal(5, run.First<RandomSpawnerSC>().numberOfObjectsToSpawn);
    }

    [Fact]
    public void Eight_with_eight_points_and_five_templates_stays_eight_and_then_names_the_templates()
    {
        var run = Build(0, 8, Names(5));
        SceneFields.Edit(run.Engine, run.Scene, nameof(RandomSpawnerSC), nameof(RandomSpawnerSC.numberOfObjectsToSpawn), "8");
        Assert.Equal(8, run.First<RandomSpawnerSC>().numberOfObjectsToSpawn);

        // The lists are checked when a scene starts, so the edited values are built into a new
        // run. Eight points satisfy the first check and five templates fail the second.
        var next = Build(8, 8, Names(5));
        Assert.Equal(new[] { TemplatesMessage }, next.ErrorMessages);
        Assert.Empty(Copies(next));
    }
}
