using TwinThrottle.CarGame.Settings;

namespace TwinThrottle.Desktop.Window;

/// <summary>
/// raylib's native library as a single-file release carries it: inside the program's own assembly, written out by
/// the game itself when a window first needs it. The copy goes to the user's cache folder under a name made from its
/// content's hash (<c>libraylib-0123456789abcdef.so</c>, the first letters of its SHA-256, which the build works out
/// and puts in the resource's name), so each build has its own and a copy is never mistaken for another build's; a
/// copy already there is read and compared with the carried bytes before it is loaded, and written again when it
/// differs (damaged, emptied). Nothing is hashed at run time, so no cryptography library is needed. The game's older copies there (other builds', a write cut short, the folders the
/// .NET host unpacked earlier releases into) are removed. When the cache folder cannot be written (a read-only or
/// missing home), the copy goes to a private temporary folder of its own, removed again once the library is loaded
/// where the system allows it. Builds that carry nothing (a normal build, a folder publish, a native build) load
/// the library from beside the program as ever.
/// </summary>
internal sealed class CarriedLibrary
{
    /// <summary>The start of the carried library's resource name; its hash, a dot and its file name follow.</summary>
    public const string ResourcePrefix = "TwinThrottle.Desktop.Native.";

    /// <summary>How many letters of the content's SHA-256 (in lowercase hexadecimal) name a copy.</summary>
    public const int HashLetters = 16;

    private readonly byte[] _content;

    /// <summary>The library's file name as built (libraylib.so, raylib.dll, libraylib.dylib).</summary>
    public string FileName { get; }

    /// <summary>The name of this content's copy: the file name with the first letters of its SHA-256 before the extension.</summary>
    public string CopyName { get; }

    /// <param name="fileName">The library's file name as built.</param>
    /// <param name="hash">The first <see cref="HashLetters"/> letters of the content's SHA-256, in lowercase hexadecimal.</param>
    /// <param name="content">The library's bytes.</param>
    public CarriedLibrary(string fileName, string hash, byte[] content)
    {
        if (hash.Length != HashLetters || hash.AsSpan().ContainsAnyExcept("0123456789abcdef"))
            throw new ArgumentException($"'{hash}' is not {HashLetters} lowercase hexadecimal letters", nameof(hash));
        FileName = fileName;
        _content = content;
        CopyName = $"{Path.GetFileNameWithoutExtension(fileName)}-{hash}{Path.GetExtension(fileName)}";
    }

    /// <summary>The library this program carries inside, or null when it carries none.</summary>
    public static CarriedLibrary? OfProgram()
    {
        var assembly = typeof(CarriedLibrary).Assembly;
        string? resource = assembly.GetManifestResourceNames().FirstOrDefault(n => n.StartsWith(ResourcePrefix, StringComparison.Ordinal));
        if (resource == null) return null;
        using var stream = assembly.GetManifestResourceStream(resource)!;
        var content = new byte[stream.Length];
        stream.ReadExactly(content);
        string hashAndName = resource[ResourcePrefix.Length..];
        return new CarriedLibrary(hashAndName[(HashLetters + 1)..], hashAndName[..HashLetters], content);
    }

    /// <summary>
    /// The game's cache folder: <c>$XDG_CACHE_HOME/twin-throttle</c> (else <c>~/.cache/twin-throttle</c>) on Linux,
    /// <c>%LOCALAPPDATA%\TwinThrottle</c> on Windows, <c>~/Library/Caches/TwinThrottle</c> on macOS; null when the
    /// platform names no home folder.
    /// </summary>
    public static string? CacheFolder(Func<string, string?> env, SettingsPlatform platform)
    {
        switch (platform)
        {
            case SettingsPlatform.Windows:
                return Absolute(env("LOCALAPPDATA")) is { } local ? Path.Combine(local, "TwinThrottle") : null;
            case SettingsPlatform.MacOS:
                return Absolute(env("HOME")) is { } macHome ? Path.Combine(macHome, "Library", "Caches", "TwinThrottle") : null;
            default:
                if (Absolute(env("XDG_CACHE_HOME")) is { } xdg) return Path.Combine(xdg, "twin-throttle");
                return Absolute(env("HOME")) is { } home ? Path.Combine(home, ".cache", "twin-throttle") : null;
        }
    }

    /// <summary>The cache folder of this process's platform and environment.</summary>
    public static string? CacheFolder() => CacheFolder(Environment.GetEnvironmentVariable, ThisPlatform);

    /// <summary>The host's folders of earlier releases for this process's platform and environment.</summary>
    public static IEnumerable<string> HostFolders() => HostFolders(Environment.GetEnvironmentVariable, ThisPlatform);

    private static SettingsPlatform ThisPlatform =>
        OperatingSystem.IsWindows() ? SettingsPlatform.Windows : OperatingSystem.IsMacOS() ? SettingsPlatform.MacOS : SettingsPlatform.Linux;

