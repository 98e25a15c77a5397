/*
 * Checks which end buttons a match offers, what a press on them does and when the next scene
 * loads. Setting up a MatchEndAds raises the static counter reklamSayisi by one; the match is due
 * for an ad once the counter has reached a kacincidaReklam above zero, and a press in a due match
 * puts it back to 0. Such a press shows the ad if one is ready and waits for its closed event;
 * after that, or at once without an ad, come the configured waits and a background load. The tests
 * build an AdTestRig, set values before Start, then step frames, 60 to a real second, with a press
 * taking one frame. Expected counts rely on the counter being 0 when a rig starts.
 */
using TwinThrottle.CarGame.Scenes;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Scenes;

namespace TwinThrottle.Tests;

public class MatchEndAdsTests
{
    /// <summary>
    /// Returns a rig whose first match is already set up and counted. The setting is written before
    /// Start because set-up uses it to choose the button pair, and it holds for later loads of the
    /// arena too; null leaves the default of 2. An arena callback takes the place of the standard
    /// wired arena, and menuScene false leaves out the scene "m", so that loading it fails.
    /// </summary>
    private static AdTestRig Match(int? kacincidaReklam = null, Action<Scene>? arena = null, bool menuScene = true)
    {
        var rig = new AdTestRig(arena, menuScene);
        if (kacincidaReklam is { } k) rig.Set("MatchEndAds.kacincidaReklam", k.ToString());
        rig.Start();
        return rig;
    }

    /// <summary>Which pair of end buttons the match offers: "plain", "ad", or what else is pressable.</summary>
    private static string Pair(AdTestRig rig)
    {
        // The flags stand in the order Restart, Menu, RestartAd, MenuAd, and a pair is named when
        // exactly its two buttons are pressable. A mixed state comes back as the flags themselves,
        // such as "True,False,True,False", so a failed assertion shows which button is wrong.
        var shown = new[] { "Restart", "Menu", "RestartAd", "MenuAd" }.Select(rig.Pressable).ToArray();
        if (shown.SequenceEqual(new[] { true, true, false, false })) return "plain";
        if (shown.SequenceEqual(new[] { false, false, true, true })) return "ad";
        return string.Join(",", shown);
    }

    // ------------------------------------------------------------------ the match counter

    [Theory]
    [InlineData(2, "plain ad plain ad plain ad", "1 2 1 2 1 2", "1 0 1 0 1 0")]
    [InlineData(1, "ad ad ad ad ad ad", "1 1 1 1 1 1", "0 0 0 0 0 0")]
    [InlineData(0, "plain plain plain plain plain plain", "1 2 3 4 5 6", "1 2 3 4 5 6")]
    [InlineData(-1, "plain plain plain plain plain plain", "1 2 3 4 5 6", "1 2 3 4 5 6")]
    [InlineData(3, "plain plain ad plain plain ad", "1 2 3 1 2 3", "1 2 0 1 2 0")]
    public void Six_matches_each_ended_by_a_press(int kacincidaReklam, string pairs, string afterSetUp, string afterPress)
    {
        // With a setting of 2, match 1 counts to 1, is plain, and its press leaves 1; match 2
        // counts to 2, offers the ad pair, and its press resets to 0, so match 3 counts to 1
        // again. With 1 every match is due. With 0 or -1 none is, and the count climbs from 1 to
        // 6.
        var rig = Match(kacincidaReklam);
        // Paired so that, at a setting of 2, both ways out are taken once from a plain match and
        // once from a due one.
        string[] ways = { "Restart", "Restart", "Menu", "Menu", "Restart", "Restart" };
        var seenPairs = new List<string>();
        var seenSetUp = new List<int>();
        var seenPress = new List<int>();

        for (int match = 0; match < 6; match++)
        {
            seenPairs.Add(Pair(rig));
            seenSetUp.Add(MatchEndAds.reklamSayisi);
            // The pair has to be read before the press, since the name must be that of the button
            // now offered: "Restart" in a plain match, "RestartAd" in a due one.
            string button = ways[match] + (Pair(rig) == "ad" ? "Ad" : "");
            Assert.True(rig.Press(button));
            seenPress.Add(MatchEndAds.reklamSayisi);
            // 0.6 seconds is 36 frames, enough for the default half-second wait (30 frames) and
            // the switch on the frame after it.
            rig.Seconds(0.6);
            if (ways[match] == "Menu")
            {
                Assert.Equal("m", rig.Engine.ActiveScene!.Name);
                // Passing through "m" leaves the counter alone; it goes up when the arena is set
                // up again, so a match left by Menu counts the same as one left by Restart.
                rig.Engine.LoadScene("arena"); // the garage's Play button
                rig.Frames(1);
            }
            Assert.Equal("arena", rig.Engine.ActiveScene!.Name);
        }

        Assert.Equal(pairs, string.Join(" ", seenPairs));
        Assert.Equal(afterSetUp, string.Join(" ", seenSetUp));
        Assert.Equal(afterPress, string.Join(" ", seenPress));
    }

