/*
 * Runs a headless garage, opens the settings panel and feeds it simulated keys and pad buttons to
 * see which of them become a player's bindings. A test presses the button named by RebindOf, which
 * puts the table into waiting, then holds a key or pad button over a frame so that the table can
 * take it, refuse it or cancel. The outcome is read from the table's waiting player and message,
 * from GameSettings and from the button's label. A WaitingPlayer of 0 means nobody is waiting,
 * which is how the tests tell a finished or cancelled rebinding from a refused one. Players count
 * from 1 and pads from 0, so player 1 owns pad 0.
 */
using System.Text.Json;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.Tests;

/// <summary>The settings panel's keys table: rebinding by the next key or pad button, refusals, ESCAPE, ResetKeys, the saved file.</summary>
public class KeyRebindingTests
{
    /// <summary>
    /// Hands back the table beside the run, since the tests read its waiting state and message
    /// directly. The assertion stops a test here if the settings button cannot be pressed, before a
    /// later check fails for a less clear reason.
    /// </summary>
    private static (MatchRun Run, KeyRebinding Table) SettingsOpen()
    {
        var run = new MatchRun().Start(GameScenes.Garage);
        Assert.True(run.Press(ButtonNames.Settings));
        return (run, run.Object("SettingsPanel").Get<KeyRebinding>()!);
    }

    /// <summary>
    /// Gives the press and the release a frame each, so the engine sees the key go down and come up
    /// before the test reads a result.
    /// </summary>
    private static void Tap(MatchRun run, Key key)
    {
        run.Key(key, true);
        run.Frames(1);
        run.Key(key, false);
        run.Frames(1);
    }

    /// <summary>
    /// Single makes a missing or doubled button name fail at once, instead of testing whichever
    /// button came first.
    /// </summary>
    private static ScreenButton Find(MatchRun run, string name) => run.Engine.AllButtons().Single(b => b.ButtonName == name);

    private static GameSettings Settings(MatchRun run) => GameSettings.Of(run.Engine);

    [Theory]
    [InlineData(1, PlayerAction.Throttle, Key.K)]
    [InlineData(1, PlayerAction.Garage, Key.G)]
    [InlineData(2, PlayerAction.Left, Key.J)]
    [InlineData(2, PlayerAction.Horn, Key.SPACE)]
    public void The_next_key_is_bound_to_the_players_action_and_shown_on_its_button(int player, PlayerAction action, Key key)
    {
        var (run, table) = SettingsOpen();
        // Read before the rebinding starts, so that the later comparison shows a change made by
        // it.
        int revision = Settings(run).Revision;
        Assert.True(run.Press(ButtonNames.RebindOf(player, action)));
        Assert.Equal((player, action), (table.WaitingPlayer, table.WaitingAction));
        Assert.Equal(KeyRebinding.WaitingLabel, Find(run, ButtonNames.RebindOf(player, action)).Label);
        Tap(run, key);
        // Back to 0: one accepted key ends the waiting.
        Assert.Equal(0, table.WaitingPlayer);
        Assert.Equal(key, Settings(run).KeyFor(player, action));
        Assert.True(Settings(run).Revision > revision); // the game saves it
        // The label is the key, a dot, then the pad button. Rebinding the key leaves the pad half
        // alone: player 1's throttle goes from "W · A" to "K · A".
        Assert.Equal(KeyNames.Label(key) + " · " + PadNames.Label(Settings(run).PadFor(player, action)), Find(run, ButtonNames.RebindOf(player, action)).Label);
        Assert.Equal($"Player {player} · {action}: {KeyNames.Label(key)}", table.Message);
    }

    /// <summary>
    /// Checks the binding by its effect in the garage and not just in the settings: the car number
    /// moves with the new key, and the button's badge follows.
    /// </summary>
    [Fact]
    public void A_key_bound_by_a_rebinding_drives_the_garage_and_the_key_it_replaced_does_nothing()
    {
        var (run, _) = SettingsOpen();
        Assert.True(run.Press(ButtonNames.RebindOf(1, PlayerAction.Garage)));
        Tap(run, Key.G);
        Assert.True(run.Press(ButtonNames.SettingsClose));
        var menu = run.First<TwinThrottle.CarGame.Game.MenuMAnager>();
        // D stepped player 1's car until G replaced it, so the number has to stay at 1 here and
        // reach 2 with G.
        Tap(run, Key.D);
        Assert.Equal(1, menu.P1Number);
        Tap(run, Key.G);
        Assert.Equal(2, menu.P1Number);
        Assert.StartsWith("G · ", Find(run, ButtonNames.P1Next).Badge);
    }

