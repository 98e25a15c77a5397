using System.Runtime.InteropServices;

namespace TwinThrottle.Desktop.Window;

/// <summary>
/// Makes sure a window can be opened before raylib tries: raylib 5.5 crashes the process when it cannot reach a
/// display or make an OpenGL 3.3 context, instead of reporting it. On Linux this connects to the X display and asks
/// the graphics driver for the renderer's name and its OpenGL version (Mesa answers without a context); a driver that
/// does not is tested by making (and dropping) an OpenGL context, asked through one made current on a 1×1 off-screen
/// surface, and asked for a 3.3 context as the window will. On Windows it makes an OpenGL context on a window that is
/// never shown and asks the same; on macOS it makes sure there is a desktop session. Where a system library it asks
/// is missing, it trusts the system.
/// </summary>
internal static unsafe class DisplayCheck
{
    /// <summary>The OpenGL version the window asks for (a core profile).</summary>
    public const int NeededMajor = 3, NeededMinor = 3;

    private const int GlxRenderType = 0x8011, GlxRgbaBit = 0x1, GlxDrawableType = 0x8010, GlxWindowBit = 0x1;
    private const int GlxDoubleBuffer = 5, GlxRgbaType = 0x8014, GlxPbufferBit = 0x4, GlxPbufferWidth = 0x8041, GlxPbufferHeight = 0x8040;
    private const int GlRenderer = 0x1F01, GlVersion = 0x1F02, GlxRendererDeviceIdMesa = 0x8184, GlxRendererCoreVersionMesa = 0x818A;
    private const int GlxContextMajor = 0x2091, GlxContextMinor = 0x2092, GlxContextProfileMask = 0x9126, GlxContextCoreBit = 0x1;

    private static int s_xErrors;
    private static IntPtr s_keepAlive;

    /// <summary>The renderer's name as the driver gives it (e.g. "llvmpipe (LLVM 15.0.6, 256 bits)"), or null when it did not say.</summary>
    public static string? Renderer { get; private set; }

    /// <summary>The newest OpenGL version the driver offers, as "major.minor", or null when it did not say.</summary>
    public static string? Version { get; private set; }

    /// <summary>Counts X protocol errors while checking (the default handler would end the process).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(System.Runtime.CompilerServices.CallConvCdecl) })]
    private static int OnXError(IntPtr display, IntPtr error)
    {
        s_xErrors++;
        return 0;
    }

    /// <summary>A check running on a thread of its own, and its answer once the thread has ended.</summary>
    private sealed class Pending
    {
        public readonly string? Display = Environment.GetEnvironmentVariable("DISPLAY");
        public readonly long Since = Environment.TickCount64;
        public readonly Thread Thread;
        public string? Problem, Renderer, Version;
        public System.Runtime.ExceptionServices.ExceptionDispatchInfo? Failure;
        public readonly TaskCompletionSource Done = new();

        public Pending()
        {
            // a thread of its own rather than the thread pool's: it starts at once, before the pool has any thread,
            // and the driver's loading is the longest step on the way to the window
            Thread = new Thread(Run, maxStackSize: 1 << 20) { IsBackground = true, Name = "Display check" };
        }

        private void Run()
        {
            StartupTrace.Mark("display check begins");
            try
            {
                Problem = Check();
                Renderer = DisplayCheck.Renderer;
                Version = DisplayCheck.Version;
            }
            catch (Exception ex)
            {
                Failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(ex); // thrown where the answer is taken
            }
            finally
            {
                StartupTrace.Mark("display check done");
                Done.TrySetResult();
            }
        }
    }

    private static Pending? s_pending;

    /// <summary>
    /// Start the check on a thread of its own, so the graphics driver loads while the game starts; <see cref="Problem"/>
    /// takes its answer. The window's own thread makes no X or OpenGL call until then.
    /// </summary>
    public static Task Begin()
    {
        if (s_pending != null) return s_pending.Done.Task;
        var pending = new Pending();
        s_pending = pending;
        pending.Thread.Start();
        return pending.Done.Task;
    }

