using System.Text.Json;

namespace TwinThrottle.Tests;

/// <summary>
/// The ad service's modes, and switches between them at awkward moments, played through the program: the garage,
/// a first match left by Menu, a second match (its ad is due) left by MenuAd or RestartAd. Whatever the ad does,
/// the flow reaches the next scene half a second after the ad is over (or after the press, without an ad).
/// </summary>
public class AdFaultTests
{
    private const string InitFailed = "Quorvan init failed: offline ad service refused to start (init-fail mode)";

    /// <summary>
    /// start mode; script lines before the second match's wait, its wait, lines before Pause, right after the
    /// due press; the end button; the ad calls and events from the due press to the scene switch; init warnings.
    /// </summary>
    public static TheoryData<string, string, int, string, string, string, string, int> Cases => new()
    {
        // the four modes, both ways out
        { "fill", "", 4, "", "", "MenuAd", "show displayed closed destroy", 0 },
        { "fill", "", 4, "", "", "RestartAd", "show displayed closed destroy", 0 },
        { "no-fill", "", 4, "", "", "MenuAd", "destroy", 0 },
        { "no-fill", "", 4, "", "", "RestartAd", "destroy", 0 },
        { "init-fail", "", 4, "", "", "MenuAd", "", 2 },
        { "init-fail", "", 4, "", "", "RestartAd", "", 3 }, // the restarted match fails to start the service too
        { "display-fail", "", 4, "", "", "MenuAd", "show display-failed destroy", 0 },
        { "display-fail", "", 4, "", "", "RestartAd", "show display-failed destroy", 0 },
        // switched while the ad is on screen: the ad already shown stays and closes as usual
        { "fill", "", 4, "", "ads display-fail", "MenuAd", "show displayed closed destroy", 0 },
        { "fill", "", 4, "", "ads no-fill", "RestartAd", "show displayed closed destroy", 0 },
        { "fill", "", 4, "", "ads init-fail", "MenuAd", "show displayed closed destroy", 0 },
        // switched between the show and its answer: the answer was decided at the show
        { "display-fail", "", 4, "", "ads fill", "MenuAd", "show display-failed destroy", 0 },
        // switched while a loaded ad waits: the show fails, the flow goes on
        { "fill", "", 4, "ads display-fail", "", "MenuAd", "show display-failed destroy", 0 },
        // switched to no-fill before the first load: no ad is ever ready
        { "fill", "ads no-fill", 4, "", "", "RestartAd", "destroy", 0 },
        // fill comes back before the retry five seconds after a failed load: that retry loads the ad that shows
        { "no-fill", "wait 3\nads fill", 6, "", "", "MenuAd", "show displayed closed destroy", 0 },
        // a failed start is not retried by that match: no ad, whatever the mode becomes
        { "init-fail", "wait 1\nads fill", 4, "", "", "MenuAd", "", 2 },
        // the ad's body pressed before its close
        { "fill", "", 4, "", "press AdBody", "MenuAd", "show displayed clicked closed destroy", 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Whatever_the_ad_service_does_a_due_match_end_reaches_the_next_scene_half_a_second_after_the_ad(
        string mode, string inMatch, int matchSeconds, string beforePause, string afterPress, string button, string adOps, int initWarnings)
    {
        var run = HeadlessRun.Script($"""
            frames 1
            press Play
            wait 1
            press Pause
            press Menu
            wait 1
            press Play
            {inMatch}
            wait {matchSeconds}
            {beforePause}
            press Pause
            press {button}
            {afterPress}
            press AdClose
            wait 1
            dump
            """, "--ads", mode);

        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.Empty(run.Errors);
        var warnings = run.OfType("log").Where(r => r.GetProperty("level").GetString() == "warning").Select(r => r.GetProperty("message").GetString()).ToList();
        Assert.Equal(Enumerable.Repeat(InitFailed, initWarnings), warnings);

        var records = run.Records;
        int press = records.FindIndex(r => Is(r, "press") && r.GetProperty("name").GetString() == button);
        Assert.True(records[press].GetProperty("ok").GetBoolean(), $"{button} was not pressable");
        int next = records.FindIndex(press, r => Is(r, "scene"));
        Assert.True(next > press, "no scene followed the press");

        // the ad's calls and events between the press and the switch
        var ops = records.Skip(press).Take(next - press).Where(r => Is(r, "ads")).Select(r => r.GetProperty("op").GetString()).ToList();
        Assert.Equal(adOps.Split(' ', StringSplitOptions.RemoveEmptyEntries), ops);

        // exactly one way out, a background load of the menu by name or of this match by its index
        var scene = records[next];
        bool restart = button == "RestartAd";
        Assert.Equal((restart ? "arena" : "m", restart ? 1 : 0, "background", restart ? "index" : "name"),
            (scene.GetProperty("name").GetString(), scene.GetProperty("index").GetInt32(), scene.GetProperty("how").GetString(), scene.GetProperty("by").GetString()));
        Assert.Single(records.Skip(press), r => Is(r, "scene"));

        // half a second after the ad is over (closed or failed to show), or after the press without one
        var end = records.Skip(press).Take(next - press)
            .LastOrDefault(r => Is(r, "ads") && r.GetProperty("op").GetString() is "closed" or "display-failed", records[press]);
        Assert.InRange(scene.GetProperty("t").GetDouble() - end.GetProperty("t").GetDouble(), 0.49, 0.57);

        // the press set the counter back: the menu shows 0, a restarted match counts itself
        var dump = run.LastDump;
        Assert.Equal(restart ? "arena" : "m", dump.GetProperty("scene").GetString());
        Assert.Equal(restart ? 1 : 0, dump.GetProperty("matchCount").GetInt32());
        Assert.False(dump.GetProperty("buttons").GetProperty("AdClose").GetBoolean());
    }

    /// <summary>
    /// Why an ad manager is never destroyed while its ad is on screen: the ad covers every way out of the match
    /// (buttons by name, by key, by click), so only its own close ends it, and the match-end flow goes on from there.
    /// </summary>
    [Fact]
    public void While_an_ad_is_on_screen_only_its_own_buttons_answer_and_the_match_cannot_be_left()
    {
        var run = HeadlessRun.Script("""
            frames 1
            press Play
            wait 1
            press Pause
            press Menu
            wait 1
            press Play
            wait 3
            press Pause
            press MenuAd
            press Resume
            press Pause
            press Restart
            press Menu
            press RestartAd
            press MenuAd
            press SlowMotion
            press Play
            key R down
            frames 1
            key R up
            key M down
            frames 1
            key M up
            key P down
            frames 1
            key P up
            key T down
            frames 1
            key T up
            click 95 48
            click 640 400
            frames 1
            wait 2
            dump
            press AdClose
            wait 1
            dump
            """);
        Assert.Equal(0, run.ExitCode);
        var records = run.Records;
        int show = records.FindIndex(r => Is(r, "ads") && r.GetProperty("op").GetString() == "show");
        int closed = records.FindIndex(r => Is(r, "ads") && r.GetProperty("op").GetString() == "closed");
        Assert.True(show > 0 && closed > show);
        var during = records.Skip(show).Take(closed - show).ToList();
        Assert.All(during.Where(r => Is(r, "press") && r.GetProperty("name").GetString() != "AdClose"), r => Assert.False(r.GetProperty("ok").GetBoolean()));
        Assert.All(during.Where(r => Is(r, "click")), r => Assert.Equal("AdBody", r.GetProperty("button").GetString()));
        Assert.DoesNotContain(during, r => Is(r, "scene"));
        var covered = run.OfType("dump").First();
        Assert.Equal("arena", covered.GetProperty("scene").GetString());
        Assert.Equal(1f, covered.GetProperty("timeScale").GetSingle()); // neither SlowMotion nor its key got through
        Assert.True(covered.GetProperty("ad").GetProperty("showing").GetBoolean());
        Assert.True(covered.GetProperty("match").GetProperty("paused").GetBoolean());
        Assert.Equal("m", run.LastDump.GetProperty("scene").GetString());
    }

    private static bool Is(JsonElement r, string type) => r.GetProperty("type").GetString() == type;
}
