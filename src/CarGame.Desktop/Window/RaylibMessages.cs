using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace TwinThrottle.Desktop.Window;

/// <summary>
/// raylib's own messages go to standard error (warnings and errors only), never to standard output, where a
/// trace may be written.
/// </summary>
internal static unsafe class RaylibMessages
{
    private static bool s_installed;
    private static bool s_listening;

    /// <summary>The graphics renderer raylib reported while the window opened (e.g. "llvmpipe ..."), or null.</summary>
    public static string? Renderer { get; private set; }

    /// <summary>While set (the audio device opening), raylib's own audio warnings are not shown: the game reports the outcome itself.</summary>
    public static bool QuietAudio { get; set; }

    private static int s_quietFont;

    /// <summary>
    /// While a font's glyphs are drawn (on any thread, more than one at a time), raylib's own font warnings are not
    /// shown: the game checks the glyphs and reports the outcome itself.
    /// </summary>
    public static void QuietFont(bool on)
    {
        if (on) Interlocked.Increment(ref s_quietFont);
        else Interlocked.Decrement(ref s_quietFont);
    }

    public static void Install()
    {
        if (s_installed) return;
        s_installed = true;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetTraceLogCallback(&OnMessage);
    }

    /// <summary>While the window opens, listen to raylib's information messages too (without showing them) to learn the renderer.</summary>
    public static void ListenToStartUp(bool on)
    {
        s_listening = on;
        if (on) Renderer = null;
        SetTraceLogLevel(on ? TraceLogLevel.Info : TraceLogLevel.Warning);
    }

    /// <summary>True when the reported renderer draws on the CPU (as under a virtual display).</summary>
    public static bool SoftwareRenderer => IsSoftware(Renderer);

    /// <summary>True when a renderer of that name draws on the CPU.</summary>
    public static bool IsSoftware(string? renderer)
        => renderer is { } r && (r.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
            || r.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
            || r.Contains("swrast", StringComparison.OrdinalIgnoreCase)
            || r.Contains("software", StringComparison.OrdinalIgnoreCase));

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            // raylib hands over a printf format and its arguments; the binding formats them the platform's way
            string message = Logging.GetLogMessage((IntPtr)text, (IntPtr)args);
            if (message.Length == 0) message = Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
            if ((TraceLogLevel)level < TraceLogLevel.Warning)
            {
                int at = message.IndexOf("> Renderer:", StringComparison.Ordinal);
                if (s_listening && at >= 0) Renderer = message[(at + "> Renderer:".Length)..].Trim();
                return;
            }
            if (QuietAudio && message.StartsWith("AUDIO:", StringComparison.Ordinal)) return;
            if (Volatile.Read(ref s_quietFont) > 0 && message.StartsWith("FONT:", StringComparison.Ordinal)) return;
            string tag = (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => "warning",
                TraceLogLevel.Error => "error",
                TraceLogLevel.Fatal => "fatal",
                _ => "info",
            };
            Console.Error.WriteLine("raylib " + tag + ": " + message);
        }
        catch
        {
            // a message that cannot be shown must never take the window down
        }
    }
}
