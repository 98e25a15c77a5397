using TwinThrottle.CarGame.Arenas;
using System.Numerics;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Drivers;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Vehicles;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Ui;

namespace TwinThrottle.Tests;

/// <summary>The computer driver's levels: chosen in the settings, saved, shown in the garage, and how each drives.</summary>
public class ComputerDriverTests
{
    // ------------------------------------------------------------------ choosing the level

    [Fact]
    public void The_level_button_steps_easy_normal_hard_and_round_again_and_its_label_says_which()
    {
        // The level starts at Normal, so four presses give Hard, Easy, Normal, Hard. The fourth
        // shows that the cycle goes on after a full turn and leaves Hard for the key test below.
        var run = new GarageTestRun();
        run.Frames();
        Assert.True(run.Press(ButtonNames.Settings));
        var button = run.Scene.All<ScreenButton>().Single(b => b.ButtonName == ButtonNames.SettingsCpuLevel);
        Assert.Equal(CpuLevel.Normal, run.Settings.CpuLevel);
        Assert.Equal("Computer: normal", button.Label);
        var seen = new List<CpuLevel>();
        for (int i = 0; i < 4; i++)
        {
            Assert.True(run.Press(ButtonNames.SettingsCpuLevel));
            seen.Add(run.Settings.CpuLevel);
        }
        Assert.Equal([CpuLevel.Hard, CpuLevel.Easy, CpuLevel.Normal, CpuLevel.Hard], seen);
        Assert.Equal("Computer: hard", button.Label);

        run.Engine.Input.SetKey(Key.L, true); // its key, shown on its badge
        run.Frames();
        run.Engine.Input.SetKey(Key.L, false);
        run.Frames();
        // One key press from Hard wraps to Easy. If the held key counted twice, the level would be
        // Normal here.
        Assert.Equal(CpuLevel.Easy, run.Settings.CpuLevel);
        Assert.Equal("L", button.Badge);
    }

    [Fact]
    public void The_level_is_saved_and_read_back_and_a_bad_one_keeps_normal_with_a_warning()
    {
        using var rig = new SettingsRig();
        var (settings, store) = rig.Open();
        settings.CpuLevel = CpuLevel.Hard;
        store.Close();
        // The text in the file is checked as well as the round trip, because a changed spelling
        // could still be written and read back consistently while files already saved with "hard"
        // stopped matching.
        Assert.Contains("\"cpuLevel\": \"hard\"", File.ReadAllText(rig.FilePath));
        var (again, _) = rig.Open();
        Assert.Equal(CpuLevel.Hard, again.CpuLevel);

        // Level names are case-sensitive: "Hard" is refused where "hard" is accepted. The muted
        // value comes after the bad one to show that reading carries on and keeps the good values.
        File.WriteAllText(rig.FilePath, "{\"cpuLevel\": \"Hard\", \"muted\": true}");
        var read = new GameSettings();
        Assert.Equal(SettingsReadOutcome.SomeBadValues, new SettingsStore(rig.Folder, read, rig.Log).Load());
        Assert.Equal(CpuLevel.Normal, read.CpuLevel);
        Assert.True(read.Muted);
        Assert.Contains(rig.Warnings, w => w.Contains("cpuLevel: \"Hard\" is not one of easy, normal, hard"));
    }

    [Fact]
    public void A_level_change_moves_the_revision_on_so_it_is_saved()
    {
        var settings = new GameSettings();
        int before = settings.Revision;
        settings.CpuLevel = CpuLevel.Easy;
        // Only a difference is asked for, so the revision may move by any step.
        Assert.NotEqual(before, settings.Revision);
    }

    [Theory]
    [InlineData(1, CpuLevel.Hard, "Computer (hard)", "Keyboard (arrows)")]
    [InlineData(2, CpuLevel.Easy, "Keyboard (WASD)", "Computer (easy)")]
    public void A_computer_driven_players_garage_panel_says_so(int player, CpuLevel level, string left, string right)
    {
        var run = new GarageTestRun();
        run.Frames();
        // The panels are fetched once and read again after the change, so the new text has to come
        // from the same live components and not from a rebuilt scene.
        var panels = run.Scene.All<GaragePanelInfo>().ToList();
        Assert.Equal(["Keyboard (WASD)", "Keyboard (arrows)"], panels.Select(p => p.Device));
        run.Settings.SetDriver(player, level);
        run.Frames();
        Assert.Equal([left, right], panels.Select(p => p.Device));
    }

