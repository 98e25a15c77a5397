/*
 * Checks the players' names from the cleaning of typed text to the places that show them. The
 * first tests work on bare settings: what cleaning keeps, when the revision moves, and how names
 * survive being written as JSON and read back. The garage tests then drive a whole garage frame by
 * frame through the Tap, Type and Entry helpers, following a name from opening its entry to its
 * being kept or dropped. The last tests ask the match what it calls each player, alone, against a
 * computer and in a session.
 */
using System.Text;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.Tests;

/// <summary>The players' names: typed in their garage panels, kept short and printable, saved with the settings, and shown where the game names the players.</summary>
public class PlayerNamesTests
{
    /// <summary>
    /// Spaces are trimmed after the cut as well as before it: the first sixteen characters of
    /// "Bartholomew the Third" end in a space, so fifteen remain. Dropping a control character does
    /// not drop what follows it, which is why the printable "[31m" stays after its escape character
    /// has gone.
    /// </summary>
    [Theory]
    // typed, kept
    [InlineData("Ana", "Ana")]
    [InlineData("  Ana   Maria  ", "Ana Maria")]
    [InlineData("Ana\u0007\u001b[31m\n", "Ana[31m")]
    [InlineData("Zoë Ångström", "Zoë Ångström")]
    [InlineData("Łukasz Żółć", "Łukasz Żółć")]
    [InlineData("Bartholomew the Third", "Bartholomew the")]
    [InlineData("\u200b\u202eevil", "evil")]
    [InlineData("中文 name", "name")]
    [InlineData("\t\r\n", "")]
    public void A_name_keeps_only_printable_characters_the_font_draws_and_at_most_sixteen(string typed, string kept)
        => Assert.Equal(kept, GameSettings.CleanName(typed));

    [Fact]
    public void Names_are_player_1_and_2_until_typed_and_an_empty_name_gives_the_number_back()
    {
        var settings = new GameSettings();
        Assert.Equal(("Player 1", "Player 2"), (settings.NameOf(1), settings.NameOf(2)));
        // The revision counts real changes: " Ana " moves it by one, and setting "Ana" again
        // leaves it alone because the cleaned name is already the one held.
        int revision = settings.Revision;
        settings.SetName(1, " Ana ");
        Assert.Equal("Ana", settings.NameOf(1));
        Assert.Equal(revision + 1, settings.Revision);
        settings.SetName(1, "Ana");
        Assert.Equal(revision + 1, settings.Revision);
        // A control character and a space clean to nothing, and an empty name falls back to the
        // numbered one.
        settings.SetName(1, "\u0001 ");
        Assert.Equal("Player 1", settings.NameOf(1));
    }

    [Fact]
    public void Names_are_saved_with_the_settings_and_read_back_cleaned()
    {
        var settings = new GameSettings();
        settings.SetName(1, "Ana");
        settings.SetName(2, "Ben");
        var again = new GameSettings();
        var problems = new List<string>();
        Assert.Equal(SettingsReadOutcome.Read, SettingsJson.Read(SettingsJson.Write(settings), again, problems));
        Assert.Equal(("Ana", "Ben"), (again.NameOf(1), again.NameOf(2)));

        var edited = new GameSettings();
        // The doubled backslashes leave the escapes for the JSON reader to decode, so the control
        // characters reach the cleaning as real ones. What is left is cut at sixteen: 3 + 1 + 5 +
        // 1 + 6 letters and spaces give "Ana Maria Magdal".
        SettingsJson.Read(Encoding.UTF8.GetBytes("{\"names\": [\"Ana\\u0000\\u0007 Maria Magdalena\", \"\"]}"), edited, problems);
        Assert.Equal(("Ana Maria Magdal", "Player 2"), (edited.NameOf(1), edited.NameOf(2)));
    }

