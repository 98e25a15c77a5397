using TwinThrottle.Engine.Objects;

namespace TwinThrottle.Engine.Audio;

/// <summary>Where sounds are played. The window's has a device; headless runs and tests use none.</summary>
public interface IAudio
{
    /// <summary>True when sounds are audible.</summary>
    bool Available { get; }

    /// <summary>Play a named sound once.</summary>
    void Play(string sound, float volume = 1f, float pitch = 1f);

    /// <summary>Keep a looping voice (an engine note) at this pitch and volume; volume 0 silences it.</summary>
    void Loop(int voice, float volume, float pitch);

    /// <summary>Pause or resume every sound (an ad on screen pauses them).</summary>
    bool Paused { get; set; }

    /// <summary>True when a sound device was looked for and none was found (the player can be told so).</summary>
    bool NoDevice => false;

    /// <summary>
    /// The levels, 0..1, of the two kinds of sound, set by the game every frame: <paramref name="effects"/> scales every
    /// <see cref="Play"/> and <see cref="Loop"/>, <paramref name="music"/> is the music loop's (0 silences it).
    /// </summary>
    void Mix(float effects, float music) { }
}

/// <summary>No device: every call does nothing.</summary>
public sealed class SilentAudio : IAudio
{
    public bool Available => false;
    /// <summary>Set where this stands in for a sound device that was not found.</summary>
    public bool NoDevice { get; init; }
    public bool Paused { get; set; }
    public int Played { get; private set; }
    public void Play(string sound, float volume = 1f, float pitch = 1f) => Played++;
    public void Loop(int voice, float volume, float pitch) { }
}

/// <summary>A sound source placed in a scene: plays its sound when asked.</summary>
public sealed class SoundSource : Component
{
    /// <summary>The sound's name, as the audio device knows it ("click", "horn", ...).</summary>
    public string Sound = "click";
    public float Volume = 1f;

    /// <summary>How many times it was played (for checks).</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        PlayCount++;
        Engine.Audio.Play(Sound, Volume);
    }
}
