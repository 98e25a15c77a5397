/*
 * Checks the synthesised effects, the music loop and the engine notes as plain arrays of samples.
 * Render and Music give floats with full scale at 1, while the blocks that LoopInto and EngineNote
 * fill hold 16-bit samples. Those two calls keep their place in ref arguments, so the streaming
 * tests call them in playing order and look at the joins. The private helpers reduce samples to
 * one measure, such as energy, roughness or pitch, and the tests compare two of these rather than
 * expect an exact waveform.
 */
using TwinThrottle.Desktop.Window;

namespace TwinThrottle.Tests;

/// <summary>The synthesised sounds, checked as numbers: no device needed.</summary>
public sealed class SoundSynthTests
{
    /// <summary>
    /// Built from SoundSynth.Names, so a sound added to that list is checked without a change here.
    /// </summary>
    public static TheoryData<string> SoundNames()
    {
        var data = new TheoryData<string>();
        foreach (var name in SoundSynth.Names) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(SoundNames))]
    public void Every_sound_is_finite_within_full_scale_audible_and_silent_at_both_ends(string name)
    {
        var wave = SoundSynth.Render(name)!;
        Assert.NotEmpty(wave);
        Assert.All(wave, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f, $"{name}: {v}"));
        // The peak must pass a quarter of full scale; a single sample is enough.
        Assert.True(wave.Max(MathF.Abs) > 0.25f, "loud enough to hear");
        Assert.True(MathF.Abs(wave[0]) < 0.06f && MathF.Abs(wave[^1]) < 0.06f, "no click at either end");
    }

    /// <summary>
    /// A length may be off by SampleRate / 50 samples, a fiftieth of a second.
    /// </summary>
    [Theory]
    [InlineData("fall", 0.9)]
    [InlineData("round-won", 0.61)]
    [InlineData("match-won", 1.51)]
    public void The_match_sounds_last_their_length(string name, double seconds)
        => Assert.Equal((int)(seconds * SoundSynth.SampleRate), SoundSynth.Render(name)!.Length, tolerance: SoundSynth.SampleRate / 50);

    [Fact]
    public void The_fall_whistles_downward()
    {
        var wave = SoundSynth.Make("fall")!;
        // Only the first and last thirds are compared, so the middle of the glide does not blur
        // the difference.
        int third = wave.Length / 3;
        Assert.True(ZeroCrossingHz(wave[..third]) > 1.5 * ZeroCrossingHz(wave[(2 * third)..]));
    }

    [Fact]
    public void The_music_is_a_few_bars_long_finite_within_full_scale_and_loops_without_a_click()
    {
        var music = SoundSynth.Music();
        double seconds = music.Length / (double)SoundSynth.SampleRate;
        Assert.InRange(seconds, 4, 20);
        // Bars times four beats, times 60 seconds, over the beats a minute; rendering may differ
        // by a hundredth of a second.
        Assert.Equal(SoundSynth.MusicBars * 4 * 60 / SoundSynth.MusicTempo, seconds, 0.01);
        Assert.All(music, v => Assert.True(float.IsFinite(v) && MathF.Abs(v) <= 1f));
        Assert.True(music.Max(MathF.Abs) > 0.5f);
        // the last sample runs into the first as any sample into the next: no step at the seam bigger than a typical one
        var steps = new float[music.Length - 1];
        // Holds the steps inside the loop only; the step from the last sample back to the first is
        // measured apart.
        for (int i = 1; i < music.Length; i++) steps[i - 1] = MathF.Abs(music[i] - music[i - 1]);
        Array.Sort(steps);
        float seam = MathF.Abs(music[0] - music[^1]);
        Assert.True(seam <= steps[steps.Length * 99 / 100], $"seam step {seam}, 99% of steps below {steps[steps.Length * 99 / 100]}");
        // and it is the same every time the game starts
        Assert.Equal(music, SoundSynth.Music());
    }

    [Fact]
    public void The_music_streams_round_its_loop_without_a_seam_and_glides_to_a_new_level()
    {
        var loop = SoundSynth.Pcm(SoundSynth.Music());
        var block = new short[2048];
        // Starting 1000 samples before the end makes the 2048-sample block wrap: 1000 come from
        // the tail and 1048 from the start, which is where the position must then stand.
        int at = loop.Length - 1000;
        SoundSynth.LoopInto(block, loop, ref at, 1f, 1f);
        Assert.Equal(1048, at);
        Assert.Equal(loop[^1], block[999]);
        Assert.Equal(loop[0], block[1000]);

        at = 0;
        SoundSynth.LoopInto(block, loop, ref at, 1f, 0f); // muted: the level falls across the block, no jump
        Assert.Equal(0, block[^1]);
        // By sample 100 the level has fallen by at most 100/2048, about 5%, so each sample may
        // differ by that share of itself, plus one for rounding.
        for (int i = 1; i < 100; i++) Assert.Equal(loop[i], block[i], tolerance: Math.Abs(loop[i]) * 100 / 2048 + 1);
    }

    [Fact]
    public void The_two_engines_sound_apart_and_sit_on_their_own_sides()
    {
        // A negative pan leans left and a positive one right; both notes share a pitch, so only
        // side and timbre differ.
        var p1 = Stereo(SoundSynth.EngineTimbre.Bright, -0.45f, 110f);
        var p2 = Stereo(SoundSynth.EngineTimbre.Deep, 0.45f, 110f);
        var (l1, r1) = Energy(p1);
        var (l2, r2) = Energy(p2);
        Assert.True(l1 > 1.5 * r1, $"player 1: left {l1}, right {r1}");
        Assert.True(r2 > 1.5 * l2, $"player 2: left {l2}, right {r2}");
        // the same pitch, yet another timbre: the brighter note moves more from sample to sample
        Assert.True(Roughness(p1) > 1.3 * Roughness(p2), $"roughness {Roughness(p1)} against {Roughness(p2)}");
        Assert.All(p1, v => Assert.InRange(v, -32000, 32000));
    }

    [Fact]
    public void The_stereo_engine_note_runs_on_across_blocks()
    {
        // Both variables go by reference into the two calls, so the second block carries on from
        // the wave and filter state the first one left.
        double phase = 0;
        float filter = 0;
        var first = new short[4096];
        var second = new short[4096];
        SoundSynth.EngineNote(first, ref phase, ref filter, 95f, 0.9f, 0.9f, SoundSynth.EngineTimbre.Deep, 0.45f);
        SoundSynth.EngineNote(second, ref phase, ref filter, 95f, 0.9f, 0.9f, SoundSynth.EngineTimbre.Deep, 0.45f);
        int largestInside = 0;
        // Samples alternate left and right, so a step of two compares left with left. At the join,
        // first[^2] is the last left sample and first[^1] the last right one.
        for (int i = 2; i < second.Length; i += 2) largestInside = Math.Max(largestInside, Math.Abs(second[i] - second[i - 2]));
        Assert.True(Math.Abs(second[0] - first[^2]) <= largestInside);
        Assert.True(Math.Abs(second[1] - first[^1]) <= largestInside);
    }

    private static short[] Stereo(SoundSynth.EngineTimbre timbre, float pan, float hz)
    {
        double phase = 0;
        float filter = 0;
        // Two channels of half a second each.
        var block = new short[2 * SoundSynth.SampleRate / 2];
        SoundSynth.EngineNote(block, ref phase, ref filter, hz, 1f, 1f, timbre, pan);
        return block;
    }

    private static (double Left, double Right) Energy(short[] stereo)
    {
        // Sums of squares without a mean: both sides have equally many samples, so their ratio is
        // unaffected.
        double l = 0, r = 0;
        for (int i = 0; i < stereo.Length; i += 2) { l += (double)stereo[i] * stereo[i]; r += (double)stereo[i + 1] * stereo[i + 1]; }
        return (l, r);
    }

    /// <summary>The mean bend between samples (second difference) against the mean level: how much high, buzzing sound there is.</summary>
    private static double Roughness(short[] stereo)
    {
        // Dividing by the level takes loudness out of the result. A straight run 0, 10, 20 adds no
        // bend, while 0, 10, 0 adds 20.
        double bends = 0, level = 0;
        for (int i = 4; i < stereo.Length; i += 2)
        {
            // Adding left and right removes most of the effect of panning. The loop starts at 4
            // because it looks two stereo pairs back.
            int now = stereo[i] + stereo[i + 1], before = stereo[i - 2] + stereo[i - 1], earlier = stereo[i - 4] + stereo[i - 3];
            bends += Math.Abs(now - 2 * before + earlier);
            level += Math.Abs(now);
        }
        return bends / level;
    }

    private static double ZeroCrossingHz(short[] samples)
    {
        // Zero counts as positive, so a wave that touches zero from above and rises again adds no
        // crossing.
        int crossings = 0;
        for (int i = 1; i < samples.Length; i++)
            if ((samples[i - 1] < 0) != (samples[i] < 0)) crossings++;
        // A cycle crosses zero twice: 100 crossings in half a second make 50 cycles, or 100 Hz.
        return crossings / 2.0 / (samples.Length / (double)SoundSynth.SampleRate);
    }
}
