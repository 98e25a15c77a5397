using System.Collections;
using TwinThrottle.Engine.Objects;

namespace TwinThrottle.Engine.Routines;

/// <summary>A started routine; stop it through this handle.</summary>
public sealed class RoutineHandle
{
    internal RoutineHandle(Component owner, IEnumerator steps) { Owner = owner; Steps = steps; }
    internal Component Owner { get; }
    internal IEnumerator Steps { get; }
    internal Kind WaitKind;
    internal int ReadyFrame;
    internal double ReadyTime;
    internal Func<bool>? Condition;

    internal enum Kind { NextFrame, FrameEnd, Seconds, Until }

    /// <summary>False once the routine has finished, been stopped or its component destroyed.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Stop the routine where it waits.</summary>
    public void Stop() => IsRunning = false;
}

/// <summary>Runs routines across frames: resumes them after next-frame, real-time and condition waits, and at the frame's end.</summary>
public sealed class RoutineScheduler
{
    private readonly GameEngine _engine;
    private readonly List<RoutineHandle> _running = new();
    private bool _inFrameEnd;

    internal RoutineScheduler(GameEngine engine) => _engine = engine;

    /// <summary>Routines alive now.</summary>
    public int Count
    {
        get { int n = 0; foreach (var r in _running) if (r.IsRunning) n++; return n; }
    }

    /// <summary>Live routines started on components of type T.</summary>
    public int CountOn<T>() where T : Component
    {
        int n = 0;
        foreach (var r in _running) if (r.IsRunning && r.Owner is T) n++;
        return n;
    }

    internal RoutineHandle Start(Component owner, IEnumerator steps)
    {
        var h = new RoutineHandle(owner, steps);
        if (owner.IsDestroyed) { h.IsRunning = false; return h; }
        _running.Add(h);
        Step(h);
        return h;
    }

    /// <summary>Run the routine until its next real wait (or its end).</summary>
    private void Step(RoutineHandle h)
    {
        while (true)
        {
            if (!h.IsRunning) return;
            bool more;
            try
            {
                more = h.Steps.MoveNext();
            }
            catch (Exception ex)
            {
                h.IsRunning = false;
                _engine.ReportFault(h.Owner, "a routine", ex);
                return;
            }
            if (!more || !h.IsRunning) { h.IsRunning = false; return; }
            switch (h.Steps.Current)
            {
                case null:
                case NextFrameWait:
                    h.WaitKind = RoutineHandle.Kind.NextFrame;
                    h.ReadyFrame = _engine.Time.Frame + 1;
                    return;
                case FrameEndWait:
                    h.WaitKind = RoutineHandle.Kind.FrameEnd;
                    h.ReadyFrame = _inFrameEnd ? _engine.Time.Frame + 1 : _engine.Time.Frame;
                    return;
                case SecondsWait s:
                    if (!(s.Seconds > 0f)) continue; // 0, negative or NaN: no wait
                    h.WaitKind = RoutineHandle.Kind.Seconds;
                    h.ReadyTime = _engine.RealNow + s.Seconds;
                    return;
                case UntilWait u:
                    h.WaitKind = RoutineHandle.Kind.Until;
                    h.Condition = u.Condition;
                    h.ReadyFrame = _engine.Time.Frame + 1;
                    return;
                default:
                    h.WaitKind = RoutineHandle.Kind.NextFrame;
                    h.ReadyFrame = _engine.Time.Frame + 1;
                    return;
            }
        }
    }

    /// <summary>Frame phase: resume routines whose next-frame, real-time or condition wait is over.</summary>
    internal void ResumeTimed()
    {
        int frame = _engine.Time.Frame;
        double now = _engine.Time.RealTime;
        int n = _running.Count; // routines started during this phase wait for a later one
        for (int i = 0; i < n; i++)
        {
            var h = _running[i];
            if (!h.IsRunning) continue;
            bool ready = h.WaitKind switch
            {
                RoutineHandle.Kind.NextFrame => frame >= h.ReadyFrame,
                RoutineHandle.Kind.Seconds => now >= h.ReadyTime - 1e-9,
                RoutineHandle.Kind.Until => frame >= h.ReadyFrame && SafeTest(h),
                _ => false,
            };
            if (ready) Step(h);
        }
        Compact();
    }

    private bool SafeTest(RoutineHandle h)
    {
        try { return h.Condition!(); }
        catch (Exception ex) { h.IsRunning = false; _engine.ReportFault(h.Owner, "a routine's wait", ex); return false; }
    }

    /// <summary>Frame phase: resume routines waiting for the end of this frame.</summary>
    internal void ResumeFrameEnd()
    {
        _inFrameEnd = true;
        int frame = _engine.Time.Frame;
        int n = _running.Count;
        for (int i = 0; i < n; i++)
        {
            var h = _running[i];
            if (h.IsRunning && h.WaitKind == RoutineHandle.Kind.FrameEnd && frame >= h.ReadyFrame) Step(h);
        }
        _inFrameEnd = false;
        Compact();
    }

    /// <summary>End every routine of a component (it is being destroyed).</summary>
    internal void StopAllOf(Component owner)
    {
        foreach (var r in _running) if (r.Owner == owner) r.IsRunning = false;
    }

    internal void StopAll()
    {
        foreach (var r in _running) r.IsRunning = false;
        _running.Clear();
    }

    private void Compact()
    {
        int w = 0;
        for (int r = 0; r < _running.Count; r++)
            if (_running[r].IsRunning) _running[w++] = _running[r];
        if (w < _running.Count) _running.RemoveRange(w, _running.Count - w);
    }
}
