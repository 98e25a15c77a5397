using TwinThrottle.CarGame.Arenas;
using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Scenes;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.CarGame.Garage;

/// <summary>
/// Builds the garage, the menu scene "m": two player panels side by side (player 1 left, player 2 right), each with
/// its current car turning on a turntable, its name, number and stat bars; the car chooser with its 122 previews
/// <c>araba1</c>..<c>araba61</c> and <c>aaraba1</c>..<c>aaraba61</c>; the stepping buttons; Play, the computer
/// driver switch, Settings, Records and Quit; each player's name in their panel's header (<see cref="PlayerNameEntry"/>); the records panel (<see cref="GarageRecords"/>); the settings panel with the keys table (<see cref="GarageSettings.Build"/>); the
/// question ESCAPE asks before quitting.
/// </summary>
/// <remarks>
/// Objects are made in drawing order: backdrop, then for each player its panel view, its 61 previews (only the shown
/// one draws, into the view just opened) and its texts; then the buttons; the settings panel last, over everything.
/// </remarks>
public static class GarageScene
{
    private static readonly string[] s_previewPrefix = { "araba", "aaraba" };
    private static readonly Rgba ButtonInk = new(20, 20, 24);
    private static readonly Rgba Neutral = new(64, 72, 92);

    public static void Build(Scene scene)
    {
        scene.Create<GarageBackdrop>("Backdrop");

        var click = scene.Create<SoundSource>("ClickSound");
        Configuration.Set(click, nameof(SoundSource.Sound), "click");

        var menu = scene.Create<MenuMAnager>("CarChooser");
        Configuration.SetValue(menu, "clickSounds", click);

        for (int row = 0; row < 2; row++)
        {
            var view = scene.Create<GaragePanelView>(row == 0 ? "Player1Panel" : "Player2Panel");
            Configuration.SetValue(view, "menu", menu);
            Configuration.SetValue(view, "row", row);
            for (int car = 1; car <= GameStatsSc.CarCount; car++)
            {
                string name = s_previewPrefix[row] + car;
                var preview = scene.Create<CarPreview>(name);
                Configuration.SetValue(preview, "carNumber", car);
                Configuration.SetValue(preview, "panel", view);
                Configuration.SetValue(menu, name, preview.Object);
            }
            var info = scene.Create<GaragePanelInfo>(row == 0 ? "Player1Info" : "Player2Info");
            Configuration.SetValue(info, "panel", view);
            // the player's name in the header, typed there
            var nameEntry = scene.Create<PlayerNameEntry>(row == 0 ? "Player1Name" : "Player2Name");
            nameEntry.Player = row + 1;
            nameEntry.ClickSounds = click;
            view.NameEntry = nameEntry;
        }

        // everything the players press in the garage; hidden as a whole while the settings panel is open
        var controls = scene.CreateObject("Controls");
        for (int row = 0; row < 2; row++)
        {
            var entry = scene.Find(row == 0 ? "Player1Name" : "Player2Name")!.Get<PlayerNameEntry>()!;
            var nameButton = Button(scene, row == 0 ? "P1NameButton" : "P2NameButton", controls, row == 0 ? ButtonNames.P1Name : ButtonNames.P2Name,
                "Name", GarageLayout.NameButton(row), GarageLayout.PanelFill, GarageLayout.PlayerColour(row));
            // the entry draws the button, with the name on it
            nameButton.DrawSelf = false;
            nameButton.Bind(entry, nameof(PlayerNameEntry.Edit));
            entry.Button = nameButton;
        }

        // each player's garage key and pad button are the ones their settings bind; holding one repeats it
        var settings = GameSettings.Of(scene.Engine);
        StepButton(scene, "P1NextButton", controls, ButtonNames.P1Next, "Next car", 1)
            .Bind(menu, nameof(MenuMAnager.BirinciArabarakamArttir));
        StepButton(scene, "P2PrevButton", controls, ButtonNames.P2Prev, "Previous car", 2)
            .Bind(menu, nameof(MenuMAnager.ikinciArabaraRakamAzalt));

        var play = Button(scene, "PlayButton", controls, ButtonNames.Play, "Play", GarageLayout.Play, new Rgba(60, 176, 90), Rgba.White);
        var loader = play.Object.Add<LevelManager>();
        // Play loads the arena chosen last (saved with the settings), the ring at first
        Configuration.Set(loader, "gidilecekLevel", ArenaList.IsArena(settings.Arena) ? settings.Arena : GameScenes.Arena);
        play.Bind(loader, nameof(LevelManager.LevelGit));

        // the arena choice between the panels: its strip stays in sight behind an open panel, as the players' panels
        // do (only its buttons hide with the rest)
        var chooser = scene.CreateObject("ArenaChooser").Add<ArenaChooser>();
        chooser.Loader = loader;
        chooser.Click = click;
        Button(scene, "ArenaPrevButton", controls, ButtonNames.ArenaPrev, "Prev", GarageLayout.ArenaPrev, Neutral, Rgba.White)
            .Bind(chooser, nameof(ArenaChooser.Previous));
        Button(scene, "ArenaNextButton", controls, ButtonNames.ArenaNext, "Next", GarageLayout.ArenaNext, Neutral, Rgba.White)
            .Bind(chooser, nameof(ArenaChooser.Next));

        // how to play and for how long, under the arena
        var modes = scene.CreateObject("ModeChooser").Add<ModeChooser>();
        modes.Click = click;
        Button(scene, "ModePrevButton", controls, ButtonNames.ModePrev, "<", GarageLayout.ModePrev, Neutral, Rgba.White)
            .Bind(modes, nameof(ModeChooser.PreviousMode));
        Button(scene, "ModeNextButton", controls, ButtonNames.ModeNext, ">", GarageLayout.ModeNext, Neutral, Rgba.White)
            .Bind(modes, nameof(ModeChooser.NextMode));
        var lengthButtons = scene.CreateObject("LengthButtons", controls);
        Button(scene, "RoundsPrevButton", lengthButtons, ButtonNames.RoundsPrev, "-", GarageLayout.RoundsPrev, Neutral, Rgba.White)
            .Bind(modes, nameof(ModeChooser.Shorter));
        Button(scene, "RoundsNextButton", lengthButtons, ButtonNames.RoundsNext, "+", GarageLayout.RoundsNext, Neutral, Rgba.White)
            .Bind(modes, nameof(ModeChooser.Longer));
        modes.LengthButtons = lengthButtons;

        var cpu = Button(scene, "CpuToggleButton", controls, ButtonNames.CpuToggle, ControlTable.CpuDriverSwitch.LabelFor(settings), GarageLayout.CpuToggle, Neutral, Rgba.White);
        var cpuToggle = cpu.Object.Add<CpuDriverToggle>();
        Configuration.SetValue(cpuToggle, "clickSounds", click);
        cpu.Bind(cpuToggle, nameof(CpuDriverToggle.Toggle));

        var settingsButton = Button(scene, "SettingsButton", controls, ButtonNames.Settings, "Settings", GarageLayout.Settings, Neutral, Rgba.White);
        var recordsButton = Button(scene, "RecordsButton", controls, ButtonNames.Records, "Records", GarageLayout.Records, Neutral, Rgba.White);

        // a click or a press quits at once; its key (and pad button) only asks, so a stray ESCAPE ends no session
        var quit = Button(scene, "QuitButton", controls, ButtonNames.Quit, "Quit", GarageLayout.Quit, new Rgba(150, 52, 52), Rgba.White);
        var quitter = quit.Object.Add<QuitGame>();
        quit.Bind(quitter, nameof(QuitGame.Quit));

        // network play: host, join (its entry) and leave
        var netPanel = scene.Create<NetGaragePanel>("NetworkPanel");
        netPanel.ClickSounds = click;
        var host = NetButton(scene, "HostButton", controls, ButtonNames.Host, "Host", GarageLayout.Host).Bind(netPanel, nameof(NetGaragePanel.StartHosting));
        var join = NetButton(scene, "JoinButton", controls, ButtonNames.Join, "Join", GarageLayout.Join).Bind(netPanel, nameof(NetGaragePanel.OpenEntry));
        var leave = NetButton(scene, "LeaveButton", controls, ButtonNames.Leave, "Leave", GarageLayout.Leave).Bind(netPanel, nameof(NetGaragePanel.LeaveSession));
        netPanel.HostButton = host.Object;
        netPanel.JoinButton = join.Object;
        netPanel.LeaveButton = leave.Object;
        leave.Object.SetActive(false);

        // the settings panel, closed at the start
        settingsButton.Bind(GarageSettings.Build(scene, controls, click), nameof(GarageSettings.Open));

        // the records panel, closed at the start
        var recordsObject = scene.CreateObject("RecordsPanel");
        var records = recordsObject.Add<GarageRecords>();
        records.Controls = controls;
        records.ClickSounds = click;
        var recordsWalk = recordsObject.Add<ButtonFocus>();
        var recordsClose = Button(scene, "RecordsCloseButton", recordsObject, ButtonNames.RecordsClose, "Close", GarageLayout.RecordsClose, new Rgba(60, 176, 90), Rgba.White);
        recordsClose.Bind(records, nameof(GarageRecords.Close));
        recordsWalk.Buttons.Add(recordsClose);
        recordsButton.Bind(records, nameof(GarageRecords.Show));
        recordsObject.SetActive(false);

        // the question ESCAPE asks before quitting, closed at the start
        var questionObject = scene.CreateObject("QuitQuestion");
        var question = questionObject.Add<QuitQuestion>();
        Configuration.SetValue(question, "controls", controls);
        Configuration.SetValue(question, "clickSounds", click);
        quit.BindKeys(question.Ask);
        var confirm = Button(scene, "QuitConfirmButton", questionObject, ButtonNames.QuitConfirm, "Quit", GarageLayout.QuitConfirm, new Rgba(150, 52, 52), Rgba.White);
        confirm.Bind(confirm.Object.Add<QuitGame>(), nameof(QuitGame.Quit));
        Button(scene, "QuitCancelButton", questionObject, ButtonNames.QuitCancel, "Stay", GarageLayout.QuitCancel, new Rgba(60, 176, 90), Rgba.White)
            .Bind(question, nameof(QuitQuestion.Stay));
        questionObject.SetActive(false);
    }

