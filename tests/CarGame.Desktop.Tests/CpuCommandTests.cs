/*
 * Checks the cpu script command from its parsing to its effect on a running game. The parsing
 * tests call ScriptParser.Parse directly, and the others play a whole script through HeadlessRun
 * and read the dumps it leaves, in script order. Those dumps show who drives each player, what the
 * settings hold and how the match stands.
 */
using System.Text.Json;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Desktop.Scripting;

namespace TwinThrottle.Tests;

/// <summary>The script's <c>cpu PLAYER LEVEL|off</c> and what the state dump says of the drivers and the winner.</summary>
public class CpuCommandTests
{
    [Theory]
    [InlineData("cpu 1 easy", 1, CpuLevel.Easy)]
    [InlineData("cpu 2 normal", 2, CpuLevel.Normal)]
    [InlineData("cpu 2 hard", 2, CpuLevel.Hard)]
    [InlineData("  cpu   1   hard  ", 1, CpuLevel.Hard)]
    [InlineData("cpu 1 off", 1, null)]
    [InlineData("cpu 2 off", 2, null)]
    public void A_cpu_line_names_a_player_and_a_level_or_off(string line, int player, CpuLevel? level)
    {
        // Blanks around and between the words don't count, and a null level stands for off, so the
        // human drives again.
        var command = Assert.Single(ScriptParser.Parse(line, "s.txt"));
        Assert.Equal(CommandKind.Cpu, command.Kind);
        Assert.Equal(player, command.Player);
        Assert.Equal(level, command.Level);
    }

    /// <summary>
    /// The whole message is compared, with the name given to Parse and the line number in front.
    /// The number of words is at fault in the first two rows; in the others a word is, and Hard
    /// fails because levels are matched by case.
    /// </summary>
    [Theory]
    [InlineData("cpu 1", "s.txt:1: cpu wants a player and a level (cpu 1|2 easy|normal|hard|off)")]
    [InlineData("cpu 2 hard now", "s.txt:1: cpu wants a player and a level (cpu 1|2 easy|normal|hard|off)")]
    [InlineData("cpu 2 Hard", "s.txt:1: cpu wants a level easy, normal, hard or off, not 'Hard'")]
    [InlineData("cpu 3 easy", "s.txt:1: cpu wants player 1 or 2, not '3'")]
    public void A_bad_cpu_line_names_every_level_there_is(string line, string message)
        => Assert.Equal(message, Assert.Throws<ScriptException>(() => ScriptParser.Parse(line, "s.txt")).Message);

    /// <summary>
    /// Index 0 is player one and index 1 player two; each entry is "human" or the name of a level.
    /// </summary>
    private static string[] Drivers(JsonElement dump) => dump.GetProperty("drivers").EnumerateArray().Select(e => e.GetString()!).ToArray();

    [Fact]
    public void Drivers_set_in_the_garage_hold_into_the_match_and_after_it_until_changed()
    {
        var run = HeadlessRun.Script("""
            frames 1
            dump
            cpu 1 hard
            cpu 2 easy
            frames 1
            dump
            press Play
            frames 2
            dump
            cpu 2 off
            frames 1
            dump
            press Pause
            press Menu
            wait 1
            dump
            """);
        Assert.Equal(0, run.ExitCode);
        // The five dumps show, in order, the untouched start, both cpu lines in force, the arena,
        // player two handed back, and the state after Pause and Menu.
        var dumps = run.OfType("dump").ToList();
        Assert.Equal(["human", "human"], Drivers(dumps[0]));
        Assert.Equal("normal", dumps[0].GetProperty("settings").GetProperty("cpuLevel").GetString());
        Assert.Equal(["hard", "easy"], Drivers(dumps[1]));
        Assert.True(dumps[1].GetProperty("settings").GetProperty("cpu").GetBoolean()); // the same choice as the switch
        Assert.Equal("normal", dumps[1].GetProperty("settings").GetProperty("cpuLevel").GetString()); // the panel's level is its own
        Assert.Equal("arena", dumps[2].GetProperty("scene").GetString());
        Assert.Equal(["hard", "easy"], Drivers(dumps[2]));
        // The winner is present in the dump as a JSON null while the match is undecided, so a
        // reader must check its kind before taking a number.
        Assert.Equal(JsonValueKind.Null, dumps[2].GetProperty("match").GetProperty("winner").ValueKind);
        Assert.Equal(["hard", "human"], Drivers(dumps[3]));
        // Player one is still driven at hard here, so this setting follows player two alone.
        Assert.False(dumps[3].GetProperty("settings").GetProperty("cpu").GetBoolean());
        Assert.Equal("m", dumps[4].GetProperty("scene").GetString());
        Assert.Equal(["hard", "human"], Drivers(dumps[4]));
    }

    [Fact]
    public void The_switch_gives_player_two_to_the_computer_at_the_settings_panels_level()
    {
        var run = HeadlessRun.Script("""
            frames 1
            press Settings
            press SettingsCpuLevel
            press SettingsCpuLevel
            press SettingsClose
            press CpuToggle
            dump
            cpu 2 easy
            frames 1
            dump
            press CpuToggle
            press CpuToggle
            dump
            """);
        Assert.Equal(0, run.ExitCode);
        var dumps = run.OfType("dump").ToList();
        // Two presses lead from normal to easy. With three levels, the one passed on the way is
        // hard, so the button goes round instead of stopping at the last level.
        Assert.Equal("easy", dumps[0].GetProperty("settings").GetProperty("cpuLevel").GetString());
        Assert.Equal(["human", "easy"], Drivers(dumps[0]));
        Assert.Equal(["human", "easy"], Drivers(dumps[1]));
        // The two presses after the cpu line switch player two off and on again, and switching on
        // takes the panel's level, easy.
        Assert.Equal(["human", "easy"], Drivers(dumps[2]));
    }

    [Fact]
    public void A_match_of_the_computer_against_itself_ends_with_its_winner_in_the_dump()
    {
        // A fixed seed keeps the random choices the same from run to run, and the long wait gives
        // the match time to reach its third won round.
        var run = HeadlessRun.Script("""
            cpu 1 hard
            cpu 2 easy
            frames 1
            press Play
            wait 400
            dump
            """, "--seed", "3", "--set", "MatchEndAds.kacincidaReklam=1000");
        Assert.Equal(0, run.ExitCode);
        var match = run.LastDump.GetProperty("match");
        Assert.True(match.GetProperty("over").GetBoolean());
        int winner = match.GetProperty("winner").GetInt32();
        // The range is checked first because the winner's number is used to index the score below.
        Assert.InRange(winner, 1, 2);
        // the winner is the one with three rounds, the other has fewer
        Assert.Equal(3, match.GetProperty("score")[winner - 1].GetInt32());
        // The score is indexed from 0 and players count from 1: for winner 1 the loser is at 2 - 1
        // = 1, for winner 2 at 2 - 2 = 0.
        Assert.InRange(match.GetProperty("score")[2 - winner].GetInt32(), 0, 2);
    }
}
