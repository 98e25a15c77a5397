using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine.Input;

namespace TwinThrottle.CarGame.Match;

/// <summary>
/// The match's words for the HUD and the end panel: the players' names and every sentence a round's end or
/// the match's end can say, made once when the match starts (and the digits, round labels and final scores
/// once for the game), so that no round allocates a text.
/// </summary>
internal sealed class MatchTexts
{
    internal const string DrawHeadline = "Draw! Nobody scores";
    internal const string DrawReason = "Both cars are out";
    internal const string PausedTitle = "Paused";
    internal const string DeadLevelReason = "Dead level at the closing ring: the coin decided";

    private static readonly string[] s_digits = { "0", "1", "2", "3", "4", "5", "6", "7", "8", "9" };
    private static readonly string[] s_rounds = BuildRoundLabels(60);
    private static readonly string[] s_scores = BuildScores(MatchModes.LongestLength);
    private static readonly string[] s_untilSuddenDeath = BuildUntilSuddenDeath((int)MatchDirector.SuddenDeathAfter);

    private readonly string[] _names;
    private readonly string[] _roundWon, _fellOff, _upsideDown, _leftArena, _wins, _caught, _hill;
    internal const string HillReason = "30 points in the zone";
    internal const string HillTimeReason = "Most points when time ran out";
    internal const string HillTossReason = "Dead level when time ran out: the coin decided";
    internal const string HillLabel = "First to 30 in the zone";
    private static readonly string[] s_points = BuildScores(KingOfTheHill.PointsToWin);
    private readonly string[] _scores, _ownGoal, _ballOff, _ballCaught;
    internal const string BallTossReason = "The ring closed on the ball on the halfway line: the coin decided";

    public MatchTexts(string player1, string player2)
    {
        _names = new[] { player1, player2 };
        _roundWon = new string[2];
        _fellOff = new string[2];
        _upsideDown = new string[2];
        _leftArena = new string[2];
        _wins = new string[2];
        _caught = new string[2];
        _hill = new string[2];
        _scores = new string[2];
        _ownGoal = new string[2];
        _ballOff = new string[2];
        _ballCaught = new string[2];
        for (int p = 0; p < 2; p++)
        {
            string n = _names[p];
            _roundWon[p] = n + " takes the round!";
            _fellOff[p] = n + " fell off the edge";
            _upsideDown[p] = n + " stayed upside down";
            _leftArena[p] = n + " left the arena";
            _wins[p] = n + " wins!";
            _caught[p] = n + " was caught outside the closing ring";
            _hill[p] = n + " takes the hill!";
            _scores[p] = n + " scores!";
            _ownGoal[p] = "Own goal: " + n + " put the ball off on their own half";
            _ballOff[p] = "The ball went off on " + n + "'s half";
            _ballCaught[p] = "The closing ring caught the ball on " + n + "'s half";
        }
    }

    private readonly string[] _driving = { "", "" };
    private int _drivingRevision = -1;

    /// <summary>
    /// The "How to drive" line of a player (1 or 2) with the keys the settings bind now, e.g.
    /// "Player 1:  drive W / S  -  steer A / D  -  horn Q  -  pad 1: stick, triggers" (by the player's name); made again only when the
    /// settings change (a key bound anew), so a frame allocates nothing.
    /// </summary>
    public string Driving(GameSettings settings, int player)
    {
        if (settings.Revision != _drivingRevision)
        {
            _drivingRevision = settings.Revision;
            for (int p = 1; p <= 2; p++) _driving[p - 1] = DrivingLine(settings, p, _names[p - 1]);
        }
        return _driving[player - 1];
    }

    private static string DrivingLine(GameSettings settings, int player, string name)
    {
        string K(PlayerAction a) => ControlLabels.KeyLabel(settings.KeyFor(player, a));
        return $"{name}:  drive {K(PlayerAction.Throttle)} / {K(PlayerAction.Brake)}  -  steer {K(PlayerAction.Left)} / {K(PlayerAction.Right)}"
               + $"  -  horn {K(PlayerAction.Horn)}  -  pad {player}: stick, triggers";
    }