    /// <summary>
    /// Being due is a threshold, not a multiple. Match 2 is due at the default setting of 2, and
    /// leaving it without a press skips the reset, so the next set-up counts to 3. A remainder test
    /// would call 3 not due; comparing 3 with 2 keeps the ad owed until a press settles it.
    /// </summary>
    [Fact]
    public void A_due_match_left_without_a_press_leaves_the_next_match_due()
    {
        var rig = Match();
        rig.Press("Restart");
        rig.Seconds(0.6);
        Assert.Equal("ad", Pair(rig));

        rig.Engine.LoadScene("arena"); // left some other way
        rig.Frames(1);

        Assert.Equal(3, MatchEndAds.reklamSayisi);
        Assert.Equal("ad", Pair(rig));
    }

    /// <summary>
    /// Counting goes by component, not by scene: at the default of 2 the first one counts to 1 and
    /// is not due, the second counts to 2 and is.
    /// </summary>
    [Fact]
    public void Two_match_end_components_in_one_scene_count_as_two_matches()
    {
        var rig = Match(arena: s =>
        {
            s.Create<MatchEndAds>("MatchEnd");
            s.Create<MatchEndAds>("SecondMatchEnd");
        });
        var both = rig.Engine.ActiveScene!.All<MatchEndAds>().ToArray();
        Assert.Equal(2, MatchEndAds.reklamSayisi);
        Assert.Equal(new[] { false, true }, both.Select(m => m.ShowAdThisTime));
    }

    /// <summary>
    /// Each component compares the shared count with its own setting. The plain arena uses 2 and
    /// this one 3, so the third set-up, reached with no reset in between, counts to 3 and is due
    /// here.
    /// </summary>
    [Fact]
    public void Scenes_with_different_settings_share_the_one_counter()
    {
        var rig = new AdTestRig();
        rig.Engine.Scenes.Register("arena-every-third", 2, s =>
        {
            AdTestRig.Arena(s);
            Configuration.Set(s.First<MatchEndAds>()!, "kacincidaReklam", "3");
        });
        rig.Start();
        rig.Press("Restart");
        rig.Seconds(0.6); // match 2 here would be due
        rig.Engine.LoadScene("arena-every-third");
        rig.Frames(1);

        Assert.Equal(3, MatchEndAds.reklamSayisi);
        Assert.True(rig.MatchEnd.ShowAdThisTime);
    }

    /// <summary>
    /// The four button references are optional: with all of them null, set-up still counts and logs
    /// nothing. Menu is called directly because this arena has no buttons to press.
    /// </summary>
    [Fact]
    public void Without_button_references_the_match_is_still_counted_and_the_actions_still_work()
    {
        var rig = Match(arena: s => s.Create<MatchEndAds>("MatchEnd"));
        Assert.Equal(1, MatchEndAds.reklamSayisi);
        rig.MatchEnd.Menu();
        rig.Seconds(0.6);
        Assert.Equal("m", rig.Engine.ActiveScene!.Name);
        Assert.Empty(rig.Log.Entries);
    }

    // ------------------------------------------------------------------ the six actions

