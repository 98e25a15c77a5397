using TwinThrottle.CarGame.Match;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Scenes;

namespace TwinThrottle.CarGame.Sounds;

/// <summary>
/// The game's sound levels and the match's moments, once a frame: tells the audio the effects' and the music's
/// levels from the player's settings (the music quieter in a match than in the garage; <see cref="GameSettings.Muted"/>
/// silences both, <see cref="GameSettings.MusicMuted"/> only the music, and the effects' volume leaves the music alone),
/// and, in a match, plays a stinger when a round is won (another when it wins the match) and a falling whistle when a
/// car drops off the platform. The countdown's beeps are the match's own (<see cref="MatchSounds"/>).
/// </summary>
public sealed class GameSound : IFrameService
{
    /// <summary>How loud the music is in a match, against the garage's.</summary>
    internal const float MatchMusicLevel = 0.45f;

    /// <summary>A car this far below the deck (metres) has dropped off: its fall is heard.</summary>
    internal const float FallHeard = -0.6f;

    internal const string RoundWon = "round-won", MatchWon = "match-won", Fall = "fall";

    private readonly GameSettings _settings;
    private Scene? _scene;
    private MatchDirector? _director;
    private int _score1, _score2;
    private readonly bool[] _fell = new bool[2];

    public GameSound(GameSettings settings) => _settings = settings;

    /// <summary>The effects' level the settings give (0 when muted).</summary>
    internal static float EffectsLevel(GameSettings s) => s.Muted ? 0f : s.Volume;

    /// <summary>The music's level the settings give, in a match or in the garage (0 when either mute is on).</summary>
    internal static float MusicLevel(GameSettings s, bool inMatch)
        => s.Muted || s.MusicMuted ? 0f : s.Music * (inMatch ? MatchMusicLevel : 1f);

    public void Update(GameEngine engine)
    {
        var scene = engine.ActiveScene;
        if (!ReferenceEquals(scene, _scene))
        {
            _scene = scene;
            _director = scene?.First<MatchDirector>();
            _score1 = _score2 = 0;
            _fell[0] = _fell[1] = false;
        }
        var audio = engine.Audio;
        audio.Mix(EffectsLevel(_settings), MusicLevel(_settings, _director != null));
        if (_director is { } director) Match(audio, director);
    }

    private void Match(Engine.Audio.IAudio audio, MatchDirector director)
    {
        int s1 = director.ScoreP1, s2 = director.ScoreP2;
        if (s1 > _score1 || s2 > _score2)
        {
            bool decided = s1 >= director.Target || s2 >= director.Target;
            audio.Play(decided ? MatchWon : RoundWon);
        }
        _score1 = s1;
        _score2 = s2;

        if (director.Phase != MatchPhase.Fight)
        {
            if (director.Phase == MatchPhase.Countdown) _fell[0] = _fell[1] = false;
            return;
        }
        for (int p = 0; p < 2; p++)
        {
            if (_fell[p] || director.CarOf(p + 1) is not { } car) continue;
            if (car.Position.Y < FallHeard)
            {
                _fell[p] = true;
                audio.Play(Fall);
            }
        }
    }
}
