/*
 * Checks the table that ties buttons and player actions to keys and pad buttons: its rows against
 * the list of button names, against the buttons that running scenes hold, and against each other
 * for clashes. The scene test starts a GarageTestRun and reads its live buttons, while the others
 * ask ControlTable directly, with a fresh GameSettings where a player's keys matter. Rows with
 * player 0 belong to the game and carry their own keys; a player's row gets its key from the
 * settings, so the two kinds are looked up differently.
 */
using TwinThrottle.Ads;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.Tests;

/// <summary>The one table of keys and pad buttons: every button is in it once, the scenes' buttons carry its keys, and nothing in it clashes.</summary>
public class ControlTableTests
{
    [Fact]
    public void Every_button_of_the_game_has_one_row_and_every_button_row_is_a_button_of_the_game()
    {
        // Duplicates are looked for first, because the sorted comparison below would still pass if
        // the same name stood twice in both lists.
        var buttonRows = ControlTable.All.Where(r => r.IsButton).Select(r => r.Name).ToList();
        Assert.Equal(buttonRows.Count, buttonRows.Distinct().Count());
        Assert.Equal(ControlTable.AllButtons.Order(), buttonRows.Order());
        var names = ControlTable.All.Select(r => r.Name).ToList();
        Assert.Equal(names.Count, names.Distinct().Count());
        // Looks each pair up and reads the pair back from the row found, so a table whose rows are
        // shifted by one action or swapped between the players fails here.
        for (int p = 1; p <= 2; p++)
            for (int a = 0; a < GameSettings.ActionCount; a++)
                Assert.Equal((p, (PlayerAction)a), (ControlTable.Player(p, (PlayerAction)a).Player, ControlTable.Player(p, (PlayerAction)a).Action));
    }

    [Theory]
    [InlineData(GameScenes.Garage)]
    [InlineData(GameScenes.Arena)]
    public void The_scenes_buttons_answer_the_keys_and_pad_buttons_of_their_rows_and_their_badges_name_the_first_of_each(string scene)
    {
        var run = new GarageTestRun(start: scene);
        run.Frames();
        int checkedButtons = 0;
        // Buttons live in two places, the scene and the engine's persistent objects, and the count
        // at the end covers both together.
        foreach (var b in run.Scene.All<ScreenButton>().Concat(run.Engine.Persistent.All<ScreenButton>()))
        {
            var row = ControlTable.Of(b.ButtonName);
            // Pads are numbered from 0 and players from 1: player 1 expects pad 0, player 2
            // expects pad 1, and a row of the game expects -1.
            int pad = row.Player == 0 ? -1 : row.Player - 1;
            // A player's row is compared with the one key the settings bind now, not with keys in
            // the row itself.
            var keys = row.Player == 0 ? row.Keys.ToArray() : [run.Settings.KeyFor(row.Player, row.Action)];
            var pads = row.Player == 0 ? row.Pads.ToArray() : [run.Settings.PadFor(row.Player, row.Action)];
            Assert.Equal(keys, b.Keys);
            Assert.Equal(pads.Select(p => (pad, p)), b.PadButtons);
            // The ad's body must have no badge at all. A button without keys is compared with the
            // empty ending, which any badge but null satisfies.
            if (b.ButtonName == ButtonNames.AdBody) Assert.Null(b.Badge);
            else Assert.EndsWith(keys.Length == 0 ? "" : ControlLabels.Badge(keys[0], pads.Length == 0 ? null : pads[0]), b.Badge); // the ad pair's mark goes in front
            checkedButtons++;
        }
        // The loop only judges buttons it meets, so a button missing from the scene would go
        // unnoticed without this count.
        Assert.Equal(scene == GameScenes.Garage ? ControlTable.GarageButtons.Count + ControlTable.OverlayButtons.Count : ControlTable.MatchButtons.Count + ControlTable.OverlayButtons.Count, checkedButtons);
    }

    [Fact]
    public void The_ads_close_button_keeps_the_keys_its_row_names()
    {
        var row = ControlTable.Of(ButtonNames.AdClose);
        // The overlay keeps its own lists, and these are compared as sequences: the same keys in
        // another order fail too.
        Assert.Equal(AdOverlay.CloseKeys, row.Keys.ToArray());
        Assert.Equal(AdOverlay.ClosePads, row.Pads.ToArray());
        Assert.Equal("ESC · B", row.Badge);
    }

    /// <summary>Buttons of which only one shows at a time, so they may share their keys.</summary>
    private static readonly string[][] s_eitherOr =
    [
        [ButtonNames.SlowMotion, ButtonNames.NormalSpeed],
        [ButtonNames.Restart, ButtonNames.RestartAd],
        [ButtonNames.Menu, ButtonNames.MenuAd],
    ];

    /// <summary>
    /// Would also be true for a row paired with itself, which the caller rules out by comparing
    /// only different rows.
    /// </summary>
    private static bool EitherOr(ControlBinding a, ControlBinding b) => s_eitherOr.Any(pair => pair.Contains(a.Name) && pair.Contains(b.Name));

