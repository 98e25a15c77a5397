/*
 * Runs the garage on the test rig and checks it from outside: the wiring of its components, its
 * keys, pads and buttons, its layout at several window sizes, and what it draws. Input is either
 * set on the engine's devices and followed by frames, or sent by button name through Press, which
 * runs the frame itself. Results are read from the chooser's car numbers, the settings, the button
 * labels and the draw list of the last frame. Every test starts from a fresh run in which both
 * players have car 1.
 */
using System.Numerics;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Cars;
using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.Engine.Audio;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.Tests;

public class GarageSceneTests
{
    /// <summary>
    /// The one frame is needed because reading Scene, Menu or a button before it throws.
    /// </summary>
    private static GarageTestRun Started()
    {
        var run = new GarageTestRun();
        run.Frames();
        return run;
    }

    /// <summary>
    /// Single throws when the name is missing or used twice, so each lookup also checks that the
    /// button exists once.
    /// </summary>
    private static ScreenButton Button(GarageTestRun run, string name) => run.Scene.All<ScreenButton>().Single(b => b.ButtonName == name);

    /// <summary>
    /// Reads which part of the garage holds the controls: an open panel leaves just its own buttons
    /// in this list.
    /// </summary>
    private static string[] Pressable(GarageTestRun run) => run.Engine.AllButtons().Where(b => b.Pressable).Select(b => b.ButtonName).Order().ToArray();

    // ------------------------------------------------------------------ wiring

    [Fact]
    public void The_car_chooser_has_every_reference_set_and_each_preview_shows_its_own_car()
    {
        var run = Started();
        var menu = run.Menu;
        // The check covers the first 123 fields in the order FieldsOf gives them, so a field added
        // among them pushes another one out of the check.
        foreach (var field in Configuration.FieldsOf(typeof(MenuMAnager)).Take(123))
            Assert.NotNull(Configuration.Get(menu, field));
        var click = (SoundSource)Configuration.Get(menu, Configuration.Field(typeof(MenuMAnager), "clickSounds"))!;
        Assert.Equal("click", click.Sound);
        // Row 0 is player 1 and row 1 player 2. The name tells which slot the preview fills and
        // the CarPreview component tells which car it draws; comparing both catches two previews
        // that were swapped.
        for (int row = 0; row < 2; row++)
            for (int car = 1; car <= 61; car++)
            {
                var preview = menu.Preview(row, car)!;
                Assert.Equal((row == 0 ? "araba" : "aaraba") + car, preview.Name);
                Assert.Equal(car, preview.Get<CarPreview>()!.Car.Number);
            }
    }

    [Fact]
    public void Object_and_button_names_are_unique()
    {
        // Buttons are pressed and looked up by name in these tests, so a repeated name would make
        // it unclear which one is meant.
        var run = Started();
        var objects = run.Scene.Objects.Select(o => o.Name).ToArray();
        Assert.Equal(objects.Length, objects.Distinct().Count());
        var buttons = run.Scene.All<ScreenButton>().Select(b => b.ButtonName).ToArray();
        Assert.Equal(buttons.Length, buttons.Distinct().Count());
        // The first argument is the larger set: the scene may have more buttons than these six,
        // but none of the six may be missing.
        Assert.Subset(buttons.ToHashSet(), new HashSet<string> { "P1Next", "P2Prev", "Play", "CpuToggle", "Settings", "Quit" });
    }

    /// <summary>
    /// The columns are name, label, action, key, pad and pad button. Pad 0 is player 1's and pad 1
    /// player 2's; -1 is a binding that either pad can use, as the Play test below shows with
    /// Start.
    /// </summary>
    [Theory]
    [InlineData("P1Next", "Next car", "MenuMAnager.BirinciArabarakamArttir", Key.D, 0, PadButton.DpadRight)]
    [InlineData("P2Prev", "Previous car", "MenuMAnager.ikinciArabaraRakamAzalt", Key.LEFT, 1, PadButton.DpadLeft)]
    [InlineData("Play", "Play", "LevelManager.LevelGit", Key.ENTER, -1, PadButton.Start)]
    [InlineData("CpuToggle", "CPU driver: off", "CpuDriverToggle.Toggle", Key.C, -1, PadButton.FaceLeft)]
    [InlineData("Settings", "Settings", "GarageSettings.Open", Key.TAB, -1, PadButton.Select)]
    [InlineData("Quit", "Quit", "QuitGame.Quit", Key.ESCAPE, -1, PadButton.FaceRight)]
    public void Each_garage_button_is_bound_to_its_action_key_and_pad(string name, string label, string action, Key? key, int? pad, PadButton? padButton)
    {
        var run = Started();
        var b = Button(run, name);
        Assert.Equal(label, b.Label);
        Assert.Equal(action, b.ActionName);
        // The whole binding list is compared, so a second key on the same button fails the test. A
        // null key asks for an empty list, and a null pad does the same for the pad buttons.
        if (key is { } k) Assert.Equal(new[] { k }, b.Keys);
        else Assert.Empty(b.Keys);
        if (pad is { } p) Assert.Equal(new[] { (p, padButton!.Value) }, b.PadButtons);
        else Assert.Empty(b.PadButtons);
        Assert.True(b.Pressable);
    }

