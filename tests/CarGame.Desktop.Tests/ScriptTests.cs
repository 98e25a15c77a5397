/*
 * Pins down the script language: which lines parse, into which commands, and how a bad one is
 * reported. Most tests call ScriptParser.Parse directly and look at the commands or at the
 * ScriptException. The last one starts a headless run to show that a bad line ends it before
 * anything is played.
 */
using TwinThrottle.CarGame.Boot;
using TwinThrottle.Desktop.Scripting;

namespace TwinThrottle.Tests;

public class ScriptTests
{
    [Theory]
    [InlineData("frames", 1)]
    [InlineData("frames -1", 1)]
    [InlineData("frames 1.5", 1)]
    [InlineData("wait soon", 1)]
    [InlineData("wait -2", 1)]
    [InlineData("press", 1)]
    [InlineData("press A B", 1)]
    [InlineData("key W sideways", 1)]
    [InlineData("key WW down", 1)]
    [InlineData("key 5 down", 1)]
    [InlineData("click 10", 1)]
    [InlineData("click x y", 1)]
    [InlineData("resize 0 0", 1)]
    [InlineData("ads maybe", 1)]
    [InlineData("dump now", 1)]
    [InlineData("edit nothing", 1)]
    [InlineData("edit NoSuchType.x=1", 1)]
    [InlineData("edit SpeedSc.nothing=1", 1)]
    [InlineData("screenshot", 1)]
    [InlineData("type", 1)]
    [InlineData("type \u0007bell", 1)]
    [InlineData("jump 3", 1)]
    [InlineData("# fine\n\nframes 1\nfly", 4)]
    public void A_malformed_line_is_reported_with_file_and_line(string text, int line)
    {
        // The edit lines name component types and their fields, so the game's types are registered
        // before parsing.
        TwinThrottle.Engine.Config.Configuration.RegisterComponentTypes(typeof(GameBoot).Assembly);
        var ex = Assert.Throws<ScriptException>(() => ScriptParser.Parse(text, "s.txt"));
        Assert.StartsWith($"s.txt:{line}: ", ex.Message);
    }

    [Fact]
    public void Every_command_parses()
    {
        TwinThrottle.Engine.Config.Configuration.RegisterComponentTypes(typeof(GameBoot).Assembly);
        var s = ScriptParser.Parse("""
            # a comment
            frames 3
            wait 0.5
            press Play
            key RIGHT_SHIFT down
            key W up
            click 640 360
            resize 800 600
            load arena
            ads no-fill
            dump
            fields
            edit LevelManager.gidilecekLevel=arena
            screenshot /tmp/shot.png
            """, "s.txt");
        // The leading comment gives no command, so index 0 is "frames 3", 3 is the RIGHT_SHIFT
        // line and 11 the edit.
        Assert.Equal(new[]
        {
            CommandKind.Frames, CommandKind.Wait, CommandKind.Press, CommandKind.Key, CommandKind.Key, CommandKind.Click,
            CommandKind.Resize, CommandKind.Load, CommandKind.Ads, CommandKind.Dump, CommandKind.Fields, CommandKind.Edit, CommandKind.Screenshot,
        }, s.Select(c => c.Kind));
        Assert.Equal(3, s[0].Count);
        Assert.True(s[3].Down);
        Assert.Equal("arena", s[11].Value);
    }

    [Theory]
    // the line, and the text it types (a line's ends are trimmed first)
    [InlineData("type Ana", "Ana")]
    [InlineData("type  Ana  Maria ", " Ana  Maria")]
    [InlineData("type Zoë #1", "Zoë #1")]
    public void Type_types_what_follows_it_and_one_space_up_to_the_lines_last_printable_character(string line, string text)
    {
        // In the second case the trailing space is trimmed and one space after "type" is dropped,
        // which leaves " Ana  Maria". A # within the text stays text.
        var c = Assert.Single(ScriptParser.Parse(line, "s.txt"));
        Assert.Equal((CommandKind.Type, text), (c.Kind, c.Text));
    }

    [Fact]
    public void Every_defined_key_is_accepted_by_its_name_and_only_that_key_is_held()
    {
        foreach (var key in Enum.GetValues<TwinThrottle.Engine.Input.Key>())
        {
            // None and Count are members of the enum but are left out of the promise that each key
            // has a usable name.
            if (key is TwinThrottle.Engine.Input.Key.None or TwinThrottle.Engine.Input.Key.Count) continue;
            // The script uses the enum member's own name, so a key added to the enum is tested
            // without a change here.
            var c = Assert.Single(ScriptParser.Parse($"key {key} down", "s.txt"));
            Assert.Equal((CommandKind.Key, key, true), (c.Kind, c.Key, c.Down));
        }
    }

    [Fact]
    public void A_bad_script_line_stops_the_run_before_the_first_frame()
    {
        var run = HeadlessRun.Script("frames 1\nexplode\n");
        // Exit code 2 marks a script that cannot be read; a broken monkey invariant gives 1.
        Assert.Equal(2, run.ExitCode);
        Assert.Matches(@"^error: .*script\.txt:2: ", run.Stderr.Trim());
        Assert.Empty(run.Records);
    }
}
