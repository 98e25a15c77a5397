/*
 * Sends keys and pad buttons to a headless run and checks which on-screen buttons they press. At
 * brings a new run to a named place, Tap and TapPad then hold an input for one frame and release
 * it for another, and the tests read press counts, badges, focus or car numbers. The Bindings
 * table drives one theory that tries a button both where it should answer and where it should not.
 * The remaining tests cover walking the panels, the question before quitting and the repeats of a
 * held input. The ad places also set a static counter on MatchEndAds, which has to happen before
 * the run starts.
 */
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.Tests;

/// <summary>Every on-screen button answers a key and a pad button; panels walked without a mouse; ESCAPE's question; held keys repeat.</summary>
public class KeysAndPadsTests
{
    /// <summary>Where a button can be pressed: the garage, its settings panel or question, a paused match, a match whose ad pair shows, an ad.</summary>
    public enum Place { Garage, Settings, Question, Paused, PausedAdMatch, Ad }

    /// <summary>
    /// Builds a new run and walks it to the place by the same presses a player would make,
    /// asserting on the way so that a test never starts from the wrong screen.
    /// </summary>
    private static MatchRun At(Place place)
    {
        var run = new MatchRun();
        if (place is Place.PausedAdMatch or Place.Ad) MatchEndAds.reklamSayisi = 1; // the second match of the process ends with an ad
        // Added before Start, so the spawn count of 0 is already in place when the scene comes up.
        run.Engine.AddOverride("RandomSpawnerSC", "numberOfObjectsToSpawn", "0");
        // The three garage places share one scene; the paused matches and the ad start from the
        // arena.
        run.Start(place is Place.Garage or Place.Settings or Place.Question ? GameScenes.Garage : GameScenes.Arena);
        switch (place)
        {
            case Place.Settings: Assert.True(run.Press(ButtonNames.Settings)); break;
            case Place.Question: Tap(run, Key.ESCAPE); break;
            case Place.Paused: Assert.True(run.Press(ButtonNames.Pause)); break;
            case Place.PausedAdMatch: Assert.True(run.Press(ButtonNames.Pause)); break;
            case Place.Ad:
                var ads = run.Engine.Get<TwinThrottle.Ads.SimulatedAdService>()!;
                // The order matters: an ad has to be loaded before the panel's ad button is
                // pressed, and the service must be showing it before its close button can be
                // looked for.
                run.RunUntil(() => run.First<InterstitialAdManager>().IsReady); // the ad service answered and an ad is loaded
                Assert.True(run.Press(ButtonNames.Pause));
                Assert.True(run.Press(ButtonNames.MenuAd));
                run.RunUntil(() => ads.Showing != null, 10);
                Assert.NotNull(run.Engine.FindPressable(ButtonNames.AdClose));
                break;
        }
        return run;
    }

    private static void Tap(MatchRun run, Key key)
    {
        run.Key(key, true);
        run.Frames(1);
        run.Key(key, false);
        run.Frames(1);
    }

    /// <summary>
    /// Connects the pad first and leaves it connected afterwards. Pads count from 0: pad 0 is
    /// player 1's and pad 1 player 2's.
    /// </summary>
    private static void TapPad(MatchRun run, int pad, PadButton button)
    {
        var p = run.Engine.Input.Pad(pad);
        p.Connected = true;
        p.Set(button, true);
        run.Frames(1);
        p.Set(button, false);
        run.Frames(1);
    }

    /// <summary>
    /// AllButtons also lists hidden buttons, so a test can find one and check that it was not
    /// pressed.
    /// </summary>
    private static ScreenButton Find(MatchRun run, string name)
        => run.Engine.AllButtons().Single(b => b.ButtonName == name);

