/*
 * Feeds the headless game bad settings, script lines and control characters, and checks what comes
 * out on its streams and in its trace. Two tests plant a marker as the value and require that the
 * component and field are named while the marker appears nowhere. Three more require control
 * characters to be shown as \x and two hex digits. The last one checks that extreme numbers are
 * accepted by the rule components.
 */
using TwinThrottle.CarGame;
using TwinThrottle.Engine.Config;

namespace TwinThrottle.Tests;

/// <summary>What an error line shows of the input it is about: never a value given to a setting, never a raw control character.</summary>
public class ErrorLineTests
{
    /// <summary>
    /// A marker made of plain letters, so JSON escaping can't change it and a simple text search
    /// finds it wherever it leaks.
    /// </summary>
    private const string Secret = "MYSECRETKEY";

    /// <summary>
    /// The rows cover a misspelt field or component, values that don't fit the field, and a list
    /// with one bad item. In the last two the name can't be relied on: without an equals sign
    /// nothing separates name from value, so only --set may be named.
    /// </summary>
    [Theory]
    [InlineData("InterstitialAdManager.appKeyy", "InterstitialAdManager.appKeyy=" + Secret)]
    [InlineData("InterstitialAdManagr.appKey", "InterstitialAdManagr.appKey=" + Secret)]
    [InlineData("MatchEndAds.kacincidaReklam", "MatchEndAds.kacincidaReklam=" + Secret)]
    [InlineData("InterstitialAdManager.firstLoadDelayRealtime", "InterstitialAdManager.firstLoadDelayRealtime=" + Secret)]
    [InlineData("MatchEndAds.waitOneFrameBeforeSceneLoad", "MatchEndAds.waitOneFrameBeforeSceneLoad=" + Secret)]
    [InlineData("MatchEndAds.adManager", "MatchEndAds.adManager=" + Secret)]
    [InlineData("RandomSpawnerSC.spawnPoints", "RandomSpawnerSC.spawnPoints=Spawn1," + Secret)]
    [InlineData("--set", "InterstitialAdManager.appKey" + Secret)]
    [InlineData("--set", ".appKey=" + Secret)]
    public void An_error_about_a_setting_names_the_component_and_field_but_never_the_value_given(string names, string setting)
    {
        var run = HeadlessRun.Args(new[] { "--headless", "--set", setting });
        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith("error: --set", line);
        Assert.Contains(names, line);
        Assert.DoesNotContain(Secret, run.Stderr + run.Stdout);
    }

    [Theory]
    [InlineData("edit InterstitialAdManager.appKeyy=" + Secret)]
    [InlineData("edit MatchEndAds.kacincidaReklam=" + Secret)]
    [InlineData("edit MatchEndAds.afterAdDelayRealtime=" + Secret + "Infinity")]
    [InlineData("frames 1\nload arena\nframes 2\nedit MatchEndAds.adManager=" + Secret)]
    [InlineData("frames 1\nload arena\nframes 2\nedit SpeedSc.slowBtn=" + Secret)]
    [InlineData("frames 1\nload arena\nframes 2\nedit RandomSpawnerSC.spawnPoints=" + Secret + ",Spawn1")]
    public void An_error_about_an_edit_names_the_component_and_field_but_never_the_value_given(string script)
    {
        var run = HeadlessRun.Script(script);
        // Takes the text between the last "edit " (five characters) and the first equals sign, so
        // a script here may hold only one such sign. The fifth script gives SpeedSc.slowBtn.
        string field = script[(script.LastIndexOf("edit ", StringComparison.Ordinal) + 5)..script.IndexOf('=')];
        // The message may be on the error stream or among the errors the run recorded, so both are
        // searched together.
        var said = run.Stderr + string.Concat(run.Errors);
        Assert.Contains("edit " + field + ":", said);
        Assert.DoesNotContain(Secret, run.Stderr + run.Stdout);
        // The trace is checked record by record, since a value hidden on the terminal could still
        // be written there.
        Assert.DoesNotContain(run.Records, r => r.GetRawText().Contains(Secret));
    }

