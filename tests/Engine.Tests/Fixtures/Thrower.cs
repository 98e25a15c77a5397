using System.Collections;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;
using TwinThrottle.Engine.Routines;

namespace TwinThrottle.Tests.Fixtures;

/// <summary>Throws from the one step named in <see cref="failIn"/>; notes every step it finishes.</summary>
public sealed class Thrower : Component
{
    /// <summary>create, setup, frame, fixed, draw, destroy, press, routine start, routine resume, routine wait.</summary>
    public string failIn = "";

    private void Step(string step)
    {
        if (step == failIn) throw new InvalidOperationException("boom in " + step);
        Engine.Get<Journal>()?.Add($"{Object.Name}:{step} done");
    }

    protected internal override void OnCreate() => Step("create");
    protected internal override void OnSetUp()
    {
        Step("setup");
        StartRoutine(Steps());
    }
    protected internal override void OnFrame() => Step("frame");
    protected internal override void OnFixedStep(float dt) => Step("fixed");
    protected internal override void OnDraw(DrawList draw) => Step("draw");
    protected internal override void OnDestruction() => Step("destroy");

    /// <summary>A button action.</summary>
    public void Press() => Step("press");

    private IEnumerator Steps()
    {
        Step("routine start");
        yield return Waits.NextFrame;
        Step("routine resume");
        yield return Waits.Until(() => { Step("routine wait"); return true; });
    }
}