    /// <summary>
    /// The folders where the .NET host unpacked the library of releases that let it do so (<c>~/.net/twin-throttle</c>,
    /// on Windows <c>%TEMP%\.net\TwinThrottle</c>): the game's older copies too.
    /// </summary>
    public static IEnumerable<string> HostFolders(Func<string, string?> env, SettingsPlatform platform)
    {
        if (platform == SettingsPlatform.Windows)
        {
            if (Absolute(env("TEMP")) is { } temp) yield return Path.Combine(temp, ".net", "TwinThrottle");
        }
        else if (Absolute(env("HOME")) is { } home) yield return Path.Combine(home, ".net", "twin-throttle");
    }

    /// <summary>
    /// The path of a sound copy of the library to load: in <paramref name="cacheFolder"/> when it can hold one, else
    /// in a new private folder that <paramref name="privateFolder"/> makes (then <paramref name="isPrivate"/> is true).
    /// Throws <see cref="IOException"/> or <see cref="UnauthorizedAccessException"/> when neither can.
    /// </summary>
    public string Place(string? cacheFolder, Func<string> privateFolder, out bool isPrivate)
    {
        if (cacheFolder != null)
        {
            try
            {
                string path = Path.Combine(cacheFolder, CopyName);
                if (!IsSound(path))
                {
                    Directory.CreateDirectory(cacheFolder);
                    Write(path);
                }
                RemoveOthers(cacheFolder);
                isPrivate = false;
                return path;
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // a read-only or missing home: the private folder below
            }
        }
        string folder = privateFolder();
        string copy = Path.Combine(folder, CopyName);
        Write(copy);
        isPrivate = true;
        return copy;
    }

    /// <summary>Once the library is loaded from a private copy: the copy and its folder go where the system lets a loaded library's file go.</summary>
    public static void Forget(string privateCopy)
    {
        try
        {
            File.Delete(privateCopy);
            Directory.Delete(Path.GetDirectoryName(privateCopy)!);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Windows keeps a loaded library's file: it stays in the temporary folder
        }
    }

    /// <summary>Remove the folders the .NET host unpacked earlier releases' library into.</summary>
    public static void RemoveHostCopies(IEnumerable<string> folders)
    {
        foreach (string folder in folders)
        {
            try
            {
                if (!Directory.Exists(folder)) continue;
                Directory.Delete(folder, recursive: true);
                // the host's own folder (.net) goes too when nothing else is left in it
                string parent = Path.GetDirectoryName(folder)!;
                if (!Directory.EnumerateFileSystemEntries(parent).Any()) Directory.Delete(parent);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>True when the file at <paramref name="path"/> is this content, byte for byte.</summary>
    private bool IsSound(string path)
    {
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists || file.Length != _content.Length) return false;
            return File.ReadAllBytes(path).AsSpan().SequenceEqual(_content);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>Write the copy beside its place and move it there, so no start ever sees half a library; then read it back.</summary>
    private void Write(string path)
    {
        string partial = $"{path}.{Environment.ProcessId}.partial";
        try
        {
            File.WriteAllBytes(partial, _content);
            File.Move(partial, path, overwrite: true);
        }
        finally
        {
            if (File.Exists(partial)) File.Delete(partial);
        }
        if (!IsSound(path)) throw new IOException($"{path} does not read back as it was written");
    }

    /// <summary>The other builds' copies and writes cut short in the cache folder (a copy in use elsewhere stays, where the system keeps it).</summary>
    private void RemoveOthers(string folder)
    {
        string stem = Path.GetFileNameWithoutExtension(FileName), extension = Path.GetExtension(FileName);
        foreach (string path in Directory.EnumerateFiles(folder, stem + "-*"))
        {
            string name = Path.GetFileName(path);
            if (name == CopyName || !IsCopyName(name, stem, extension)) continue;
            // a write still going on in another start of the game is left to finish
            if (name.EndsWith(".partial", StringComparison.Ordinal) && File.GetLastWriteTimeUtc(path) > DateTime.UtcNow.AddMinutes(-10)) continue;
            try { File.Delete(path); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>True for a name this game gives its copies (STEM-HASH.EXT), or a write of one cut short (….partial).</summary>
    internal static bool IsCopyName(string name, string stem, string extension)
    {
        int hashAt = stem.Length + 1;
        if (!name.StartsWith(stem + "-", StringComparison.Ordinal) || name.Length < hashAt + HashLetters + extension.Length) return false;
        if (name.AsSpan(hashAt, HashLetters).ContainsAnyExcept("0123456789abcdef")) return false;
        string rest = name[(hashAt + HashLetters)..];
        return rest == extension || (rest.StartsWith(extension + ".", StringComparison.Ordinal) && rest.EndsWith(".partial", StringComparison.Ordinal));
    }

    private static string? Absolute(string? path) => string.IsNullOrEmpty(path) || !Path.IsPathRooted(path) ? null : path;
}
