namespace TwinThrottle.CarGame;

/// <summary>What a player's key does: step through the cars in the garage, or drive.</summary>
public enum PlayerAction
{
    Garage,
    Throttle,
    Brake,
    Left,
    Right,
    Horn,
}