    [Fact]
    public void No_two_of_the_games_bindings_live_in_one_place_share_a_key_or_a_pad_button_but_buttons_shown_one_at_a_time()
    {
        // The players' rows are left out here because their keys come from the settings; the
        // KeyClash and PadClash tests below deal with them.
        var game = ControlTable.All.Where(r => r.Player == 0).ToList();
        var clashes = new List<string>();
        for (int i = 0; i < game.Count; i++)
            for (int j = i + 1; j < game.Count; j++)
            {
                var (a, b) = (game[i], game[j]);
                // Places is a set of bit flags. Two rows without a common bit are never live
                // together, so they may use the same key.
                if ((a.Places & b.Places) == 0 || EitherOr(a, b)) continue;
                foreach (var key in a.Keys.ToArray().Where(b.Has)) clashes.Add($"{a.Name} and {b.Name}: {KeyNames.Name(key)}");
                foreach (var pad in a.Pads.ToArray().Where(b.Has)) clashes.Add($"{a.Name} and {b.Name}: {PadNames.Name(pad)}");
            }
        // Clashes are gathered first and judged once, so a failure lists them together instead of
        // stopping at the first.
        Assert.Empty(clashes);
        // The exemption is for pairs that mean to share: if one button of a pair gets other keys,
        // this fails and the pair needs another look.
        foreach (var pair in s_eitherOr)
            Assert.Equal(ControlTable.Of(pair[0]).Keys.ToArray(), ControlTable.Of(pair[1]).Keys.ToArray());
    }

    [Fact]
    public void The_players_keys_out_of_the_box_clash_with_nothing()
    {
        var settings = new GameSettings();
        // The inner loop walks the enum values from Garage to Horn, so an action placed outside
        // that span would not be checked.
        for (int p = 1; p <= 2; p++)
            for (var a = PlayerAction.Garage; a <= PlayerAction.Horn; a++)
            {
                Assert.Null(ControlTable.KeyClash(settings, p, a, GameSettings.DefaultKey(p, a)));
                Assert.Null(ControlTable.PadClash(p, a, GameSettings.DefaultPad(p, a)));
            }
    }

    [Theory]
    // the other player's keys as the settings bind them now, wherever either action is live
    [InlineData(1, PlayerAction.Throttle, 2, PlayerAction.Garage, Key.G, true)]
    [InlineData(2, PlayerAction.Garage, 1, PlayerAction.Horn, Key.J, true)]
    // a player's own keys never
    [InlineData(1, PlayerAction.Throttle, 1, PlayerAction.Brake, Key.J, false)]
    public void A_key_the_other_player_is_bound_to_now_clashes_and_one_the_same_player_uses_does_not(int player, PlayerAction action, int owner, PlayerAction owned, Key key, bool clashes)
    {
        var settings = new GameSettings();
        // Rebinds the owner before asking, so the answer must come from the settings as they are
        // now and not from the default keys.
        settings.SetKey(owner, owned, key);
        var clash = ControlTable.KeyClash(settings, player, action, key);
        Assert.Equal(clashes, clash != null);
        if (clashes) Assert.Same(ControlTable.Player(owner, owned), clash);
        // The owner's former default key. It may still be bound to another of the owner's actions,
        // and then it goes on clashing, but only for the other player.
        var freed = GameSettings.DefaultKey(owner, owned);
        bool stillUsed = Enum.GetValues<PlayerAction>().Any(a => settings.KeyFor(owner, a) == freed);
        Assert.Equal(stillUsed && owner != player, ControlTable.KeyClash(settings, player, action, freed) != null); // the key it had is free again unless another action has it
    }

    [Theory]
    // the game's keys where the action is live: the garage's for the garage key, the match's for both
    [InlineData(PlayerAction.Garage, Key.ENTER, ButtonNames.Play)]
    [InlineData(PlayerAction.Garage, Key.T, ButtonNames.SlowMotion)]
    [InlineData(PlayerAction.Horn, Key.P, ButtonNames.Pause)]
    [InlineData(PlayerAction.Left, Key.H, ControlTable.HelpName)]
    // the game's before the other player's: a key both use is named the game's
    [InlineData(PlayerAction.Brake, Key.F11, ControlTable.FullscreenName)]
    // not where the action is not live: the settings panel's, the end panel's, the replay's skip
    [InlineData(PlayerAction.Garage, Key.M, null)]
    [InlineData(PlayerAction.Throttle, Key.R, null)]
    [InlineData(PlayerAction.Throttle, Key.SPACE, null)]
    [InlineData(PlayerAction.Right, Key.C, null)]
    public void A_key_clashes_with_the_games_binding_live_where_the_action_is(PlayerAction action, Key key, string? with)
    {
        var settings = new GameSettings();
        // Gives F11 two holders, the game's fullscreen row and player 2's horn, so the F11 case
        // can show which of them is named. The other cases use other keys and are not touched by
        // it.
        settings.SetKey(2, PlayerAction.Horn, Key.F11);
        Assert.Equal(with, ControlTable.KeyClash(settings, 1, action, key)?.Name);
    }
}
