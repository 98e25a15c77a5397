/*
 * Checks how the mode and the match length are stepped through in the garage, held in GameSettings
 * and obeyed by a running match. The garage tests press buttons through a GarageTestRun and
 * compare the settings with the ModeChooser in the scene. The match tests write the settings in
 * the before hook of MatchRun.Arena, then force each result by moving car bodies instead of
 * driving them. The outcome is read from the director's phase, round and scores.
 */
using Jitter2.LinearMath;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Settings;

namespace TwinThrottle.Tests;

/// <summary>The way to play and the match's length: chosen in the garage, saved, and played to by the match.</summary>
public class MatchModeTests
{
    /// <summary>
    /// The before action changes the settings ahead of the first frames, so the garage comes back
    /// having already run with them. With null the defaults stay: push-off and a length of 3.
    /// </summary>
    private static GarageTestRun Garage(Action<GameSettings>? before = null)
    {
        var run = new GarageTestRun();
        before?.Invoke(run.Settings);
        run.Frames();
        return run;
    }

    /// <summary>
    /// The cycle is PushOff, King, Ball, starting at PushOff. One step back therefore wraps
    /// straight to Ball, three presses either way come home, and the fourth shows that the cycle
    /// repeats.
    /// </summary>
    [Theory]
    [InlineData(ButtonNames.ModeNext, 1, MatchMode.King)]
    [InlineData(ButtonNames.ModeNext, 2, MatchMode.Ball)]
    [InlineData(ButtonNames.ModeNext, 3, MatchMode.PushOff)]
    [InlineData(ButtonNames.ModeNext, 4, MatchMode.King)]
    [InlineData(ButtonNames.ModePrev, 1, MatchMode.Ball)]
    [InlineData(ButtonNames.ModePrev, 2, MatchMode.King)]
    [InlineData(ButtonNames.ModePrev, 3, MatchMode.PushOff)]
    [InlineData(ButtonNames.ModePrev, 4, MatchMode.Ball)]
    public void The_mode_buttons_step_round_the_modes_both_ways(string button, int presses, MatchMode expected)
    {
        var run = Garage();
        for (int i = 0; i < presses; i++)
        {
            Assert.True(run.Press(button));
            run.Frames();
        }
        Assert.Equal(expected, run.Settings.Mode);
        Assert.Equal(expected, run.Scene.First<ModeChooser>()!.Mode);
    }

    /// <summary>
    /// Starts from the default 3 in the cycle 1, 3, 5, 7. Two steps on give 7 and the third wraps
    /// to 1; going back, 1 comes first and the second step wraps to 7.
    /// </summary>
    [Theory]
    [InlineData(ButtonNames.RoundsNext, 1, 5)]
    [InlineData(ButtonNames.RoundsNext, 2, 7)]
    [InlineData(ButtonNames.RoundsNext, 3, 1)]
    [InlineData(ButtonNames.RoundsNext, 4, 3)]
    [InlineData(ButtonNames.RoundsPrev, 1, 1)]
    [InlineData(ButtonNames.RoundsPrev, 2, 7)]
    [InlineData(ButtonNames.RoundsPrev, 3, 5)]
    public void The_length_buttons_step_round_one_three_five_and_seven_both_ways(string button, int presses, int expected)
    {
        var run = Garage();
        for (int i = 0; i < presses; i++)
        {
            Assert.True(run.Press(button));
            run.Frames();
        }
        Assert.Equal(expected, run.Settings.Length);
        Assert.Equal(expected, run.Scene.First<ModeChooser>()!.Target);
    }

    /// <summary>
    /// In push-off and ball the target is the chosen length, and a length of 1 needs the singular
    /// word. King has a fixed target of 30, so a length of 5 neither shows its buttons nor changes
    /// the line.
    /// </summary>
    [Theory]
    [InlineData(MatchMode.PushOff, 5, true, 5, "First to 5 rounds")]
    [InlineData(MatchMode.PushOff, 1, true, 1, "First to 1 round")]
    [InlineData(MatchMode.PushOff, 7, true, 7, "First to 7 rounds")]
    [InlineData(MatchMode.King, 5, false, 30, "First to 30 points")]
    [InlineData(MatchMode.Ball, 5, true, 5, "First to 5 goals")]
    [InlineData(MatchMode.Ball, 1, true, 1, "First to 1 goal")]
    public void The_length_buttons_show_only_where_the_length_decides_and_the_garage_says_the_target(
        MatchMode mode, int length, bool lengthButtons, int target, string line)
    {
        var run = Garage(s => { s.Mode = mode; s.Length = length; });
        run.Frames();
        Assert.Equal(lengthButtons, run.Engine.FindPressable(ButtonNames.RoundsNext) != null);
        Assert.Equal(lengthButtons, run.Engine.FindPressable(ButtonNames.RoundsPrev) != null);
        Assert.NotNull(run.Engine.FindPressable(ButtonNames.ModeNext));
        Assert.Equal(target, run.Scene.First<ModeChooser>()!.Target);
        Assert.Contains(run.Engine.Draw.Items.ToArray(), i => i.Text == line);
        Assert.Contains(run.Engine.Draw.Items.ToArray(), i => i.Text == MatchModes.Of(mode).Label);
        // the length is kept while a mode with its own target is chosen
        Assert.Equal(length, run.Settings.Length);
    }