    /// <summary>A player's car-stepping button, pressed by the key and the pad button their settings bind to the garage action; held, it repeats.</summary>
    private static ScreenButton StepButton(Scene scene, string objectName, SceneObject parent, string buttonName, string label, int player)
    {
        var b = Button(scene, objectName, parent, buttonName, label, GarageLayout.StepButton(player - 1), GarageLayout.PlayerColour(player - 1), ButtonInk);
        b.RepeatWhileHeld = true;
        var follow = b.Object.Add<PlayerKeyButton>();
        follow.Player = player;
        follow.Action = PlayerAction.Garage;
        return b;
    }

    /// <summary>A network button, in a smaller text.</summary>
    private static ScreenButton NetButton(Scene scene, string objectName, SceneObject parent, string buttonName, string label, UiRect rect)
    {
        var b = Button(scene, objectName, parent, buttonName, label, rect, Neutral, Rgba.White);
        b.TextSize = 22;
        return b;
    }

    /// <summary>A button with the keys, pad buttons and badge <see cref="ControlTable"/> gives it.</summary>
    internal static ScreenButton Button(Scene scene, string objectName, SceneObject parent, string buttonName, string label, UiRect rect, Rgba fill, Rgba ink)
    {
        var b = scene.CreateObject(objectName, parent).Add<ScreenButton>();
        b.ButtonName = buttonName;
        b.Label = label;
        b.Rect = rect;
        b.Fill = fill;
        b.TextColor = ink;
        ControlTable.Apply(b, GameSettings.Of(scene.Engine));
        return b;
    }
}
