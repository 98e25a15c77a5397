namespace TwinThrottle.Desktop.Window;

/// <summary>
/// The game's sounds, made in memory at start-up (no files): short 16-bit mono waveforms, and the running
/// engine note that the looping voices fill their streams with.
/// </summary>
internal static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>The names the game plays sounds by.</summary>
    public static readonly string[] Names = { "click", "horn", "beep", "beep-go", "impact" };

    /// <summary>The samples of a named sound, or null when the game has no sound of that name.</summary>
    public static short[]? Make(string name) => name switch
    {
        "click" => Click(),
        "horn" => Horn(),
        "beep" => Tone(0.12f, 660f),
        "beep-go" => Tone(0.30f, 990f),
        "impact" => Impact(),
        _ => null,
    };

    private static int Frames(float seconds) => (int)(seconds * SampleRate);

    /// <summary>A short tick: a fast-decaying high tone with a little noise (30 ms).</summary>
    private static short[] Click()
    {
        var s = new short[Frames(0.03f)];
        var noise = new Random(7);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Exp(-t * 180f) * Edge(i, s.Length, 40);
            float v = 0.7f * MathF.Sin(2 * MathF.PI * 1900f * t) + 0.3f * (float)(noise.NextDouble() * 2 - 1);
            s[i] = Pcm(v * env * 0.8f);
        }
        return s;
    }

    /// <summary>Two soft square tones a third apart, sounding together (about 0.4 s).</summary>
    private static short[] Horn()
    {
        var s = new short[Frames(0.4f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float v = SoftSquare(t * 415f) + SoftSquare(t * 523f);
            float env = Ramp(i, Frames(0.012f)) * Ramp(s.Length - 1 - i, Frames(0.05f));
            s[i] = Pcm(v * 0.32f * env);
        }
        return s;
    }

    /// <summary>A clean tone with short fades in and out (the countdown beeps).</summary>
    private static short[] Tone(float seconds, float hz)
    {
        var s = new short[Frames(seconds)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0.8f * MathF.Sin(2 * MathF.PI * hz * t) + 0.2f * MathF.Sin(2 * MathF.PI * 2 * hz * t);
            float env = Ramp(i, Frames(0.005f)) * Ramp(s.Length - 1 - i, Frames(0.03f));
            s[i] = Pcm(v * 0.6f * env);
        }
        return s;
    }

    /// <summary>A low noise burst with a quick decay (0.15 s).</summary>
    private static short[] Impact()
    {
        var s = new short[Frames(0.15f)];
        var noise = new Random(11);
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = (float)(noise.NextDouble() * 2 - 1);
            low += (n - low) * 0.18f; // one-pole low-pass: a thud, not a hiss
            float thump = MathF.Sin(2 * MathF.PI * 70f * t);
            float env = MathF.Exp(-t * 28f) * Edge(i, s.Length, 60);
            s[i] = Pcm((1.6f * low + 0.5f * thump) * env * 0.9f);
        }
        return s;
    }

    /// <summary>
    /// The engine note: a buzzing low-passed sawtooth with a square an octave below, continued from <paramref name="phase"/>.
    /// The volume glides from <paramref name="fromVolume"/> to <paramref name="toVolume"/> across the block, so changes never click.
    /// </summary>
    public static void EngineNote(Span<short> block, ref double phase, ref float filter, float hz, float fromVolume, float toVolume)
    {
        double step = hz / SampleRate;
        for (int i = 0; i < block.Length; i++)
        {
            phase += step;
            if (phase >= 2.0) phase -= 2.0; // two saw cycles per square cycle
            float saw = (float)(phase % 1.0) * 2f - 1f;
            float sub = phase < 1.0 ? 0.5f : -0.5f;
            float raw = 0.65f * saw + 0.35f * sub;
            filter += (raw - filter) * 0.25f;
            float vol = fromVolume + (toVolume - fromVolume) * (i + 1) / block.Length;
            block[i] = Pcm(filter * vol * 0.55f);
        }
    }

    private static float SoftSquare(float cycles)
    {
        float x = MathF.Sin(2 * MathF.PI * cycles);
        return MathF.Tanh(3.5f * x) * 0.8f;
    }

    private static float Ramp(int i, int length) => i >= length ? 1f : i / (float)length;

    private static float Edge(int i, int total, int fade) => Ramp(i, fade) * Ramp(total - 1 - i, fade);

    private static short Pcm(float v) => (short)(Math.Clamp(v, -1f, 1f) * 32000f);
}
