using TwinThrottle.Engine.Objects;

namespace TwinThrottle.Tests.Fixtures;

/// <summary>Methods a button may or may not be bound to.</summary>
public sealed class BindTarget : Component
{
    public int Calls { get; private set; }
    public void Go() => Calls++;
    public void WithArgument(int times) => Calls += times;
    public int Answer() => 42;
    public static void Everywhere() { }
    private void Secret() => Calls--;
    internal void Mine() => Calls--;
}
