using TwinThrottle.Engine.Objects;

namespace TwinThrottle.Tests.Fixtures;

/// <summary>Shows its target every frame without testing the reference first.</summary>
public sealed class Shower : Component
{
    public SceneObject? target;

    protected internal override void OnFrame()
    {
        target!.SetActive(true);
        Engine.Get<Journal>()?.Add($"{Object.Name}:shown");
    }
}