    /// <summary>The headline of a King of the Hill match's deciding moment for its winner (player index 0 or 1).</summary>
    public string TakesTheHill(int index) => _hill[index];

    /// <summary>"30 : 12": King of the Hill's points at its end, made ahead like the scores.</summary>
    public static string Points(int a, int b)
    {
        const int most = KingOfTheHill.PointsToWin;
        return a is >= 0 and <= most && b is >= 0 and <= most ? s_points[a * (most + 1) + b] : a + " : " + b;
    }

    /// <summary>Ball: the headline of a goal for its scorer (player index 0 or 1).</summary>
    public string Scores(int index) => _scores[index];

    /// <summary>Ball: the reason of an own goal by the player (index) who conceded it.</summary>
    public string OwnGoal(int index) => _ownGoal[index];

    /// <summary>Ball: the reason of a goal over the edge of the half of the player (index) who conceded it.</summary>
    public string BallOff(int index) => _ballOff[index];

    /// <summary>Ball: the reason of a goal in sudden death, the ring catching the ball on that player's (index) half.</summary>
    public string BallCaught(int index) => _ballCaught[index];

    /// <summary>Player p's name (1 or 2).</summary>
    public string NameOf(int player) => _names[player - 1];

    /// <summary>The round's headline for its winner (player index 0 or 1).</summary>
    public string RoundWon(int index) => _roundWon[index];

    public string FellOff(int index) => _fellOff[index];

    public string UpsideDown(int index) => _upsideDown[index];

    public string LeftArena(int index) => _leftArena[index];

    /// <summary>Sudden death's reason for a car outside the closing ring.</summary>
    public string Caught(int index) => _caught[index];

    /// <summary>The end panel's title for the match's winner (player index 0 or 1).</summary>
    public string Wins(int index) => _wins[index];

    /// <summary>"7" for a digit, "9+" past it.</summary>
    public static string Digit(int value) => value >= 0 && value < s_digits.Length ? s_digits[value] : "9+";

    /// <summary>"Round 2".</summary>
    public static string RoundLabel(int round) => round >= 0 && round < s_rounds.Length ? s_rounds[round] : "Round";

    /// <summary>"2 : 3": made ahead for every score a match can end on, so the end of a match allocates nothing.</summary>
    public static string Score(int a, int b)
    {
        const int most = MatchModes.LongestLength;
        return a is >= 0 and <= most && b is >= 0 and <= most ? s_scores[a * (most + 1) + b] : a + " : " + b;
    }

    /// <summary>The pause panel's line: "Round 2   1 : 0".</summary>
    public static string PausedSubtitle(int round, int a, int b) => RoundLabel(round) + "   " + a + " : " + b;

    /// <summary>The pause panel's line in King of the Hill, one long round: "Points   12 : 7".</summary>
    public static string PausedPoints(int a, int b) => "Points   " + Points(a, b);

    /// <summary>"Sudden death in 42 s", or null past the texts made.</summary>
    public static string? UntilSuddenDeath(int seconds) => seconds >= 0 && seconds < s_untilSuddenDeath.Length ? s_untilSuddenDeath[seconds] : null;

    private static string[] BuildUntilSuddenDeath(int most)
    {
        var texts = new string[most + 1];
        for (int i = 0; i <= most; i++) texts[i] = "Sudden death in " + i + " s";
        return texts;
    }

    private static string[] BuildRoundLabels(int count)
    {
        var labels = new string[count];
        for (int i = 0; i < count; i++) labels[i] = "Round " + i;
        return labels;
    }

    private static string[] BuildScores(int winning)
    {
        var texts = new string[(winning + 1) * (winning + 1)];
        for (int a = 0; a <= winning; a++)
            for (int b = 0; b <= winning; b++) texts[a * (winning + 1) + b] = a + " : " + b;
        return texts;
    }
}
