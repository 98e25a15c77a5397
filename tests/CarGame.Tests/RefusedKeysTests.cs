/*
 * Offers each key, then each pad button, to one player's action through the settings panel's
 * KeyRebinding table and sorts the answers by the message shown. SettingsOpen starts a run in the
 * garage with the panel open, and the whole loop of a case uses that run, so bindings taken early
 * stay in force for the keys after them. A refusal must leave the table waiting and the binding as
 * it was; an acceptance must end the waiting and reach GameSettings. The refused sets are then
 * compared with the constants at the top.
 */
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.Tests;

/// <summary>
/// Every key and every pad button offered to every player's action in the settings panel's keys table, with the
/// keys out of the box: which are refused, and why. The sets are the players' and the game's as they stand; a change
/// to a button's key or place shows here first.
/// </summary>
public class RefusedKeysTests
{
    private const string GameKeys = "P T H F1 F2 F11 F12";
    /// <summary>
    /// These are refused for the Garage action only; throttle, brake, steering and horn may take
    /// them.
    /// </summary>
    private const string GarageKeys = "ENTER TAB C COMMA PERIOD F9 F10 SEMICOLON APOSTROPHE MINUS EQUAL ONE TWO R";
    private const string Player1Keys = "D W S A Q";
    private const string Player2Keys = "LEFT UP DOWN RIGHT RIGHT_SHIFT";

    private const string GamePads = "START SELECT";
    private const string GaragePads = "X B LB RB Y";

    private static (MatchRun Run, KeyRebinding Table) SettingsOpen()
    {
        var run = new MatchRun().Start(GameScenes.Garage);
        Assert.True(run.Press(ButtonNames.Settings));
        return (run, run.Object("SettingsPanel").Get<KeyRebinding>()!);
    }

