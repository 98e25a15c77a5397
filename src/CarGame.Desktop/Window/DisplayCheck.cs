using System.Runtime.InteropServices;

namespace TwinThrottle.Desktop.Window;

/// <summary>
/// Makes sure a window can be opened before raylib tries: raylib 5.5 crashes the process when it cannot reach a
/// display or make an OpenGL context, instead of reporting it. On Linux this connects to the X display and asks the
/// graphics driver for the renderer's name (Mesa answers without a context); a driver that does not is tested by
/// making (and dropping) an OpenGL context, and asked through one made current on a 1×1 off-screen surface;
/// elsewhere it trusts the system.
/// </summary>
internal static unsafe class DisplayCheck
{
    private const int GlxRenderType = 0x8011, GlxRgbaBit = 0x1, GlxDrawableType = 0x8010, GlxWindowBit = 0x1;
    private const int GlxDoubleBuffer = 5, GlxRgbaType = 0x8014, GlxPbufferBit = 0x4, GlxPbufferWidth = 0x8041, GlxPbufferHeight = 0x8040;
    private const int GlRenderer = 0x1F01, GlxRendererDeviceIdMesa = 0x8184;

    private static int s_xErrors;
    private static IntPtr s_keepAlive;

    /// <summary>The renderer's name as the driver gives it (e.g. "llvmpipe (LLVM 15.0.6, 256 bits)"), or null when it did not say.</summary>
    public static string? Renderer { get; private set; }

    /// <summary>Counts X protocol errors while checking (the default handler would end the process).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        s_xErrors++;
        return 0;
    }

    private static Task<(string? Problem, string? Renderer)>? s_pending;
    private static string? s_pendingDisplay;
    private static long s_pendingSince;

    /// <summary>
    /// Start the check on a worker thread, so the graphics driver loads while the game starts; <see cref="Problem"/>
    /// takes its answer. The window's own thread makes no X or OpenGL call until then.
    /// </summary>
    public static void Begin()
    {
        if (!OperatingSystem.IsLinux() || s_pending != null) return;
        s_pendingDisplay = Environment.GetEnvironmentVariable("DISPLAY");
        s_pendingSince = Environment.TickCount64;
        s_pending = Task.Run(() => (Check(), Renderer));
    }

    /// <summary>Null when a window can be opened, else why not (the answer of a check begun for this display in the last few seconds, if any).</summary>
    public static string? Problem()
    {
        var pending = s_pending;
        s_pending = null;
        if (pending != null)
        {
            var (problem, renderer) = pending.Result;
            if (s_pendingDisplay == Environment.GetEnvironmentVariable("DISPLAY") && Environment.TickCount64 - s_pendingSince < 10_000)
            {
                Renderer = renderer;
                return problem;
            }
        }
        return Check();
    }

    private static string? Check()
    {
        Renderer = null;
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
                    // a driver that names its renderer without a context has loaded and answers: a context can be made
                    Renderer = AskDriver(dpy, defaultScreen(dpy), gl);
                    if (Renderer == null)
                    {
                        var context = createContext(dpy, configs[0], GlxRgbaType, IntPtr.Zero, 1);
                        sync(dpy, 0);
                        if (context != IntPtr.Zero) destroyContext(dpy, context);
                        sync(dpy, 0);
                        if (context == IntPtr.Zero || s_xErrors > 0) { closeDisplay(dpy); return "no OpenGL context can be made (is libgl1-mesa-dri installed?)"; }
                        Renderer = AskRenderer(dpy, defaultScreen(dpy), gl, chooseConfig, createContext, destroyContext, free, sync);
                    }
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

    /// <summary>The renderer's name from the driver's own query (Mesa's, which needs no context), or null where there is none.</summary>
    private static string? AskDriver(IntPtr dpy, int screen, IntPtr gl)
    {
        if (!NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProcPtr)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var extensionsPtr)) return null;
        var extensions = Marshal.PtrToStringUTF8(((delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr>)extensionsPtr)(dpy, screen));
        if (extensions == null || !extensions.Contains("GLX_MESA_query_renderer", StringComparison.Ordinal)) return null;
        IntPtr query;
        fixed (byte* symbol = "glXQueryRendererStringMESA\0"u8) query = ((delegate* unmanaged[Cdecl]<byte*, IntPtr>)getProcPtr)(symbol);
        if (query == IntPtr.Zero) return null;
        var device = ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, byte*>)query)(dpy, screen, 0, GlxRendererDeviceIdMesa);
        var name = Marshal.PtrToStringUTF8((IntPtr)device);
        return string.IsNullOrWhiteSpace(name) ? null : name;
    }

    /// <summary>The renderer's name from a context made current on a 1×1 off-screen surface; null when the driver offers none.</summary>
    private static string? AskRenderer(IntPtr dpy, int screen, IntPtr gl,
        delegate* unmanaged[Cdecl]<IntPtr, int, int*, int*, IntPtr*> chooseConfig,
        delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, IntPtr, int, IntPtr> createContext,
        delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> destroyContext,
        delegate* unmanaged[Cdecl]<IntPtr, int> free,
        delegate* unmanaged[Cdecl]<IntPtr, int, int> sync)
    {
        if (!NativeLibrary.TryGetExport(gl, "glXCreatePbuffer", out var createPbufferPtr)
            || !NativeLibrary.TryGetExport(gl, "glXDestroyPbuffer", out var destroyPbufferPtr)
            || !NativeLibrary.TryGetExport(gl, "glXMakeContextCurrent", out var makeCurrentPtr)
            || !NativeLibrary.TryGetExport(gl, "glGetString", out var getStringPtr)) return null;
        var createPbuffer = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int*, nuint>)createPbufferPtr;
        var destroyPbuffer = (delegate* unmanaged[Cdecl]<IntPtr, nuint, void>)destroyPbufferPtr;
        var makeCurrent = (delegate* unmanaged[Cdecl]<IntPtr, nuint, nuint, IntPtr, int>)makeCurrentPtr;
        var getString = (delegate* unmanaged[Cdecl]<int, byte*>)getStringPtr;

        int* attributes = stackalloc int[] { GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxPbufferBit, 0 };
        int count = 0;
        var configs = chooseConfig(dpy, screen, attributes, &count);
        if (configs == null) return null;
        string? name = null;
        try
        {
            if (count == 0) return null;
            int* size = stackalloc int[] { GlxPbufferWidth, 1, GlxPbufferHeight, 1, 0 };
            var surface = createPbuffer(dpy, configs[0], size);
            sync(dpy, 0);
            if (surface == 0 || s_xErrors > 0) return null;
            var context = createContext(dpy, configs[0], GlxRgbaType, IntPtr.Zero, 1);
            sync(dpy, 0);
            if (context != IntPtr.Zero && s_xErrors == 0 && makeCurrent(dpy, surface, surface, context) != 0)
            {
                name = Marshal.PtrToStringUTF8((IntPtr)getString(GlRenderer));
                makeCurrent(dpy, 0, 0, IntPtr.Zero);
            }
            if (context != IntPtr.Zero) destroyContext(dpy, context);
            destroyPbuffer(dpy, surface);
            sync(dpy, 0);
        }
        finally
        {
            free((IntPtr)configs);
        }
        return s_xErrors == 0 && !string.IsNullOrWhiteSpace(name) ? name : null;
    }
}