    [Theory]
    [InlineData(nameof(MatchEndAds.Restart), true)]
    [InlineData(nameof(MatchEndAds.Restart), false)]
    [InlineData(nameof(MatchEndAds.Menu), true)]
    [InlineData(nameof(MatchEndAds.Menu), false)]
    [InlineData(nameof(MatchEndAds.RestartWithAds), true)]
    [InlineData(nameof(MatchEndAds.RestartWithAds), false)]
    [InlineData(nameof(MatchEndAds.RestartNoAds), true)]
    [InlineData(nameof(MatchEndAds.RestartNoAds), false)]
    [InlineData(nameof(MatchEndAds.MenuWithAds), true)]
    [InlineData(nameof(MatchEndAds.MenuWithAds), false)]
    [InlineData(nameof(MatchEndAds.MenuNoAds), true)]
    [InlineData(nameof(MatchEndAds.MenuNoAds), false)]
    public void The_match_decides_whether_an_ad_shows_whichever_action_is_pressed(string action, bool due)
    {
        // The first match counts to 1, so a setting of 1 makes it due and a setting of 2 does not.
        // The action's name has no say: RestartNoAds shows the ad in a due match, and
        // RestartWithAds shows none in a match that is not due.
        var rig = Match(due ? 1 : 2);
        rig.MakeReady();
        var end = rig.MatchEnd;

        rig.InFrame(() => typeof(MatchEndAds).GetMethod(action)!.Invoke(end, null));

        Assert.Equal(due ? 1 : 0, rig.Ad.Shows);
        // Read before the next arena is set up, which would raise the count again. The reset
        // belongs to the press and does not wait for the ad to close.
        Assert.Equal(due ? 0 : 1, MatchEndAds.reklamSayisi);
        if (due)
        {
            // Three seconds are far longer than the half-second wait, so an empty list shows that
            // the load hangs on the closed event and not on time passing.
            rig.Seconds(3);
            Assert.Empty(rig.Loads());
            rig.InFrame(() => rig.Ad.RaiseClosed());
        }
        rig.Seconds(0.6);

        bool menu = action.StartsWith("Menu");
        var load = Assert.Single(rig.Loads());
        // The menu is loaded by its name and the arena by its index, so renaming "m" or changing
        // the order in which scenes are registered affects different actions.
        Assert.Equal(menu ? ("m", "background", "name") : ("arena", "background", "index"), (load.Name, load.How, load.By));
    }

    /// <summary>
    /// The first press sets Clicked, and the actions do nothing while it is set. Without that
    /// guard, two routines would each start a load, and Assert.Single would find two.
    /// </summary>
    [Theory]
    [InlineData("Restart", "Restart", "arena")]
    [InlineData("Restart", "Menu", "arena")]
    [InlineData("Menu", "Restart", "m")]
    [InlineData("Menu", "Menu", "m")]
    public void Only_the_first_of_two_presses_before_the_scene_changes_acts(string first, string second, string scene)
    {
        var rig = Match();
        Assert.True(rig.Press(first));
        Assert.True(rig.Press(second)); // the button still takes the press; the component ignores it
        Assert.Equal(1, MatchEndAds.reklamSayisi);
        rig.Seconds(1);

        Assert.Equal(scene, Assert.Single(rig.Loads()).Name);
    }

    [Fact]
    public void A_second_press_while_the_ad_shows_is_ignored()
    {
        var rig = Match(1);
        rig.MakeReady();
        rig.Press("RestartAd");
        // The ad is made ready again so that a second show would be possible; the count of 1 then
        // proves that the component ignored the press, not that there was no ad to show.
        rig.Ad.Ready = true;
        rig.Press("MenuAd");
        rig.InFrame(() => rig.Ad.RaiseClosed());
        rig.Seconds(1);

        Assert.Equal(1, rig.Ad.Shows);
        Assert.Equal("arena", Assert.Single(rig.Loads()).Name);
    }

    /// <summary>
    /// The reset does not depend on an ad being shown. With adManager null, the due press still
    /// sets the counter to 0 and goes on as in a plain match, so the next ad is a full interval
    /// away.
    /// </summary>
    [Fact]
    public void A_due_match_without_an_ad_manager_resets_the_counter_and_leaves_without_an_ad()
    {
        var rig = new AdTestRig();
        rig.Set("MatchEndAds.adManager", "null");
        rig.Start();
        rig.Press("Restart");
        rig.Seconds(0.6);
        Assert.True(rig.MatchEnd.ShowAdThisTime);

        int press = rig.Frame + 1;
        rig.Press("RestartAd");
        Assert.Equal(0, MatchEndAds.reklamSayisi);
        rig.Seconds(1);

        // The press frame, 30 frames of waiting and the switch on the next one make press + 31,
        // the same as in a plain match. The last load is taken because the earlier Restart has
        // left one in the list.
        Assert.Equal(press + 31, rig.Loads()[^1].Frame);
        Assert.DoesNotContain(rig.Ads.Created, a => a.Shows > 0);
    }