    /// <summary>
    /// Both sides of the comparison are sorted sets, so the order of the names in the constants
    /// does not matter.
    /// </summary>
    private static SortedSet<string> Names(string names) => new(names.Split(' ', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);

    /// <summary>
    /// Keys in neither list must be accepted, and that includes the player's own keys already used
    /// for another action.
    /// </summary>
    [Theory]
    [InlineData(1, PlayerAction.Garage, GameKeys + " " + GarageKeys, Player2Keys)]
    [InlineData(1, PlayerAction.Throttle, GameKeys, Player2Keys)]
    [InlineData(1, PlayerAction.Brake, GameKeys, Player2Keys)]
    [InlineData(1, PlayerAction.Left, GameKeys, Player2Keys)]
    [InlineData(1, PlayerAction.Right, GameKeys, Player2Keys)]
    [InlineData(1, PlayerAction.Horn, GameKeys, Player2Keys)]
    [InlineData(2, PlayerAction.Garage, GameKeys + " " + GarageKeys, Player1Keys)]
    [InlineData(2, PlayerAction.Throttle, GameKeys, Player1Keys)]
    [InlineData(2, PlayerAction.Brake, GameKeys, Player1Keys)]
    [InlineData(2, PlayerAction.Left, GameKeys, Player1Keys)]
    [InlineData(2, PlayerAction.Right, GameKeys, Player1Keys)]
    [InlineData(2, PlayerAction.Horn, GameKeys, Player1Keys)]
    public void Of_every_key_a_players_action_refuses_the_games_keys_where_it_is_live_and_the_other_players_and_takes_the_rest(
        int player, PlayerAction action, string games, string others)
    {
        var (run, table) = SettingsOpen();
        var settings = GameSettings.Of(run.Engine);
        var refusedAsGames = new SortedSet<string>(StringComparer.Ordinal);
        var refusedAsOthers = new SortedSet<string>(StringComparer.Ordinal);
        // None and Count mark the ends of the enum and are not keys, so the loop runs strictly
        // between them.
        for (var key = Key.None + 1; key < Key.Count; key++)
        {
            if (key == Key.ESCAPE) continue; // it cancels the waiting
            // Waiting is asked for anew with every key, since an accepted key ends it.
            Assert.True(run.Press(ButtonNames.RebindOf(player, action)));
            // The key is down for one frame and up for the next, so each key arrives as a fresh
            // press and none is still held when the next is offered.
            run.Key(key, true);
            run.Frames(1);
            run.Key(key, false);
            run.Frames(1);
            string label = KeyNames.Label(key);
            // The message is the only thing that tells the two kinds of refusal apart. In the
            // other one, 3 - player names the opponent: 2 for player 1 and 1 for player 2.
            if (table.Message == $"{label} is one of the game's own keys: choose another (ESC cancels)") refusedAsGames.Add(KeyNames.Name(key));
            else if (table.Message == $"{label} is Player {3 - player}'s key: choose another (ESC cancels)") refusedAsOthers.Add(KeyNames.Name(key));
            else
            {
                Assert.Equal(key, settings.KeyFor(player, action));
                // Zero means that no player's row is waiting.
                Assert.Equal(0, table.WaitingPlayer);
                continue;
            }
            Assert.Equal(player, table.WaitingPlayer);
            Assert.NotEqual(key, settings.KeyFor(player, action));
            if (key is Key.F1 or Key.F2)
            {
                // the tools' keys open their tool even while a key is awaited: close it again
                run.Key(key, true);
                run.Frames(1);
                run.Key(key, false);
                run.Frames(1);
            }
        }
        Assert.Equal(Names(games), refusedAsGames);
        Assert.Equal(Names(others), refusedAsOthers);
    }

    [Theory]
    [InlineData(1, PlayerAction.Garage, GamePads + " " + GaragePads)]
    [InlineData(1, PlayerAction.Throttle, GamePads)]
    [InlineData(1, PlayerAction.Brake, GamePads)]
    [InlineData(1, PlayerAction.Left, GamePads)]
    [InlineData(1, PlayerAction.Right, GamePads)]
    [InlineData(1, PlayerAction.Horn, GamePads)]
    [InlineData(2, PlayerAction.Garage, GamePads + " " + GaragePads)]
    [InlineData(2, PlayerAction.Throttle, GamePads)]
    [InlineData(2, PlayerAction.Brake, GamePads)]
    [InlineData(2, PlayerAction.Left, GamePads)]
    [InlineData(2, PlayerAction.Right, GamePads)]
    [InlineData(2, PlayerAction.Horn, GamePads)]
    public void Of_every_pad_button_a_players_action_refuses_the_games_where_it_is_live_and_every_button_of_the_other_pad(
        int player, PlayerAction action, string games)
    {
        var (run, table) = SettingsOpen();
        var settings = GameSettings.Of(run.Engine);
        var refused = new SortedSet<string>(StringComparer.Ordinal);
        // Both pads are connected first, so that a press on the other player's pad is noticed and
        // answered rather than missing.
        for (int index = 0; index < 2; index++) run.Engine.Input.Pad(index).Connected = true;
        for (int index = 0; index < 2; index++)
            for (var button = (PadButton)0; button < PadButton.Count; button++)
            {
                Assert.True(run.Press(ButtonNames.RebindOf(player, action)));
                var pad = run.Engine.Input.Pad(index);
                pad.Set(button, true);
                run.Frames(1);
                pad.Set(button, false);
                run.Frames(1);
                // Pads count from 0 and players from 1, so player 2 owns index 1. The other pad is
                // refused for every button, START and SELECT included, with the message about the
                // pad and not the one about the game's buttons.
                if (index != player - 1)
                {
                    Assert.Equal($"That is gamepad {index + 1}: Player {player} plays with gamepad {player} (ESC cancels)", table.Message);
                    Assert.Equal(player, table.WaitingPlayer);
                    continue;
                }
                if (table.Message == $"{PadNames.Label(button)} is one of the game's own pad buttons: choose another (ESC cancels)")
                {
                    refused.Add(PadNames.Name(button));
                    Assert.Equal(player, table.WaitingPlayer);
                    Assert.NotEqual(button, settings.PadFor(player, action));
                    continue;
                }
                Assert.Equal(button, settings.PadFor(player, action));
                Assert.Equal(0, table.WaitingPlayer);
            }
        // Only refusals on the player's own pad were collected, since the other pad's buttons left
        // the loop earlier.
        Assert.Equal(Names(games), refused);
    }
}