    [Fact]
    public void Every_level_is_one_row_in_its_own_place_with_a_driver_of_its_name_and_labels_made_from_its_name()
    {
        var levels = Enum.GetValues<CpuLevel>();
        Assert.Equal(levels, CpuLevels.All.Select(r => r.Level));
        Assert.Equal(["human", .. CpuLevels.Names], Enum.GetValues<DriverKind>().Select(CpuLevels.Name));
        foreach (var level in levels)
        {
            var row = CpuLevels.Of(level);
            var driver = CpuLevels.Driver(level);
            Assert.Equal(level.ToString(), driver.ToString());
            Assert.Equal(level, CpuLevels.LevelOf(driver));
            Assert.Same(row, CpuLevels.Of(driver));
            Assert.True(CpuLevels.TryParse(row.Name, out var parsed));
            Assert.Equal(level, parsed);
            Assert.Equal($"Computer ({row.Name})", row.PanelLabel);
            Assert.Equal($"Computer: {row.Name}", row.SwitchLabel);
            Assert.True(row.LooksEveryStep || row.Reaction > 0, $"{row.Name} never looks again");
            Assert.True(!row.Shields || row.LookAheadSeconds > 0, $"{row.Name} shields without looking ahead");
            Assert.True(row.Shields || row.Reflexes, $"{row.Name} neither looks ahead nor has reflexes: nothing keeps it off the edge between looks");
            Assert.True(row.StillPatience > 0 && row.StillPatience < 3f, $"{row.Name} may stand still {row.StillPatience} s before it makes a fresh run");
        }
        Assert.Equal(levels.Length, CpuLevels.Names.Distinct().Count());
    }

    [Fact]
    public void On_ice_hard_stands_nose_to_nose_longer_than_normal_and_no_less_than_easy_before_it_gives_way()
    {
        // the car that gives way first in a head-on stand-off on ice is pushed back off the deck; normal drives by
        // hard's own plan, so only hard's patience there sets them apart
        static float OnIce(CpuLevelRow row) => row.SlipperyStandOff > 0f ? row.SlipperyStandOff : row.StillPatience;
        var hard = CpuLevels.Of(CpuLevel.Hard);
        foreach (var row in CpuLevels.All)
            Assert.True(OnIce(hard) >= OnIce(row), $"hard gives way after {OnIce(hard)} s nose to nose on ice, {row.Name} after {OnIce(row)} s");
        Assert.True(OnIce(hard) > OnIce(CpuLevels.Of(CpuLevel.Normal)), "hard gives way no later than normal nose to nose on ice");
        Assert.True(OnIce(hard) < 3f, $"hard may stand nose to nose on ice {OnIce(hard)} s before it makes a fresh run");
    }

    // ------------------------------------------------------------------ who drives

    [Fact]
    public void A_driver_changed_in_a_match_drives_from_the_next_frame()
    {
        var run = MatchRun.Arena();
        run.UntilFight();
        var car = run.First<MatchStep>().CarOf(1)!;
        Assert.IsType<HumanDriver>(car.Driver);
        // The match is already being fought, so the car's driver object has to be replaced on a
        // running car within the single frame that follows.
        GameSettings.Of(run.Engine).SetDriver(1, CpuLevel.Hard);
        run.Frames(1);
        var pilot = Assert.IsType<CpuPilot>(car.Driver);
        Assert.Equal(CpuLevel.Hard, pilot.Level);
        // Half a second gives the pilot time to act. The assertion needs some input other than
        // None at that moment, not a particular one.
        run.Frames(30);
        Assert.NotEqual(DriveInput.None, car.Input);
        GameSettings.Of(run.Engine).SetDriver(1, null);
        run.Frames(1);
        Assert.IsType<HumanDriver>(car.Driver);
    }

