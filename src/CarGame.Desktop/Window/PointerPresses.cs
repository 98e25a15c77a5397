using System.Runtime.InteropServices;

namespace TwinThrottle.Desktop.Window;

/// <summary>
/// The X display's own report of every left-button press (its input extension's raw button events, on a connection
/// of the game's own), so a click shorter than a frame is seen even though the window library only reports the
/// button's state at each frame's end. Only on Linux with X; elsewhere, or where the extension is missing,
/// <see cref="Open"/> gives null and clicks come from the library alone.
/// </summary>
internal sealed unsafe class PointerPresses : IDisposable
{
    private const int GenericEvent = 35, RawButtonPress = 15, AllMasterDevices = 1, LeftButton = 1;

    private readonly IntPtr _display;
    private readonly int _opcode;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int> _pending;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, int> _nextEvent;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, int> _getEventData;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, byte*, void> _freeEventData;
    private readonly delegate* unmanaged[Cdecl]<IntPtr, int> _closeDisplay;
    private bool _disposed;

    private PointerPresses(IntPtr display, int opcode, IntPtr x11)
    {
        _display = display;
        _opcode = opcode;
        _pending = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XPending");
        _nextEvent = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XNextEvent");
        _getEventData = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int>)NativeLibrary.GetExport(x11, "XGetEventData");
        _freeEventData = (delegate* unmanaged[Cdecl]<IntPtr, byte*, void>)NativeLibrary.GetExport(x11, "XFreeEventData");
        _closeDisplay = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
    }

    /// <summary>Start listening on the current X display; null where that cannot be done.</summary>
    public static PointerPresses? Open()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (!NativeLibrary.TryLoad("libX11.so.6", out var x11) || !NativeLibrary.TryLoad("libXi.so.6", out var xi)) return null;
        try
        {
            var openDisplay = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");
            var closeDisplay = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XCloseDisplay");
            var queryExtension = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int*, int*, int*, int>)NativeLibrary.GetExport(x11, "XQueryExtension");
            var rootWindow = (delegate* unmanaged[Cdecl]<IntPtr, nuint>)NativeLibrary.GetExport(x11, "XDefaultRootWindow");
            var flush = (delegate* unmanaged[Cdecl]<IntPtr, int>)NativeLibrary.GetExport(x11, "XFlush");
            var queryVersion = (delegate* unmanaged[Cdecl]<IntPtr, int*, int*, int>)NativeLibrary.GetExport(xi, "XIQueryVersion");
            var selectEvents = (delegate* unmanaged[Cdecl]<IntPtr, nuint, EventMask*, int, int>)NativeLibrary.GetExport(xi, "XISelectEvents");

            var display = openDisplay(null);
            if (display == IntPtr.Zero) return null;
            int opcode, firstEvent, firstError;
            int major = 2, minor = 0;
            bool ok;
            fixed (byte* name = "XInputExtension\0"u8) ok = queryExtension(display, name, &opcode, &firstEvent, &firstError) != 0;
            if (!ok || queryVersion(display, &major, &minor) != 0 || major < 2)
            {
                closeDisplay(display);
                return null;
            }
            byte* bits = stackalloc byte[4];
            bits[0] = bits[1] = bits[2] = bits[3] = 0;
            bits[RawButtonPress >> 3] |= (byte)(1 << (RawButtonPress & 7));
            var mask = new EventMask { DeviceId = AllMasterDevices, Length = 4, Mask = bits };
            selectEvents(display, rootWindow(display), &mask, 1);
            flush(display);
            return new PointerPresses(display, opcode, x11);
        }
        catch (EntryPointNotFoundException)
        {
            return null;
        }
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct EventMask
    {
        public int DeviceId;
        public int Length;
        public byte* Mask;
    }

    /// <summary>Left-button presses the display reported since the last call (anywhere on the screen; the caller decides whether they were on the window).</summary>
    public int Take()
    {
        if (_disposed) return 0;
        int presses = 0;
        byte* e = stackalloc byte[192]; // an XEvent
        while (_pending(_display) > 0)
        {
            _nextEvent(_display, e);
            // XGenericEventCookie: type at 0, extension at 32, evtype at 36, data at 48; XIRawEvent's detail at 56
            if (*(int*)e != GenericEvent || *(int*)(e + 32) != _opcode) continue;
            if (_getEventData(_display, e) == 0) continue;
            if (*(int*)(e + 36) == RawButtonPress)
            {
                byte* raw = *(byte**)(e + 48);
                if (raw != null && *(int*)(raw + 56) == LeftButton) presses++;
            }
            _freeEventData(_display, e);
        }
        return presses;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _closeDisplay(_display);
    }
}
