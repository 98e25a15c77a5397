using System.Buffers.Binary;
using Xunit.Abstractions;

namespace TwinThrottle.Tests;

/// <summary>
/// The program started as its own process from a copy of its folder whose native raylib library cannot be loaded
/// (emptied, junk, missing, or built for a newer C library than the system's): only a window needs the library, so
/// everything else runs as ever, and a window says in one line which library failed and the system loader's reason.
/// </summary>
public sealed class GraphicsLibraryTests
{
    private readonly ITestOutputHelper _out;
    public GraphicsLibraryTests(ITestOutputHelper output) => _out = output;

    public enum Damage { Emptied, Junk, Missing, NeedsNewerCLibrary }

    [Theory]
    [InlineData(Damage.Emptied, "libraylib.so: file too short")]
    [InlineData(Damage.Junk, "libraylib.so: invalid ELF header")]
    [InlineData(Damage.Missing, "libraylib.so: cannot open shared object file: No such file or directory")]
    [InlineData(Damage.NeedsNewerCLibrary, "version `GLIBC_9.")]
    public void A_library_that_cannot_be_loaded_stops_only_the_window_and_the_window_says_why(Damage damage, string reason)
    {
        if (!OperatingSystem.IsLinux()) return; // the damages and the loader's words are Linux's
        var dir = Directory.CreateTempSubdirectory("tt-nolib-");
        try
        {
            string program = CopyProgram(dir.FullName);
            string library = Path.Combine(dir.FullName, "runtimes", "linux-x64", "native", "libraylib.so");
            Spoil(library, damage);
            string script = Path.Combine(dir.FullName, "script.txt");
            File.WriteAllText(script, "frames 2\npress P1Next\ndump\n");
            string config = Path.Combine(dir.FullName, "config");
            // no display either: the library is what the window needs first
            var env = new Dictionary<string, string> { ["DISPLAY"] = "", ["WAYLAND_DISPLAY"] = "" };
            (int Code, string Stdout, string Stderr) Run(params string[] args)
            {
                var run = GameProcess.Run("dotnet", new[] { program }.Concat(args), env);
                _out.WriteLine($"{string.Join(' ', args)} -> {run.Code}\n{run.Stdout}{run.Stderr}");
                return run;
            }

            var version = Run("--version");
            Assert.Equal((0, "Twin Throttle 1.0.0\n", ""), (version.Code, version.Stdout, version.Stderr));

            var help = Run("--help");
            Assert.Equal(0, help.Code);
            Assert.Contains("--headless", help.Stdout);
            Assert.Equal("", help.Stderr);

            var bad = Run("--no-such-option");
            Assert.Equal(2, bad.Code);
            Assert.StartsWith("error: ", Assert.Single(Lines(bad.Stderr)));

            var headless = Run("--headless", "--script", script);
            Assert.True(headless.Code == 0, headless.Stderr);
            Assert.Equal("", headless.Stderr);
            Assert.Contains("\"type\":\"dump\"", Assert.Single(Lines(headless.Stdout)));

            var window = Run("--config-dir", config);
            Assert.Equal(2, window.Code);
            Assert.Equal("", window.Stdout);
            string error = Assert.Single(Lines(window.Stderr));
            Assert.StartsWith("error: the window could not be opened: the graphics library libraylib.so could not be loaded: ", error);
            Assert.Contains(reason, error);
            if (damage == Damage.NeedsNewerCLibrary) Assert.Contains("not found (required by " + library + ")", error);
            else Assert.Contains(library, error);
        }
        finally { dir.Delete(recursive: true); }
    }

