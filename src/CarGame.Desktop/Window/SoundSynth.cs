namespace TwinThrottle.Desktop.Window;

/// <summary>
/// The game's sounds, made in memory at start-up (no files): short 16-bit mono waveforms, the music loop, and the
/// running engine note that the looping voices fill their streams with. Each sound is made as numbers from -1 to 1
/// (<see cref="Render"/>), then turned into 16-bit samples (<see cref="Make"/>).
/// </summary>
internal static class SoundSynth
{
    public const int SampleRate = 44100;

    /// <summary>The names the game plays sounds by.</summary>
    public static readonly string[] Names = { "click", "horn", "beep", "beep-go", "impact", "fall", "round-won", "match-won" };

    /// <summary>The samples of a named sound, or null when the game has no sound of that name.</summary>
    public static short[]? Make(string name) => Render(name) is { } wave ? Pcm(wave) : null;

    /// <summary>A named sound as numbers from -1 to 1, or null when the game has no sound of that name.</summary>
    public static float[]? Render(string name) => name switch
    {
        "click" => Click(),
        "horn" => Horn(),
        "beep" => Tone(0.12f, 660f),
        "beep-go" => Tone(0.30f, 990f),
        "impact" => Impact(),
        "fall" => Fall(),
        "round-won" => Arpeggio(0.11f, 0.34f, 0.5f, 523.25f, 659.25f, 783.99f),
        "match-won" => Arpeggio(0.14f, 0.9f, 0.55f, 392.00f, 523.25f, 659.25f, 783.99f, 1046.5f),
        _ => null,
    };

    /// <summary>The samples as the device takes them.</summary>
    public static short[] Pcm(float[] wave)
    {
        var s = new short[wave.Length];
        for (int i = 0; i < wave.Length; i++) s[i] = Pcm(wave[i]);
        return s;
    }

    private static int Frames(float seconds) => (int)(seconds * SampleRate);

