/*
 * Opens the "How to play" card over a running garage and checks what closes it, what stays usable
 * under it, and that its text follows the key settings. The card and the help card live among the
 * engine's persistent objects, while the car chooser and the quit question belong to the garage
 * scene, so the tests look in both places. The last tests need no run: they check the text
 * wrapping, the help card's lines against the controls table, and the arena hint.
 */
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.Tests;

/// <summary>"How to play" over the first garage, and the help card's lines of the game's own keys.</summary>
public class HowToPlayTests
{
    /// <summary>
    /// Opens the card by setting its flag, without relying on when the game shows it by itself.
    /// Frames run afterwards so that the card is in place before a test sends input.
    /// </summary>
    private static (MatchRun Run, HowToPlay Card) Opened()
    {
        var run = new MatchRun().Start(GameScenes.Garage);
        var card = run.Engine.Persistent.First<HowToPlay>()!;
        card.Open = true;
        run.Frames(2);
        return (run, card);
    }

    [Theory]
    [InlineData(Key.D)]      // player 1's garage key: it steps no car
    [InlineData(Key.ENTER)]  // Play's key: no match starts
    [InlineData(Key.H)]      // the help key: no help card opens
    [InlineData(Key.ESCAPE)] // Quit's key: no question is asked
    public void Any_key_closes_it_and_does_nothing_else_even_held(Key key)
    {
        var (run, card) = Opened();
        var settings = GameSettings.Of(run.Engine);
        // Opening the card must not mark it as seen; closing it does, as checked below.
        Assert.False(settings.HowToPlaySeen);
        run.Key(key, true);
        run.Frames(40); // held past a held button's repeat
        run.Key(key, false);
        run.Frames(2);

        Assert.False(card.Open);
        Assert.True(settings.HowToPlaySeen); // saved, so it is not shown again
        Assert.Equal(GameScenes.Garage, run.Scene.Name);
        // Car 1 is the starting choice, so this shows that the key that closed the card did not
        // also reach the chooser.
        Assert.Equal(1, run.First<MenuMAnager>().P1Number);
        Assert.False(run.Engine.Persistent.First<HelpOverlay>()!.Open);
        Assert.False(run.First<QuitQuestion>().Showing);

        // afterwards the keys work as ever
        run.Key(Key.D, true);
        run.Frames(1);
        run.Key(Key.D, false);
        run.Frames(1);
        Assert.Equal(2, run.First<MenuMAnager>().P1Number);
    }

    [Fact]
    public void A_pad_button_closes_it_too()
    {
        var (run, card) = Opened();
        var pad = run.Engine.Input.Pad(0);
        pad.Connected = true;
        // DpadRight is player 1's button for the next car, so a press that got past the card would
        // show as car 2 below.
        pad.Set(PadButton.DpadRight, true);
        run.Frames(3);
        pad.Set(PadButton.DpadRight, false);
        run.Frames(2);
        Assert.False(card.Open);
        Assert.Equal(1, run.First<MenuMAnager>().P1Number);
    }

    [Fact]
    public void The_garages_buttons_stay_pressable_under_it()
    {
        var (run, card) = Opened();
        // Press names a button directly and sends no key, so the card stays open while the buttons
        // under it do their work.
        Assert.True(run.Press(ButtonNames.P1Next));
        Assert.True(run.Press(ButtonNames.ArenaNext));
        Assert.Equal(2, run.First<MenuMAnager>().P1Number);
        Assert.True(card.Open);
    }

    [Fact]
    public void Its_keys_card_follows_the_keys_in_force_and_its_modes_card_lists_every_mode()
    {
        var (run, card) = Opened();
        Assert.Contains(card.CardLines(1), l => l.StartsWith("Player 1: drive W / S", StringComparison.Ordinal));
        Assert.Contains(card.CardLines(1), l => l.Contains("COMMA and PERIOD", StringComparison.Ordinal));
        GameSettings.Of(run.Engine).SetKey(1, PlayerAction.Throttle, Key.I);
        // The lines are asked for again after the key changes. No frame runs in between, so
        // CardLines has to build them from the current settings.
        Assert.Contains(card.CardLines(1), l => l.StartsWith("Player 1: drive I / S", StringComparison.Ordinal));
        foreach (var mode in MatchModes.All) Assert.Contains(mode.Label, card.CardLines(2));
        Assert.All(HowToPlay.Modes, m => Assert.NotEqual("", m.Rule));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void It_and_the_help_card_over_it_allocate_nothing_frame_after_frame(bool help)
    {
        var (run, _) = Opened();
        run.Engine.Persistent.First<HelpOverlay>()!.Open = help;
        // Frames run first so that the cards' one-time allocations are over before the counter is
        // read.
        run.Frames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Frames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Theory]
    [InlineData("Two cars, one deck: drive into your rival and push their car over the edge.")]
    [InlineData("Player 2: drive UP / DOWN, steer LEFT / RIGHT, horn RIGHT_SHIFT")]
    public void Its_paragraphs_break_at_spaces_into_short_lines_that_keep_every_word(string paragraph)
    {
        // Joining the lines with single spaces must give the paragraph back, so a line may neither
        // lose a word nor keep a space at its end.
        var lines = HowToPlay.Wrap(paragraph);
        Assert.True(lines.Length > 1);
        Assert.All(lines, l => Assert.True(l.Length <= 36, l));
        Assert.Equal(paragraph, string.Join(" ", lines));
    }

    [Fact]
    public void The_help_card_names_every_key_of_the_game_from_the_controls_table()
    {
        // The four lists are joined because a control may be on any of them. In the filter below,
        // a row drops out when the settings panel and the ad are its only places; one that also
        // works elsewhere stays. The SettingsClose test stands after the "or", so that row is
        // taken whatever the other conditions say.
        var lines = HelpOverlay.GarageLines.Concat(HelpOverlay.MatchLines).Concat(HelpOverlay.AnywhereLines).Concat(HelpOverlay.NameLines).ToList();
        // every button and control of the game with a key, but the settings panel's (each of its buttons shows its key,
        // so the card names only how to close it) and the ad's (which says itself how it closes)
        var rows = ControlTable.All.Where(r => r.Player == 0 && r.Keys.Length > 0
                                               && (r.Places & ~(ControlPlace.SettingsPanel | ControlPlace.Ad)) != 0 || r.Name == ButtonNames.SettingsClose);
        foreach (var row in rows)
        {
            // A control named on two lines makes SingleOrDefault throw. One named on none gives a
            // default value whose Names is null, which the next line reports with the control's
            // name.
            var line = lines.SingleOrDefault(l => l.Names.Contains(row.Name));
            Assert.True(line.Names != null, $"{row.Name} is not on the help card");
            foreach (var key in row.Keys.ToArray()) Assert.Contains(KeyNames.Label(key), line.Keys);
            foreach (var pad in row.Pads.ToArray()) Assert.Contains(PadNames.Label(pad), line.Keys);
        }
        Assert.Contains(lines, l => l.Names.Contains(ButtonNames.Leave) && l.Keys == "F12");
    }

    [Fact]
    public void The_garage_says_what_the_arena_keys_do()
        => Assert.Equal("COMMA previous  ·  PERIOD next", ArenaChooser.KeysHint);
}