    /// <summary>
    /// The rows cover both reasons for a refusal: a key of the other player and a key the game
    /// keeps for itself. COMMA and PERIOD appear in the message as their characters, not their
    /// names.
    /// </summary>
    [Theory]
    [InlineData(1, PlayerAction.Throttle, Key.UP, "UP is Player 2's key")]
    [InlineData(2, PlayerAction.Garage, Key.D, "D is Player 1's key")]
    [InlineData(1, PlayerAction.Horn, Key.P, "P is one of the game's own keys")]
    [InlineData(1, PlayerAction.Garage, Key.ENTER, "ENTER is one of the game's own keys")]
    [InlineData(1, PlayerAction.Garage, Key.COMMA, ", is one of the game's own keys")]
    [InlineData(2, PlayerAction.Garage, Key.PERIOD, ". is one of the game's own keys")]
    [InlineData(2, PlayerAction.Brake, Key.F11, "F11 is one of the game's own keys")]
    public void A_key_the_other_player_or_the_game_uses_is_refused_with_a_message_and_the_waiting_goes_on(int player, PlayerAction action, Key key, string message)
    {
        var (run, table) = SettingsOpen();
        var before = Settings(run).KeyFor(player, action);
        Assert.True(run.Press(ButtonNames.RebindOf(player, action)));
        Tap(run, key);
        // Compares just the opening of the message, so its wording after the reason can change
        // without breaking the test.
        Assert.StartsWith(message, table.Message);
        Assert.Equal(before, Settings(run).KeyFor(player, action));
        Assert.Equal(player, table.WaitingPlayer);
        // Z is bound without pressing the table's button again, which proves that the refusal left
        // the waiting in place.
        Tap(run, Key.Z);
        Assert.Equal(Key.Z, Settings(run).KeyFor(player, action));
    }

    /// <summary>
    /// W is already player 1's throttle. Sharing it with the same player's horn is allowed, because
    /// the conflict check looks at the other player's keys and the game's own.
    /// </summary>
    [Fact]
    public void A_key_the_same_player_uses_elsewhere_is_accepted()
    {
        var (run, _) = SettingsOpen();
        Assert.True(run.Press(ButtonNames.RebindOf(1, PlayerAction.Horn)));
        Tap(run, Key.W);
        Assert.Equal(Key.W, Settings(run).KeyFor(1, PlayerAction.Horn));
    }

    [Fact]
    public void Escape_cancels_a_rebinding_without_closing_the_panel_and_no_key_presses_another_button_meanwhile()
    {
        var (run, table) = SettingsOpen();
        Assert.True(run.Press(ButtonNames.RebindOf(1, PlayerAction.Brake)));
        Tap(run, Key.M); // mute's key is bound, mute is not pressed
        Assert.Equal(Key.M, Settings(run).KeyFor(1, PlayerAction.Brake));
        Assert.False(Settings(run).Muted);

        // A second rebinding of the same action, this time cancelled. M from the first one must
        // survive, so cancelling returns to the binding in force and not to the default.
        Assert.True(run.Press(ButtonNames.RebindOf(1, PlayerAction.Brake)));
        Tap(run, Key.ESCAPE);
        Assert.Equal(0, table.WaitingPlayer);
        Assert.Equal(KeyRebinding.Cancelled, table.Message);
        Assert.Equal(Key.M, Settings(run).KeyFor(1, PlayerAction.Brake));
        Assert.True(run.Object("SettingsPanel").ShownSelf);
        // The waiting label has to give way to the binding again after a cancel.
        Assert.Equal("M · B", Find(run, ButtonNames.RebindOf(1, PlayerAction.Brake)).Label);
        Tap(run, Key.ESCAPE); // the keys are the buttons' again: ESCAPE closes the panel
        Assert.False(run.Object("SettingsPanel").ShownSelf);
    }

