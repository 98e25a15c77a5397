using System.Numerics;
using TwinThrottle.CarGame.Arenas;
using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Scenes;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// Builds an arena's match scene, the same for every arena: the match's parts (<see cref="ArenaMatch"/>: the camera,
/// the physics world, the rules, the replay, the effects, the players' figures, the step that runs them and the
/// network link), the arena's ground and its twist as its design builds them, all 61 cars of each player (the chosen
/// car display shows the two chosen ones), the prop spawner with its templates and the spawn points the design gives,
/// the HUD with the slow-motion, pause and skip-replay buttons (and in a network session the Leave button), and the end
/// panel with the end buttons; then joins
/// the match's parts into one match.
/// </summary>
public static class ArenaScene
{
    /// <summary>Where player 1's car starts (facing player 2).</summary>
    internal static readonly Vector3 P1Start = new(0, 0, 8);
    /// <summary>Where player 2's car starts (facing player 1).</summary>
    internal static readonly Vector3 P2Start = new(0, 0, -8);

    internal const float PlatformRadius = 16f;
    internal const int SpawnCount = 8;

    private static readonly Rgba ButtonBlue = new(52, 120, 220);
    private static readonly Rgba ButtonGrey = new(70, 78, 96);
    private static readonly Rgba ButtonGreen = new(40, 160, 90);

    /// <summary>The ring, "arena".</summary>
    public static void Build(Scene scene) => Build(scene, ArenaList.Ring);

    public static void Build(Scene scene, ArenaInfo arena)
    {
        // the match's parts, in the order their steps run each frame (each finds the others through the match, made
        // at the end): the camera opens the 3D view, so it comes first; the ground and its twist come from the arena
        var camera = scene.Create<ArenaCamera>("Camera");
        var physics = scene.Create<ArenaWorld>("Physics");
        var director = scene.Create<MatchDirector>("Match");
        var twist = arena.Design.BuildGround(scene);
        scene.Create<ClosingRing>("ClosingRing");
        // skid marks, dust and sparks, drawn over the ground
        var effects = scene.Create<ArenaEffects>("Effects");
        var replay = scene.Create<MatchReplay>("Replay");
        var figures = scene.Create<MatchFigures>("Figures");
        // what the match leaves for the records: the tally, the arena's records
        scene.Create<MatchRecords>("Records");
        // one owner of the fixed step: drivers, vehicles, physics, replay and effects, rules, camera
        var step = scene.Create<MatchStep>("Step");
        // network play: the host's snapshots out, or the joining machine's inputs out and the host's match in
        var link = scene.Create<NetMatchLink>("NetLink");

        var manager = scene.Create<ManagerGameSC>("GameManager");
        PlaceCars(scene, manager, row: 0, "araba", P1Start, ArenaMath.Yaw(MathF.PI));
        PlaceCars(scene, manager, row: 1, "aaraba", P2Start, Quaternion.Identity);

        var spawner = PlaceProps(scene, arena.Design);
        // a Ball match has its ball and the halves marked on the deck; every other match has neither
        if (GameSettings.Of(scene.Engine).Mode == MatchMode.Ball)
        {
            scene.CreateObject("Ball").Add<ArenaBall>();
            scene.Create<BallPitch>("Pitch");
        }

        var hud = scene.Create<ArenaHud>("Hud");
        PlaceSpeedButtons(scene);

        // shown only while a replay plays; any player's key skips it too
        var skip = Button(scene, "SkipReplayButton", null, ButtonNames.SkipReplay, "Skip replay", new UiRect(1, 1, -250, -84, 230, 56), ButtonGreen);
        skip.Bind(replay, nameof(MatchReplay.Skip));
        skip.Object.SetActive(false);

        var pause = Button(scene, "PauseButton", null, ButtonNames.Pause, "Pause", new UiRect(0, 0, 20, 20, 150, 56), ButtonGrey);
        pause.Bind(director, nameof(MatchDirector.Pause));

        // a match of a network session can be left from here (a match on one machine has no such button)
        if (Network.NetPlay.Of(scene.Engine) is { InSession: true })
        {
            var leave = Button(scene, "LeaveButton", null, ButtonNames.Leave, "Leave", new UiRect(0, 0, 20, 84, 150, 56), ButtonGrey);
            leave.Bind(link, nameof(NetMatchLink.Leave));
            link.LeaveButton = leave.Object;
        }

        var endPanel = scene.CreateObject("EndPanel");
        endPanel.Add<EndPanelView>();
        endPanel.SetActive(false);
        // the end panel's buttons, one row under another (the ad pair stands in the rows of the plain pair)
        var endRows = new UiStack(0.5f, 0.5f, -EndButtonWidth / 2, EndButtonsTop, EndButtonWidth, EndButtonGap);
        var resume = Button(scene, "ResumeButton", endPanel, ButtonNames.Resume, "Resume", endRows.Row(EndButtonHeight), ButtonGreen);
        var restartRow = endRows.Row(EndButtonHeight);
        var menuRow = endRows.Row(EndButtonHeight);
        resume.Bind(director, nameof(MatchDirector.Resume));

        // the two pairs of end buttons; their actions and marks are bound by ArenaAdsWiring, with the match-end component's references;
        // R or a pad's X restarts, M or a pad's Y goes to the menu, and the arrows (or a d-pad) with ENTER (or A) walk the panel
        scene.Create<MatchEndAds>(ArenaAdsWiring.MatchEndObject);
        var walk = endPanel.Add<ButtonFocus>();
        walk.Buttons.Add(resume);
        walk.Buttons.Add(Button(scene, ArenaAdsWiring.RestartObject, endPanel, ButtonNames.Restart, "Restart", restartRow, ButtonBlue));
        walk.Buttons.Add(Button(scene, ArenaAdsWiring.MenuObject, endPanel, ButtonNames.Menu, "Menu", menuRow, ButtonBlue));
        walk.Buttons.Add(Button(scene, ArenaAdsWiring.RestartAdObject, endPanel, ButtonNames.RestartAd, "Restart", restartRow, ButtonBlue));
        walk.Buttons.Add(Button(scene, ArenaAdsWiring.MenuAdObject, endPanel, ButtonNames.MenuAd, "Menu", menuRow, ButtonBlue));

        // the match as one object, its parts joined: the panels follow the rules' moments
        var match = new ArenaMatch(arena.Design, twist, physics, director, replay, camera, effects, figures, step, link, hud, spawner,
            skip.Object, new MatchPanels(endPanel, pause.Object, resume.Object));
        match.Join(scene);

        scene.Create<InterstitialAdManager>(ArenaAdsWiring.AdManagerObject);
        ArenaAdsWiring.Wire(scene);
    }