    /// <summary>Null when a window can be opened, else why not (the answer of a check begun for this display in the last few seconds, if any).</summary>
    public static string? Problem()
    {
        var pending = s_pending;
        s_pending = null;
        if (pending != null)
        {
            pending.Thread.Join(); // the thread's writes are seen once it has ended
            pending.Failure?.Throw();
            if (pending.Display == Environment.GetEnvironmentVariable("DISPLAY") && Environment.TickCount64 - pending.Since < 10_000)
            {
                Renderer = pending.Renderer;
                Version = pending.Version;
                return pending.Problem;
            }
        }
        return Check();
    }

    private static string? Check()
    {
        Renderer = null;
        Version = null;
        try
        {
            if (OperatingSystem.IsWindows()) return CheckWindows();
            if (OperatingSystem.IsMacOS()) return CheckMac();
            if (!OperatingSystem.IsLinux()) return null;
            return CheckX11();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null; // a system library that is not as expected: leave the judgement to the window
        }
    }

    /// <summary>The message for a driver whose newest OpenGL is older than the window needs.</summary>
    internal static string? TooOld(int major, int minor, string? renderer)
    {
        if (major > NeededMajor || (major == NeededMajor && minor >= NeededMinor)) return null;
        string offered = major == 0 ? "no OpenGL version it can name" : $"OpenGL {major}.{minor}";
        return $"the game needs OpenGL {NeededMajor}.{NeededMinor} and the graphics driver{(renderer != null ? " (" + renderer + ")" : "")} offers {offered}";
    }

    /// <summary>The leading "major.minor" of an OpenGL version text ("4.5 (Compatibility Profile) Mesa 22.3.6"); 0.0 when there is none.</summary>
    internal static (int Major, int Minor) ParseVersion(string? text)
    {
        if (text == null) return (0, 0);
        int i = 0;
        while (i < text.Length && !char.IsAsciiDigit(text[i])) i++;
        int major = 0, minor = 0;
        while (i < text.Length && char.IsAsciiDigit(text[i]) && major < 1000) major = major * 10 + (text[i++] - '0');
        if (i < text.Length && text[i] == '.') i++; else return (major, 0);
        while (i < text.Length && char.IsAsciiDigit(text[i]) && minor < 1000) minor = minor * 10 + (text[i++] - '0');
        return (major, minor);
    }