    /// <summary>
    /// The value must be an array with text for both players. A good first entry is not taken
    /// alone: "Ana" beside the number 7 still leaves player 1 with the default name.
    /// </summary>
    [Theory]
    [InlineData("{\"names\": \"Ana\"}")]
    [InlineData("{\"names\": [\"Ana\"]}")]
    [InlineData("{\"names\": [\"Ana\", 7]}")]
    public void A_bad_names_value_keeps_the_defaults_and_is_told(string text)
    {
        var settings = new GameSettings();
        var problems = new List<string>();
        Assert.Equal(SettingsReadOutcome.SomeBadValues, SettingsJson.Read(Encoding.UTF8.GetBytes(text), settings, problems));
        Assert.StartsWith("names: ", Assert.Single(problems));
        Assert.Equal(("Player 1", "Player 2"), (settings.NameOf(1), settings.NameOf(2)));
    }

    /// <summary>
    /// Frames run both with the key down and after its release, so a later tap of the same key
    /// counts as a new press.
    /// </summary>
    private static void Tap(GarageTestRun run, Key key)
    {
        run.Engine.Input.SetKey(key, true);
        run.Frames();
        run.Engine.Input.SetKey(key, false);
        run.Frames();
    }

    /// <summary>
    /// Characters go in as whole code points, apart from key presses, and all of them are queued
    /// before the frames run.
    /// </summary>
    private static void Type(GarageTestRun run, string text)
    {
        foreach (var rune in text.EnumerateRunes()) run.Engine.Input.Type(rune.Value);
        run.Frames();
    }

    private static PlayerNameEntry Entry(GarageTestRun run, int player)
        => run.Scene.Find(player == 1 ? "Player1Name" : "Player2Name")!.Get<PlayerNameEntry>()!;

    [Fact]
    public void A_name_is_typed_in_the_players_panel_and_enter_keeps_it()
    {
        var run = new GarageTestRun();
        run.Frames();
        // the key that opens it, typed as a character too, is no part of the name
        run.Engine.Input.Type('2');
        // No frame runs between the typed '2' and this key, so the entry opens with that character
        // still waiting.
        Tap(run, Key.TWO);
        Assert.True(Entry(run, 2).Open);
        Type(run, "Be");
        // The control character must not enter the text: BACKSPACE then removes the x and leaves
        // "Ben". Had it been kept, BACKSPACE would have removed it instead and left "Benx".
        Type(run, "nx\u0007");
        Tap(run, Key.BACKSPACE);
        Assert.Equal("Ben", Entry(run, 2).Typed);
        // An open entry is drawn with an underscore after the text; once kept, the name is drawn
        // without it.
        Assert.Contains(run.Engine.Draw.Items.ToArray(), i => i.Text == "Ben_");
        // the typed keys press nothing else: D would step player 1's car, R open the records
        int car = run.Menu.P1Number;
        Tap(run, Key.D);
        Tap(run, Key.R);
        Assert.Equal(car, run.Menu.P1Number);
        Tap(run, Key.ENTER);
        Assert.False(Entry(run, 2).Open);
        Assert.Equal("Ben", run.Settings.NameOf(2));
        Assert.Equal("Player 1", run.Settings.NameOf(1));
        Assert.Contains(run.Engine.Draw.Items.ToArray(), i => i.Text == "Ben");
        Assert.Equal(GameScenes.Garage, run.Scene.Name); // ENTER kept the name and did not play
        // Closing the entry must hand the keyboard back, or the garage's own keys would stay dead.
        Assert.False(run.Engine.Input.KeysTaken);
    }

    [Fact]
    public void Escape_leaves_the_name_as_it_was_and_asks_nothing()
    {
        var run = new GarageTestRun();
        run.Frames();
        run.Settings.SetName(1, "Ana");
        Assert.True(run.Press(ButtonNames.P1Name));
        // The entry opens holding the current name, so ESCAPE has both that text and the added
        // letters to discard.
        Assert.Equal("Ana", Entry(run, 1).Typed);
        Type(run, "bel");
        Tap(run, Key.ESCAPE);
        Assert.False(Entry(run, 1).Open);
        Assert.Equal("Ana", run.Settings.NameOf(1));
        Assert.NotNull(run.Engine.FindPressable(ButtonNames.P1Next)); // no quit question
    }

