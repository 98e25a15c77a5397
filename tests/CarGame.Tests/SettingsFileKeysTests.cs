using System.Text.Json;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.Tests;

/// <summary>
/// The settings file's keys and pad buttons are taken as the settings panel would take them, one binding after another:
/// a clashing one falls back to its action's default, or leaves the action with no key when the default clashes too.
/// </summary>
public class SettingsFileKeysTests
{
    // each case: the file's "keys" / "pads" objects; the bindings expected after reading ("p2.garage=LEFT", "p2.left=" for
    // no key, "pad p1.throttle=A"); the actions the warning names, in order
    public static TheoryData<string, string[], string[]> BadFiles => new()
    {
        // both players' garage key on W: one press would step both cars
        { """ "keys": {"p1": {"garage": "W"}, "p2": {"garage": "W"}} """, ["p1.garage=W", "p2.garage=LEFT"], ["keys.p2.garage"] },
        // the game's own keys as driving keys: P pauses, ESCAPE pauses (and quits in the garage)
        { """ "keys": {"p1": {"throttle": "P"}, "p2": {"brake": "ESCAPE"}} """, ["p1.throttle=W", "p2.brake=DOWN"], ["keys.p1.throttle", "keys.p2.brake"] },
        { """ "keys": {"p2": {"garage": "ESCAPE", "horn": "H"}} """, ["p2.garage=LEFT", "p2.horn=RIGHT_SHIFT"], ["keys.p2.garage", "keys.p2.horn"] },
        // player 1 takes player 2's keys first: player 2's defaults clash too, so those actions are left with no key
        { """ "keys": {"p1": {"garage": "LEFT", "horn": "UP"}} """, ["p1.garage=LEFT", "p1.horn=UP", "p2.garage=", "p2.throttle=", "p2.left=", "p2.right=RIGHT"],
            ["keys.p2.garage", "keys.p2.throttle", "keys.p2.left"] },
        // a clash with the file's own earlier binding, whose default is free
        { """ "keys": {"p1": {"brake": "K"}, "p2": {"throttle": "K"}} """, ["p1.brake=K", "p2.throttle=UP"], ["keys.p2.throttle"] },
        // a pad button the game uses where the action is live: START pauses a match
        { """ "pads": {"p1": {"throttle": "START"}, "p2": {"horn": "X"}} """, ["pad p1.throttle=A", "pad p2.horn=X"], ["pads.p1.throttle"] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_binding_the_settings_panel_would_refuse_falls_back_to_its_default_or_to_no_key_with_one_warning_naming_it(string bindings, string[] expected, string[] named)
    {
        using var rig = new SettingsRig();
        File.WriteAllText(rig.FilePath, "{\"version\": 1, \"volume\": 0.3, " + bindings + "}");
        var (settings, _) = rig.Open();

        foreach (var e in expected)
        {
            bool pad = e.StartsWith("pad ", StringComparison.Ordinal);
            var (player, action, value) = Parse(pad ? e[4..] : e);
            if (pad) Assert.Equal(value, PadNames.Name(settings.PadFor(player, action)));
            else Assert.Equal(value, KeyNames.Name(settings.KeyFor(player, action)));
        }
        Assert.Equal(0.3f, settings.Volume); // the rest of the file is used
        var warning = Assert.Single(rig.Warnings);
        var told = named.Select(n => warning.IndexOf(n + ":", StringComparison.Ordinal)).ToArray();
        Assert.All(told, at => Assert.True(at >= 0, warning));
        Assert.Equal(told.Order(), told);
        Assert.Equal(named.Length, warning.Split("; ").Count(part => part.Contains("keys.", StringComparison.Ordinal) || part.Contains("pads.", StringComparison.Ordinal)));
    }

    [Fact]
    public void Keys_the_file_swaps_between_the_players_are_taken_without_a_word()
    {
        using var rig = new SettingsRig();
        File.WriteAllText(rig.FilePath, """{"keys": {"p1": {"throttle": "UP", "brake": "DOWN"}, "p2": {"throttle": "W", "brake": "S"}}}""");
        var (settings, _) = rig.Open();
        Assert.Equal((Key.UP, Key.DOWN, Key.W, Key.S),
            (settings.KeyFor(1, PlayerAction.Throttle), settings.KeyFor(1, PlayerAction.Brake), settings.KeyFor(2, PlayerAction.Throttle), settings.KeyFor(2, PlayerAction.Brake)));
        Assert.Empty(rig.Warnings);
    }

    [Fact]
    public void An_action_left_with_no_key_is_saved_as_null_and_read_back_without_a_warning()
    {
        using var rig = new SettingsRig();
        File.WriteAllText(rig.FilePath, """{"keys": {"p1": {"garage": "LEFT"}}}""");
        var (settings, store) = rig.Open();
        Assert.Equal(Key.None, settings.KeyFor(2, PlayerAction.Garage));
        settings.Volume = 0.5f;
        store.Close();
        using (var doc = JsonDocument.Parse(File.ReadAllBytes(rig.FilePath)))
            Assert.Equal(JsonValueKind.Null, doc.RootElement.GetProperty("keys").GetProperty("p2").GetProperty("garage").ValueKind);

        int warned = rig.Warnings.Count();
        var (again, _) = rig.Open();
        Assert.Equal(Key.None, again.KeyFor(2, PlayerAction.Garage));
        Assert.Equal(Key.LEFT, again.KeyFor(1, PlayerAction.Garage));
        Assert.Equal(warned, rig.Warnings.Count());
    }

    [Fact]
    public void The_keys_table_says_which_action_has_no_key_and_its_button_shows_none()
    {
        var run = new MatchRun();
        var settings = GameSettings.Of(run.Engine);
        settings.SetKey(1, PlayerAction.Garage, Key.LEFT);
        settings.Unbind(2, PlayerAction.Garage);
        run.Start(GameScenes.Garage);
        Assert.True(run.Press(ButtonNames.Settings));
        var table = run.Object("SettingsPanel").Get<KeyRebinding>()!;
        Assert.Equal("Player 2 · Garage has no key: press its button to choose one", table.Message);
        var button = run.Engine.AllButtons().Single(b => b.ButtonName == ButtonNames.RebindOf(2, PlayerAction.Garage));
        Assert.StartsWith(ControlLabels.NoKey + " · ", button.Label);
    }

    private static (int Player, PlayerAction Action, string Value) Parse(string e)
    {
        int dot = e.IndexOf('.'), eq = e.IndexOf('=');
        int player = e[1] - '0';
        var action = Enum.Parse<PlayerAction>(e[(dot + 1)..eq], ignoreCase: true);
        return (player, action, e[(eq + 1)..]);
    }
}