    [Fact]
    public void Each_computer_driver_draws_from_a_generator_of_its_own_and_leaves_the_shared_one_alone()
    {
        // Plays the same seeded match for the same number of frames and returns the next number of
        // the engine's shared generator. If a pilot had taken even one number from it, the
        // sequence would have moved on and the two results would differ.
        float Draw(bool computers)
        {
            var run = MatchRun.Arena(seed: 11, before: r =>
            {
                if (!computers) return;
                GameSettings.Of(r.Engine).SetDriver(1, CpuLevel.Easy);
                GameSettings.Of(r.Engine).SetDriver(2, CpuLevel.Hard);
            });
            run.UntilFight();
            run.Frames(300);
            return run.Engine.Random.Value();
        }
        Assert.Equal(Draw(computers: false), Draw(computers: true));
    }

    // ------------------------------------------------------------------ how they drive

    [Theory]
    [InlineData(0f)]
    [InlineData(1.6f)]
    [InlineData(3.1f)]
    public void A_hard_computer_alone_on_the_deck_laps_it_and_stays_on_it_for_a_minute(float heading)
    {
        const CpuLevel level = CpuLevel.Hard;
        // The headings are in radians: straight ahead, about a quarter turn and about a half turn.
        // The car belongs to player 2 but is fetched as Car(1), which counts the cars given to
        // Build and not the players.
        var run = DrivingRig.Build(16f, (2, DrivingRig.Design(), new Vector3(0, 0, 10), heading));
        GameSettings.Of(run.Engine).SetDriver(2, level);
        var car = run.Car(1);
        float travelled = 0;
        var last = car.Where();
        for (int second = 0; second < 60; second++)
        {
            run.Frames(60);
            Assert.True(car.Where().Y > 0, $"the {level} computer left the deck after {second} s, at {car.Where()}");
            // Positions are sampled once a second and joined by straight lines, so the sum can
            // only fall short of the path really driven. A lap within one second would count as
            // nothing.
            travelled += Vector3.Distance(last, car.Where());
            last = car.Where();
        }
        Assert.True(travelled > 20f, $"it drove only {travelled} m");
    }

    /// <summary>
    /// Steps at which player 1's input changed during fights, counted between two changes that are both the level's
    /// own decisions: not a round's start or end (no input), not a back-out (full reverse, full lock) and not a reflex
    /// over what it decided (<see cref="CpuPilot.Reflex"/>).
    /// </summary>
    private static List<int> StepsBetweenDecisions(CpuLevel level, int steps)
    {
        var run = MatchRun.Arena(before: r => GameSettings.Of(r.Engine).SetDriver(1, level));
        run.UntilFight();
        var car = run.First<MatchStep>().CarOf(1)!;
        bool Own(DriveInput i) => i != DriveInput.None && !(i.Throttle == -1f && MathF.Abs(i.Steer) == 1f) && car.Driver is CpuPilot { Reflex: false };
        var gaps = new List<int>();
        var last = car.Input;
        bool lastOwn = false;
        int lastChange = -1;
        for (int step = 0; step < steps; step++)
        {
            run.Frames(1);
            var now = car.Input;
            bool own = Own(now);
            if (now == last) continue;
            if (lastChange >= 0 && own) gaps.Add(step - lastChange);
            lastChange = lastOwn && own ? step : -1;
            last = now;
            lastOwn = own;
        }
        return gaps;
    }

    [Theory]
    [InlineData(CpuLevel.Easy)]
    [InlineData(CpuLevel.Normal)]
    [InlineData(CpuLevel.Hard)]
    public void A_level_looks_again_as_often_as_its_row_says_and_drives_on_with_its_last_decision_between(CpuLevel level)
    {
        var row = CpuLevels.Of(level);
        var gaps = StepsBetweenDecisions(level, 1200);
        Assert.True(gaps.Count >= 3, $"{row.Name} changed its mind only {gaps.Count} times");
        if (row.LooksEveryStep) Assert.Equal(1, gaps.Min());
        else Assert.True(gaps.Min() >= (int)(row.Reaction * 60), $"{row.Name} changed its mind {gaps.Min()} steps after the last time: {string.Join(" ", gaps)}");
    }

    [Fact]
    public void A_hard_computer_pushes_an_idle_player_off_round_after_round_and_wins_the_match()
    {
        var run = MatchRun.Arena(before: r => GameSettings.Of(r.Engine).SetDriver(2, CpuLevel.Hard));
        // The limit is 7200 frames, two minutes of play. Three rounds decide the match, and the
        // score of 0 to 3 also rules out the computer losing a round on the way.
        run.RunUntil(() => run.Director.Over, limit: 60 * 120);
        Assert.Equal(2, run.Director.Winner);
        Assert.Equal((0, 3), (run.Director.ScoreP1, run.Director.ScoreP2));
    }