    [Fact]
    public void Play_is_a_scene_loader_for_the_arena()
    {
        var run = Started();
        // The loader sits on the same object as the button. Its target is read through the
        // configuration field, so this checks the stored value without loading the arena.
        var loader = Button(run, "Play").Object.Get<LevelManager>()!;
        Assert.Equal(GameScenes.Arena, Configuration.Display(loader, Configuration.Field(typeof(LevelManager), "gidilecekLevel")));
    }

    // ------------------------------------------------------------------ keys, pads, presses

    public enum Device { Key, Pad }

    /// <summary>
    /// The last two columns are the car numbers expected afterwards, both starting at 1. Next gives
    /// 2, and previous wraps round from 1 to 61. Key.None and PadButton.Count only fill the column
    /// of the device that is not used.
    /// </summary>
    [Theory]
    [InlineData(Device.Key, Key.D, 0, PadButton.Count, 2, 1)]
    [InlineData(Device.Key, Key.LEFT, 0, PadButton.Count, 1, 61)]
    [InlineData(Device.Pad, Key.None, 0, PadButton.DpadRight, 2, 1)]
    [InlineData(Device.Pad, Key.None, 1, PadButton.DpadLeft, 1, 61)]
    // the other player's direction does nothing: each player has one button
    [InlineData(Device.Pad, Key.None, 0, PadButton.DpadLeft, 1, 1)]
    [InlineData(Device.Pad, Key.None, 1, PadButton.DpadRight, 1, 1)]
    [InlineData(Device.Key, Key.RIGHT, 0, PadButton.Count, 1, 1)]
    [InlineData(Device.Key, Key.A, 0, PadButton.Count, 1, 1)]
    public void Each_player_steps_with_their_own_key_and_pad_only(Device device, Key key, int pad, PadButton button, int p1, int p2)
    {
        var run = Started();
        var audio = (SilentAudio)run.Engine.Audio;
        // Counted before the input, so that only sounds caused by the press enter the comparison.
        int clicks = audio.Played;
        void Hold(bool down)
        {
            if (device == Device.Key) run.Engine.Input.SetKey(key, down);
            else run.Engine.Input.Pad(pad).Set(button, down);
        }
        Hold(true);
        run.Frames(3); // held down: one press, not three
        Hold(false);
        // A frame with the input up, in which the release must not step the car a second time.
        run.Frames();

        Assert.Equal((p1, p2), (run.Menu.P1Number, run.Menu.P2Number));
        // One click is expected when a number moved and none when both stayed at 1, so a key that
        // does nothing must also be silent.
        Assert.Equal(p1 != 1 || p2 != 1 ? 1 : 0, audio.Played - clicks);
        // Compares the complete list of shown previews, so the car stepped away from must be
        // hidden as well as the new one shown.
        Assert.Equal(new[] { p1 }, run.Shown(0));
        Assert.Equal(new[] { p2 }, run.Shown(1));
    }

    [Theory]
    [InlineData(Device.Key, Key.ENTER, 0)]
    [InlineData(Device.Pad, Key.None, 0)]
    [InlineData(Device.Pad, Key.None, 1)]
    public void Play_by_key_or_either_pad_takes_the_players_into_the_arena(Device device, Key key, int pad)
    {
        var run = Started();
        if (device == Device.Key) run.Engine.Input.SetKey(key, true);
        else run.Engine.Input.Pad(pad).Set(PadButton.Start, true);
        // The frame that sees the press still ends in the garage and the scene changes in the next
        // one, so the two frames are checked separately.
        run.Frames();
        Assert.Equal(GameScenes.Garage, run.Scene.Name);
        run.Frames();
        Assert.Equal(GameScenes.Arena, run.Scene.Name);
    }

