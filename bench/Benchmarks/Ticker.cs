using System.Collections;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.Benchmarks;

/// <summary>A component with a trivial per-frame step (and, when asked, a routine started in its set-up step).</summary>
public sealed class Ticker : Component
{
    public int Ticks { get; private set; }

    public Func<IEnumerator>? StartRoutineWhenSetUp { get; set; }

    /// <summary>A button action.</summary>
    public void Press() => Ticks--;

    protected override void OnSetUp()
    {
        if (StartRoutineWhenSetUp != null) StartRoutine(StartRoutineWhenSetUp());
    }

    protected override void OnFrame() => Ticks++;
}
