/*
 * Works the scene inspector by simulated mouse and keyboard in a running match, then checks the
 * component's values, the texts drawn, the log and the bytes allocated. A Rig starts an arena
 * match and opens the panel; a test first calls Choose to select an object, then Click or Type on
 * its fields, because those look the control up on the screen as it stands. Input is only queued
 * or set by the helpers and takes effect when a frame runs, so they all run frames themselves. The
 * last test needs a broken stored reference from the start and uses a garage run instead of the
 * Rig.
 */
using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Tools;

namespace TwinThrottle.Tests;

/// <summary>The scene inspector in a running match: the spawner's count, and every heading and description.</summary>
public class SceneBrowserTests
{
    private sealed class Rig
    {
        public MatchRun Run { get; }
        public SceneBrowser Panel { get; }

        /// <summary>
        /// The assertion after F1 makes a panel that did not open fail here, rather than later as a
        /// missing row or control.
        /// </summary>
        public Rig()
        {
            Run = MatchRun.Arena(props: true);
            Panel = Run.Engine.Persistent.Find("Tools")!.Get<SceneBrowser>()!;
            Tap(Key.F1);
            Assert.True(Panel.Open);
        }

        /// <summary>
        /// The key is held for one frame and released for another, so a second tap of the same key
        /// counts as a new press. The ESCAPE test relies on this.
        /// </summary>
        public void Tap(Key key)
        {
            Run.Key(key, true);
            Run.Frames(1);
            Run.Key(key, false);
            Run.Frames(1);
        }

        /// <summary>Choose an object by a click on its row (the tree scrolls to it first).</summary>
        public void Choose(string name)
        {
            var o = Run.Object(name);
            Panel.Selected = o;
            Assert.True(Panel.TryFindControl(o, BrowserControl.Row, out var row), name + " is not on screen");
            // The selection above only served to bring the row on screen. It is cleared so that
            // the closing assertion can be met by nothing but the click.
            Panel.Selected = null;
            Run.Engine.QueueClick(row.CenterX, row.CenterY);
            Run.Frames(1);
            Assert.Same(o, Panel.Selected);
        }

        /// <summary>
        /// The control's rectangle is taken from the current layout, so the component's object must
        /// be selected and the field in view. The click lands in the middle of it and is handled in
        /// the frame that follows.
        /// </summary>
        public void Click(Component c, string field, BrowserControl control)
        {
            Assert.True(Panel.TryFindControl(c, field, control, out var r), $"no {control} of {field} on screen");
            Run.Engine.QueueClick(r.CenterX, r.CenterY);
            Run.Frames(1);
        }

        /// <summary>Click a field's value, type a new one and keep it with ENTER.</summary>
        public void Type(Component c, string field, string text)
        {
            Click(c, field, BrowserControl.Value);
            // The typed text replaces the old value instead of being added to it: 12 typed over a
            // 5 is asked for as 12, not 512.
            foreach (var ch in text) Run.Engine.Input.Type(ch);
            Run.Frames(1);
            Tap(Key.ENTER);
        }

        /// <summary>
        /// The list is a copy of the texts as they stand at the call, so callers ask again after
        /// running a frame.
        /// </summary>
        public List<DrawItem> Texts() => Run.Engine.Draw.Items.ToArray().Where(i => i.Kind == ItemKind.Text).ToList();
    }

    /// <summary>
    /// The hook only lowers a count that exceeds the number of spawn points. It sets no lower limit
    /// and never raises a count when points are added.
    /// </summary>
    [Fact]
    public void The_spawners_count_typed_in_the_inspector_is_clamped_to_its_spawn_points_by_the_editor_hook()
    {
        var rig = new Rig();
        rig.Choose("Spawner");
        var spawner = rig.Run.First<RandomSpawnerSC>();

        rig.Type(spawner, nameof(RandomSpawnerSC.spawnPoints), "Spawn1, Spawn2, Spawn3, Spawn4, Spawn5");
        Assert.Equal(5, spawner.spawnPoints.Count);
        Assert.Equal(5, spawner.numberOfObjectsToSpawn); // the arena's 8 came down with the points

        rig.Type(spawner, nameof(RandomSpawnerSC.numberOfObjectsToSpawn), "12");
        Assert.Equal(5, spawner.numberOfObjectsToSpawn);
        Assert.Equal("numberOfObjectsToSpawn: 12 asked → 5 kept by the editor hook", rig.Panel.Status);

        // Negative counts pass: -3 is not above 5, so the hook leaves it.
        rig.Type(spawner, nameof(RandomSpawnerSC.numberOfObjectsToSpawn), "-3");
        Assert.Equal(-3, spawner.numberOfObjectsToSpawn);
        // Eight points instead of five do not lift the count either, since -3 is still below the
        // limit.
        rig.Type(spawner, nameof(RandomSpawnerSC.spawnPoints), "Spawn1, Spawn2, Spawn3, Spawn4, Spawn5, Spawn6, Spawn7, Spawn8");
        Assert.Equal(-3, spawner.numberOfObjectsToSpawn);

        // Plus adds one to the value as it stands, -3 + 1 = -2, which is under the eight points
        // and so is kept.
        rig.Click(spawner, nameof(RandomSpawnerSC.numberOfObjectsToSpawn), BrowserControl.Plus);
        Assert.Equal(-2, spawner.numberOfObjectsToSpawn);
        Assert.Empty(rig.Run.Errors);
    }