    /// <summary>
    /// While the table waits, the input is captured and keys do not reach the buttons. Closing the
    /// panel must end that too, or the garage would stay deaf to the keyboard.
    /// </summary>
    [Fact]
    public void Closing_the_panel_while_waiting_cancels_and_gives_every_key_back()
    {
        var (run, table) = SettingsOpen();
        Assert.True(run.Press(ButtonNames.RebindOf(2, PlayerAction.Right)));
        Assert.True(run.Press(ButtonNames.SettingsClose));
        Assert.Equal(0, table.WaitingPlayer);
        // The waiting ends with the press itself; the capture is checked after one more frame.
        run.Frames(1);
        Assert.False(run.Engine.Input.Capturing);
        var menu = run.First<TwinThrottle.CarGame.Game.MenuMAnager>();
        // LEFT steps player 2's car back from 1, which wraps round to 61, so the key reaches the
        // garage again.
        Tap(run, Key.LEFT);
        Assert.Equal(61, menu.P2Number);
    }

    [Fact]
    public void A_button_of_the_players_own_pad_is_bound_and_another_pad_is_refused()
    {
        var (run, table) = SettingsOpen();
        Assert.True(run.Press(ButtonNames.RebindOf(1, PlayerAction.Horn)));
        // Pad 1 belongs to player 2, and the message counts pads from 1, hence "gamepad 2".
        var other = run.Engine.Input.Pad(1);
        other.Connected = true;
        other.Set(PadButton.FaceLeft, true);
        run.Frames(1);
        other.Set(PadButton.FaceLeft, false);
        Assert.StartsWith("That is gamepad 2", table.Message);
        Assert.Equal(PadButton.FaceUp, Settings(run).PadFor(1, PlayerAction.Horn));

        // No new press of the table's button: the refused pad left the waiting on, and the
        // player's own pad now completes it.
        var own = run.Engine.Input.Pad(0);
        own.Connected = true;
        own.Set(PadButton.RightShoulder, true);
        run.Frames(1);
        own.Set(PadButton.RightShoulder, false);
        run.Frames(1);
        Assert.Equal(PadButton.RightShoulder, Settings(run).PadFor(1, PlayerAction.Horn));
        Assert.Equal(0, table.WaitingPlayer);
        Assert.Equal(0, Find(run, ButtonNames.VolumeUp).PressCount); // RB is also VolumeUp's: the rebinding took it
    }

    /// <summary>
    /// Whether a pad button is refused depends on the action as well: the shoulder buttons are
    /// refused for Garage here, yet other tests bind RB to a horn and LB to a brake. START is
    /// refused even for the horn.
    /// </summary>
    [Theory]
    [InlineData(1, PlayerAction.Garage, PadButton.LeftShoulder, "LB is one of the game's own pad buttons")]
    [InlineData(2, PlayerAction.Garage, PadButton.RightShoulder, "RB is one of the game's own pad buttons")]
    [InlineData(1, PlayerAction.Horn, PadButton.Start, "START is one of the game's own pad buttons")]
    public void A_pad_button_the_game_uses_is_refused_with_a_message_and_the_waiting_goes_on(int player, PlayerAction action, PadButton button, string message)
    {
        var (run, table) = SettingsOpen();
        var before = Settings(run).PadFor(player, action);
        Assert.True(run.Press(ButtonNames.RebindOf(player, action)));
        // Player 1 uses pad 0 and player 2 pad 1, so the refusal comes from the button and not
        // from a wrong pad.
        var pad = run.Engine.Input.Pad(player - 1);
        pad.Connected = true;
        pad.Set(button, true);
        run.Frames(1);
        pad.Set(button, false);
        run.Frames(1);
        Assert.StartsWith(message, table.Message);
        Assert.Equal(before, Settings(run).PadFor(player, action));
        Assert.Equal(player, table.WaitingPlayer);
    }

    [Fact]
    public void Reset_keys_restores_every_key_and_pad_button()
    {
        var (run, table) = SettingsOpen();
        // The bindings are changed in the settings directly, so this also checks that the table's
        // labels follow a change it did not make itself, once a frame has run.
        Settings(run).SetKey(1, PlayerAction.Throttle, Key.I);
        Settings(run).SetPad(2, PlayerAction.Horn, PadButton.LeftShoulder);
        run.Frames(1);
        Assert.Equal("I · A", Find(run, ButtonNames.RebindOf(1, PlayerAction.Throttle)).Label);
        // With nobody waiting, R is not taken as a new binding but presses the reset button.
        Tap(run, Key.R);
        Assert.Equal(Key.W, Settings(run).KeyFor(1, PlayerAction.Throttle));
        Assert.Equal(PadButton.FaceUp, Settings(run).PadFor(2, PlayerAction.Horn));
        Assert.Equal("W · A", Find(run, ButtonNames.RebindOf(1, PlayerAction.Throttle)).Label);
        Assert.Equal(KeyRebinding.AllReset, table.Message);
    }

