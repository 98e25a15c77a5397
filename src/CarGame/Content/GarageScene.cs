using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Scenes;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.CarGame.Content;

/// <summary>
/// Builds the garage, the menu scene "m": two player panels side by side (player 1 left, player 2 right), each with
/// its current car turning on a turntable, its name, number and stat bars; the car chooser with its 122 previews
/// <c>araba1</c>..<c>araba61</c> and <c>aaraba1</c>..<c>aaraba61</c>; the stepping buttons; Play, the computer
/// driver switch, Settings and Quit.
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
        }

        // everything the players press in the garage; hidden as a whole while the settings panel is open
        var controls = scene.CreateObject("Controls");

        // each player's garage key is the one their settings bind
        var settings = GameSettings.Of(scene.Engine);
        StepButton(scene, "P1NextButton", controls, ButtonNames.P1Next, "Next car", 1, settings, (0, PadButton.DpadRight))
            .Bind(menu, nameof(MenuMAnager.BirinciArabarakamArttir));
        StepButton(scene, "P2PrevButton", controls, ButtonNames.P2Prev, "Previous car", 2, settings, (1, PadButton.DpadLeft))
            .Bind(menu, nameof(MenuMAnager.ikinciArabaraRakamAzalt));

        var play = Button(scene, "PlayButton", controls, ButtonNames.Play, "Play", GarageLayout.Play, new Rgba(60, 176, 90), Rgba.White, "ENTER",
            new[] { Key.ENTER }, new[] { (-1, PadButton.Start) });
        var loader = play.Object.Add<LevelManager>();
        // Play loads the arena chosen last (saved with the settings), the ring at first
        Configuration.Set(loader, "gidilecekLevel", ArenaList.IsArena(settings.Arena) ? settings.Arena : GameScenes.Arena);
        play.Bind(loader, nameof(LevelManager.LevelGit));

        // the arena choice between the panels
        var chooser = scene.CreateObject("ArenaChooser", controls).Add<ArenaChooser>();
        chooser.Loader = loader;
        chooser.Click = click;
        Button(scene, "ArenaPrevButton", controls, ButtonNames.ArenaPrev, "Prev", GarageLayout.ArenaPrev, Neutral, Rgba.White, ",",
                new[] { Key.COMMA }, new[] { (-1, PadButton.LeftShoulder) })
            .Bind(chooser, nameof(ArenaChooser.Previous));
        Button(scene, "ArenaNextButton", controls, ButtonNames.ArenaNext, "Next", GarageLayout.ArenaNext, Neutral, Rgba.White, ".",
                new[] { Key.PERIOD }, new[] { (-1, PadButton.RightShoulder) })
            .Bind(chooser, nameof(ArenaChooser.Next));

        var cpu = Button(scene, "CpuToggleButton", controls, ButtonNames.CpuToggle, CpuDriverToggle.OffLabel, GarageLayout.CpuToggle, Neutral, Rgba.White, "C",
            new[] { Key.C }, Array.Empty<(int, PadButton)>());
        var cpuToggle = cpu.Object.Add<CpuDriverToggle>();
        Configuration.SetValue(cpuToggle, "clickSounds", click);
        cpu.Bind(cpuToggle, nameof(CpuDriverToggle.Toggle));

        var settingsButton = Button(scene, "SettingsButton", controls, ButtonNames.Settings, "Settings", GarageLayout.Settings, Neutral, Rgba.White, "TAB",
            new[] { Key.TAB }, new[] { (-1, PadButton.Select) });

        // no key: quitting by a stray key press would end a session nobody meant to end
        var quit = Button(scene, "QuitButton", controls, ButtonNames.Quit, "Quit", GarageLayout.Quit, new Rgba(150, 52, 52), Rgba.White, null,
            Array.Empty<Key>(), Array.Empty<(int, PadButton)>());
        var quitter = quit.Object.Add<QuitGame>();
        quit.Bind(quitter, nameof(QuitGame.Quit));

        // the settings panel, closed at the start
        var panel = scene.CreateObject("SettingsPanel");
        var settingsPanel = panel.Add<GarageSettings>();
        Configuration.SetValue(settingsPanel, "controls", controls);
        Configuration.SetValue(settingsPanel, "clickSounds", click);
        settingsButton.Bind(settingsPanel, nameof(GarageSettings.Open));

        Button(scene, "VolumeDownButton", panel, ButtonNames.VolumeDown, "-", GarageLayout.VolumeDown, Neutral, Rgba.White, "-",
                new[] { Key.MINUS }, new[] { (-1, PadButton.DpadLeft) })
            .Bind(settingsPanel, nameof(GarageSettings.VolumeDown));
        Button(scene, "VolumeUpButton", panel, ButtonNames.VolumeUp, "+", GarageLayout.VolumeUp, Neutral, Rgba.White, "=",
                new[] { Key.EQUAL }, new[] { (-1, PadButton.DpadRight) })
            .Bind(settingsPanel, nameof(GarageSettings.VolumeUp));
        var mute = Button(scene, "MuteButton", panel, ButtonNames.Mute, GarageSettings.MuteOff, GarageLayout.Mute, Neutral, Rgba.White, "M",
            new[] { Key.M }, Array.Empty<(int, PadButton)>());
        mute.Bind(settingsPanel, nameof(GarageSettings.ToggleMute));
        var fullscreen = Button(scene, "FullscreenButton", panel, ButtonNames.Fullscreen, GarageSettings.FullscreenOff, GarageLayout.Fullscreen, Neutral, Rgba.White, "F",
            new[] { Key.F }, Array.Empty<(int, PadButton)>());
        fullscreen.Bind(settingsPanel, nameof(GarageSettings.ToggleFullscreen));
        var panelCpu = Button(scene, "SettingsCpuButton", panel, ButtonNames.SettingsCpu, CpuDriverToggle.OffLabel, GarageLayout.DialogCpu, Neutral, Rgba.White, "C",
            new[] { Key.C }, Array.Empty<(int, PadButton)>());
        var panelCpuToggle = panelCpu.Object.Add<CpuDriverToggle>();
        Configuration.SetValue(panelCpuToggle, "clickSounds", click);
        panelCpu.Bind(panelCpuToggle, nameof(CpuDriverToggle.Toggle));
        Button(scene, "CloseButton", panel, ButtonNames.SettingsClose, "Close", GarageLayout.Close, new Rgba(60, 176, 90), Rgba.White, "ESC",
                new[] { Key.ESCAPE, Key.TAB }, new[] { (-1, PadButton.Select), (-1, PadButton.FaceRight) })
            .Bind(settingsPanel, nameof(GarageSettings.Close));
        Configuration.SetValue(settingsPanel, "muteButton", mute);
        Configuration.SetValue(settingsPanel, "fullscreenButton", fullscreen);
        panel.SetActive(false);
    }

    /// <summary>A player's car-stepping button, pressed by the key their settings bind to the garage action.</summary>
    private static ScreenButton StepButton(Scene scene, string objectName, SceneObject parent, string buttonName, string label, int player,
        GameSettings settings, (int, PadButton) pad)
    {
        var key = settings.KeyFor(player, PlayerAction.Garage);
        var b = Button(scene, objectName, parent, buttonName, label, GarageLayout.StepButton(player - 1), GarageLayout.PlayerColour(player - 1), ButtonInk,
            KeyNames.Name(key), new[] { key }, new[] { pad });
        var follow = b.Object.Add<PlayerKeyButton>();
        follow.Player = player;
        follow.Action = PlayerAction.Garage;
        return b;
    }

    private static ScreenButton Button(Scene scene, string objectName, SceneObject parent, string buttonName, string label, UiRect rect,
        Rgba fill, Rgba ink, string? badge, Key[] keys, (int, PadButton)[] pads)
    {
        var b = scene.CreateObject(objectName, parent).Add<ScreenButton>();
        b.ButtonName = buttonName;
        b.Label = label;
        b.Rect = rect;
        b.Fill = fill;
        b.TextColor = ink;
        b.Badge = badge;
        b.Keys = keys;
        b.PadButtons = pads;
        return b;
    }
}
