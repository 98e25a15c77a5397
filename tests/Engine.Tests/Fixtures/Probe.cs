/*
 * Records the steps a component receives and lets a test run its own code inside some of them. The
 * engine calls the overrides, which write to the journal first and then call the matching hook, so
 * an entry is present even when the hook throws. Physics and drawing steps have no hook.
 */
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.Tests.Fixtures;

/// <summary>Notes every step it gets in the journal as "object:step"; tests hook extra work onto the steps.</summary>
public sealed class Probe : Component
{
    public Action<Probe>? WhenCreated { get; set; }
    public Action<Probe>? WhenSetUp { get; set; }
    public Action<Probe>? WhenFrame { get; set; }
    public Action<Probe>? WhenDestroyed { get; set; }
    public Action<Probe>? WhenPressed { get; set; }

    /// <summary>
    /// Raised before the hook runs, so WhenFrame sees the current step counted: a probe created for
    /// frame 0 reads 2 in frame 1.
    /// </summary>
    public int FrameSteps { get; private set; }
    public int FixedSteps { get; private set; }

    public void Note(string what) => Engine.Get<Journal>()?.Add($"{Object.Name}:{what}");

    protected internal override void OnCreate() { Note("create"); WhenCreated?.Invoke(this); }
    protected internal override void OnSetUp() { Note("setup"); WhenSetUp?.Invoke(this); }
    protected internal override void OnFrame() { FrameSteps++; Note("frame"); WhenFrame?.Invoke(this); }
    protected internal override void OnFixedStep(float dt) { FixedSteps++; Note("fixed"); }
    protected internal override void OnDraw(DrawList draw) => Note("draw");
    protected internal override void OnDestruction() { Note("destroy"); WhenDestroyed?.Invoke(this); }

    /// <summary>A button action.</summary>
    public void Press() { Note("press"); WhenPressed?.Invoke(this); }

    /// <summary>Another button action.</summary>
    public void PressOther() => Note("press other");
}