    [Fact]
    public void Pressing_play_with_two_chosen_cars_takes_the_choice_into_the_arena()
    {
        var run = Started();
        // Six steps on from 1 give car 7. Two steps back from 1 go to 61 and then to 60.
        for (int i = 0; i < 6; i++) Assert.True(run.Press("P1Next"));
        for (int i = 0; i < 2; i++) Assert.True(run.Press("P2Prev"));
        Assert.True(run.Press("Play"));
        // Press has already run the frame that took the press, so one more frame completes the
        // change to the arena.
        run.Frames();
        Assert.Equal(GameScenes.Arena, run.Scene.Name);
        // The choice is read from the static GameStatsSc flags, which outlive the garage scene.
        // Exactly one flag may be set in each row.
        Assert.Equal(new[] { 7 }, GarageTestRun.Flags(0));
        Assert.Equal(new[] { 60 }, GarageTestRun.Flags(1));
        Assert.Empty(run.Errors);
    }

    [Fact]
    public void Quit_asks_the_program_to_close()
    {
        var run = Started();
        Assert.False(run.Engine.QuitRequested);
        // Press returns after its own frame, so the request must be up without another one.
        Assert.True(run.Press("Quit"));
        Assert.True(run.Engine.QuitRequested);
    }

    [Fact]
    public void No_key_of_the_keyboard_quits_the_game()
    {
        var run = Started();
        // None and Count mark the ends of the enum and are not keys themselves, so the loop runs
        // strictly between them.
        for (var key = Key.None + 1; key < Key.Count; key++)
        {
            if (key is Key.ENTER) continue; // Play leaves the garage
            // Each key is tried with the garage in front. If P1Next is no longer pressable
            // afterwards, something has opened over it and is closed by whichever of the three
            // buttons answers; Press returns false for the others. A new panel opened by a key
            // needs its closing button added to that line, or the test fails there.
            run.Engine.Input.SetKey(key, true);
            run.Frames();
            run.Engine.Input.SetKey(key, false);
            run.Frames();
            // ESCAPE asks, and another key (ENTER is left out) never answers
            if (!run.Engine.AllButtons().Any(b => b.ButtonName == "P1Next" && b.Pressable))
                Assert.True(run.Press("QuitCancel") || run.Press("SettingsClose") || run.Press("RecordsClose"));
        }
        Assert.False(run.Engine.QuitRequested);
        Assert.Equal(GameScenes.Garage, run.Scene.Name);
    }

    [Theory]
    [InlineData(1, Key.D, "P1Next")]
    [InlineData(2, Key.LEFT, "P2Prev")]
    public void A_garage_key_bound_in_the_settings_steps_the_players_car_and_the_badge_names_it(int player, Key old, string button)
    {
        var run = Started();
        // A function and not a stored value, because the number is read again after each key
        // press.
        int Number() => player == 1 ? run.Menu.P1Number : run.Menu.P2Number;
        string pad = player == 1 ? "D-PAD →" : "D-PAD ←";
        // The badge joins the key's name and the pad's, so player 1 starts with "D · D-PAD →" and
        // has "N · D-PAD →" after the change.
        Assert.Equal(KeyNames.Name(old) + " · " + pad, Button(run, button).Badge);
        run.Settings.SetKey(player, PlayerAction.Garage, Key.N);
        run.Frames();
        Assert.Equal("N · " + pad, Button(run, button).Badge);

        // The old key has to be dead before the new one is tried; otherwise a binding that was
        // added and not replaced would pass.
        int before = Number();
        run.Engine.Input.SetKey(old, true);
        run.Frames();
        run.Engine.Input.SetKey(old, false);
        run.Frames();
        Assert.Equal(before, Number());
        run.Engine.Input.SetKey(Key.N, true);
        run.Frames();
        run.Engine.Input.SetKey(Key.N, false);
        run.Frames();
        Assert.NotEqual(before, Number());
    }