    /// <summary>
    /// The due press resets the counter to 0 although no ad appeared, so match 3 counts to 1 and is
    /// plain. Were the reset tied to a shown ad, match 3 would count to 3 and be due.
    /// </summary>
    [Fact]
    public void A_due_match_without_a_ready_ad_leaves_at_once_and_the_missed_ad_is_not_made_up()
    {
        var rig = Match(2);
        rig.Press("Restart");
        rig.Seconds(0.6); // match 2: due, and the ad manager has not started yet

        int press = rig.Frame + 1;
        rig.Press("RestartAd");
        rig.Seconds(1);

        Assert.Equal(press + 31, rig.Loads()[^1].Frame);
        Assert.Equal(1, MatchEndAds.reklamSayisi); // match 3
        Assert.Equal("plain", Pair(rig));
    }

    /// <summary>
    /// There is no timeout on the ad: without a closed event no load starts in 20 seconds, and
    /// Clicked stays set, so the other button does nothing either.
    /// </summary>
    [Fact]
    public void When_the_ad_never_ends_the_match_stays_pressed()
    {
        var rig = Match(1);
        rig.MakeReady();
        rig.Press("RestartAd");
        rig.Seconds(10);
        rig.Press("MenuAd");
        rig.Seconds(10);

        Assert.Empty(rig.Loads());
        Assert.True(rig.MatchEnd.Clicked);
        Assert.Equal(1, rig.Ad.Shows);
    }

    // ------------------------------------------------------------------ waits before the scene change

    [Theory]
    [InlineData(1f)]
    [InlineData(0.3f)]
    public void The_scene_load_starts_half_a_real_second_after_the_frame_of_the_press(float gameTimeScale)
    {
        // The wait runs on real time. At a time scale of 0.3, half a second of game time would
        // take 100 frames, while the switch is expected to be pending after 30 at either scale.
        // Press itself runs one frame, so Frames(29) stops one frame short of that, and the load
        // lands a frame after the request.
        var rig = Match();
        rig.Engine.TimeScale = gameTimeScale;
        int press = rig.Frame + 1;
        rig.Press("Restart");
        rig.Frames(29);
        Assert.False(rig.Engine.SwitchPending);
        rig.Frames(1);
        Assert.True(rig.Engine.SwitchPending);
        rig.Frames(1);

        Assert.Equal(press + 31, Assert.Single(rig.Loads()).Frame);
    }