    /// <summary>
    /// One key serves several buttons in different places: ESCAPE closes the settings, cancels the
    /// question, resumes a match and closes an ad, while R is Restart or RestartAd depending on the
    /// pair that shows. That is why a row also names a place where its button must not answer.
    /// </summary>
    public static TheoryData<string, Place, Place, Key, int, PadButton> Bindings => new()
    {
        // button, where it is pressable, where it is not, its key, the pad that presses it (-1: any; 0: player 1's), its pad button
        { ButtonNames.P1Next, Place.Garage, Place.Settings, Key.D, 0, PadButton.DpadRight },
        { ButtonNames.P2Prev, Place.Garage, Place.Question, Key.LEFT, 1, PadButton.DpadLeft },
        { ButtonNames.CpuToggle, Place.Garage, Place.Settings, Key.C, -1, PadButton.FaceLeft },
        { ButtonNames.Settings, Place.Garage, Place.Question, Key.TAB, -1, PadButton.Select },
        { ButtonNames.VolumeDown, Place.Settings, Place.Garage, Key.MINUS, -1, PadButton.LeftShoulder },
        { ButtonNames.VolumeUp, Place.Settings, Place.Garage, Key.EQUAL, -1, PadButton.RightShoulder },
        { ButtonNames.SettingsClose, Place.Settings, Place.Garage, Key.ESCAPE, -1, PadButton.FaceRight },
        { ButtonNames.QuitCancel, Place.Question, Place.Settings, Key.ESCAPE, -1, PadButton.FaceRight },
        { ButtonNames.Resume, Place.Paused, Place.Garage, Key.ESCAPE, -1, PadButton.Start },
        { ButtonNames.Restart, Place.Paused, Place.PausedAdMatch, Key.R, -1, PadButton.FaceLeft },
        { ButtonNames.Menu, Place.Paused, Place.PausedAdMatch, Key.M, -1, PadButton.FaceUp },
        { ButtonNames.RestartAd, Place.PausedAdMatch, Place.Paused, Key.R, -1, PadButton.FaceLeft },
        { ButtonNames.MenuAd, Place.PausedAdMatch, Place.Paused, Key.M, -1, PadButton.FaceUp },
        { ButtonNames.SlowMotion, Place.Paused, Place.Garage, Key.T, -1, PadButton.Select },
        { ButtonNames.AdClose, Place.Ad, Place.Paused, Key.ESCAPE, -1, PadButton.FaceRight },
    };

    /// <summary>
    /// Three runs, so that no press carries over: the key where the button shows, the pad button
    /// there, and then both where it does not show.
    /// </summary>
    [Theory]
    [MemberData(nameof(Bindings))]
    public void A_buttons_key_and_pad_button_press_it_only_where_a_press_by_name_could(string name, Place pressable, Place not, Key key, int pad, PadButton padButton)
    {
        var run = At(pressable);
        var b = Find(run, name);
        Assert.True(b.Pressable);
        Assert.Contains(key, b.Keys);
        Assert.Contains((pad, padButton), b.PadButtons);
        // The key's press is measured as a difference, so presses made on the way to this place do
        // not count.
        int before = b.PressCount;
        Tap(run, key);
        Assert.Equal(before + 1, b.PressCount);
        Assert.Contains(KeyNames.Label(key), b.Badge);

        run = At(pressable);
        b = Find(run, name);
        // For a button that takes any pad (-1) this uses pad 2, which is neither player's, to show
        // that the pad's owner does not matter.
        TapPad(run, pad < 0 ? 2 : pad, padButton);
        Assert.Equal(1, b.PressCount);
        Assert.Contains(PadNames.Label(padButton), b.Badge);

        run = At(not);
        if (run.Engine.AllButtons().FirstOrDefault(x => x.ButtonName == name) is not { } hidden) return; // not even in this scene
        // Here the button exists in the scene but cannot be pressed, so neither its key nor its
        // pad button may raise its count.
        Assert.False(hidden.Pressable);
        Tap(run, key);
        TapPad(run, pad < 0 ? 2 : pad, padButton);
        Assert.Equal(0, hidden.PressCount);
    }

