namespace TwinThrottle.CarGame;

/// <summary>Where a match stands.</summary>
public enum MatchPhase
{
    /// <summary>3-2-1 before a round: cars wait at their marks.</summary>
    Countdown,
    /// <summary>The round is on: both drivers drive.</summary>
    Fight,
    /// <summary>A car is out: the round's result shows for a moment.</summary>
    RoundOver,
    /// <summary>A player reached the winning score.</summary>
    Over,
}