    private static string? CheckX11()
    {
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
                    var (renderer, core) = AskDriver(dpy, defaultScreen(dpy), gl);
                    Renderer = renderer;
                    if (Renderer != null && core.Major > 0)
                    {
                        Version = $"{core.Major}.{core.Minor}";
                        if (TooOld(core.Major, core.Minor, Renderer) is { } old) { closeDisplay(dpy); return old; }
                    }
                    else
                    {
                        var context = createContext(dpy, configs[0], GlxRgbaType, IntPtr.Zero, 1);
                        sync(dpy, 0);
                        if (context != IntPtr.Zero) destroyContext(dpy, context);
                        sync(dpy, 0);
                        if (context == IntPtr.Zero || s_xErrors > 0) { closeDisplay(dpy); return "no OpenGL context can be made (is libgl1-mesa-dri installed?)"; }
                        (Renderer, var version) = AskRenderer(dpy, defaultScreen(dpy), gl, chooseConfig, createContext, destroyContext, free, sync);
                        var (major, minor) = ParseVersion(version);
                        if (major > 0) Version = $"{major}.{minor}";
                        // the window asks for a 3.3 core context: ask for one the same way
                        if (!CanMakeCore(dpy, configs[0], gl, destroyContext, sync))
                        {
                            closeDisplay(dpy);
                            return TooOld(major, minor, Renderer) ?? TooOld(0, 0, Renderer);
                        }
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

    /// <summary>
    /// The renderer's name and its newest core OpenGL version from the driver's own query (Mesa's, which needs no
    /// context); a null name where there is none, version 0.0 where it did not say.
    /// </summary>
    private static (string? Name, (int Major, int Minor) Core) AskDriver(IntPtr dpy, int screen, IntPtr gl)
    {
        if (!NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProcPtr)
            || !NativeLibrary.TryGetExport(gl, "glXQueryExtensionsString", out var extensionsPtr)) return (null, default);
        var extensions = Marshal.PtrToStringUTF8(((delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr>)extensionsPtr)(dpy, screen));
        if (extensions == null || !extensions.Contains("GLX_MESA_query_renderer", StringComparison.Ordinal)) return (null, default);
        var getProc = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)getProcPtr;
        IntPtr query, queryInteger;
        fixed (byte* symbol = "glXQueryRendererStringMESA\0"u8) query = getProc(symbol);
        fixed (byte* symbol = "glXQueryRendererIntegerMESA\0"u8) queryInteger = getProc(symbol);
        if (query == IntPtr.Zero) return (null, default);
        var device = ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, byte*>)query)(dpy, screen, 0, GlxRendererDeviceIdMesa);
        var name = Marshal.PtrToStringUTF8((IntPtr)device);
        if (string.IsNullOrWhiteSpace(name)) return (null, default);
        uint* version = stackalloc uint[3];
        if (queryInteger == IntPtr.Zero
            || ((delegate* unmanaged[Cdecl]<IntPtr, int, int, int, uint*, int>)queryInteger)(dpy, screen, 0, GlxRendererCoreVersionMesa, version) == 0)
            return (name, default);
        return (name, ((int)Math.Min(version[0], 1000), (int)Math.Min(version[1], 1000)));
    }

    /// <summary>True when a core OpenGL 3.3 context can be made on this display, asked the way the window will ask.</summary>
    private static bool CanMakeCore(IntPtr dpy, IntPtr config, IntPtr gl,
        delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> destroyContext,
        delegate* unmanaged[Cdecl]<IntPtr, int, int> sync)
    {
        if (!NativeLibrary.TryGetExport(gl, "glXGetProcAddressARB", out var getProcPtr)) return false;
        IntPtr createPtr;
        fixed (byte* symbol = "glXCreateContextAttribsARB\0"u8) createPtr = ((delegate* unmanaged[Cdecl]<byte*, IntPtr>)getProcPtr)(symbol);
        if (createPtr == IntPtr.Zero) return false;
        var create = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, IntPtr, int, int*, IntPtr>)createPtr;
        int* attributes = stackalloc int[] { GlxContextMajor, NeededMajor, GlxContextMinor, NeededMinor, GlxContextProfileMask, GlxContextCoreBit, 0 };
        int errorsBefore = s_xErrors;
        var context = create(dpy, config, IntPtr.Zero, 1, attributes);
        sync(dpy, 0);
        if (context != IntPtr.Zero) destroyContext(dpy, context);
        sync(dpy, 0);
        bool ok = context != IntPtr.Zero && s_xErrors == errorsBefore;
        s_xErrors = errorsBefore; // a refused version is an answer, not a fault of the display
        return ok;
    }

    /// <summary>The renderer's name and OpenGL version text from a context made current on a 1×1 off-screen surface; nulls when the driver offers none.</summary>
    private static (string? Name, string? Version) AskRenderer(IntPtr dpy, int screen, IntPtr gl,
        delegate* unmanaged[Cdecl]<IntPtr, int, int*, int*, IntPtr*> chooseConfig,
        delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int, IntPtr, int, IntPtr> createContext,
        delegate* unmanaged[Cdecl]<IntPtr, IntPtr, void> destroyContext,
        delegate* unmanaged[Cdecl]<IntPtr, int> free,
        delegate* unmanaged[Cdecl]<IntPtr, int, int> sync)
    {
        if (!NativeLibrary.TryGetExport(gl, "glXCreatePbuffer", out var createPbufferPtr)
            || !NativeLibrary.TryGetExport(gl, "glXDestroyPbuffer", out var destroyPbufferPtr)
            || !NativeLibrary.TryGetExport(gl, "glXMakeContextCurrent", out var makeCurrentPtr)
            || !NativeLibrary.TryGetExport(gl, "glGetString", out var getStringPtr)) return (null, null);
        var createPbuffer = (delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int*, nuint>)createPbufferPtr;
        var destroyPbuffer = (delegate* unmanaged[Cdecl]<IntPtr, nuint, void>)destroyPbufferPtr;
        var makeCurrent = (delegate* unmanaged[Cdecl]<IntPtr, nuint, nuint, IntPtr, int>)makeCurrentPtr;
        var getString = (delegate* unmanaged[Cdecl]<int, byte*>)getStringPtr;

        int* attributes = stackalloc int[] { GlxRenderType, GlxRgbaBit, GlxDrawableType, GlxPbufferBit, 0 };
        int count = 0;
        var configs = chooseConfig(dpy, screen, attributes, &count);
        if (configs == null) return (null, null);
        string? name = null, version = null;
        try
        {
            if (count == 0) return (null, null);
            int* size = stackalloc int[] { GlxPbufferWidth, 1, GlxPbufferHeight, 1, 0 };
            var surface = createPbuffer(dpy, configs[0], size);
            sync(dpy, 0);
            if (surface == 0 || s_xErrors > 0) return (null, null);
            var context = createContext(dpy, configs[0], GlxRgbaType, IntPtr.Zero, 1);
            sync(dpy, 0);
            if (context != IntPtr.Zero && s_xErrors == 0 && makeCurrent(dpy, surface, surface, context) != 0)
            {
                name = Marshal.PtrToStringUTF8((IntPtr)getString(GlRenderer));
                version = Marshal.PtrToStringUTF8((IntPtr)getString(GlVersion));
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
        return s_xErrors == 0 && !string.IsNullOrWhiteSpace(name) ? (name, version) : (null, null);
    }

    private const uint WsPopup = 0x80000000;
    private const uint PfdDrawToWindow = 0x4, PfdSupportOpenGl = 0x20, PfdDoubleBuffer = 0x1;
    private const int WglContextMajor = 0x2091, WglContextMinor = 0x2092, WglContextProfileMask = 0x9126, WglContextCoreBit = 0x1;

    /// <summary>
    /// Windows: an OpenGL context made on a 1×1 window that is never shown (a service or a session without a desktop
    /// cannot make one), its renderer and version asked, and a 3.3 core context asked for as the window will.
    /// </summary>
    private static string? CheckWindows()
    {
        if (!NativeLibrary.TryLoad("user32.dll", out var user32) || !NativeLibrary.TryLoad("gdi32.dll", out var gdi32)
            || !NativeLibrary.TryLoad("opengl32.dll", out var opengl)) return null;
        var createWindow = (delegate* unmanaged[Stdcall]<uint, char*, char*, uint, int, int, int, int, IntPtr, IntPtr, IntPtr, IntPtr, IntPtr>)NativeLibrary.GetExport(user32, "CreateWindowExW");
        var destroyWindow = (delegate* unmanaged[Stdcall]<IntPtr, int>)NativeLibrary.GetExport(user32, "DestroyWindow");
        var getDc = (delegate* unmanaged[Stdcall]<IntPtr, IntPtr>)NativeLibrary.GetExport(user32, "GetDC");
        var releaseDc = (delegate* unmanaged[Stdcall]<IntPtr, IntPtr, int>)NativeLibrary.GetExport(user32, "ReleaseDC");
        var choosePixelFormat = (delegate* unmanaged[Stdcall]<IntPtr, byte*, int>)NativeLibrary.GetExport(gdi32, "ChoosePixelFormat");
        var setPixelFormat = (delegate* unmanaged[Stdcall]<IntPtr, int, byte*, int>)NativeLibrary.GetExport(gdi32, "SetPixelFormat");
        var createContext = (delegate* unmanaged[Stdcall]<IntPtr, IntPtr>)NativeLibrary.GetExport(opengl, "wglCreateContext");
        var deleteContext = (delegate* unmanaged[Stdcall]<IntPtr, int>)NativeLibrary.GetExport(opengl, "wglDeleteContext");
        var makeCurrent = (delegate* unmanaged[Stdcall]<IntPtr, IntPtr, int>)NativeLibrary.GetExport(opengl, "wglMakeCurrent");
        var getProc = (delegate* unmanaged[Stdcall]<byte*, IntPtr>)NativeLibrary.GetExport(opengl, "wglGetProcAddress");
        var getString = (delegate* unmanaged[Stdcall]<int, byte*>)NativeLibrary.GetExport(opengl, "glGetString");

        IntPtr window;
        fixed (char* cls = "STATIC") fixed (char* title = "")
            window = createWindow(0, cls, title, WsPopup, 0, 0, 1, 1, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero, IntPtr.Zero);
        if (window == IntPtr.Zero) return "there is no desktop to open a window on";
        var dc = getDc(window);
        try
        {
            if (dc == IntPtr.Zero) return "there is no desktop to open a window on";
            byte* format = stackalloc byte[40];
            new Span<byte>(format, 40).Clear();
            *(ushort*)format = 40;
            *(ushort*)(format + 2) = 1;
            *(uint*)(format + 4) = PfdDrawToWindow | PfdSupportOpenGl | PfdDoubleBuffer;
            format[9] = 32; // colour bits
            format[23] = 24; // depth bits
            int chosen = choosePixelFormat(dc, format);
            if (chosen == 0 || setPixelFormat(dc, chosen, format) == 0) return "the display offers no OpenGL window format";
            var context = createContext(dc);
            if (context == IntPtr.Zero) return "no OpenGL context can be made (is the graphics driver installed?)";
            try
            {
                if (makeCurrent(dc, context) == 0) return "no OpenGL context can be made (is the graphics driver installed?)";
                var name = Marshal.PtrToStringUTF8((IntPtr)getString(GlRenderer));
                Renderer = string.IsNullOrWhiteSpace(name) ? null : name;
                var (major, minor) = ParseVersion(Marshal.PtrToStringUTF8((IntPtr)getString(GlVersion)));
                if (major > 0) Version = $"{major}.{minor}";
                IntPtr createAttribs;
                fixed (byte* symbol = "wglCreateContextAttribsARB\0"u8) createAttribs = getProc(symbol);
                bool core = false;
                if (createAttribs != IntPtr.Zero)
                {
                    int* attributes = stackalloc int[] { WglContextMajor, NeededMajor, WglContextMinor, NeededMinor, WglContextProfileMask, WglContextCoreBit, 0 };
                    var coreContext = ((delegate* unmanaged[Stdcall]<IntPtr, IntPtr, int*, IntPtr>)createAttribs)(dc, IntPtr.Zero, attributes);
                    core = coreContext != IntPtr.Zero;
                    if (core) deleteContext(coreContext);
                }
                makeCurrent(IntPtr.Zero, IntPtr.Zero);
                if (!core) return TooOld(major, minor, Renderer) ?? TooOld(0, 0, Renderer);
                return null;
            }
            finally
            {
                deleteContext(context);
            }
        }
        finally
        {
            if (dc != IntPtr.Zero) releaseDc(window, dc);
            destroyWindow(window);
        }
    }

    /// <summary>macOS: a window needs a desktop session (not, say, a remote shell's session without one).</summary>
    private static string? CheckMac()
    {
        if (!NativeLibrary.TryLoad("/System/Library/Frameworks/CoreGraphics.framework/CoreGraphics", out var graphics)
            || !NativeLibrary.TryGetExport(graphics, "CGSessionCopyCurrentDictionary", out var sessionPtr)) return null;
        var session = ((delegate* unmanaged[Cdecl]<IntPtr>)sessionPtr)();
        if (session == IntPtr.Zero) return "there is no desktop session to open a window in";
        if (NativeLibrary.TryLoad("/System/Library/Frameworks/CoreFoundation.framework/CoreFoundation", out var foundation)
            && NativeLibrary.TryGetExport(foundation, "CFRelease", out var releasePtr))
            ((delegate* unmanaged[Cdecl]<IntPtr, void>)releasePtr)(session);
        return null;
    }
}
