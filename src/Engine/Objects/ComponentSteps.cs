using TwinThrottle.Engine.Drawing;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Scenes;

namespace TwinThrottle.Engine.Objects;

/// <summary>
/// Runs the steps of a scene's components (creation, set-up, per-frame, fixed, drawing, destruction), each in
/// scene order and each isolated: an exception ends only that step and is logged as a caught fault naming the
/// component and its object.
/// </summary>
internal sealed class ComponentSteps
{
    private readonly Log _log;

    public ComponentSteps(Log log) => _log = log;

    /// <summary>The creation step, once, when the component's scene is live.</summary>
    public void RunCreation(Component c)
    {
        if (c.IsCreated || c.IsDestroyed) return;
        c.IsCreated = true;
        Guard(c, "its creation step", static c => c.OnCreate());
    }

    /// <summary>The set-up step of every created component that has not had it, shown or not.</summary>
    public void RunSetUps(Scene s)
    {
        var list = s.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsSetUp || !c.IsCreated || c.IsDestroyed) continue;
            c.IsSetUp = true;
            Guard(c, "its set-up step", static c => c.OnSetUp());
        }
    }

    /// <summary>The per-frame step of every set-up component whose object is visible.</summary>
    public void RunFrameSteps(Scene s)
    {
        var list = s.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsSetUp || c.IsDestroyed || !c.Object.IsVisible) continue;
            try { c.OnFrame(); }
            catch (Exception ex) { ReportFault(c, "its per-frame step", ex); }
        }
    }

    /// <summary>One fixed step of every set-up component whose object is visible.</summary>
    public void RunFixedSteps(Scene s, float step)
    {
        var list = s.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!c.IsSetUp || c.IsDestroyed || !c.Object.IsVisible) continue;
            try { c.OnFixedStep(step); }
            catch (Exception ex) { ReportFault(c, "its physics step", ex); }
        }
    }

    /// <summary>Every visible component adds what it shows to the description; the scene's views end with it.</summary>
    public void Describe(Scene s, DrawList draw)
    {
        var list = s.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed || !c.Object.IsVisible) continue;
            try { c.OnDraw(draw); }
            catch (Exception ex) { ReportFault(c, "its drawing", ex); }
        }
        draw.EndView();
    }

    /// <summary>The destruction step of every component of a scene that is being replaced.</summary>
    public void RunDestructions(Scene s)
    {
        var list = s.Components;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (c.IsDestroyed) continue;
            Guard(c, "its destruction step", static c => c.OnDestruction());
        }
    }

    /// <summary>Log an exception caught from a component at error level, tagged as a caught fault.</summary>
    public void ReportFault(Component c, string what, Exception ex)
    {
        string obj = SafeName(c);
        string why = ex is NullReferenceException
            ? "missing reference: " + (ex is MissingReferenceException ? ex.Message : "an empty reference was used")
            : $"{ex.GetType().Name}: {ex.Message}";
        _log.Fault($"{c.GetType().Name} on '{obj}' stopped in {what}: {why}");
    }

    private void Guard(Component c, string what, Action<Component> step)
    {
        try { step(c); }
        catch (Exception ex) { ReportFault(c, what, ex); }
    }

    private static string SafeName(Component c)
    {
        try { return c.Object.Name; } catch { return "?"; }
    }
}
