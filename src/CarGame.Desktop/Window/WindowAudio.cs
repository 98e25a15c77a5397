using Raylib_cs;
using TwinThrottle.Engine.Audio;
using static Raylib_cs.Raylib;

namespace TwinThrottle.Desktop.Window;

/// <summary>
/// The window's sounds: the synthesised sounds, each with a few voices so they overlap, two looping engine-note
/// voices in stereo (player 1's brighter and on the left, player 2's deeper and on the right) and the music loop,
/// all fed from the main thread from buffers made once. The game sets the effects' and the music's levels
/// (<see cref="Mix"/>); a level change glides across a stream's block, so it never clicks.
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
        public SoundSynth.EngineTimbre Timbre;
        public float Pan;
    }

    private readonly Dictionary<string, Bank> _banks = new();
    private readonly LoopVoice[] _loops = new LoopVoice[LoopVoices];
    /// <summary>Pinned, so its address can be handed to the device's streams: a stereo block for the engines, a mono one for the music.</summary>
    private readonly short[] _block = GC.AllocateArray<short>(StreamBlock * 2, pinned: true);
    private readonly short[] _musicBlock = GC.AllocateArray<short>(StreamBlock, pinned: true);
    private AudioStream _music;
    private short[] _musicLoop = Array.Empty<short>();
    /// <summary>The music is made off the main thread (some tens of milliseconds); the stream plays silence until it is ready.</summary>
    private Task<short[]>? _musicMaking;
    private int _musicAt;
    private float _musicLevel, _musicTarget;
    private float _effects = 1f;
    private readonly HashSet<string> _unknownReported = new();
    private readonly Action<string> _warn;
    private bool _paused;
    private bool _disposed;

    private WindowAudio(Action<string> warn) { _warn = warn; }

    /// <summary>Open the audio device; null (after one warning, the only line a missing device prints) when there is none.</summary>
    public static WindowAudio? Open(Action<string> warn)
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
        var audio = new WindowAudio(warn);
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
        Array.Clear(_block);
        Array.Clear(_musicBlock);
        for (int i = 0; i < LoopVoices; i++)
        {
            var loop = new LoopVoice
            {
                Stream = LoadAudioStream(SoundSynth.SampleRate, 16, 2),
                Timbre = i == 0 ? SoundSynth.EngineTimbre.Bright : SoundSynth.EngineTimbre.Deep,
                Pan = i == 0 ? -EnginePan : EnginePan,
            };
            _loops[i] = loop;
            UpdateAudioStream(loop.Stream, Ptr(_block), StreamBlock);
            UpdateAudioStream(loop.Stream, Ptr(_block), StreamBlock);
            PlayAudioStream(loop.Stream);
        }
        _musicMaking = Task.Run(static () => SoundSynth.Pcm(SoundSynth.Music()));
        _music = LoadAudioStream(SoundSynth.SampleRate, 16, 1);
        UpdateAudioStream(_music, Ptr(_musicBlock), StreamBlock);
        UpdateAudioStream(_music, Ptr(_musicBlock), StreamBlock);
        PlayAudioStream(_music);
        SetMasterVolume(1f);
    }

    /// <summary>How far to the sides the two engines sit (-1 is all left, 1 all right).</summary>
    private const float EnginePan = 0.45f;

    private static short* Ptr(short[] pinned) => (short*)System.Runtime.CompilerServices.Unsafe.AsPointer(ref pinned[0]);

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
            if (value) PauseAudioStream(_music); else ResumeAudioStream(_music);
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
        SetSoundVolume(voice, Math.Clamp(volume, 0f, 1f) * _effects);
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

    public void Mix(float effects, float music)
    {
        _effects = float.IsFinite(effects) ? Math.Clamp(effects, 0f, 1f) : 0f;
        _musicTarget = float.IsFinite(music) ? Math.Clamp(music, 0f, 1f) : 0f;
    }

    /// <summary>Once a frame: keep the engine-note and music streams fed.</summary>
    public void Update()
    {
        if (_disposed || _paused) return;
        for (int i = 0; i < LoopVoices; i++)
        {
            var loop = _loops[i];
            // at most both halves of the stream's buffer a frame, even if a device drains it faster than real time
            for (int refill = 0; refill < 2 && IsAudioStreamProcessed(loop.Stream); refill++)
            {
                float from = loop.Volume;
                loop.Pitch += (loop.TargetPitch - loop.Pitch) * 0.5f;
                loop.Volume = loop.TargetVolume * _effects;
                SoundSynth.EngineNote(_block, ref loop.Phase, ref loop.Filter, EngineBaseHz * loop.Pitch, from, loop.Volume, loop.Timbre, loop.Pan);
                UpdateAudioStream(loop.Stream, Ptr(_block), StreamBlock);
            }
        }
        if (_musicMaking is { IsCompleted: true } making)
        {
            _musicMaking = null;
            if (making.IsCompletedSuccessfully)
            {
                _musicLoop = making.Result;
                _musicLevel = 0f; // from silence, gliding up
            }
        }
        for (int refill = 0; refill < 2 && IsAudioStreamProcessed(_music); refill++)
        {
            float from = _musicLevel;
            _musicLevel = _musicTarget;
            SoundSynth.LoopInto(_musicBlock, _musicLoop, ref _musicAt, from, _musicLevel);
            UpdateAudioStream(_music, Ptr(_musicBlock), StreamBlock);
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        for (int i = 0; i < LoopVoices; i++)
            if (_loops[i] is { } loop) { StopAudioStream(loop.Stream); UnloadAudioStream(loop.Stream); }
        StopAudioStream(_music);
        UnloadAudioStream(_music);
        foreach (var bank in _banks.Values)
        {
            for (int v = 0; v < VoicesPerSound; v++) UnloadSoundAlias(bank.Voices[v]);
            UnloadSound(bank.Source);
        }
        _banks.Clear();
        CloseAudioDevice();
    }
}
