using System.Runtime.InteropServices;

namespace TwinThrottle.Desktop.Window;

/// <summary>
/// The native raylib library, loaded the way the binding's own calls load it, before the first of them: a library
/// that cannot be loaded (missing, damaged, or built for a newer C library than the system has) is then one clear
/// message instead of an exception from whichever call came first. Only the window's path loads it: the version, the
/// help, a bad command line and a headless run never do.
/// </summary>
internal static class RaylibLibrary
{
    private static readonly Lazy<string?> s_problem = new(Load, LazyThreadSafetyMode.ExecutionAndPublication);

    /// <summary>The library's file name on this system.</summary>
    public static string FileName => OperatingSystem.IsWindows() ? "raylib.dll"
        : OperatingSystem.IsMacOS() ? "libraylib.dylib" : "libraylib.so";

    /// <summary>Null once the library is loaded, else why it cannot be (the first call loads it; safe on any thread).</summary>
    public static string? Problem() => s_problem.Value;

    private static string? Load()
    {
        StartupTrace.Mark("raylib loading");
        try
        {
            if (CarriedLibrary.OfProgram() is { } carried) LoadCarried(carried);
            else NativeLibrary.Load(Raylib_cs.Raylib.NativeLibName, typeof(Raylib_cs.Raylib).Assembly, null);
            return null;
        }
        catch (Exception ex) when (ex is DllNotFoundException or BadImageFormatException)
        {
            return $"the graphics library {FileName} could not be loaded: {Reason(ex.Message, File.Exists)}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"the graphics library {FileName} could not be written out from the program: {ex.Message}";
        }
        finally
        {
            StartupTrace.Mark("raylib loaded");
        }
    }

    /// <summary>
    /// A single-file release's library: written out (or found sound) in the cache folder, loaded from there, and given
    /// to the binding's calls, which then never look for the library themselves.
    /// </summary>
    private static void LoadCarried(CarriedLibrary carried)
    {
        string path = carried.Place(CarriedLibrary.CacheFolder(), () => Directory.CreateTempSubdirectory("twin-throttle-").FullName, out bool isPrivate);
        nint handle;
        try { handle = NativeLibrary.Load(path); }
        finally { if (isPrivate) CarriedLibrary.Forget(path); }
        NativeLibrary.SetDllImportResolver(typeof(Raylib_cs.Raylib).Assembly,
            (name, _, _) => name == Raylib_cs.Raylib.NativeLibName ? handle : 0);
        CarriedLibrary.RemoveHostCopies(CarriedLibrary.HostFolders());
    }

    /// <summary>
    /// The system loader's own reason from the runtime's message. That message is a sentence followed by the loader's
    /// answer for every file the runtime tried, one a line; most say only that there is no such file, which tells
    /// where the runtime looked, not what went wrong. The first answer about a file that is there (or about a library
    /// it needs) is the reason: "file too short", "invalid ELF header", the C library version it needs. When no file
    /// was there, the answer for the first place looked that has the library's own name says so. A message without
    /// the loader's answers (as on Windows) gives its own words after the library's name.
    /// </summary>
    internal static string Reason(string message, Func<string, bool> fileExists)
    {
        var lines = message.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        string? firstOfName = null;
        for (int i = 1; i < lines.Length; i++)
        {
            string line = lines[i];
            string? path = NamedFile(line);
            // a place looked: a file that is not there, or the library's own name the system's search did not find
            // (a library it needs that is missing is named without a folder too, but by another name)
            bool absent = path != null && line.Contains("no such file", StringComparison.OrdinalIgnoreCase)
                && (Path.IsPathRooted(path) ? !fileExists(path) : IsOwnName(path));
            if (!absent) return line;
            if (firstOfName == null && Path.GetFileName(path) == FileName) firstOfName = line;
        }
        if (firstOfName != null) return firstOfName;
        if (lines.Length > 1) return lines[1];
        string first = lines.Length > 0 ? lines[0] : "";
        const string After = "dependencies: ";
        int at = first.IndexOf(After, StringComparison.Ordinal);
        if (at >= 0 && at + After.Length < first.Length) return first[(at + After.Length)..];
        return first.Length > 0 ? first : "the system's loader gave no reason";
    }

    /// <summary>True for the names the runtime tries the library by: raylib, libraylib, each with or without the system's extension.</summary>
    private static bool IsOwnName(string name)
    {
        string stem = Path.GetFileNameWithoutExtension(name);
        if (Path.GetExtension(name) is not ("" or ".so" or ".dylib" or ".dll")) stem = name;
        return stem is "raylib" or "libraylib";
    }

    /// <summary>The file a loader's answer is about: "PATH: reason" (Linux), "dlopen(PATH, MODE): ..." (macOS); null when it names none.</summary>
    private static string? NamedFile(string line)
    {
        if (line.StartsWith("dlopen(", StringComparison.Ordinal))
        {
            int comma = line.IndexOf(", ", StringComparison.Ordinal);
            return comma > 7 ? line[7..comma] : null;
        }
        int colon = line.IndexOf(": ", StringComparison.Ordinal);
        return colon > 0 ? line[..colon] : null;
    }
}
