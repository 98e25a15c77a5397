using TwinThrottle.Engine.Objects;

namespace TwinThrottle.Tests.Fixtures;

/// <summary>A base class whose fields come before those of the class deriving from it.</summary>
public abstract class TunedBase : Component
{
    public int baseValue;
}