    /// <summary>
    /// Five points bring the count from 8 to 5. Plus asks for 6 and the hook puts back 5; the minus
    /// that follows must then give 4, which shows that no 6 was left behind for the next step to
    /// start from.
    /// </summary>
    [Fact]
    public void The_plus_of_a_count_already_at_its_spawn_points_is_taken_back_by_the_hook()
    {
        var rig = new Rig();
        rig.Choose("Spawner");
        var spawner = rig.Run.First<RandomSpawnerSC>();
        rig.Type(spawner, nameof(RandomSpawnerSC.spawnPoints), "Spawn1, Spawn2, Spawn3, Spawn4, Spawn5");

        rig.Click(spawner, nameof(RandomSpawnerSC.numberOfObjectsToSpawn), BrowserControl.Plus);
        Assert.Equal(5, spawner.numberOfObjectsToSpawn);
        rig.Click(spawner, nameof(RandomSpawnerSC.numberOfObjectsToSpawn), BrowserControl.Minus);
        Assert.Equal(4, spawner.numberOfObjectsToSpawn);
    }

    [Fact]
    public void ESCAPE_while_typing_drops_the_value_and_does_not_pause_the_match()
    {
        var rig = new Rig();
        rig.Choose("Spawner");
        var spawner = rig.Run.First<RandomSpawnerSC>();
        rig.Click(spawner, nameof(RandomSpawnerSC.numberOfObjectsToSpawn), BrowserControl.Value);
        rig.Run.Engine.Input.Type('1');
        rig.Tap(Key.ESCAPE);

        Assert.Equal(8, spawner.numberOfObjectsToSpawn);
        Assert.False(rig.Run.Director.Paused);
        // With no edit open, the same key now reaches the match. This shows that the first ESCAPE
        // was used up by the edit and that the key does pause otherwise.
        rig.Tap(Key.ESCAPE);
        Assert.True(rig.Run.Director.Paused);
    }