    /// <summary>All 61 cars of a row, hidden until the chosen car display shows the chosen one.</summary>
    private static void PlaceCars(Scene scene, ManagerGameSC manager, int row, string prefix, Vector3 start, Quaternion facing)
    {
        for (int number = 1; number <= GameStatsSc.CarCount; number++)
        {
            var o = scene.CreateObject(prefix + number);
            o.Position = start;
            o.Rotation = facing;
            o.SetActive(false);
            var car = o.Add<ArenaCar>();
            car.Player = row + 1;
            car.CarNumber = number;
            Configuration.SetValue(manager, prefix + number, o);
        }
    }

    /// <summary>The templates (shown, under a hidden parent, so copies at the top level are visible), the spawn points that fit the ground and the spawner.</summary>
    private static RandomSpawnerSC PlaceProps(Scene scene, ArenaDesign design)
    {
        var templates = scene.CreateObject("Templates");
        templates.SetActive(false);
        SceneObject Template(string name, PropKind kind)
        {
            var o = scene.CreateObject(name, templates);
            o.Add<ArenaProp>().Kind = kind;
            return o;
        }
        var crate1 = Template("Crate1", PropKind.Crate);
        var crate2 = Template("Crate2", PropKind.Crate);
        var crate3 = Template("Crate3", PropKind.Crate);
        var barrel1 = Template("Barrel1", PropKind.Barrel);
        var barrel2 = Template("Barrel2", PropKind.Barrel);
        var cone1 = Template("Cone1", PropKind.Cone);
        var cone2 = Template("Cone2", PropKind.Cone);
        var cone3 = Template("Cone3", PropKind.Cone);
        var ramp = Template("Ramp", PropKind.Ramp);
        var pad1 = Template("BoostPad1", PropKind.BoostPad);
        var pad2 = Template("BoostPad2", PropKind.BoostPad);
        // twelve entries: the first barrel stands twice
        var entries = new List<SceneObject> { crate1, crate2, crate3, barrel1, barrel2, cone1, cone2, cone3, ramp, pad1, pad2, barrel1 };

        var pointsParent = scene.CreateObject("SpawnPoints");
        var points = new List<SceneObject>();
        foreach (var (at, heading) in design.SpawnLayout())
            points.Add(SpawnPoint(scene, pointsParent, points.Count + 1, at, heading));

        var spawner = scene.Create<RandomSpawnerSC>("Spawner");
        Configuration.SetValue(spawner, nameof(RandomSpawnerSC.objectsToSpawn), entries);
        Configuration.SetValue(spawner, nameof(RandomSpawnerSC.numberOfObjectsToSpawn), SpawnCount);
        Configuration.SetValue(spawner, nameof(RandomSpawnerSC.spawnPoints), points);
        return spawner;
    }

    private static SceneObject SpawnPoint(Scene scene, SceneObject parent, int number, Vector3 position, float heading)
    {
        var o = scene.CreateObject("Spawn" + number, parent);
        o.Position = position;
        o.Rotation = ArenaMath.Yaw(heading);
        return o;
    }

    private static void PlaceSpeedButtons(Scene scene)
    {
        var speed = scene.Create<SpeedSc>("SpeedControl");
        var area = new UiRect(1, 0, -250, 20, 230, 56);
        var slow = Button(scene, "SlowMotionButton", null, ButtonNames.SlowMotion, "Slow motion", area, ButtonGrey);
        slow.Bind(speed, nameof(SpeedSc.SpeedDown));
        var normal = Button(scene, "NormalSpeedButton", null, ButtonNames.NormalSpeed, "Normal speed", area, ButtonGreen);
        normal.Bind(speed, nameof(SpeedSc.SpeedUP));
        normal.Object.SetActive(false);
        Configuration.SetValue(speed, "slowBtn", slow.Object);
        Configuration.SetValue(speed, "fastBtn", normal.Object);
    }

    /// <summary>The end panel's buttons: their size, the first one's top from the window's centre and the space between them.</summary>
    private const float EndButtonWidth = 320, EndButtonHeight = 70, EndButtonsTop = -85, EndButtonGap = 20;

    /// <summary>A button with the keys, pad buttons and badge <see cref="ControlTable"/> gives it (the ad pair's "AD" mark goes in front of its badge later).</summary>
    private static ScreenButton Button(Scene scene, string objectName, SceneObject? parent, string buttonName, string label, UiRect rect, Rgba fill)
    {
        var b = scene.CreateObject(objectName, parent).Add<ScreenButton>();
        b.ButtonName = buttonName;
        b.Label = label;
        b.Rect = rect;
        b.Fill = fill;
        ControlTable.Apply(b, GameSettings.Of(scene.Engine));
        return b;
    }
}