    [Fact]
    public void A_pad_button_of_the_other_players_pad_does_not_step_this_players_car()
    {
        var run = At(Place.Garage);
        var menu = run.First<TwinThrottle.CarGame.Game.MenuMAnager>();
        // Player 2's pad sends the very button that steps player 1's car on pad 0, so nothing but
        // the pad number tells the two apart.
        TapPad(run, 1, PadButton.DpadRight);
        Assert.Equal(1, menu.P1Number);
        TapPad(run, 0, PadButton.DpadRight);
        Assert.Equal(2, menu.P1Number);
    }

    [Fact]
    public void Every_drawn_button_of_the_game_has_a_key_and_names_it_on_its_badge()
    {
        foreach (var place in Enum.GetValues<Place>())
        {
            var run = At(place);
            // Buttons that cannot be pressed or do not draw themselves are left out, as they have
            // no badge to show a player. The badge has to name the first key in the list; further
            // keys may go unnamed.
            foreach (var b in run.Engine.AllButtons().Where(b => b.Pressable && b.DrawSelf))
            {
                Assert.NotEmpty(b.Keys);
                Assert.False(string.IsNullOrEmpty(b.Badge), $"{b.ButtonName} has no badge");
                Assert.Contains(KeyNames.Label(b.Keys[0]), b.Badge);
            }
        }
    }

    // ------------------------------------------------------------------ walking the panels

    public static TheoryData<bool> ByPad => new() { false, true };

    /// <summary>
    /// The walk goes Resume, Restart, Menu, and stops at the end instead of going round to the top.
    /// Both inputs run through the same steps.
    /// </summary>
    [Theory]
    [MemberData(nameof(ByPad))]
    public void The_pause_panel_is_walked_with_the_arrows_or_a_d_pad_and_chosen_with_enter_or_a(bool pad)
    {
        var run = At(Place.Paused);
        var walk = run.Object("EndPanel").Get<ButtonFocus>()!;
        void Down() { if (pad) TapPad(run, 0, PadButton.DpadDown); else Tap(run, Key.DOWN); }
        void Up() { if (pad) TapPad(run, 0, PadButton.DpadUp); else Tap(run, Key.UP); }
        Assert.Equal(ButtonNames.Resume, walk.Current!.ButtonName);
        Assert.True(walk.Current.Focused);
        Down();
        Assert.Equal(ButtonNames.Restart, walk.Current!.ButtonName);
        Down();
        Assert.Equal(ButtonNames.Menu, walk.Current!.ButtonName);
        Down(); // nothing further down
        Assert.Equal(ButtonNames.Menu, walk.Current!.ButtonName);
        Up();
        Assert.Equal(ButtonNames.Restart, walk.Current!.ButtonName);
        // The focus moves and does not add up: the button just left has to lose it.
        Assert.False(Find(run, ButtonNames.Menu).Focused);

        var end = run.First<MatchEndAds>();
        Assert.False(end.Clicked);
        // Pad 0 did the walking but pad 1 chooses, so either player can confirm. The counts below
        // show that the focused button alone was pressed, not the one the focus started on.
        if (pad) TapPad(run, 1, PadButton.FaceDown); else Tap(run, Key.ENTER);
        Assert.True(end.Clicked);
        Assert.Equal(1, Find(run, ButtonNames.Restart).PressCount);
        Assert.Equal(0, Find(run, ButtonNames.Resume).PressCount);
    }

    [Fact]
    public void Enter_on_the_pause_panel_resumes_first_and_the_focus_starts_again_when_it_shows_again()
    {
        var run = At(Place.Paused);
        // The focus starts on Resume, so ENTER without a step resumes the match.
        Tap(run, Key.ENTER);
        Assert.False(run.Director.Paused);
        Tap(run, Key.ENTER); // the panel is gone: ENTER presses nothing
        Assert.False(run.Director.Paused);
        Assert.True(run.Press(ButtonNames.Pause));
        // Moves the focus to Restart before the panel closes. If it were kept, the last check
        // would find Restart instead of Resume.
        Tap(run, Key.DOWN);
        Assert.True(run.Press(ButtonNames.Resume));
        Assert.True(run.Press(ButtonNames.Pause));
        Assert.Equal(ButtonNames.Resume, run.Object("EndPanel").Get<ButtonFocus>()!.Current!.ButtonName);
    }