    [Fact]
    public void A_name_stops_at_sixteen_characters_and_a_name_open_when_a_panel_opens_is_kept()
    {
        var run = new GarageTestRun();
        run.Frames();
        Assert.True(run.Press(ButtonNames.P1Name));
        Type(run, "Maximilian Alexander");
        // Ten letters, a space and five more letters make sixteen; the rest of the typing is
        // ignored.
        Assert.Equal("Maximilian Alexa", Entry(run, 1).Typed);
        Assert.True(run.Press(ButtonNames.Settings));
        run.Frames();
        Assert.False(Entry(run, 1).Open);
        Assert.Equal("Maximilian Alexa", run.Settings.NameOf(1));
        Assert.False(run.Engine.Input.KeysTaken);
    }

    [Fact]
    public void Opening_one_players_name_keeps_the_others_as_typed()
    {
        var run = new GarageTestRun();
        run.Frames();
        Assert.True(run.Press(ButtonNames.P1Name));
        Type(run, "Ana");
        Assert.True(run.Press(ButtonNames.P2Name));
        // Moving to the other player's entry keeps the first name just as ENTER would.
        Assert.False(Entry(run, 1).Open);
        Assert.True(Entry(run, 2).Open);
        Assert.Equal("Ana", run.Settings.NameOf(1));
    }

    [Fact]
    public void The_join_panels_entry_and_a_name_never_take_the_typing_together()
    {
        var run = new GarageTestRun();
        run.Frames();
        Assert.True(run.Press(ButtonNames.P1Name));
        Type(run, "Ana");
        Assert.True(run.Press(ButtonNames.Join));
        run.Frames();
        Assert.False(Entry(run, 1).Open);
        Assert.Equal("Ana", run.Settings.NameOf(1));
        Assert.True(run.Press(ButtonNames.P2Name));
        // The button can still be pressed, but while the join panel's entry is open it opens no
        // name entry, so the address typed next cannot end up in player 2's name.
        Assert.False(Entry(run, 2).Open);
        Type(run, "10.0.0.7");
        Assert.Equal("Player 2", run.Settings.NameOf(2));
        // Closing the join panel's entry frees the typing, and the same button now opens the name.
        Tap(run, Key.ESCAPE);
        Assert.True(run.Press(ButtonNames.P2Name));
        Assert.True(Entry(run, 2).Open);
    }

    [Fact]
    public void The_match_calls_the_players_by_their_names_and_a_computer_computer()
    {
        // The name is set through the before callback, so that the match has it from the start.
        var run = MatchRun.Arena(computer: true, before: r => GameSettings.Of(r.Engine).SetName(1, "Ana"));
        run.Frames(2);
        Assert.Equal(("Ana", "Computer"), (run.Director.NameOf(1), run.Director.NameOf(2)));
        Assert.StartsWith("Ana:  drive W / S", run.Director.DrivingOf(1));
        Assert.Contains(run.Engine.Draw.Items.ToArray(), i => i.Text == "Ana");
    }

    [Theory]
    // this machine's player in a session (0 alone), and what the match calls player 1 and 2
    [InlineData(0, "Ana", "Ben")]
    [InlineData(1, "Ana", "Player 2")]
    [InlineData(2, "Player 1", "Ben")]
    public void In_network_play_names_are_not_sent_the_friends_player_is_called_by_their_number(int local, string p1, string p2)
    {
        var settings = new GameSettings();
        settings.SetName(1, "Ana");
        settings.SetName(2, "Ben");
        // Both names are saved on this machine, yet in a session only the local player's is used.
        // With local 1, player 1 is "Ana" and player 2 is "Player 2", although "Ben" is saved
        // here.
        settings.PeopleOnly = local != 0;
        Assert.Equal((p1, p2), (MatchDirector.PlayerName(settings, 1, local), MatchDirector.PlayerName(settings, 2, local)));
    }
}
