using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// Shows and hides the match's end panel and its pause and resume buttons as the rules' moments come: paused, the panel
/// with Resume (and no Pause button); resumed, the Pause button and no panel; over, the panel without either; while the
/// match waits for the friend's machine in network play, neither button and the panel as it was. The
/// end buttons inside the panel are the match-end component's to show.
/// </summary>
internal sealed class MatchPanels
{
    private readonly SceneObject _endPanel, _pauseButton, _resumeButton;
    private MatchDirector? _rules;

    public MatchPanels(SceneObject endPanel, SceneObject pauseButton, SceneObject resumeButton)
    {
        _endPanel = endPanel;
        _pauseButton = pauseButton;
        _resumeButton = resumeButton;
    }

    /// <summary>From now on, follow these rules' moments.</summary>
    public void Follow(MatchDirector rules)
    {
        _rules = rules;
        rules.Moment += OnMoment;
    }

    private void OnMoment(MatchMoment moment)
    {
        switch (moment)
        {
            case MatchMoment.Over:
                _pauseButton.SetActive(false);
                _resumeButton.SetActive(false);
                _endPanel.SetActive(true);
                break;
            case MatchMoment.Paused:
                _pauseButton.SetActive(false);
                _resumeButton.SetActive(true);
                _endPanel.SetActive(true);
                break;
            case MatchMoment.Resumed:
                _endPanel.SetActive(false);
                if (_rules is not { HeldForFriend: true }) _pauseButton.SetActive(true);
                break;
            // waiting for the friend's machine: neither Pause nor Resume, and the panel as it was
            case MatchMoment.Held:
                _pauseButton.SetActive(false);
                _resumeButton.SetActive(false);
                break;
            case MatchMoment.Released:
                if (_rules is { Over: true }) break;
                if (_rules is { Paused: true }) _resumeButton.SetActive(true);
                else _pauseButton.SetActive(true);
                break;
        }
    }
}
