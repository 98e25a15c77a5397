using TwinThrottle.Engine.Objects;

namespace TwinThrottle.CarGame.Game;

/// <summary>The garage's car chooser (placeholder until the garage lands).</summary>
public sealed class MenuMAnager : Component
{
    internal int P1Number => 1;
    internal int P2Number => 1;
    /// <summary>The preview of a row (0 first player, 1 second) and car 1..61, or null.</summary>
    internal SceneObject? Preview(int row, int car) => null;
}
