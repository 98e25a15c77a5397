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

/// <summary>The players' actions as a whole.</summary>
public static class PlayerActions
{
    /// <summary>How many actions a player has (every <see cref="PlayerAction"/>).</summary>
    public const int Count = (int)PlayerAction.Horn + 1;
}
