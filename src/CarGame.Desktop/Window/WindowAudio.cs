using Raylib_cs;
using TwinThrottle.CarGame.Content;
using TwinThrottle.Engine.Audio;
using static Raylib_cs.Raylib;

namespace TwinThrottle.Desktop.Window;

/// <summary>
/// The window's sounds: the synthesised sounds, each with a few voices so they overlap, and two looping
/// engine-note voices fed from the main thread. Master volume and mute follow the player's settings.
/// </summary>
internal sealed unsafe class WindowAudio : IAudio, IDisposable
{
    private const int VoicesPerSound = 4;
    private const int LoopVoices = 2;
    private const int StreamBlock = 2048;
    /// <summary>The engine note's pitch at 1.0, in Hz.</summary>
    private const float EngineBaseHz = 55f;

    private sealed class Bank
    {
        public Sound Source;
        public readonly Sound[] Voices = new Sound[VoicesPerSound];
        public readonly bool[] PausedHere = new bool[VoicesPerSound];
        public int Next;
    }

    private sealed class LoopVoice
    {
        public AudioStream Stream;
        public double Phase;
        public float Filter;
        public float Volume, TargetVolume;
        public float Pitch = 1f, TargetPitch = 1f;
    }

    private readonly Dictionary<string, Bank> _banks = new();
    private readonly LoopVoice[] _loops = new LoopVoice[LoopVoices];
    /// <summary>Pinned, so its address can be handed to the device's streams.</summary>
    private readonly short[] _block = GC.AllocateArray<short>(StreamBlock, pinned: true);
    private readonly HashSet<string> _unknownReported = new();
    private readonly Action<string> _warn;
    private float _appliedMaster = -1;
    private bool _paused;
    private bool _disposed;

    private readonly GameSettings _settings;

    private WindowAudio(GameSettings settings, Action<string> warn) { _settings = settings; _warn = warn; }

    /// <summary>Open the audio device; null (after one warning, the only line a missing device prints) when there is none.</summary>
    public static WindowAudio? Open(GameSettings settings, Action<string> warn)
    {
        SoundLibraryMessages.Silence();
        RaylibMessages.QuietAudio = true; // a missing device is said once below, in the game's words
        try { InitAudioDevice(); }
        finally { RaylibMessages.QuietAudio = false; }
        if (!IsAudioDeviceReady())
        {
            warn("No sound device found: the game plays without sound");
            return null;
        }
        var audio = new WindowAudio(settings, warn);
        audio.Load();
        return audio;
    }

    private void Load()
    {
        foreach (var name in SoundSynth.Names)
        {
            var samples = SoundSynth.Make(name)!;
            var bank = new Bank();
            fixed (short* data = samples)
            {
                var wave = new Wave
                {
                    SampleCount = (uint)samples.Length, // frames (mono)
                    SampleRate = SoundSynth.SampleRate,
                    SampleSize = 16,
                    Channels = 1,
                    Data = data,
                };
                bank.Source = LoadSoundFromWave(wave); // copies the samples
            }
            for (int v = 0; v < VoicesPerSound; v++) bank.Voices[v] = LoadSoundAlias(bank.Source);
            _banks[name] = bank;
        }
        SetAudioStreamBufferSizeDefault(StreamBlock);
        for (int i = 0; i < LoopVoices; i++)
        {
            var loop = new LoopVoice { Stream = LoadAudioStream(SoundSynth.SampleRate, 16, 1) };
            _loops[i] = loop;
            Array.Clear(_block);
            UpdateAudioStream(loop.Stream, Ptr(), StreamBlock);
            UpdateAudioStream(loop.Stream, Ptr(), StreamBlock);
            PlayAudioStream(loop.Stream);
        }
        ApplyMasterVolume();
    }

    private short* Ptr() => (short*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref _block[0]);

    public bool Available => true;

    public bool Paused
    {
        get => _paused;
        set
        {
            if (value == _paused || _disposed) return;
            _paused = value;
            foreach (var bank in _banks.Values)
                for (int v = 0; v < VoicesPerSound; v++)
                {
                    if (value)
                    {
                        bank.PausedHere[v] = IsSoundPlaying(bank.Voices[v]);
                        if (bank.PausedHere[v]) PauseSound(bank.Voices[v]);
                    }
                    else if (bank.PausedHere[v])
                    {
                        bank.PausedHere[v] = false;
                        ResumeSound(bank.Voices[v]);
                    }
                }
            for (int i = 0; i < LoopVoices; i++)
                if (value) PauseAudioStream(_loops[i].Stream); else ResumeAudioStream(_loops[i].Stream);
        }
    }

    public void Play(string sound, float volume = 1f, float pitch = 1f)
    {
        if (_paused || _disposed) return;
        if (!_banks.TryGetValue(sound, out var bank))
        {
            if (_unknownReported.Add(sound)) _warn("There is no sound called '" + sound + "'");
            return;
        }
        // a free voice if there is one, else the one started longest ago
        int pick = -1;
        for (int k = 0; k < VoicesPerSound; k++)
        {
            int v = (bank.Next + k) % VoicesPerSound;
            if (!IsSoundPlaying(bank.Voices[v])) { pick = v; break; }
        }
        if (pick < 0) pick = bank.Next;
        bank.Next = (pick + 1) % VoicesPerSound;
        var voice = bank.Voices[pick];
        StopSound(voice);
        SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f));
        SetSoundPitch(voice, Math.Clamp(pitch, 0.25f, 4f));
        PlaySound(voice);
    }

    public void Loop(int voice, float volume, float pitch)
    {
        if ((uint)voice >= LoopVoices || _disposed) return;
        var loop = _loops[voice];
        loop.TargetVolume = Math.Clamp(volume, 0f, 1f);
        loop.TargetPitch = Math.Clamp(pitch, 0.25f, 6f);
    }

    /// <summary>Once a frame: follow the settings and keep the engine-note streams fed.</summary>
    public void Update()
    {
        if (_disposed) return;
        ApplyMasterVolume();
        if (_paused) return;
        for (int i = 0; i < LoopVoices; i++)
        {
            var loop = _loops[i];
            // at most both halves of the stream's buffer a frame, even if a device drains it faster than real time
            for (int refill = 0; refill < 2 && IsAudioStreamProcessed(loop.Stream); refill++)
            {
                float from = loop.Volume;
                loop.Pitch += (loop.TargetPitch - loop.Pitch) * 0.5f;
                loop.Volume = loop.TargetVolume;
                SoundSynth.EngineNote(_block, ref loop.Phase, ref loop.Filter, EngineBaseHz * loop.Pitch, from, loop.Volume);
                UpdateAudioStream(loop.Stream, Ptr(), StreamBlock);
            }
        }
    }

    private void ApplyMasterVolume()
    {
        float master = _settings.Muted ? 0f : Math.Clamp(_settings.Volume, 0f, 1f);
        if (master == _appliedMaster) return;
        _appliedMaster = master;
        SetMasterVolume(master);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = 0; i < LoopVoices; i++)
            if (_loops[i] is { } loop) { StopAudioStream(loop.Stream); UnloadAudioStream(loop.Stream); }
        foreach (var bank in _banks.Values)
        {
            for (int v = 0; v < VoicesPerSound; v++) UnloadSoundAlias(bank.Voices[v]);
            UnloadSound(bank.Source);
        }
        _banks.Clear();
        CloseAudioDevice();
    }
}