    [Theory]
    [InlineData("--version")]
    [InlineData("--help")]
    [InlineData("--no-such-option")]
    [InlineData("--scene", "Nowhere")]
    [InlineData("--headless")]
    [InlineData("--headless", "--script", "SCRIPT")]
    public void A_run_without_a_window_never_opens_the_graphics_library(params string[] args)
    {
        var strace = GameProcess.Which("strace");
        if (strace == null || !OperatingSystem.IsLinux())
        {
            Assert.False(GameProcess.Required && OperatingSystem.IsLinux(), "strace is needed to watch the files the program opens");
            _out.WriteLine("skipped: strace is not installed");
            return;
        }
        var dir = Directory.CreateTempSubdirectory("tt-nolib-watch-");
        try
        {
            string script = Path.Combine(dir.FullName, "script.txt");
            File.WriteAllText(script, "frames 2\ndump\n");
            string log = Path.Combine(dir.FullName, "strace.log");
            var argv = new List<string> { "-f", "-qq", "-e", "trace=open,openat", "-o", log, "dotnet", GameProcess.Dll };
            argv.AddRange(args.Select(a => a == "SCRIPT" ? script : a));
            argv.AddRange(new[] { "--config-dir", Path.Combine(dir.FullName, "config") });
            GameProcess.Run(strace, argv, new Dictionary<string, string> { ["DOTNET_EnableDiagnostics"] = "0" });
            var opened = File.ReadAllLines(log).Where(l => l.Contains("raylib.so", StringComparison.Ordinal)).ToList();
            Assert.True(opened.Count == 0, string.Join('\n', opened));
        }
        finally { dir.Delete(recursive: true); }
    }

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>The program's files (everything beside the test but the test's own) copied into <paramref name="to"/>; returns the copy's program.</summary>
    private static string CopyProgram(string to)
    {
        string from = Path.GetDirectoryName(GameProcess.Dll)!;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(from, file);
            if (relative.StartsWith("runtimes", StringComparison.Ordinal) && !relative.Contains("linux-x64", StringComparison.Ordinal)) continue;
            string target = Path.Combine(to, relative);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        return Path.Combine(to, Path.GetFileName(GameProcess.Dll));
    }

    private static void Spoil(string library, Damage damage)
    {
        switch (damage)
        {
            case Damage.Emptied: File.WriteAllBytes(library, Array.Empty<byte>()); break;
            case Damage.Junk: File.WriteAllBytes(library, Enumerable.Range(0, 4096).Select(i => (byte)(i * 37 + 11)).ToArray()); break;
            case Damage.Missing: File.Delete(library); break;
            case Damage.NeedsNewerCLibrary: File.WriteAllBytes(library, AskNewerCLibrary(File.ReadAllBytes(library))); break;
        }
    }

    /// <summary>
    /// The library as if built against a C library from the future: every version it needs of the C library
    /// ("GLIBC_2.x") is renamed "GLIBC_9.x" in its table of needed versions (the name and its hash), as a library
    /// built on a newer system than this one looks to the loader.
    /// </summary>
    private static byte[] AskNewerCLibrary(byte[] elf)
    {
        var d = elf.AsSpan();
        long sectionsAt = (long)BinaryPrimitives.ReadUInt64LittleEndian(d[0x28..]);
        int entrySize = BinaryPrimitives.ReadUInt16LittleEndian(d[0x3A..]), count = BinaryPrimitives.ReadUInt16LittleEndian(d[0x3C..]);
        int renamed = 0;
        for (int s = 0; s < count; s++)
        {
            var header = d[(int)(sectionsAt + s * entrySize)..];
            if (BinaryPrimitives.ReadUInt32LittleEndian(header[4..]) != 0x6FFFFFFE) continue; // the needed versions
            int at = (int)BinaryPrimitives.ReadUInt64LittleEndian(header[0x18..]);
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x28..]), entries = (int)BinaryPrimitives.ReadUInt32LittleEndian(header[0x2C..]);
            int strings = (int)BinaryPrimitives.ReadUInt64LittleEndian(d[(int)(sectionsAt + link * entrySize + 0x18)..]);
            for (int e = 0; e < entries; e++)
            {
                int auxCount = BinaryPrimitives.ReadUInt16LittleEndian(d[(at + 2)..]);
                int aux = at + (int)BinaryPrimitives.ReadUInt32LittleEndian(d[(at + 8)..]);
                for (int a = 0; a < auxCount; a++)
                {
                    int name = strings + (int)BinaryPrimitives.ReadUInt32LittleEndian(d[(aux + 8)..]);
                    int end = d[name..].IndexOf((byte)0) + name;
                    // two entries may share a name: each takes the new name's hash
                    if (d[name..end].StartsWith("GLIBC_2."u8)) d[name + 6] = (byte)'9';
                    if (d[name..end].StartsWith("GLIBC_9."u8))
                    {
                        BinaryPrimitives.WriteUInt32LittleEndian(d[aux..], ElfHash(d[name..end]));
                        renamed++;
                    }
                    aux += (int)BinaryPrimitives.ReadUInt32LittleEndian(d[(aux + 12)..]);
                }
                at += (int)BinaryPrimitives.ReadUInt32LittleEndian(d[(at + 12)..]);
            }
        }
        Assert.True(renamed > 0, "the library names no version of the C library it needs");
        return elf;
    }

    private static uint ElfHash(ReadOnlySpan<byte> name)
    {
        uint h = 0;
        foreach (byte c in name)
        {
            h = (h << 4) + c;
            uint g = h & 0xF0000000;
            if (g != 0) h ^= g >> 24;
            h &= ~g;
        }
        return h;
    }
}
