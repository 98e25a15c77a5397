using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Game;

/// <summary>Shows each player's chosen car in a match (placeholder until the match lands).</summary>
public sealed class ManagerGameSC : Component
{
    /// <summary>The car object of a row (0 first player, 1 second) and car 1..61, or null.</summary>
    internal SceneObject? CarObject(int row, int car) => null;
}