    /// <summary>
    /// Each row holds an object, its component, the headings and the descriptions. Descriptions are
    /// a flat list of pairs, the field's name at an even index and its text right after it, so the
    /// length must be even. The texts are compared exactly; an empty list checks the headings
    /// alone.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> Described => new()
    {
        {
            "MatchEnd", nameof(MatchEndAds),
            new[] { "Ads Manager Reference", "Reklamsız butonlar (normal)", "Reklamlı butonlar", "Ayarlar" },
            new[]
            {
                "kacincidaReklam", "Kaçıncı restart/menu tıklamasında reklam gösterilsin. 2 = her 2.de bir.",
                "afterAdDelayRealtime", "Reklam kapandıktan sonra sahne yüklemeden önce realtime bekleme (ANR azaltır).",
                "waitOneFrameBeforeSceneLoad", "Reklam gösterilmeyecek durumda bile sahne geçişinden önce 1 frame bekle.",
            }
        },
        {
            "AdManager", nameof(InterstitialAdManager),
            new[] { "Quorvan Settings", "Load Timings (Realtime)" },
            new[]
            {
                "firstLoadDelayRealtime", "Başarılı init sonrası ilk reklam yükleme gecikmesi (SDK açılış yükünü dağıtır).",
                "loadAfterCloseDelayRealtime", "Reklam kapandıktan sonra yeni reklam yükleme gecikmesi (scene load ile çakışmasın).",
                "loadAfterDisplayFailDelayRealtime", "Display fail olursa retry gecikmesi.",
                "loadAfterLoadFailDelayRealtime", "Load fail olursa retry gecikmesi.",
            }
        },
        { "GameManager", nameof(ManagerGameSC), new[] { "Birinci arabalar" }, Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Described))]
    public void Every_heading_is_shown_and_every_description_appears_on_its_fields_name(string obj, string component, string[] headings, string[] descriptions)
    {
        var rig = new Rig();
        rig.Choose(obj);
        var texts = rig.Texts().Select(t => t.Text).ToList();
        Assert.Contains(component, texts);
        foreach (var h in headings) Assert.Contains(h, texts);

        for (int i = 0; i < descriptions.Length; i += 2)
        {
            // Texts are read anew for each field because the hover before it changed the screen.
            // Single demands that the name is drawn exactly once as a text of its own.
            var name = rig.Texts().Single(t => t.Text == descriptions[i]);
            rig.Run.Engine.Input.MouseX = name.Rect.X + 4;
            rig.Run.Engine.Input.MouseY = name.Rect.Y + name.Size / 2;
            rig.Run.Frames(1);
            // A long description is drawn as several wrapped lines. Everything before the first
            // text that begins the description is skipped and the rest joined with spaces, so the
            // tip must be the last text drawn and must break at spaces.
            var tip = rig.Texts().Select(t => t.Text!).SkipWhile(t => !descriptions[i + 1].StartsWith(t)).ToList();
            Assert.Equal(descriptions[i + 1], string.Join(" ", tip));
        }
    }

    [Fact]
    public void The_ad_services_keys_are_shown_masked()
    {
        var rig = new Rig();
        rig.Choose("AdManager");
        var texts = rig.Texts().Select(t => t.Text!).ToList();
        Assert.Equal(2, texts.Count(t => t == "••••••  placeholder in use"));
        var manager = rig.Run.First<InterstitialAdManager>();
        // Whatever field is marked Secret is checked, so a newly marked one is covered here too.
        // Contains also catches a key shown inside a longer text.
        foreach (var f in Configuration.FieldsOf(typeof(InterstitialAdManager)).Where(f => f.Secret))
        {
            var value = (string)Configuration.Get(manager, f)!;
            Assert.DoesNotContain(texts, t => t.Contains(value));
        }
    }

    [Fact]
    public void An_open_inspector_and_console_over_a_match_allocate_nothing_frame_after_frame()
    {
        var rig = new Rig();
        rig.Tap(Key.F2);
        rig.Choose("Spawner");
        var spawner = rig.Run.First<RandomSpawnerSC>();
        Assert.True(rig.Panel.TryFindControl(spawner, nameof(RandomSpawnerSC.spawnPoints), BrowserControl.Value, out var list));
        // The mouse rests on the list's value so that the measured frames include drawing with a
        // hovered control.
        rig.Run.Engine.Input.MouseX = list.CenterX;
        rig.Run.Engine.Input.MouseY = list.CenterY;
        // The run's own log sink is removed so that its recording cannot count as an allocation of
        // the game.
        rig.Run.Engine.Log.RemoveSink(rig.Run.Log);
        rig.Run.UntilFight(); // the countdown's end allocates once
        rig.Run.Frames(30);

        // The counter covers this thread only. One allocation in any of the sixty frames is enough
        // to fail.
        long before = GC.GetAllocatedBytesForCurrentThread();
        rig.Run.Frames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    /// <summary>
    /// The reference is stored as null before the run starts, so the fault comes up in the set-up
    /// step and again in each of the 600 frames. The log keeps all 601 entries, while the console
    /// folds repeats into one line with a count.
    /// </summary>
    [Fact]
    public void An_empty_preview_reference_failing_every_frame_does_not_flood_the_log_console()
    {
        var run = new GarageTestRun(stored: s => Configuration.Set(s.First<MenuMAnager>()!, "araba1", "null"));
        var console = run.Engine.Persistent.Find("Tools")!.Get<LogConsole>()!;
        run.Engine.Input.SetKey(Key.F2, true);
        run.Frames(600);

        var faults = run.Log.Entries.Where(e => e.Fault).ToList();
        Assert.Equal(601, faults.Count); // the set-up step's and then every frame's, each on its own
        var lines = Enumerable.Range(0, console.Count).Select(i => console[i]).Where(l => l.Fault).ToList();
        // The set-up step's fault has a line of its own and the 600 frame faults share the second:
        // 601 entries in two lines.
        Assert.Equal(2, lines.Count);
        Assert.Equal(600, lines[1].Count);
        var texts = run.Engine.Draw.Items.ToArray().Where(i => i.Kind == ItemKind.Text).Select(i => i.Text).ToList();
        Assert.Contains("×600", texts);
        Assert.Single(texts, t => t == lines[1].Message);
    }
}
