using System.Collections;
using System.Diagnostics.CodeAnalysis;
using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Routines;

namespace TwinThrottle.Engine.Objects;

/// <summary>
/// Behaviour attached to a scene object. The engine calls its steps: creation (when the scene is built),
/// set-up (once, before its first frame), per-frame (only while its object is visible), fixed physics steps,
/// drawing, and destruction (when its scene is replaced). The editor hook runs after an edit in the inspector.
/// </summary>
public abstract class Component
{
    private SceneObject? _object;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object
    {
        get => _object ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object");
        internal set => _object = value;
    }

    /// <summary>The engine running this component's scene.</summary>
    public GameEngine Engine => Object.Scene.Engine;

    internal bool IsSetUp;
    internal bool IsCreated;
    internal bool IsDestroyed;

    /// <summary>Creation step: when the scene is built (or at once for a copy made in a live scene).</summary>
    protected internal virtual void OnCreate() { }

    /// <summary>Set-up step: once, before the component's first frame, in that frame.</summary>
    protected internal virtual void OnSetUp() { }

    /// <summary>Per-frame step: every frame while the object is visible.</summary>
    protected internal virtual void OnFrame() { }

    /// <summary>Fixed physics step on game time, while the object is visible.</summary>
    protected internal virtual void OnFixedStep(float dt) { }

    /// <summary>Describe what this component shows, while the object is visible.</summary>
    protected internal virtual void OnDraw(DrawList draw) { }

    /// <summary>Destruction step: when the scene holding the component is replaced.</summary>
    protected internal virtual void OnDestruction() { }

    /// <summary>Editor hook: after a value of this component was edited in the inspector.</summary>
    protected internal virtual void OnEdited() { }

    /// <summary>True when the reference is set and its object still exists.</summary>
    public static bool Exists([NotNullWhen(true)] SceneObject? reference) => reference is not null && !reference.IsDestroyed;

    /// <summary>True when the component reference is set and its object still exists.</summary>
    public static bool Exists([NotNullWhen(true)] Component? reference)
        => reference is not null && !reference.IsDestroyed && reference._object is { IsDestroyed: false };

    /// <summary>Start a routine on this component; its first step runs inside this call.</summary>
    public RoutineHandle StartRoutine(IEnumerator routine) => Engine.Routines.Start(this, routine);

    /// <summary>Stop a routine started on this component.</summary>
    public void StopRoutine(RoutineHandle? handle) => handle?.Stop();

    /// <summary>A copy of this component for a copy of its object (fields copied as they stand).</summary>
    protected internal virtual Component CloneForCopy()
    {
        var c = (Component)MemberwiseClone();
        c._object = null;
        c.IsSetUp = c.IsCreated = c.IsDestroyed = false;
        return c;
    }

    public override string ToString() => $"{GetType().Name} on '{_object?.Name}'";
}
