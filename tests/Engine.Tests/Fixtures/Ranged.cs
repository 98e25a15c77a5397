using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.Tests.Fixtures;

/// <summary>A component whose numbers state the range they take.</summary>
public sealed class Ranged : Component
{
    [Configurable(Description = "1..61", Min = 1, Max = 61)]
    public int number = 1;

    [Configurable(Min = 0, Max = 1)]
    public float share = 0.5f;

    [Configurable(Min = 0)]
    public float delay;
}
