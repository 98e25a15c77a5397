/*
 * Checks the numbers and names the game hands to its audio, not the sound itself. The formulas for
 * engine notes and impacts are called directly; the rest attach a RecordingAudio to a running
 * arena or garage, press buttons or hold keys, advance some frames and read the recorded names,
 * voices or levels. Levels and voices follow the game only as frames run, so a press is followed
 * by frames before they are read. The last tests send the music settings through SettingsJson
 * without any scene.
 */
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.CarGame.Sounds;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.Tests;

/// <summary>What the game asks its audio for: engine notes, hits, the countdown, the match's stingers, the music's level.</summary>
public sealed class GameSoundTests
{
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.3f, 0f)]
    [InlineData(0.3f, 1f)]
    [InlineData(1f, 0.5f)]
    [InlineData(1.3f, 1f)]
    public void The_engine_note_rises_with_speed_and_with_load_and_stays_within_its_range(float speed, float throttle)
    {
        var (volume, pitch) = CarSound.Note(speed, throttle);
        // One input is raised at a time, so each comparison shows the effect of speed or of load
        // alone.
        var (fasterVolume, faster) = CarSound.Note(speed + 0.2f, throttle);
        var (_, loaded) = CarSound.Note(speed, Math.Min(1f, throttle + 0.5f));
        // Left out at 1.3, where the note may already be at its top and only has to stay within
        // the range.
        if (speed < 1.3f) Assert.True(faster > pitch, $"pitch {pitch} at {speed}, {faster} faster");
        // At full throttle the raised load is capped to 1 again, so both calls have the same input
        // and no rise can be expected.
        if (throttle < 1f) Assert.True(loaded > pitch, $"pitch {pitch} at throttle {throttle}, {loaded} with more");
        Assert.InRange(pitch, CarSound.IdlePitch, CarSound.TopPitch);
        Assert.InRange(faster, CarSound.IdlePitch, CarSound.TopPitch);
        Assert.InRange(volume, 0.05f, 1f);
        Assert.True(fasterVolume >= volume);
        Assert.Equal(CarSound.Note(speed, throttle), CarSound.Note(speed, -throttle)); // reversing under power is load too
    }

    [Theory]
    [InlineData(float.NaN, 0.5f)]
    [InlineData(40f, float.PositiveInfinity)]
    [InlineData(-3f, -7f)]
    public void Wild_figures_still_give_a_note_in_range(float speed, float throttle)
    {
        var (volume, pitch) = CarSound.Note(speed, throttle);
        // A NaN result would fail too, since .NET's comparison puts NaN below every number and so
        // under the lower bound.
        Assert.InRange(pitch, CarSound.IdlePitch, CarSound.TopPitch);
        Assert.InRange(volume, 0f, 1f);
    }

    [Fact]
    public void Both_engines_are_heard_and_each_player_drives_their_own_voice()
    {
        var audio = new RecordingAudio();
        var run = MatchRun.Arena(before: r => r.Engine.Audio = audio);
        run.UntilFight();
        run.Key(Key.W, true);
        run.Frames(60);
        // Voices are numbered from 0, so voice 0 is player 1's and voice 1 is player 2's.
        Assert.True(audio.Voices[0].Pitch > audio.Voices[1].Pitch + 0.2f, "player 1 is driving, player 2 stands");
        Assert.True(audio.Voices[0].Volume > audio.Voices[1].Volume);
        Assert.True(run.Press(ButtonNames.Pause));
        run.Frames(2);
        // A pause brings the volume to 0 for both voices, the driving one and the standing one.
        Assert.Equal(0f, audio.Voices[0].Volume);
        Assert.Equal(0f, audio.Voices[1].Volume);
    }

    [Theory]
    [InlineData(3f, 6f)]
    [InlineData(6f, 10f)]
    [InlineData(10f, 20f)]
    public void A_harder_hit_sounds_louder(float soft, float hard)
    {
        // The cases link up from 3 to 20 and each step has to be strictly louder, so the volume
        // may not reach its ceiling by 10.
        Assert.True(ArenaWorld.ImpactVolume(hard) > ArenaWorld.ImpactVolume(soft));
        Assert.InRange(ArenaWorld.ImpactVolume(soft), 0.15f, 1f);
        Assert.InRange(ArenaWorld.ImpactVolume(hard), 0.15f, 1f);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(0.25f)]
    public void Each_countdown_beeps_once_for_each_number_and_once_for_go_at_any_game_speed(float scale)
    {
        var audio = new RecordingAudio();
        // The scale is set before the arena starts, so the whole countdown runs at it, from the
        // first beep.
        var run = MatchRun.Arena(before: r => { r.Engine.Audio = audio; r.Engine.TimeScale = scale; });
        run.UntilFight();
        // Further frames give a repeated beep the chance to show up; the exact list below would
        // then fail.
        run.Frames(30);
        Assert.Equal(new[] { "beep", "beep", "beep", "beep-go" }, audio.Names);
        run.Engine.TimeScale = 1f;
    }

    [Fact]
    public void A_fall_is_heard_once_each_won_round_has_its_stinger_and_the_deciding_round_the_match_ones()
    {
        var audio = new RecordingAudio();
        var run = MatchRun.Arena(computer: true, before: r => r.Engine.Audio = audio);
        // No key is pressed in this test, so the round has to end by itself within 1800 frames.
        run.RunUntil(() => run.Director.Phase == MatchPhase.RoundOver, 60 * 30);
        run.Frames(1);
        // Keeps only the three sounds of a round's end, in the order heard: the fall has to come
        // before the stinger.
        var first = audio.Names.Where(n => n is GameSound.Fall or GameSound.RoundWon or GameSound.MatchWon).ToList();
        Assert.Equal(new[] { GameSound.Fall, GameSound.RoundWon }, first);
        run.RunUntil(() => run.Director.Over, 60 * 600);
        run.Frames(1);
        // rounds start from varied marks, so the match may take more rounds than three, some ended by sudden death
        int rounds = run.Director.Round;
        // Every won round but the last has the round's stinger, and the last has the match's. A
        // score of 3 to 1 gives 3 + 1 - 1 = 3.
        Assert.Equal(run.Director.ScoreP1 + run.Director.ScoreP2 - 1, audio.Names.Count(n => n == GameSound.RoundWon));
        Assert.Equal(1, audio.Names.Count(n => n == GameSound.MatchWon));
        // Not every round needs a fall, since sudden death can end one, but no round may sound
        // more than one.
        Assert.InRange(audio.Names.Count(n => n == GameSound.Fall), 1, rounds);
        // The signal to go has a name of its own and is not counted, so four rounds give 12 beeps.
        Assert.Equal(3 * rounds, audio.Names.Count(n => n == "beep"));
    }

    [Fact]
    public void The_music_mute_silences_the_music_but_not_the_effects_and_the_effects_volume_leaves_the_music()
    {
        var audio = new RecordingAudio();
        var run = new GarageTestRun();
        run.Engine.Audio = audio;
        // The recorder is attached to a garage that already exists, so it needs frames before it
        // has been told the levels.
        run.Frames(2);
        var (effects, music) = audio.Levels;
        Assert.Equal(GameSettings.DefaultVolume, effects);
        Assert.Equal(GameSettings.DefaultMusic, music);

        Assert.True(run.Press(ButtonNames.Settings));
        Assert.True(run.Press(ButtonNames.MusicMute));
        run.Frames();
        Assert.True(run.Settings.MusicMuted);
        // The levels are a pair of effects and music: the mute has to bring the second to 0 and
        // leave the first alone.
        Assert.Equal((GameSettings.DefaultVolume, 0f), audio.Levels);
        Assert.Equal("click", audio.Names.Last()); // the press itself is heard
        Assert.Equal("Music: off", Label(run, ButtonNames.MusicMute));

        Assert.True(run.Press(ButtonNames.MusicMute));
        // As many presses as there are steps reach 0 from any starting volume.
        for (int i = 0; i < GarageSettings.VolumeSteps; i++) Assert.True(run.Press(ButtonNames.VolumeDown));
        run.Frames();
        Assert.Equal((0f, GameSettings.DefaultMusic), audio.Levels);
        Assert.Equal("Music: on", Label(run, ButtonNames.MusicMute));

        // The effects have to be audible again first; at volume 0 the mute would change nothing
        // that could be seen in them.
        Assert.True(run.Press(ButtonNames.VolumeUp));
        Assert.True(run.Press(ButtonNames.Mute)); // the mute is every sound's
        run.Frames();
        Assert.Equal((0f, 0f), audio.Levels);
    }

    [Fact]
    public void The_music_is_quieter_in_a_match_than_in_the_garage()
    {
        var audio = new RecordingAudio();
        var run = new GarageTestRun();
        run.Engine.Audio = audio;
        run.Frames(2);
        float garage = audio.Levels.Music;
        Assert.True(run.Press(ButtonNames.Play));
        // The match scene is not there at once after the press, so frames run until its director
        // appears, with a limit so that a failed start ends in the assertion below.
        for (int i = 0; i < 600 && run.Scene.First<MatchDirector>() == null; i++) run.Frames();
        Assert.NotNull(run.Scene.First<MatchDirector>());
        run.Frames(2);
        // The lower bound matters as well: the music has to be softer in a match but still
        // playing.
        Assert.InRange(audio.Levels.Music, 0.1f * garage, 0.7f * garage);
        Assert.Equal(GameSettings.DefaultVolume, audio.Levels.Effects);
    }

    [Fact]
    public void The_music_settings_are_saved_and_read_back()
    {
        // Both values differ from the defaults, so finding them in the fresh settings proves they
        // were read and not merely left as they were.
        var settings = new GameSettings { Music = 0.3f, MusicMuted = true };
        var back = new GameSettings();
        var problems = new List<string>();
        Assert.Equal(SettingsReadOutcome.Read, SettingsJson.Read(SettingsJson.Write(settings), back, problems));
        Assert.Empty(problems);
        Assert.Equal(0.3f, back.Music);
        Assert.True(back.MusicMuted);
        // The general volume and mute have to keep their defaults, which would fail if the music's
        // values were stored under the wrong names.
        Assert.Equal(GameSettings.DefaultVolume, back.Volume);
        Assert.False(back.Muted);
    }

    [Theory]
    [InlineData("{\"music\": 1.5}", "music: 1.5 is not a number from 0 to 1")]
    [InlineData("{\"music\": \"loud\"}", "music: \"loud\" is not a number from 0 to 1")]
    [InlineData("{\"musicMuted\": \"yes\"}", "musicMuted: \"yes\" is not true or false")]
    public void A_bad_music_value_keeps_its_default_and_says_why(string json, string problem)
    {
        var settings = new GameSettings();
        var problems = new List<string>();
        // A bad value is reported as such and does not make the whole reading fail; exactly one
        // problem is expected, with the value quoted as it stood in the JSON.
        Assert.Equal(SettingsReadOutcome.SomeBadValues, SettingsJson.Read(System.Text.Encoding.UTF8.GetBytes(json), settings, problems));
        Assert.Equal(problem, Assert.Single(problems));
        Assert.Equal(GameSettings.DefaultMusic, settings.Music);
        Assert.False(settings.MusicMuted);
    }

    /// <summary>
    /// Single throws unless exactly one button in the scene has the name, so a missing or doubled
    /// button fails the test.
    /// </summary>
    private static string Label(GarageTestRun run, string button)
        => run.Scene.All<TwinThrottle.Engine.Ui.ScreenButton>().Single(b => b.ButtonName == button).Label;
}
