using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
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

    public static void Install()
    {
        if (s_installed) return;
        s_installed = true;
        SetTraceLogLevel(TraceLogLevel.Warning);
        SetTraceLogCallback(&OnMessage);
    }

    [DllImport("libc", EntryPoint = "vsnprintf")]
    private static extern int VsnPrintF(byte* buffer, nuint size, sbyte* format, sbyte* args);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void OnMessage(int level, sbyte* text, sbyte* args)
    {
        try
        {
            const int capacity = 1024;
            byte* buffer = stackalloc byte[capacity];
            string message;
            if (OperatingSystem.IsWindows())
            {
                message = Marshal.PtrToStringUTF8((IntPtr)text) ?? "";
            }
            else
            {
                int n = VsnPrintF(buffer, capacity, text, args);
                message = n < 0 ? Marshal.PtrToStringUTF8((IntPtr)text) ?? "" : Encoding.UTF8.GetString(buffer, Math.Min(n, capacity - 1));
            }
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