    /// <summary>
    /// The half second is counted from the closed event, not from the press. The ad stays open for
    /// 2 seconds, longer than the delay, so a wait begun at the press would have run out already
    /// and the load would come too early.
    /// </summary>
    [Fact]
    public void After_an_ad_the_scene_load_starts_half_a_real_second_after_the_close()
    {
        var rig = Match(1);
        rig.MakeReady();
        rig.Engine.TimeScale = 0.3f;
        rig.Press("MenuAd");
        rig.Seconds(2);
        int closed = rig.Frame + 1;
        rig.InFrame(() => rig.Ad.RaiseClosed());
        rig.Seconds(1);

        var load = Assert.Single(rig.Loads());
        Assert.Equal((closed + 31, "m"), (load.Frame, load.Name));
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void With_no_real_time_delay_the_load_starts_at_the_frame_end_or_inside_the_press(bool waitForFrameEnd, bool insidePress)
    {
        var rig = new AdTestRig();
        rig.Set("MatchEndAds.afterAdDelayRealtime", "0");
        rig.Set("MatchEndAds.waitOneFrameBeforeSceneLoad", waitForFrameEnd ? "true" : "false");
        rig.Start();
        bool? startedDuringTheFrame = null;
        // Before the press the expression is null, so ??= keeps asking; the first frame with
        // Clicked set fixes the answer. These steps run before the wait for the frame end is over,
        // so true means that the load was requested inside the press, and false that it came later
        // in the same frame.
        rig.Engine.AfterFrameSteps += () => startedDuringTheFrame ??= rig.MatchEnd.Clicked ? rig.Engine.SwitchPending : null;

        int press = rig.Frame + 1;
        rig.Press("Restart");
        Assert.True(rig.Engine.SwitchPending);
        rig.Frames(1);

        Assert.Equal(insidePress, startedDuringTheFrame);
        // Both settings switch on the frame after the press. The frame-end wait moves the request
        // within the press frame and costs no extra frame here.
        Assert.Equal(press + 1, Assert.Single(rig.Loads()).Frame);
    }

    [Fact]
    public void With_no_waits_the_load_starts_inside_the_ads_closed_event()
    {
        var rig = new AdTestRig();
        rig.Set("MatchEndAds.afterAdDelayRealtime", "0");
        rig.Set("MatchEndAds.waitOneFrameBeforeSceneLoad", "false");
        rig.Set("MatchEndAds.kacincidaReklam", "1");
        rig.Start();
        rig.MakeReady();
        // Called outside a frame, so that nothing but the closed event can move the component on.
        // With both waits off, the request happens before RaiseClosed returns.
        rig.MatchEnd.Restart();
        Assert.False(rig.Engine.SwitchPending);

        rig.Ad.RaiseClosed();

        Assert.True(rig.Engine.SwitchPending);
    }

    [Fact]
    public void The_real_time_delay_is_read_when_the_frame_end_has_come()
    {
        var rig = Match();
        bool edited = false;
        rig.Engine.AfterFrameSteps += () =>
        {
            // The change is made once, in the press frame, after the press but before the frame
            // end. The load at press + 61 (60 frames for one second, then the switch) shows that
            // the delay is read after that point; a value read at the press would give press + 31.
            if (edited || !rig.MatchEnd.Clicked) return;
            Configuration.Set(rig.MatchEnd, "afterAdDelayRealtime", "1");
            edited = true;
        };
        int press = rig.Frame + 1;
        rig.Press("Restart");
        rig.Seconds(2);

        Assert.Equal(press + 61, Assert.Single(rig.Loads()).Frame);
    }

    /// <summary>
    /// A failed load does not clear Clicked, so the later Restart is ignored and adds neither a
    /// load nor a second error. The routine still ends, leaving none running on the component.
    /// </summary>
    [Fact]
    public void A_scene_that_cannot_be_loaded_leaves_the_match_pressed_with_only_the_engines_error()
    {
        var rig = Match(menuScene: false);
        rig.Press("Menu");
        rig.Seconds(1);
        rig.Press("Restart");
        rig.Seconds(1);

        var error = Assert.Single(rig.Log.Entries);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains("'m'", error.Message);
        Assert.Empty(rig.Loads());
        Assert.True(rig.MatchEnd.Clicked);
        Assert.Equal(0, rig.Engine.Routines.CountOn<MatchEndAds>());
    }

    // ------------------------------------------------------------------ settings

    [Fact]
    public void Settings_are_listed_in_order_with_their_headings_descriptions_and_defaults()
    {
        // The order matters beyond display: MatchEndWiringTests takes the first five fields as the
        // references. A heading stands on the first field of its group, and the fields after it
        // report null.
        var fields = Configuration.FieldsOf(typeof(MatchEndAds));
        Assert.Equal(
            new (string, string, string?, string?)[]
            {
                ("adManager", "component", "Ads Manager Reference", null),
                ("restartBtn", "object", "Reklamsız butonlar (normal)", null),
                ("menuBtn", "object", null, null),
                ("restartBtnAds", "object", "Reklamlı butonlar", null),
                ("menuBtnAds", "object", null, null),
                ("kacincidaReklam", "int", "Ayarlar", "Kaçıncı restart/menu tıklamasında reklam gösterilsin. 2 = her 2.de bir."),
                ("afterAdDelayRealtime", "float", null, "Reklam kapandıktan sonra sahne yüklemeden önce realtime bekleme (ANR azaltır)."),
                ("waitOneFrameBeforeSceneLoad", "bool", null, "Reklam gösterilmeyecek durumda bile sahne geçişinden önce 1 frame bekle."),
            },
            fields.Select(f => (f.Name, f.KindName, f.Heading, f.Description)).ToArray());

        // A bare instance, without scene or wiring, shows the defaults as the class sets them: no
        // references, an ad every second match, half a second of delay and the frame wait on.
        var m = new MatchEndAds();
        Assert.Equal(new object?[] { null, null, null, null, null, 2, 0.5f, true }, fields.Select(f => Configuration.Get(m, f)).ToArray());
    }
}
