using Raylib_cs;
using TwinThrottle.Desktop.Window;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.Tests;

public sealed class WindowDeviceTests
{
    public static TheoryData<Key> GameKeys()
    {
        var data = new TheoryData<Key>();
        foreach (Key k in Enum.GetValues<Key>()) if (k != Key.None && k != Key.Count) data.Add(k);
        return data;
    }

    [Theory]
    [MemberData(nameof(GameKeys))]
    public void Every_game_key_reads_the_window_key_of_the_same_name(Key key)
    {
        var raylib = WindowInput.RaylibKey(key);
        Assert.NotEqual(KeyboardKey.Null, raylib);
        Assert.Equal(key.ToString().Replace("_", ""), raylib.ToString(), ignoreCase: true);
    }

    [Theory]
    [InlineData("click", 0.03)]
    [InlineData("horn", 0.4)]
    [InlineData("beep", 0.12)]
    [InlineData("beep-go", 0.3)]
    [InlineData("impact", 0.15)]
    public void Each_sound_lasts_its_length_is_audible_and_starts_and_ends_silently(string name, double seconds)
    {
        var samples = SoundSynth.Make(name);
        Assert.NotNull(samples);
        Assert.Equal((int)(seconds * SoundSynth.SampleRate), samples.Length, tolerance: 2);
        Assert.True(samples.Max(s => Math.Abs((int)s)) > 8000, "loud enough to hear");
        Assert.True(Math.Abs((int)samples[0]) < 2000 && Math.Abs((int)samples[^1]) < 2000, "no click at either end");
    }

    [Fact]
    public void Countdown_beeps_sound_their_pitch()
    {
        Assert.Equal(660, ZeroCrossingHz(SoundSynth.Make("beep")!), tolerance: 20);
        Assert.Equal(990, ZeroCrossingHz(SoundSynth.Make("beep-go")!), tolerance: 20);
    }

    [Fact]
    public void An_unknown_sound_name_has_no_sound()
        => Assert.Null(SoundSynth.Make("trumpet"));

    [Fact]
    public void The_engine_note_runs_on_across_blocks_and_follows_its_pitch()
    {
        double phase = 0;
        float filter = 0;
        var first = new short[2048];
        var second = new short[2048];
        SoundSynth.EngineNote(first, ref phase, ref filter, 110f, 0.8f, 0.8f);
        SoundSynth.EngineNote(second, ref phase, ref filter, 110f, 0.8f, 0.8f);
        // the join between blocks is no bigger a step than the steps inside a block
        int largestInside = 0;
        for (int i = 1; i < second.Length; i++) largestInside = Math.Max(largestInside, Math.Abs(second[i] - second[i - 1]));
        Assert.True(Math.Abs(second[0] - first[^1]) <= largestInside);

        var low = new short[SoundSynth.SampleRate];
        var high = new short[SoundSynth.SampleRate];
        phase = 0; filter = 0;
        SoundSynth.EngineNote(low, ref phase, ref filter, 60f, 1f, 1f);
        phase = 0; filter = 0;
        SoundSynth.EngineNote(high, ref phase, ref filter, 180f, 1f, 1f);
        Assert.True(ZeroCrossingHz(high) > 2.5 * ZeroCrossingHz(low));
    }

    [Fact]
    public void The_font_holds_the_turkish_letters_the_replacement_mark_and_the_arrows()
    {
        var loaded = WindowFont.Codepoints();
        foreach (var rune in "ğĞıİşŞçÇöÖüÜ\uFFFD•×→←↑↓AZaz09".EnumerateRunes()) Assert.Contains(rune.Value, loaded);
        Assert.Equal(loaded.Length, loaded.Distinct().Count());
    }

    private static double ZeroCrossingHz(short[] samples)
    {
        int crossings = 0;
        for (int i = 1; i < samples.Length; i++)
            if ((samples[i - 1] < 0) != (samples[i] < 0)) crossings++;
        return crossings / 2.0 / (samples.Length / (double)SoundSynth.SampleRate);
    }
}
