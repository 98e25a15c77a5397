using TwinThrottle.Engine.Tracing;

namespace TwinThrottle.Desktop.Scripting;

/// <summary>The trace's <c>press</c> record, written alike by scripts and the stress run.</summary>
internal static class PressRecord
{
    /// <summary>Write <c>{name, ok}</c>: ok is true when a pressable button of that name was found and its action called.</summary>
    public static void Write(Trace? trace, string name, bool ok)
    {
        if (trace == null) return;
        var j = trace.Begin("press");
        j.WriteString("name", name);
        j.WriteBoolean("ok", ok);
        trace.End();
    }
}
