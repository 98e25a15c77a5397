using TwinThrottle.CarGame.Content;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.Tests;

/// <summary>The match's heads-up display: how each player drives, with the keys in force.</summary>
public sealed class MatchHudTests
{
    private static string[] Texts(MatchRun run)
        => run.Engine.Draw.Items.ToArray().Where(i => i.Kind == ItemKind.Text).Select(i => i.Text!).ToArray();

    [Fact]
    public void How_to_drive_names_the_keys_out_of_the_box()
    {
        var run = MatchRun.Arena();
        var texts = Texts(run);
        Assert.Contains("How to drive", texts);
        Assert.Contains("Player 1:  drive W / S  -  steer A / D  -  horn Q  -  pad 1: stick, triggers", texts);
        Assert.Contains("Player 2:  drive UP / DOWN  -  steer LEFT / RIGHT  -  horn RIGHT SHIFT  -  pad 2: stick, triggers", texts);
    }

    [Theory]
    [InlineData(1, PlayerAction.Throttle, Key.I, "Player 1:  drive I / S  -  steer A / D  -  horn Q  -  pad 1: stick, triggers")]
    [InlineData(1, PlayerAction.Horn, Key.E, "Player 1:  drive W / S  -  steer A / D  -  horn E  -  pad 1: stick, triggers")]
    [InlineData(2, PlayerAction.Left, Key.J, "Player 2:  drive UP / DOWN  -  steer J / RIGHT  -  horn RIGHT SHIFT  -  pad 2: stick, triggers")]
    public void How_to_drive_shows_a_key_bound_before_the_match(int player, PlayerAction action, Key key, string line)
    {
        var run = MatchRun.Arena(before: r => GameSettings.Of(r.Engine).SetKey(player, action, key));
        Assert.Contains(line, Texts(run));
    }

    [Fact]
    public void A_key_bound_during_the_match_shows_from_the_next_frame_and_unchanged_lines_are_not_made_again()
    {
        var run = MatchRun.Arena();
        string before = run.Director.DrivingOf(1);
        run.Frames(1);
        Assert.Same(before, run.Director.DrivingOf(1));

        GameSettings.Of(run.Engine).SetKey(1, PlayerAction.Brake, Key.K);
        run.Frames(1);
        var texts = Texts(run);
        Assert.Contains("Player 1:  drive W / K  -  steer A / D  -  horn Q  -  pad 1: stick, triggers", texts);
        Assert.DoesNotContain(before, texts);
    }

    [Fact]
    public void A_player_the_computer_drives_is_named_so_instead_of_keys()
    {
        var run = MatchRun.Arena(computer: true);
        var texts = Texts(run);
        Assert.Contains("Player 2:  the computer drives", texts);
        Assert.Contains("Player 1:  drive W / S  -  steer A / D  -  horn Q  -  pad 1: stick, triggers", texts);
    }
}