    /// <summary>
    /// The path crosses from the volume buttons into player 1's column of the keys table, goes down
    /// one row and then right to player 2's button in the same row, so a step sideways keeps the
    /// row.
    /// </summary>
    [Fact]
    public void The_settings_panel_is_walked_across_its_columns()
    {
        var run = At(Place.Settings);
        var walk = run.Object("SettingsPanel").Get<ButtonFocus>()!;
        Assert.Equal(ButtonNames.VolumeDown, walk.Current!.ButtonName);
        Tap(run, Key.RIGHT);
        Assert.Equal(ButtonNames.VolumeUp, walk.Current!.ButtonName);
        Tap(run, Key.RIGHT);
        Assert.Equal(ButtonNames.RebindOf(1, PlayerAction.Garage), walk.Current!.ButtonName);
        Tap(run, Key.DOWN);
        Assert.Equal(ButtonNames.RebindOf(1, PlayerAction.Throttle), walk.Current!.ButtonName);
        Tap(run, Key.RIGHT);
        Assert.Equal(ButtonNames.RebindOf(2, PlayerAction.Throttle), walk.Current!.ButtonName);
        // ENTER presses the focused button just as a press by name would, and the table then waits
        // for exactly that player and action.
        Tap(run, Key.ENTER);
        var rebinding = run.Object("SettingsPanel").Get<KeyRebinding>()!;
        Assert.Equal((2, PlayerAction.Throttle), (rebinding.WaitingPlayer, rebinding.WaitingAction));
    }

    // ------------------------------------------------------------------ ESCAPE's question

    [Fact]
    public void Escape_in_the_garage_asks_and_stay_gives_the_garage_back()
    {
        var run = At(Place.Garage);
        Assert.Null(run.Engine.FindPressable(ButtonNames.QuitConfirm));
        Tap(run, Key.ESCAPE);
        Assert.False(run.Engine.QuitRequested);
        Assert.True(run.Object("QuitQuestion").ShownSelf);
        // While the question shows, its two answers are the whole list of pressable buttons, apart
        // from the ad's body. Sorting by name keeps the check free of the order in which the
        // engine lists them.
        Assert.Equal(new[] { ButtonNames.QuitCancel, ButtonNames.QuitConfirm },
            run.Engine.AllButtons().Where(b => b.Pressable && b.ButtonName != ButtonNames.AdBody).Select(b => b.ButtonName).Order(StringComparer.Ordinal));
        // The same key now answers the question with "stay", so pressing ESCAPE twice never quits.
        Tap(run, Key.ESCAPE);
        Assert.False(run.Object("QuitQuestion").ShownSelf);
        Assert.NotNull(run.Engine.FindPressable(ButtonNames.Play));
        Assert.False(run.Engine.QuitRequested);

        TapPad(run, 0, PadButton.FaceRight); // a pad's B asks too
        Assert.True(run.Object("QuitQuestion").ShownSelf);
        Assert.True(run.Press(ButtonNames.QuitCancel));
        Assert.NotNull(run.Engine.FindPressable(ButtonNames.Play));
    }

    public static TheoryData<string> Confirmations => new() { "enter", "pad", "press" };

    [Theory]
    [MemberData(nameof(Confirmations))]
    public void Confirming_the_question_quits(string how)
    {
        var run = At(Place.Garage);
        Tap(run, Key.ESCAPE);
        Assert.False(run.Engine.QuitRequested);
        // No step is taken first, so ENTER and the pad's A have to find the confirming button
        // already focused.
        if (how == "enter") Tap(run, Key.ENTER);
        else if (how == "pad") TapPad(run, 0, PadButton.FaceDown);
        else Assert.True(run.Press(ButtonNames.QuitConfirm));
        Assert.True(run.Engine.QuitRequested);
    }

