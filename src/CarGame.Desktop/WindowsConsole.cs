using System.Runtime.InteropServices;

namespace TwinThrottle.Desktop;

/// <summary>
/// The Windows program is a windowed one: a double-click opens no console beside the game. Started from a terminal
/// (cmd, PowerShell) it writes its records and messages to that terminal's console all the same: the streams that are
/// not redirected to a file or a pipe are joined to the console of the process that started it, when there is one.
/// Only on Windows; elsewhere it does nothing.
/// </summary>
internal static class WindowsConsole
{
    private const int StdOutput = -11, StdError = -12;
    private const uint AttachParentProcess = unchecked((uint)-1);
    private const uint GenericRead = 0x80000000, GenericWrite = 0x40000000, ShareRead = 1, ShareWrite = 2, OpenExisting = 3;
    private const uint FileTypeUnknown = 0;

    [DllImport("kernel32")]
    private static extern bool AttachConsole(uint processId);

    [DllImport("kernel32")]
    private static extern nint GetStdHandle(int which);

    [DllImport("kernel32")]
    private static extern bool SetStdHandle(int which, nint handle);

    [DllImport("kernel32")]
    private static extern uint GetFileType(nint handle);

    [DllImport("kernel32", EntryPoint = "CreateFileW", CharSet = CharSet.Unicode)]
    private static extern nint CreateFile(string name, uint access, uint share, nint security, uint creation, uint flags, nint template);

    /// <summary>Join the starting process's console, for the standard streams that go nowhere; before anything is written.</summary>
    public static void AttachToParent()
    {
        if (!OperatingSystem.IsWindows()) return;
        bool output = Missing(StdOutput), error = Missing(StdError);
        // both redirected (to a file, a pipe): they stay as they are
        if (!output && !error) return;
        // started from no console (a double-click, a desktop shortcut): there is nothing to write to
        if (!AttachConsole(AttachParentProcess)) return;
        if (output && Missing(StdOutput)) Reopen(StdOutput);
        if (error && Missing(StdError)) Reopen(StdError);
    }

    /// <summary>True when a standard stream is no file, pipe or console (a windowed program's are none of these).</summary>
    private static bool Missing(int which)
    {
        nint handle = GetStdHandle(which);
        return handle == 0 || handle == -1 || GetFileType(handle) == FileTypeUnknown;
    }

    private static void Reopen(int which)
    {
        nint console = CreateFile("CONOUT$", GenericRead | GenericWrite, ShareRead | ShareWrite, 0, OpenExisting, 0, 0);
        if (console != -1) SetStdHandle(which, console);
    }
}
