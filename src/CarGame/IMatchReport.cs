namespace TwinThrottle.CarGame;

/// <summary>A car in play, as the state dump reports it.</summary>
public readonly record struct CarReport(int Player, int Car, float X, float Z, float Speed);

/// <summary>A placed prop, as the state dump reports it.</summary>
public readonly record struct SpawnReport(string Template, float X, float Z);

/// <summary>What the match content tells the state dump.</summary>
public interface IMatchReport
{
    /// <summary>Shown cars only, player 1 first.</summary>
    IEnumerable<CarReport> Cars { get; }
    int Round { get; }
    int ScoreP1 { get; }
    int ScoreP2 { get; }
    bool Over { get; }
    /// <summary>1 or 2 once the match is over, 0 until then.</summary>
    int Winner { get; }
    bool Paused { get; }
    /// <summary>True while a round's deciding moment plays again.</summary>
    bool Replaying { get; }
    /// <summary>True while the round is in sudden death (the closing ring).</summary>
    bool SuddenDeathActive { get; }
    /// <summary>Seconds of fighting left before the round goes to sudden death (0 once it has).</summary>
    float SuddenDeathSecondsLeft { get; }
    /// <summary>The closing ring's radius in metres while the round is in sudden death, else null.</summary>
    float? RingRadius { get; }
    IEnumerable<SpawnReport> Spawned { get; }
}