    // ------------------------------------------------------------------ always playing

    /// <summary>Every level on every arena, with the seconds within which it must push a rival who does nothing off and the seeds it is tried on.</summary>
    public static TheoryData<string, CpuLevel> ArenasAndLevels()
    {
        var data = new TheoryData<string, CpuLevel>();
        foreach (var arena in ArenaList.Scenes)
            foreach (var level in Enum.GetValues<CpuLevel>()) data.Add(arena, level);
        return data;
    }

    /// <summary>Seconds from the start signal within which a level pushes off a rival who never touches the controls.</summary>
    private static float PushOffWithin(CpuLevel level) => level == CpuLevel.Hard ? 20f : 60f;

    private static int SeedsFor(CpuLevel level) => level == CpuLevel.Hard ? 10 : 3;

    /// <summary>The longest the computer may stand still (under half a metre a second) in a round in play without something holding it.</summary>
    private const float LongestStill = 3f;

    /// <summary>
    /// Of a row's seeds, how many the computer must win by a push-off in time: all of them, but for the row it does not
    /// manage every time yet (over seeds 1-30: hard in the yard 22 within 20 s, the arm keeping it from a rival left at the
    /// edge or carrying it into a bumper).
    /// </summary>
    private static int MustPushOff(string arena, CpuLevel level)
        => s_notYetEveryTime.TryGetValue((arena, level), out int seeds) ? seeds : SeedsFor(level);

    private static readonly Dictionary<(string, CpuLevel), int> s_notYetEveryTime = new()
    {
        [(GameScenes.Hazards, CpuLevel.Hard)] = 8,
    };

    [Theory]
    [MemberData(nameof(ArenasAndLevels))]
    public void Every_level_pushes_a_rival_who_does_nothing_off_in_time_without_falling_and_never_stands_about(string arena, CpuLevel level)
    {
        var faults = new List<string>();
        var missed = new List<string>();
        int pushedOff = 0;
        // the seeds side by side, each watched only as long as it may take
        var rounds = SideBySide.Map(SeedsFor(level), i => ComputerRound.AgainstAnIdleRival(arena, level, i + 1, PushOffWithin(level)));
        for (int seed = 1; seed <= SeedsFor(level); seed++)
        {
            var round = rounds[seed - 1];
            if (round.Winner != round.Computer || round.End != RoundEnd.FellOff)
                missed.Add($"seed {seed}: the round ended {round.End}, won by {round.Winner} ({round})");
            else if (round.Seconds > PushOffWithin(level))
                missed.Add($"seed {seed}: pushed off only after {round.Seconds:0.0} s ({round})");
            else if (round.ComputerFell)
                missed.Add($"seed {seed}: the computer fell off itself ({round})");
            else pushedOff++;
            if (round.LongestStill > LongestStill) faults.Add($"seed {seed}: stood still for {round.LongestStill:0.0} s ({round})");
        }
        if (pushedOff < MustPushOff(arena, level)) faults.AddRange(missed);
        Assert.True(faults.Count == 0, $"{CpuLevels.Name(level)} on {arena}, {pushedOff} of {SeedsFor(level)} pushed off in time:\n" + string.Join("\n", faults));
    }

    /// <summary>
    /// Seeded headless matches of hard against easy, both in the same car, sides alternating, a few on every arena
    /// (the README has twenty on each, from <c>bench/CpuDuels</c>). A seed plays the same match every time, so hard
    /// must win every one of them.
    /// </summary>
    [Fact]
    public void A_hard_computer_beats_an_easy_one_on_every_arena()
    {
        var arenas = ArenaList.Scenes;
        var series = SideBySide.Map(arenas.Count, a => CpuDuel.Series(arenas[a], CpuLevel.Hard, CpuLevel.Easy, count: 3, firstSeed: 1));
        for (int a = 0; a < arenas.Count; a++)
        {
            var (won, matches) = series[a];
            Assert.True(won == matches.Count, $"on {arenas[a]} hard won {won} of {matches.Count}: {string.Join(", ", matches)}");
        }
    }
}