    [Fact]
    public void The_cpu_driver_switch_flips_the_setting_and_says_which_it_is()
    {
        var run = Started();
        // The same button object is kept for the whole test, since its label is expected to change
        // in place.
        var button = Button(run, "CpuToggle");
        Assert.True(run.Press("CpuToggle"));
        Assert.True(run.Settings.CpuDriver);
        Assert.Equal("CPU driver: on", button.Label);

        // The second flip goes through the key, which shows that key and button reach the same
        // switch and that it also turns off.
        run.Engine.Input.SetKey(Key.C, true);
        run.Frames();
        run.Engine.Input.SetKey(Key.C, false);
        run.Frames();
        Assert.False(run.Settings.CpuDriver);
        Assert.Equal("CPU driver: off", button.Label);
    }

    [Fact]
    public void The_settings_panel_takes_over_the_controls_until_it_is_closed()
    {
        var run = Started();
        // Written in the order Pressable sorts in. A new garage button has to be put in at its
        // sorted place, or the comparison fails even though the button works.
        var garageButtons = new[] { "ArenaNext", "ArenaPrev", "CpuToggle", "Host", "Join", "ModeNext", "ModePrev", "P1Name", "P1Next", "P2Name", "P2Prev", "Play", "Quit", "Records", "RoundsNext", "RoundsPrev", "Settings" };
        // The rebind buttons come from ButtonNames, so the list has to be sorted again after they
        // are added.
        var panelButtons = new[] { "Fullscreen", "MusicMute", "Mute", "ResetKeys", "SettingsClose", "SettingsCpu", "SettingsCpuLevel", "SettingsShake", "VolumeDown", "VolumeUp" }.Concat(ButtonNames.Rebind)
            .Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(garageButtons, Pressable(run));

        Assert.True(run.Press("Settings"));
        Assert.Equal(panelButtons, Pressable(run));

        Assert.True(run.Press("SettingsClose"));
        Assert.Equal(garageButtons, Pressable(run));
    }

    [Fact]
    public void Settings_change_volume_in_tenths_mute_fullscreen_and_the_cpu_driver()
    {
        var run = Started();
        run.Engine.Input.SetKey(Key.M, true); // the mute key does nothing while the panel is closed
        run.Frames();
        run.Engine.Input.SetKey(Key.M, false);
        Assert.False(run.Settings.Muted);

        Assert.True(run.Press("Settings"));
        Assert.Equal(0.8f, run.Settings.Volume);
        // From 0.8 two steps reach 1, and the third must stay there.
        Assert.True(run.Press("VolumeUp"));
        Assert.True(run.Press("VolumeUp"));
        Assert.True(run.Press("VolumeUp"));
        Assert.Equal(1f, run.Settings.Volume);
        Assert.Equal("Volume: 100%", run.Scene.First<GarageSettings>()!.VolumeText);
        // Ten steps go from 1 to 0 and the last two must change nothing. The comparison with 0 is
        // exact, so rounding errors from repeated tenths may not build up in the stored volume.
        for (int i = 0; i < 12; i++) Assert.True(run.Press("VolumeDown"));
        Assert.Equal(0f, run.Settings.Volume);
        Assert.Equal("Volume: 0%", run.Scene.First<GarageSettings>()!.VolumeText);

        // The same key as at the start of the test, now with the panel open, so this time it has
        // to work.
        run.Engine.Input.SetKey(Key.M, true);
        run.Frames();
        run.Engine.Input.SetKey(Key.M, false);
        run.Frames();
        Assert.True(run.Settings.Muted);
        Assert.Equal("Mute: on", Button(run, "Mute").Label);

        Assert.True(run.Press("Fullscreen"));
        Assert.True(run.Settings.Fullscreen);
        Assert.Equal("Fullscreen: on", Button(run, "Fullscreen").Label);

        Assert.True(run.Press("SettingsCpu"));
        Assert.True(run.Settings.CpuDriver);
        Assert.Equal("CPU driver: on", Button(run, "SettingsCpu").Label);

        // The setting was changed inside the panel, and the garage's own switch must show it once
        // it is back in front.
        Assert.True(run.Press("SettingsClose"));
        Assert.Equal("CPU driver: on", Button(run, "CpuToggle").Label);
        Assert.Empty(run.Errors);
    }

    // ------------------------------------------------------------------ layout

    public static TheoryData<int, int> WindowSizes => new()
    {
        { 800, 600 }, { 1024, 768 }, { 1280, 720 }, { 1920, 1080 }, { 2560, 1080 }, { 3840, 2160 },
    };