    [Theory]
    [InlineData(new[] { "--scene", "red\u001b[31m" }, @"red\x1B[31m")]
    [InlineData(new[] { "--seed", "1\u001b]0;title\u0007" }, @"1\x1B]0;title\x07")]
    [InlineData(new[] { "--set", "Bad\rType.x=1" }, @"Bad\x0DType.x")]
    [InlineData(new[] { "--set", "MatchEndAds.kacinc\u009bidaReklam=1" }, @"kacinc\x9BidaReklam")]
    [InlineData(new[] { "--bogus\u007f" }, @"--bogus\x7F")]
    public void Control_characters_from_the_command_line_are_escaped_in_the_error_line(string[] args, string shown)
    {
        var run = HeadlessRun.Args(new[] { "--headless" }.Concat(args).ToArray());
        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(shown, line);
        // Refuses everything below the space and from 7F to 9F, so the single character 9B, which
        // some terminals take as the start of a command, is caught like the escape character.
        Assert.DoesNotContain(line, c => c < ' ' || c is >= '\u007f' and <= '\u009f');
    }

    /// <summary>
    /// In the second row four backspaces would move the cursor back over "fill", and a terminal
    /// would show another command than the script holds.
    /// </summary>
    [Theory]
    [InlineData("jump\u001b[2J", @"'jump\x1B[2J'")]
    [InlineData("ads fill\u0008\u0008\u0008\u0008init-fail", @"fill\x08\x08\x08\x08init-fail")]
    [InlineData("frames 1\u001b[1A", @"'1\x1B[1A'")]
    public void Control_characters_from_a_script_are_escaped_in_the_error_line(string script, string shown)
    {
        var run = HeadlessRun.Script(script);
        Assert.Equal(2, run.ExitCode);
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(shown, line);
        Assert.DoesNotContain(line, c => c < ' ' || c is >= '\u007f' and <= '\u009f');
    }

    [Fact]
    public void A_logged_message_carrying_input_reaches_the_terminal_as_one_escaped_line()
    {
        var run = HeadlessRun.Script("frames 1\nload no\u001b[31mwhere\nframes 1\n");
        // A scene that can't be loaded is logged and the run goes on to its end, so the exit code
        // stays 0.
        Assert.Equal(0, run.ExitCode);
        var line = Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.Contains(@"no\x1B[31mwhere", line);
        Assert.Contains("no\u001b[31mwhere", Assert.Single(run.Errors)); // the trace keeps the message as it is
    }

    [Theory]
    [InlineData("GameStatsSc")]
    [InlineData("MenuMAnager")]
    [InlineData("ManagerGameSC")]
    [InlineData("RandomSpawnerSC")]
    [InlineData("SpeedSc")]
    [InlineData("LevelManager")]
    [InlineData("InterstitialAdManager")]
    [InlineData("MatchEndAds")]
    public void A_game_rule_component_takes_every_finite_value_of_its_fields_types(string component)
    {
        // The types are registered first because the lookups below find them by name.
        GameScenes.RegisterComponentTypes();
        var ints = new[] { int.MinValue, -1, 0, 1, int.MaxValue }.Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The largest values of both signs, the smallest steps away from zero, and NaN, which has
        // to be accepted too although it isn't finite.
        var floats = new[] { "-3.4028235E+38", "-1", "-1E-45", "0", "1E-45", "0.5", "3.4028235E+38", "NaN" };
        foreach (var f in Configuration.FieldsOf(Configuration.FindType(component)))
        {
            var values = f.Kind switch { FieldKind.Int => ints, FieldKind.Float => floats, _ => Enumerable.Empty<string>() };
            // There is no result to check: a refused value throws and fails the test. Fields of
            // other kinds have an empty list and are passed over.
            foreach (var v in values) Configuration.Validate(component, f.Name, v);
        }
        // and through --set, the extremes together
        var sets = Configuration.FieldsOf(Configuration.FindType(component))
            .Where(f => f.Kind is FieldKind.Int or FieldKind.Float)
            .SelectMany(f => new[] { "--set", $"{component}.{f.Name}={(f.Kind == FieldKind.Int ? "-2147483648" : "3.4028235E+38")}" });
        // Each number field adds two arguments, --set and its value, so a single run starts with
        // all ints at their minimum and all floats at their maximum.
        var run = HeadlessRun.Args(new[] { "--headless" }.Concat(sets).ToArray());
        Assert.True(run.ExitCode == 0, run.Stderr);
    }
}
