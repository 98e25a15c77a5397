using TwinThrottle.Desktop.Window;

namespace TwinThrottle.Tests;

/// <summary>
/// The reason a window gives for a graphics library that cannot be loaded is the system loader's own answer about
/// the file that was there (or a library it needs), never one of the places the runtime merely looked.
/// </summary>
public class GraphicsLibraryReasonTests
{
    private const string Intro = "Unable to load shared library 'raylib' or one of its dependencies. In order to help diagnose loading "
        + "problems, consider using a tool like strace. If you're using glibc, consider setting the LD_DEBUG environment variable: ";
    private const string Absent = "cannot open shared object file: No such file or directory";

    private static string Tried(params string[] answers) => Intro + "\n" + string.Join('\n', answers) + "\n";

    public static TheoryData<string, string[], string> Messages => new()
    {
        {
            Tried($"/opt/tt/runtimes/linux-x64/native/raylib.so: {Absent}", $"/usr/lib/dotnet/raylib.so: {Absent}",
                "/opt/tt/runtimes/linux-x64/native/libraylib.so: file too short", $"/opt/tt/libraylib.so: {Absent}"),
            new[] { "/opt/tt/runtimes/linux-x64/native/libraylib.so" },
            "/opt/tt/runtimes/linux-x64/native/libraylib.so: file too short"
        },
        {
            Tried($"/home/p/.net/twin-throttle/Xb9/raylib.so: {Absent}",
                "/lib/x86_64-linux-gnu/libm.so.6: version `GLIBC_2.35' not found (required by /home/p/.net/twin-throttle/Xb9/libraylib.so)"),
            new[] { "/lib/x86_64-linux-gnu/libm.so.6", "/home/p/.net/twin-throttle/Xb9/libraylib.so" },
            "/lib/x86_64-linux-gnu/libm.so.6: version `GLIBC_2.35' not found (required by /home/p/.net/twin-throttle/Xb9/libraylib.so)"
        },
        {
            // a library it needs is missing: the loader names it without a folder
            Tried($"/opt/tt/raylib.so: {Absent}", $"libGL.so.1: {Absent}"),
            new[] { "/opt/tt/libraylib.so" },
            $"libGL.so.1: {Absent}"
        },
        {
            // the native build copied without its library: nothing there, so the first place looked for it by its name
            Tried($"/opt/tt/raylib.so: {Absent}", $"/opt/tt/libraylib.so: {Absent}", $"/opt/tt/raylib: {Absent}", $"libraylib.so: {Absent}"),
            Array.Empty<string>(),
            $"/opt/tt/libraylib.so: {Absent}"
        },
        {
            Tried("dlopen(/Apps/tt/libraylib.dylib, 0x0001): tried: '/Apps/tt/libraylib.dylib' (not a mach-o file)"),
            new[] { "/Apps/tt/libraylib.dylib" },
            "dlopen(/Apps/tt/libraylib.dylib, 0x0001): tried: '/Apps/tt/libraylib.dylib' (not a mach-o file)"
        },
        {
            "Unable to load DLL 'raylib' or one of its dependencies: The specified module could not be found. (0x8007007E)",
            Array.Empty<string>(),
            "The specified module could not be found. (0x8007007E)"
        },
    };

    [Theory]
    [MemberData(nameof(Messages))]
    public void The_reason_is_the_loaders_answer_about_a_file_that_is_there(string message, string[] present, string reason)
    {
        if (!OperatingSystem.IsLinux()) return; // the library's name on the system decides which absent place is shown
        Assert.Equal(reason, RaylibLibrary.Reason(message, present.Contains));
    }
}
