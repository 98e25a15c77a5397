using TwinThrottle.Engine;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// The match's own sounds at the rules' moments: a beep for each number of the countdown, a higher one for the start
/// signal, and both engine notes silenced when the match's scene goes. The cars' engines and horns are their own
/// (<see cref="CarSound"/>).
/// </summary>
internal sealed class MatchSounds
{
    private readonly GameEngine _engine;

    public MatchSounds(MatchDirector rules)
    {
        _engine = rules.Engine;
        rules.Moment += OnMoment;
    }

    private void OnMoment(MatchMoment moment)
    {
        switch (moment)
        {
            case MatchMoment.CountdownBeat:
                _engine.Audio.Play("beep");
                break;
            case MatchMoment.Go:
                _engine.Audio.Play("beep-go");
                break;
            case MatchMoment.Gone:
                _engine.Audio.Loop(0, 0f, 1f);
                _engine.Audio.Loop(1, 0f, 1f);
                break;
        }
    }
}
