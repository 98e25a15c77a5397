/*
 * Runs a single frame on an engine without a scene and expects it to be frame 0.
 */
using TwinThrottle.Engine;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.Tests;

public class SmokeTests
{
    [Fact]
    public void An_engine_with_no_scene_runs_a_frame()
    {
        var e = new GameEngine(new ManualClock());
        e.RunFrame();
        Assert.Equal(0, e.Time.Frame);
    }
}