    [Fact]
    public void A_length_no_match_is_played_to_and_a_mode_that_is_none_are_not_kept()
    {
        var settings = new GameSettings();
        // Taken before the rejected writes, so an unchanged value proves that a refused setting
        // does not count as a change. The accepted switch to King must then raise it by exactly
        // one.
        int revision = settings.Revision;
        settings.Length = 4;
        settings.Length = 0;
        settings.Mode = (MatchMode)7;
        Assert.Equal((MatchMode.PushOff, 3, 3), (settings.Mode, settings.Length, settings.Target));
        Assert.Equal(revision, settings.Revision);
        settings.Mode = MatchMode.King;
        Assert.Equal(30, settings.Target);
        Assert.Equal(revision + 1, settings.Revision);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    [InlineData(5)]
    [InlineData(7)]
    public void Push_off_is_won_by_the_first_to_win_the_chosen_number_of_rounds(int length)
    {
        var run = MatchRun.Arena(before: r => GameSettings.Of(r.Engine).Length = length);
        int lastRound = 0;
        run.RunUntil(() =>
        {
            var p2 = run.Director.CarOf(2)!;
            // Noted during each countdown, so a round started after the deciding one would push
            // this past the chosen length and fail the test.
            if (run.Director.Phase == MatchPhase.Countdown) lastRound = run.Director.Round;
            // each round, player 2 goes over the edge
            if (run.Director.Phase == MatchPhase.Fight && p2.Where().Y > -5f) p2.Body!.Position = new JVector(0, -10f, 30f);
            return run.Director.Over;
        }, 60 * 60 * length);
        Assert.Equal(length, lastRound);
        Assert.Equal((length, 0), (run.Director.ScoreP1, run.Director.ScoreP2));
        Assert.Equal(length + " : 0", run.Director.PanelSubtitle);
        Assert.Equal(1, run.Director.Winner);
        Assert.Empty(run.ErrorMessages);
    }

    /// <summary>
    /// Push-off to 5 with 3 wins must go on, while a length of 1 is over after one win. King with
    /// length 3 is over after a single round, because there the length decides nothing.
    /// </summary>
    [Theory]
    // a friend who comes back as the deciding round ends: the match is over at its own length, not at first to three
    [InlineData(MatchMode.PushOff, 1, 1, true)]
    [InlineData(MatchMode.PushOff, 5, 3, false)]
    [InlineData(MatchMode.King, 3, 1, true)]
    public void A_round_started_again_after_the_deciding_round_ends_the_match_at_its_own_length(MatchMode mode, int length, int wins, bool over)
    {
        var run = MatchRun.Arena(before: r => (GameSettings.Of(r.Engine).Mode, GameSettings.Of(r.Engine).Length) = (mode, length));
        run.RunUntil(() =>
        {
            var p2 = run.Director.CarOf(2)!;
            // The else belongs to the inner if, so player 2 is dropped in modes other than King.
            // In King, player 1 is put back in the zone each fight frame until the round is won;
            // Zone.Y is the world's Z.
            if (run.Director.Phase == MatchPhase.Fight && p2.Where().Y > -5f && run.Director.ScoreP1 < wins)
                if (mode == MatchMode.King) run.Director.CarOf(1)!.Body!.Position = new JVector(run.Director.King!.Zone.X, 0.6f, run.Director.King.Zone.Y);
                else p2.Body!.Position = new JVector(0, -10f, 30f);
            return run.Director.Phase == MatchPhase.RoundOver && run.Director.ScoreP1 == wins;
        }, 60 * 60 * 4);
        run.Director.RestartRound();
        Assert.Equal(over, run.Director.Over);
        Assert.Equal(over ? MatchPhase.Over : MatchPhase.Countdown, run.Director.Phase);
        Assert.Equal(wins, run.Director.ScoreP1);
    }

    /// <summary>
    /// Up to 3 rounds the full time applies; beyond that it shrinks by 3 / length. Five rounds of
    /// 3/5 of the time add up to the same total as three full ones.
    /// </summary>
    [Theory]
    [InlineData(1, MatchDirector.LateMatchSeconds)]
    [InlineData(3, MatchDirector.LateMatchSeconds)]
    [InlineData(5, MatchDirector.LateMatchSeconds * 3 / 5)]
    [InlineData(7, MatchDirector.LateMatchSeconds * 3 / 7)]
    public void A_longer_match_goes_to_sudden_death_in_every_round_sooner(int length, float after)
    {
        var run = MatchRun.Arena(before: r => GameSettings.Of(r.Engine).Length = length);
        run.Frames(2);
        // The 3 is a number of decimal places, not a tolerance of 3 seconds.
        Assert.Equal(after, run.Director.LateMatchAfter, 3);
    }
}