    /// <summary>
    /// ESCAPE belongs to the topmost panel: it closes the settings and must not bring up the
    /// question in the same tap. A press of Quit by name skips the question altogether.
    /// </summary>
    [Fact]
    public void Quit_pressed_by_name_still_quits_at_once_and_escape_with_the_settings_open_only_closes_them()
    {
        var run = At(Place.Settings);
        Tap(run, Key.ESCAPE);
        Assert.False(run.Object("SettingsPanel").ShownSelf);
        Assert.False(run.Object("QuitQuestion").ShownSelf);
        Assert.True(run.Press(ButtonNames.Quit));
        Assert.True(run.Engine.QuitRequested);
    }

    // ------------------------------------------------------------------ a held garage key repeats

    public static TheoryData<float, int> Holds => new()
    {
        // seconds held (as a script's `key D down`, `wait S`, `key D up`), presses: the press, then repeats at 0.4 s,
        // every 0.12 s after it (0.52, 0.64 ... 1.96), and every 0.05 s once a repeat comes at 2 s or later (2.08, 2.13 ...)
        { 0.3f, 1 },
        { 0.45f, 2 },
        { 1f, 6 },
        { 2f, 15 },
        { 3f, 34 },
    };

    /// <summary>
    /// Held for 1 s, the key presses once at 0 and repeats at 0.4, 0.52, 0.64, 0.76 and 0.88, which
    /// makes 6; the repeat due at 1.0 falls after the release. Held for 3 s, 14 repeats run up to
    /// 1.96 and 19 more from 2.08 to 2.98, which makes 34 with the first press.
    /// </summary>
    [Theory]
    [MemberData(nameof(Holds))]
    public void A_held_garage_key_repeats_faster_the_longer_it_is_held_each_repeat_a_press_with_its_click(float seconds, int presses)
    {
        var run = At(Place.Garage);
        var audio = new RecordingAudio();
        run.Engine.Audio = audio;
        var menu = run.First<TwinThrottle.CarGame.Game.MenuMAnager>();
        run.Key(Key.D, true);
        // Seconds become frames at 60 a second, so 0.45 s is 27 frames.
        run.Frames((int)MathF.Ceiling(seconds * 60));
        run.Key(Key.D, false);
        // Half a second with the key up: a repeat that outlived the release would show as extra
        // presses.
        run.Frames(30);
        // The car number starts at 1 and each press moves it by one, so 34 presses end at 35.
        Assert.Equal(1 + presses, menu.P1Number);
        Assert.Equal(presses, Find(run, ButtonNames.P1Next).PressCount);
        Assert.Equal(presses, audio.Names.Count(n => n == "click"));
    }

    [Fact]
    public void A_held_pad_button_repeats_too_and_stops_when_the_button_goes()
    {
        var run = At(Place.Garage);
        var menu = run.First<TwinThrottle.CarGame.Game.MenuMAnager>();
        var pad = run.Engine.Input.Pad(1);
        pad.Connected = true;
        pad.Set(PadButton.DpadLeft, true);
        // One second: the first press and the five repeats due before 1.0, as for a key.
        run.Frames(60);
        Assert.Equal(61 - 5, menu.P2Number); // 1 → 61, then five repeats
        Assert.True(run.Press(ButtonNames.Settings)); // the button is hidden: the repeats stop although the pad button stays down
        run.Frames(120);
        // The pad button is still down when the garage comes back. Holding it is not a new press,
        // so the number has to stay at 56 for another second.
        Assert.True(run.Press(ButtonNames.SettingsClose));
        run.Frames(60);
        Assert.Equal(61 - 5, menu.P2Number); // the repeat due at 1 s found its button hidden, and none came after
        pad.Set(PadButton.DpadLeft, false);
    }
}
