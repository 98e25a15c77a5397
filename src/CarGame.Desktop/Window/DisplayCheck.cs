using System.Runtime.InteropServices;

namespace TwinThrottle.Desktop.Window;

/// <summary>
/// Makes sure a window can be opened before raylib tries: raylib 5.5 crashes the process when it cannot reach a
/// display or make an OpenGL context, instead of reporting it. On Linux this connects to the X display and makes
/// (and drops) an OpenGL context; elsewhere it trusts the system.
/// </summary>
internal static unsafe class DisplayCheck
{
    private const int GlxRenderType = 0x8011, GlxRgbaBit = 0x1, GlxDrawableType = 0x8010, GlxWindowBit = 0x1;
    private const int GlxDoubleBuffer = 5, GlxRgbaType = 0x8014;

    private static int s_xErrors;
    private static IntPtr s_keepAlive;

    /// <summary>Counts X protocol errors while checking (the default handler would end the process).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        s_xErrors++;
        return 0;
    }

    /// <summary>Null when a window can be opened, else why not.</summary>
    public static string? Problem()
    {
        if (!OperatingSystem.IsLinux()) return null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) return "no display: DISPLAY is not set";
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11)) return "the X11 client library (libX11.so.6) is not installed";
        if (!NativeLibrary.TryLoad("libGL.so.1", out var gl)) return "the OpenGL library (libGL.so.1) is not installed (apt-get install -y libgl1 libgl1-mesa-dri)";
        try
        {
            var openDisplay = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var closeDisplay = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var defaultScreen = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XDefaultScreen");
            var free = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XFree");
            var sync = (delegate* unmanaged[Cdecl]<IntPtr, int, int>)NativeLibrary.GetExport(x11, "XSync");
            var setErrorHandler = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)NativeLibrary.GetExport(x11, "XSetErrorHandler");
            var queryExtension = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)NativeLibrary.GetExport(gl, "glXQueryExtension");
            var chooseConfig = (delegate* unmanaged[Cdecl]<IntPtr, int, int*, int*, IntPtr*>)NativeLibrary.GetExport(gl, "glXChooseFBConfig");
            var createContext = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, IntPtr, int, IntPtr>)NativeLibrary.GetExport(gl, "glXCreateNewContext");
            var destroyContext = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void>)NativeLibrary.GetExport(gl, "glXDestroyContext");

            var dpy = openDisplay(null);
            if (dpy == IntPtr.Zero) return $"cannot open the display {display}";
            try
            {
                int errorBase, eventBase;
                if (queryExtension(dpy, &errorBase, &eventBase) == 0) { closeDisplay(dpy); return $"the display {display} has no OpenGL (GLX)"; }
                int* attributes = stackalloc int[] { GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxWindowBit, GlxDoubleBuffer, 1, 0 };
                int count = 0;
                var configs = chooseConfig(dpy, defaultScreen(dpy), attributes, &count);
                if (configs == null || count == 0) { closeDisplay(dpy); return $"the display {display} offers no OpenGL window format"; }
                s_xErrors = 0;
                var previous = setErrorHandler((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>)&OnXError);
                try
                {
                    var context = createContext(dpy, configs[0], GlxRgbaType, IntPtr.Zero, 1);
                    sync(dpy, 0);
                    if (context != IntPtr.Zero) destroyContext(dpy, context);
                    sync(dpy, 0);
                    if (context == IntPtr.Zero || s_xErrors > 0) { closeDisplay(dpy); return "no OpenGL context can be made (is libgl1-mesa-dri installed?)"; }
                }
                finally
                {
                    setErrorHandler(previous);
                    free((IntPtr)configs);
                }
            }
            catch
            {
                closeDisplay(dpy);
                throw;
            }
            // Keep this connection for the life of the process: an X server whose last client leaves resets itself,
            // and a window opened in that moment is refused (a virtual display started without -noreset does this).
            // An earlier one is left alone: its server may be gone, and closing a broken connection ends the process.
            s_keepAlive = dpy;
            return null;
        }
        catch (EntryPointNotFoundException ex)
        {
            return "the X11 or OpenGL library is incomplete: " + ex.Message;
        }
    }
}