    [Fact]
    public void Bindings_made_in_the_panel_are_written_to_the_settings_file_and_read_back()
    {
        var (run, _) = SettingsOpen();
        Assert.True(run.Press(ButtonNames.RebindOf(2, PlayerAction.Throttle)));
        Tap(run, Key.I);
        Assert.True(run.Press(ButtonNames.RebindOf(2, PlayerAction.Brake)));
        var pad = run.Engine.Input.Pad(1);
        pad.Connected = true;
        pad.Set(PadButton.LeftShoulder, true);
        run.Frames(1);

        // The bytes are checked twice: as JSON, for the names and nesting of the entries, and by
        // reading them back.
        byte[] file = SettingsJson.Write(Settings(run));
        using (var doc = JsonDocument.Parse(file))
        {
            Assert.Equal("I", doc.RootElement.GetProperty("keys").GetProperty("p2").GetProperty("throttle").GetString());
            Assert.Equal("LB", doc.RootElement.GetProperty("pads").GetProperty("p2").GetProperty("brake").GetString());
        }
        var read = new GameSettings();
        Assert.Equal(SettingsReadOutcome.Read, SettingsJson.Read(file, read, new List<string>()));
        Assert.Equal(Key.I, read.KeyFor(2, PlayerAction.Throttle));
        Assert.Equal(PadButton.LeftShoulder, read.PadFor(2, PlayerAction.Brake));
    }

    [Fact]
    public void A_pad_plugged_in_while_the_game_runs_is_named_on_the_panel_and_drives_its_player()
    {
        var (run, table) = SettingsOpen();
        Assert.StartsWith("Player 2: no gamepad", table.PadLine(2));
        var pad = run.Engine.Input.Pad(1);
        pad.Connected = true;
        pad.Name = "Test Pad";
        run.Frames(1);
        Assert.Equal("Player 2: gamepad 2 (Test Pad)", table.PadLine(2));
        Assert.StartsWith("Player 1: no gamepad", table.PadLine(1));
        // The garage's car buttons cannot be pressed while the panel is open, so it is closed
        // before the D-pad is tried.
        Assert.True(run.Press(ButtonNames.SettingsClose));
        pad.Set(PadButton.DpadLeft, true);
        run.Frames(1);
        pad.Set(PadButton.DpadLeft, false);
        Assert.Equal(61, run.First<TwinThrottle.CarGame.Game.MenuMAnager>().P2Number);
    }

    [Fact]
    public void The_help_card_shows_the_keys_in_force()
    {
        var (run, _) = SettingsOpen();
        var help = run.Engine.Persistent.First<HelpOverlay>()!;
        Assert.Equal(("W / S", "A / B, triggers"), help.Row(1, 1));
        Assert.Equal(("RIGHT SHIFT", "Y"), help.Row(2, 3));
        Settings(run).SetKey(1, PlayerAction.Throttle, Key.I);
        Settings(run).SetPad(2, PlayerAction.Horn, PadButton.LeftShoulder);
        // No frame runs between the change and this read, so the card has to take its text from
        // the settings as they stand when Row is called.
        Assert.Equal(("I / S", "A / B, triggers"), help.Row(1, 1));
        Assert.Equal(("RIGHT SHIFT", "LB"), help.Row(2, 3));
        Assert.Equal(("A / D", "stick, D-PAD ← →"), help.Row(1, 2));
    }

    [Fact]
    public void Rebinding_and_the_table_allocate_nothing_frame_after_frame()
    {
        var (run, _) = SettingsOpen();
        Assert.True(run.Press(ButtonNames.RebindOf(1, PlayerAction.Left)));
        // These frames let one-time allocations happen before the count starts. The 60 frames
        // after them must add exactly 0 bytes on this thread, with the table still waiting for a
        // key.
        run.Frames(30);
        long before = GC.GetAllocatedBytesForCurrentThread();
        run.Frames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