    /// <summary>A short tick: a fast-decaying high tone with a little noise (30 ms).</summary>
    private static float[] Click()
    {
        var s = new float[Frames(0.03f)];
        var noise = new Random(7);
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float env = MathF.Exp(-t * 180f) * Edge(i, s.Length, 40);
            float v = 0.7f * MathF.Sin(2 * MathF.PI * 1900f * t) + 0.3f * (float)(noise.NextDouble() * 2 - 1);
            s[i] = v * env * 0.8f;
        }
        return s;
    }

    /// <summary>Two soft square tones a third apart, sounding together (about 0.4 s).</summary>
    private static float[] Horn()
    {
        var s = new float[Frames(0.4f)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float v = SoftSquare(t * 415f) + SoftSquare(t * 523f);
            float env = Ramp(i, Frames(0.012f)) * Ramp(s.Length - 1 - i, Frames(0.05f));
            s[i] = v * 0.32f * env;
        }
        return s;
    }

    /// <summary>A clean tone with short fades in and out (the countdown beeps).</summary>
    private static float[] Tone(float seconds, float hz)
    {
        var s = new float[Frames(seconds)];
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float v = 0.8f * MathF.Sin(2 * MathF.PI * hz * t) + 0.2f * MathF.Sin(2 * MathF.PI * 2 * hz * t);
            float env = Ramp(i, Frames(0.005f)) * Ramp(s.Length - 1 - i, Frames(0.03f));
            s[i] = v * 0.6f * env;
        }
        return s;
    }

    /// <summary>A low noise burst with a quick decay (0.15 s).</summary>
    private static float[] Impact()
    {
        var s = new float[Frames(0.15f)];
        var noise = new Random(11);
        float low = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float t = i / (float)SampleRate;
            float n = (float)(noise.NextDouble() * 2 - 1);
            low += (n - low) * 0.18f; // one-pole low-pass: a thud, not a hiss
            float thump = MathF.Sin(2 * MathF.PI * 70f * t);
            float env = MathF.Exp(-t * 28f) * Edge(i, s.Length, 60);
            s[i] = (1.6f * low + 0.5f * thump) * env * 0.9f;
        }
        return Normalised(s, 0.95f);
    }

    /// <summary>A whistle falling away from 1,100 Hz to 240 Hz over wind, fading out (0.9 s): a car dropping off the edge.</summary>
    private static float[] Fall()
    {
        var s = new float[Frames(0.9f)];
        var noise = new Random(23);
        double phase = 0;
        float wind = 0;
        for (int i = 0; i < s.Length; i++)
        {
            float u = i / (float)s.Length;
            float hz = 1100f * MathF.Pow(240f / 1100f, u) * (1f + 0.015f * MathF.Sin(2 * MathF.PI * 6f * u * 0.9f));
            phase += hz / SampleRate;
            float tone = MathF.Sin((float)(2 * Math.PI * (phase % 1.0)));
            wind += ((float)(noise.NextDouble() * 2 - 1) - wind) * 0.06f;
            float env = Ramp(i, Frames(0.02f)) * (1f - u) * (1f - u);
            s[i] = (0.55f * tone + 0.9f * wind) * env;
        }
        return Normalised(s, 0.7f);
    }

    /// <summary>
    /// A bright rising run of notes, each <paramref name="step"/> seconds after the last, the last one held
    /// <paramref name="hold"/> seconds: the stingers of a won round and a won match.
    /// </summary>
    private static float[] Arpeggio(float step, float hold, float level, params float[] notes)
    {
        float total = step * (notes.Length - 1) + hold + 0.05f;
        var s = new float[Frames(total)];
        for (int n = 0; n < notes.Length; n++)
        {
            bool last = n == notes.Length - 1;
            AddPluck(s, Frames(step * n), notes[n], last ? hold : step * 2.2f, last ? 4f : 9f, 1f, wrap: false);
            if (last) AddPluck(s, Frames(step * n), notes[n] * 1.5f, hold, 5f, 0.35f, wrap: false); // a fifth above, to end on a chord
        }
        int fade = Frames(0.03f);
        for (int i = 0; i < fade; i++) s[s.Length - 1 - i] *= i / (float)fade;
        return Normalised(s, level);
    }

    // ------------------------------------------------------------------ the music loop

    /// <summary>The music's tempo, beats a minute; four bars of four beats make the loop.</summary>
    public const float MusicTempo = 112f;
    public const int MusicBars = 4;

    /// <summary>
    /// The music: four bars (about 8.6 s) that loop without a seam, a calm run of chords (C, A minor, F, G) in
    /// soft plucked eighths over a round bass, a gentle kick on the first and third beats and a light tick between
    /// beats. Every note's tail that runs past the end is laid over the start, so the last sample leads into the first.
    /// </summary>
    public static float[] Music()
    {
        float beat = 60f / MusicTempo;
        int length = Frames(beat * 4 * MusicBars);
        var s = new float[length];
        // each bar's chord: root (for the bass) and the tones the eighths walk through
        float[][] chords =
        {
            new[] { 130.81f, 261.63f, 329.63f, 392.00f, 523.25f }, // C
            new[] { 110.00f, 220.00f, 261.63f, 329.63f, 440.00f }, // A minor
            new[] { 87.31f, 174.61f, 220.00f, 261.63f, 349.23f },  // F
            new[] { 98.00f, 196.00f, 246.94f, 293.66f, 392.00f },  // G
        };
        int[] walk = { 1, 2, 3, 4, 3, 2, 3, 2 }; // the eighths of a bar, as tones of its chord
        var noise = new Random(5);
        for (int bar = 0; bar < MusicBars; bar++)
        {
            var chord = chords[bar];
            float barStart = bar * 4 * beat;
            for (int e = 0; e < 8; e++)
            {
                float at = barStart + e * beat / 2;
                AddPluck(s, Frames(at), chord[walk[e]], 0.5f, 7f, e % 2 == 0 ? 0.22f : 0.16f, wrap: true);
            }
            AddPluck(s, Frames(barStart), chord[0], beat * 1.8f, 2.6f, 0.5f, wrap: true, round: true);
            AddPluck(s, Frames(barStart + 2 * beat), chord[0], beat * 1.2f, 3.2f, 0.38f, wrap: true, round: true);
            AddPluck(s, Frames(barStart + 3.5f * beat), chord[0] * 2, beat * 0.5f, 6f, 0.25f, wrap: true, round: true);
            for (int b = 0; b < 4; b++)
            {
                if (b % 2 == 0) AddKick(s, Frames(barStart + b * beat), 0.4f);
                AddTick(s, Frames(barStart + (b + 0.5f) * beat), 0.05f, noise);
            }
        }
        return Normalised(s, 0.8f);
    }

    /// <summary>A plucked note (sine with a little second harmonic, or a rounder triangle-like tone for the bass), fading out.</summary>
    private static void AddPluck(float[] s, int start, float hz, float seconds, float decay, float level, bool wrap, bool round = false)
    {
        int n = Frames(seconds);
        int attack = Frames(0.004f), release = Frames(0.02f);
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float x = 2 * MathF.PI * hz * t;
            float v = round
                ? 0.8f * MathF.Sin(x) + 0.12f * MathF.Sin(3 * x) // the bass: round, a hint of odd harmonics
                : 0.75f * MathF.Sin(x) + 0.2f * MathF.Sin(2 * x) + 0.05f * MathF.Sin(3 * x);
            float env = MathF.Exp(-t * decay) * Ramp(i, attack) * Ramp(n - 1 - i, release);
            int at = start + i;
            if (at >= s.Length) { if (!wrap) break; at %= s.Length; }
            s[at] += v * env * level;
        }
    }

    /// <summary>A soft kick: a sine falling from 110 Hz to 45 Hz, quickly fading.</summary>
    private static void AddKick(float[] s, int start, float level)
    {
        int n = Frames(0.22f);
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float hz = 45f + 65f * MathF.Exp(-t * 30f);
            phase += hz / SampleRate;
            float env = MathF.Exp(-t * 16f) * Ramp(i, Frames(0.002f)) * Ramp(n - 1 - i, Frames(0.02f));
            s[(start + i) % s.Length] += MathF.Sin((float)(2 * Math.PI * (phase % 1.0))) * env * level;
        }
    }

    /// <summary>A light tick: a few milliseconds of bright noise.</summary>
    private static void AddTick(float[] s, int start, float level, Random noise)
    {
        int n = Frames(0.03f);
        float last = 0;
        for (int i = 0; i < n; i++)
        {
            float t = i / (float)SampleRate;
            float white = (float)(noise.NextDouble() * 2 - 1);
            float bright = white - last; // a first difference: the hiss without the rumble
            last = white;
            float env = MathF.Exp(-t * 140f) * Ramp(i, Frames(0.001f)) * Ramp(n - 1 - i, Frames(0.005f));
            s[(start + i) % s.Length] += bright * env * level;
        }
    }

    // ------------------------------------------------------------------ the engine note

    /// <summary>How an engine note sounds: how bright its low-pass leaves it, how much of the octave-down square it has, how hard it is driven.</summary>
    public readonly record struct EngineTimbre(float Brightness, float Sub, float Drive)
    {
        /// <summary>The note the game had first (the mono note's).</summary>
        public static readonly EngineTimbre Plain = new(0.25f, 0.35f, 1f);
        /// <summary>Player 1's: a brighter, buzzier note.</summary>
        public static readonly EngineTimbre Bright = new(0.42f, 0.25f, 1.8f);
        /// <summary>Player 2's: a deeper, rounder note.</summary>
        public static readonly EngineTimbre Deep = new(0.09f, 0.5f, 1.3f);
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
            float vol = fromVolume + (toVolume - fromVolume) * (i + 1) / block.Length;
            block[i] = Pcm(EngineSample(ref phase, ref filter, step, EngineTimbre.Plain) * vol * 0.55f);
        }
    }

    /// <summary>
    /// The engine note in stereo (left and right samples in turn) with its own timbre, placed by <paramref name="pan"/>
    /// (-1 left, 0 centre, 1 right) with equal power; the volume glides across the block as in the mono note.
    /// </summary>
    public static void EngineNote(Span<short> stereo, ref double phase, ref float filter, float hz, float fromVolume, float toVolume,
        EngineTimbre timbre, float pan)
    {
        double step = hz / SampleRate;
        float angle = (Math.Clamp(pan, -1f, 1f) + 1f) * MathF.PI / 4f;
        float left = MathF.Cos(angle) * MathF.Sqrt(2f), right = MathF.Sin(angle) * MathF.Sqrt(2f);
        int frames = stereo.Length / 2;
        for (int i = 0; i < frames; i++)
        {
            float vol = (fromVolume + (toVolume - fromVolume) * (i + 1) / frames) * 0.5f;
            float v = EngineSample(ref phase, ref filter, step, timbre) * vol;
            stereo[2 * i] = Pcm(v * left);
            stereo[2 * i + 1] = Pcm(v * right);
        }
    }

    private static float EngineSample(ref double phase, ref float filter, double step, EngineTimbre timbre)
    {
        phase += step;
        if (phase >= 2.0) phase -= 2.0; // two saw cycles per square cycle
        float saw = (float)(phase % 1.0) * 2f - 1f;
        float sub = phase < 1.0 ? 0.5f : -0.5f;
        float raw = (1f - timbre.Sub) * saw + timbre.Sub * sub;
        if (timbre.Drive != 1f) raw = MathF.Tanh(raw * timbre.Drive) / MathF.Tanh(timbre.Drive);
        filter += (raw - filter) * timbre.Brightness;
        return filter;
    }

    /// <summary>Loop samples into a stream's block from <paramref name="position"/> on, wrapping at the loop's end; the level glides across the block.</summary>
    public static void LoopInto(Span<short> block, short[] loop, ref int position, float fromLevel, float toLevel)
    {
        if (loop.Length == 0) { block.Clear(); return; }
        for (int i = 0; i < block.Length; i++)
        {
            float level = fromLevel + (toLevel - fromLevel) * (i + 1) / block.Length;
            block[i] = (short)(loop[position] * level);
            if (++position >= loop.Length) position = 0;
        }
    }

    private static float SoftSquare(float cycles)
    {
        float x = MathF.Sin(2 * MathF.PI * cycles);
        return MathF.Tanh(3.5f * x) * 0.8f;
    }

    private static float[] Normalised(float[] s, float peak)
    {
        float max = 0;
        for (int i = 0; i < s.Length; i++) max = Math.Max(max, MathF.Abs(s[i]));
        if (max <= 0 || !float.IsFinite(max)) return s;
        float k = peak / max;
        for (int i = 0; i < s.Length; i++) s[i] *= k;
        return s;
    }

    private static float Ramp(int i, int length) => i >= length ? 1f : i / (float)length;

    private static float Edge(int i, int total, int fade) => Ramp(i, fade) * Ramp(total - 1 - i, fade);

    private static short Pcm(float v) => (short)(Math.Clamp(v, -1f, 1f) * 32000f);
}