    [Theory]
    [MemberData(nameof(WindowSizes))]
    public void Buttons_and_views_fit_the_window_without_overlapping(int width, int height)
    {
        var run = Started();
        // A frame has to follow the resize, because the views that are checked come from the draw
        // list of the last frame.
        run.Engine.Layout.Resize(width, height);
        run.Frames();
        AssertFits(run, width, height);
        // The panel is opened at the same window size and gets the same checks with its own set of
        // buttons.
        Assert.True(run.Press("Settings"));
        AssertFits(run, width, height);
    }

    /// <summary>
    /// Collects the rectangles of all pressable buttons, adds the three views when the garage is in
    /// front, and then checks each rectangle against the window and each pair against each other. A
    /// pressable P1Next is the sign that no panel is open.
    /// </summary>
    private static void AssertFits(GarageTestRun run, int width, int height)
    {
        var rects = run.Engine.AllButtons().Where(b => b.Pressable).Select(b => (b.ButtonName, Rect: b.PixelRect)).ToList();
        if (run.Engine.AllButtons().Any(b => b.ButtonName == "P1Next" && b.Pressable))
        {
            // the settings panel covers the views when it is open; otherwise nothing may (the two panels' and the arena's picture)
            Assert.Equal(3, run.Engine.Draw.Views.Length);
            rects.AddRange(run.Engine.Draw.Views.ToArray().Select((v, i) => ("view " + i, v.Viewport)));
        }
        foreach (var (name, r) in rects)
        {
            // Half a pixel is allowed past the right and bottom edges, so a fraction left over
            // from scaling does not count as leaving the window.
            Assert.True(r.X >= 0 && r.Y >= 0 && r.X + r.Width <= width + 0.5f && r.Y + r.Height <= height + 0.5f, $"{name} {r} leaves the {width}x{height} window");
            // The least width is 40 units of a 1280x720 layout, scaled by the tighter side. At
            // 800x600 the factors are 0.625 and 0.83, so it is 25 pixels; at 3840x2160 it is 120.
            Assert.True(r.Width >= 40 * Math.Min(width / 1280f, height / 720f), $"{name} is too small");
        }
        // Starting j after i takes each pair once and never compares a rectangle with itself.
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
            {
                var (a, b) = (rects[i].Rect, rects[j].Rect);
                // Two rectangles are apart when one ends before the other begins on at least one
                // axis. Touching edges are allowed: a button from 0 to 100 and one starting at 100
                // pass.
                bool apart = a.X + a.Width <= b.X || b.X + b.Width <= a.X || a.Y + a.Height <= b.Y || b.Y + b.Height <= a.Y;
                Assert.True(apart, $"{rects[i].ButtonName} overlaps {rects[j].ButtonName} in a {width}x{height} window");
            }
    }

    // ------------------------------------------------------------------ what the garage shows

    private static string[] Texts(GarageTestRun run)
        => run.Engine.Draw.Items.ToArray().Where(i => i.Kind == ItemKind.Text).Select(i => i.Text!).ToArray();

    [Fact]
    public void Each_panel_shows_its_players_car_with_name_number_stats_and_hints()
    {
        var run = Started();
        // Sets the chooser's fields directly, which saves stepping there one press at a time. The
        // next frame has to run before the panels draw cars 5 and 40.
        Configuration.SetValue(run.Menu, "arabaSayisi", 5);
        Configuration.SetValue(run.Menu, "aarabaSayisi", 40);
        run.Frames();

        var texts = Texts(run);
        Assert.Contains("Twin Throttle", texts);
        Assert.Contains("Player 1", texts);
        Assert.Contains("Player 2", texts);
        foreach (var car in new[] { CarCatalogue.Get(5), CarCatalogue.Get(40) })
        {
            Assert.Contains(car.Name, texts);
            Assert.Contains(car.NumberText, texts);
            for (int stat = 0; stat < 4; stat++) Assert.Contains(GaragePanelInfo.ValueText(car, stat), texts);
        }
        Assert.Contains("Top speed", texts);
        Assert.Contains("Acceleration", texts);
        Assert.Contains("Grip", texts);
        Assert.Contains("Weight", texts);
        Assert.Contains("Drive W / S · steer A / D · horn Q", texts);
        Assert.Contains("Drive UP / DOWN · steer LEFT / RIGHT · horn RIGHT SHIFT", texts);
        // panel 1's texts come before panel 2's: each panel draws its own
        Assert.True(Array.IndexOf(texts, CarCatalogue.Get(5).Name) < Array.IndexOf(texts, "Player 2"));
        Assert.True(Array.IndexOf(texts, "Player 1") < Array.IndexOf(texts, CarCatalogue.Get(40).Name));
    }

