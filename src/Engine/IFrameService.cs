namespace TwinThrottle.Engine;

/// <summary>Something the engine updates once per frame, after input and before per-frame steps (the ad service's answers).</summary>
public interface IFrameService
{
    void Update(GameEngine engine);
}