    [Fact]
    public void Each_view_holds_its_turntable_and_only_the_shown_car()
    {
        var run = Started();
        Configuration.SetValue(run.Menu, "arabaSayisi", 12);
        Configuration.SetValue(run.Menu, "aarabaSayisi", 49);
        run.Frames();

        var views = run.Engine.Draw.Views.ToArray();
        Assert.Equal(3, views.Length); // the two panels' and the arena's picture
        var shapes = run.Engine.Draw.Shapes.ToArray();
        for (int row = 0; row < 2; row++)
        {
            var car = CarCatalogue.Get(row == 0 ? 12 : 49);
            // Draws the car by itself into a separate list to learn how many shapes it has. The
            // garage view must hold exactly that many plus the turntable's, so a second car left
            // visible in it would raise the count and fail.
            var alone = new DrawList();
            alone.BeginView(default, Vector3.One, Vector3.Zero, 30, Rgba.Black, true);
            CarModel.Describe(alone, car, Vector3.Zero, Quaternion.Identity);
            const int turntable = 11;
            Assert.Equal(turntable + alone.ShapeCount, views[row].ShapeCount);
            // All views share one shape array; each view owns the run of ShapeCount shapes that
            // starts at FirstShape.
            var colours = shapes.Skip(views[row].FirstShape).Take(views[row].ShapeCount).Select(s => s.Color).ToHashSet();
            Assert.Contains(car.Paint, colours);
            Assert.Contains(GarageLayout.PlayerColour(row), colours);
        }
        // two different cars look different: their views hold different shapes
        var first = shapes.Skip(views[0].FirstShape).Take(views[0].ShapeCount).Select(s => (s.Kind, s.Size, s.Color));
        var second = shapes.Skip(views[1].FirstShape).Take(views[1].ShapeCount).Select(s => (s.Kind, s.Size, s.Color));
        Assert.NotEqual(first, second);
    }

    [Fact]
    public void The_turntables_turn_on_real_time_whatever_the_game_time_scale()
    {
        // Each call starts a new run, so the three results differ only in time scale and frame
        // count.
        Quaternion TurnAfter(float scale, int frames)
        {
            var run = Started();
            run.Engine.TimeScale = scale;
            run.Frames(frames);
            return run.Scene.First<GaragePanelView>()!.Turn;
        }
        // The single frame gives a turn to compare with, so that turntables standing still could
        // not pass the equality below.
        var start = TurnAfter(1f, 1);
        var normal = TurnAfter(1f, 90);
        var slow = TurnAfter(0.3f, 90);
        Assert.NotEqual(start, normal);
        // Exact equality is possible because both runs get 90 equal steps of the virtual clock,
        // which is 1.5 s of real time.
        Assert.Equal(normal, slow);
    }

    [Fact]
    public void Steady_garage_frames_allocate_nothing()
    {
        var run = Started();
        // The presses and the 120 frames after them let work that is done once, such as filling
        // caches, finish before the measurement.
        for (int i = 0; i < 3; i++) { run.Press("P1Next"); run.Press("P2Prev"); }
        run.Frames(120);
        // The counter covers this thread alone, and nothing but the frames may stand between the
        // two readings, since an assertion there could allocate too.
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Frames(120);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void A_long_garage_visit_with_every_button_logs_no_error()
    {
        var run = Started();
        foreach (var size in new[] { (800, 600), (3840, 2160), (1280, 720) })
        {
            run.Engine.Layout.Resize(size.Item1, size.Item2);
            // The order matters: the volume, mute and fullscreen buttons can be pressed only after
            // Settings, and the last P1Next only after SettingsClose.
            foreach (var b in new[] { "P1Next", "P2Prev", "CpuToggle", "Settings", "VolumeDown", "VolumeUp", "Mute",
                         "Fullscreen", "SettingsCpu", "SettingsClose", "P1Next" })
            {
                // The button's name is the failure message, since the loop would not otherwise
                // show which press was refused.
                Assert.True(run.Press(b), b);
                run.Frames(20);
            }
        }
        // The pointer is then left at one place in the window for a second of frames, so drawing
        // with the mouse there is covered as well.
        run.Engine.Input.MouseX = 300;
        run.Engine.Input.MouseY = 500;
        run.Frames(60);
        Assert.Empty(run.Errors);
    }
}
