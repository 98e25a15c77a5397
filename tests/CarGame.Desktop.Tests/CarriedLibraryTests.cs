/*
 * Exercises CarriedLibrary on real files inside a temporary folder that belongs to one test and is
 * deleted after it. CacheFolder turns a platform and an environment lookup into a folder or null.
 * Place takes that folder and a way to get a private one, and returns the path of a copy, saying
 * which of the two it used. The remaining tests cover clearing up: old copies beside the new one,
 * a private copy once loaded, and the folders left by the host's own unpacking.
 */
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Desktop.Window;

namespace TwinThrottle.Tests;

/// <summary>
/// The native library a single-file release carries is written out to the user's cache folder under a name made from
/// its content's hash, loaded only from a copy that reads back as that content, and the game's older copies there
/// are removed; a cache folder that cannot be written gives a private temporary folder instead.
/// </summary>
public sealed class CarriedLibraryTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so cases share no files, and Dispose clears
    /// up even after a failed assertion.
    /// </summary>
    private readonly DirectoryInfo _root = Directory.CreateTempSubdirectory("tt-carried-");
    /// <summary>
    /// Byte i is i * 7 % 251, so the bytes start 0, 7, 14 and the pattern repeats every 251. The
    /// length leaves room for the damage cases, which cut at 1,000 and change byte 40,000.
    /// </summary>
    private static readonly byte[] s_content = Enumerable.Range(0, 70_000).Select(i => (byte)(i * 7 % 251)).ToArray();
    /// <summary>
    /// Sixteen lowercase hex digits, the form the constructor and the name check expect; the same
    /// digits in upper case are refused.
    /// </summary>
    private const string Hash = "5d4c3b2a19081726";

    public void Dispose() => _root.Delete(recursive: true);

    /// <summary>
    /// Just a path: neither of its two levels exists until Place, or a test, creates them.
    /// </summary>
    private string Cache => Path.Combine(_root.FullName, "cache", "twin-throttle");

    /// <summary>
    /// Creates a new folder on every call, and is handed to Place as a delegate for when the cache
    /// folder cannot be used.
    /// </summary>
    private string NewPrivateFolder() => Directory.CreateDirectory(Path.Combine(_root.FullName, "private-" + Guid.NewGuid().ToString("N"))).FullName;

    [Theory]
    [InlineData("Linux", "/home/ana", "/home/ana/.xdg-cache", null, "/home/ana/.xdg-cache/twin-throttle")]
    [InlineData("Linux", "/home/ana", null, null, "/home/ana/.cache/twin-throttle")]
    [InlineData("Linux", "/home/ana", "relative/cache", null, "/home/ana/.cache/twin-throttle")]
    [InlineData("Linux", null, null, null, null)]
    [InlineData("MacOS", "/Users/ana", "/ignored", null, "/Users/ana/Library/Caches/TwinThrottle")]
    [InlineData("MacOS", null, null, null, null)]
    [InlineData("Windows", "/ignored", null, null, null)]
    public void The_cache_folder_is_the_platforms_place_for_caches(string platform, string? home, string? xdg, string? local, string? expected)
    {
        // The environment is passed in as a lookup, so the real variables play no part. A variable
        // stored as null and one that is missing both read as null, meaning not set.
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CACHE_HOME"] = xdg, ["LOCALAPPDATA"] = local };
        Assert.Equal(expected, CarriedLibrary.CacheFolder(name => env.GetValueOrDefault(name), Enum.Parse<SettingsPlatform>(platform)));
    }

    [Fact]
    public void On_windows_the_cache_folder_is_in_the_local_application_data()
    {
        // Built with Path.Combine rather than written as a row above, so the expected path has the
        // separators of the machine running the test.
        string local = Path.Combine(Path.GetTempPath(), "AppData", "Local");
        Assert.Equal(Path.Combine(local, "TwinThrottle"), CarriedLibrary.CacheFolder(name => name == "LOCALAPPDATA" ? local : null, SettingsPlatform.Windows));
    }

    [Fact]
    public void The_copy_is_named_after_its_contents_hash_and_a_sound_copy_is_used_as_it_is()
    {
        var library = new CarriedLibrary("libraylib.so", Hash, s_content);
        // The hash goes between the library's name and its extension, which keeps the extension
        // last for the system's loader.
        Assert.Equal("libraylib-5d4c3b2a19081726.so", library.CopyName);
        Assert.Equal("raylib-5d4c3b2a19081726.dll", new CarriedLibrary("raylib.dll", Hash, s_content).CopyName);
        Assert.Throws<ArgumentException>(() => new CarriedLibrary("libraylib.so", "5D4C3B2A19081726", s_content));

        string path = library.Place(Cache, NewPrivateFolder, out bool isPrivate);
        Assert.False(isPrivate);
        Assert.Equal(Path.Combine(Cache, library.CopyName), path);
        Assert.Equal(s_content, File.ReadAllBytes(path));

        // a later start finds it sound and leaves it alone
        var written = new DateTime(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // Writing the file again would set its time to now, so an old time that survives the
        // second Place proves that the copy was only read.
        File.SetLastWriteTimeUtc(path, written);
        Assert.Equal(path, library.Place(Cache, NewPrivateFolder, out _));
        Assert.Equal(written, File.GetLastWriteTimeUtc(path));
        // The copy is alone in the folder, so the first write left no partial file behind.
        Assert.Equal(new[] { library.CopyName }, Directory.GetFiles(Cache).Select(Path.GetFileName));
    }

    /// <summary>
    /// OneByteChanged keeps the length, so comparing sizes would miss it; the other three change
    /// the length.
    /// </summary>
    public enum Damage { Emptied, OneByteChanged, Cut, Longer }

    [Theory]
    [InlineData(Damage.Emptied)]
    [InlineData(Damage.OneByteChanged)]
    [InlineData(Damage.Cut)]
    [InlineData(Damage.Longer)]
    public void A_damaged_copy_is_written_again_before_it_is_loaded(Damage damage)
    {
        var library = new CarriedLibrary("libraylib.so", Hash, s_content);
        string path = library.Place(Cache, NewPrivateFolder, out _);
        // The changed byte lies far into the file, so a check of just the beginning would not find
        // it. The last arm is Longer, the full content with one byte too many.
        byte[] spoiled = damage switch
        {
            Damage.Emptied => Array.Empty<byte>(),
            Damage.OneByteChanged => s_content.Select((b, i) => i == 40_000 ? (byte)(b ^ 1) : b).ToArray(),
            Damage.Cut => s_content[..1000],
            _ => s_content.Concat(new byte[] { 0 }).ToArray(),
        };
        File.WriteAllBytes(path, spoiled);

        Assert.Equal(path, library.Place(Cache, NewPrivateFolder, out bool isPrivate));
        Assert.False(isPrivate);
        Assert.Equal(s_content, File.ReadAllBytes(path));
    }

    [Fact]
    public void Other_builds_copies_and_abandoned_writes_are_removed_and_nothing_else()
    {
        Directory.CreateDirectory(Cache);
        // Writes a small file, sets its age and returns its name, so the list of files to keep can
        // be built while they are made.
        string Make(string name, int ageMinutes = 0)
        {
            string path = Path.Combine(Cache, name);
            File.WriteAllBytes(path, new byte[] { 1, 2, 3 });
            File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-ageMinutes));
            return name;
        }
        // A finished copy under another hash goes whatever its age; this one is brand new.
        Make("libraylib-0123456789abcdef.so");
        // An unfinished write goes only once it is old: this one is an hour old, while the fresh
        // one in the list below stays, because a running start may still need it.
        Make("libraylib-fedcba9876543210.so.4242.partial", ageMinutes: 60);
        var kept = new[]
        {
            Make("libraylib-aaaaaaaaaaaaaaaa.so.77.partial"), // another start still writing its copy
            Make("libraylib-0123456789ABCDEF.so"), // not a name the game gives
            Make("libraylib-0123.so"),
            Make("libraylib-0123456789abcdef.so.bak"),
            Make("settings.json"),
            Make("raylib-0123456789abcdef.dll"), // another platform's library name
        };

        var library = new CarriedLibrary("libraylib.so", Hash, s_content);
        library.Place(Cache, NewPrivateFolder, out _);

        // Both sides are sorted the same way, since Directory.GetFiles promises no order.
        // Comparing whole lists catches a file removed by mistake as well as one left over.
        Assert.Equal(kept.Append(library.CopyName).Order(StringComparer.Ordinal),
            Directory.GetFiles(Cache).Select(p => Path.GetFileName(p)!).Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// A copy's name is the library name, a dash, exactly sixteen lowercase hex digits and the
    /// extension, with an optional number and ".partial" after it. The rows miss by one digit, by a
    /// "g", by a trailing ".old", by the extension or by having no hash.
    /// </summary>
    [Theory]
    [InlineData("libraylib-0123456789abcdef.so", true)]
    [InlineData("libraylib-0123456789abcdef.so.12.partial", true)]
    [InlineData("libraylib-0123456789abcde.so", false)]
    [InlineData("libraylib-0123456789abcdeg.so", false)]
    [InlineData("libraylib-0123456789abcdef.so.partial.old", false)]
    [InlineData("libraylib-0123456789abcdef.dylib", false)]
    [InlineData("libraylib.so", false)]
    public void Only_the_names_the_game_gives_its_copies_count_as_its_copies(string name, bool isCopy)
        => Assert.Equal(isCopy, CarriedLibrary.IsCopyName(name, "libraylib", ".so"));

    [Fact]
    public void A_cache_folder_that_cannot_be_written_gives_a_private_folder_whose_copy_goes_once_loaded()
    {
        // a file where the cache folder's parent should be: no one, root included, can make the folder there
        string blocked = Path.Combine(_root.FullName, "home-is-a-file");
        File.WriteAllText(blocked, "");
        var library = new CarriedLibrary("libraylib.so", Hash, s_content);
        string folder = NewPrivateFolder();

        // The delegate returns a folder made beforehand, so the test knows where the copy must
        // land.
        string path = library.Place(Path.Combine(blocked, ".cache", "twin-throttle"), () => folder, out bool isPrivate);
        Assert.True(isPrivate);
        Assert.Equal(Path.Combine(folder, library.CopyName), path);
        Assert.Equal(s_content, File.ReadAllBytes(path));

        // Forget is given just the copy's path, yet the private folder around it has to go as
        // well.
        CarriedLibrary.Forget(path);
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public void No_home_gives_the_private_folder_and_no_writable_place_at_all_is_an_error()
    {
        var library = new CarriedLibrary("libraylib.so", Hash, s_content);
        // Null is what CacheFolder returns when no home is set, so Place has to accept it and go
        // straight to the private folder.
        library.Place(null, NewPrivateFolder, out bool isPrivate);
        Assert.True(isPrivate);

        string blocked = Path.Combine(_root.FullName, "a-file");
        File.WriteAllText(blocked, "");
        // Both places lie beneath a plain file, so neither can be created. ThrowsAny also accepts
        // types derived from IOException, such as DirectoryNotFoundException.
        Assert.ThrowsAny<IOException>(() => library.Place(Path.Combine(blocked, "cache"), () => Path.Combine(blocked, "private"), out _));
    }

    [Fact]
    public void The_folders_the_host_unpacked_earlier_releases_into_are_removed()
    {
        string home = Directory.CreateDirectory(Path.Combine(_root.FullName, "home")).FullName;
        // The host unpacks into .net, then the program's name, then a folder per build.
        // HostFolders names the middle level, so all builds go together.
        string hostCopy = Path.Combine(home, ".net", "twin-throttle", "K2yQ0a", "libraylib.so");
        Directory.CreateDirectory(Path.GetDirectoryName(hostCopy)!);
        File.WriteAllBytes(hostCopy, s_content);
        var folders = CarriedLibrary.HostFolders(name => name == "HOME" ? home : null, SettingsPlatform.Linux).ToList();
        Assert.Equal(new[] { Path.Combine(home, ".net", "twin-throttle") }, folders);

        CarriedLibrary.RemoveHostCopies(folders);
        // The .net folder itself is removed too, because nothing else was left in it.
        Assert.False(Directory.Exists(Path.Combine(home, ".net")));

        // another program's unpacked files keep the host's folder
        Directory.CreateDirectory(Path.Combine(home, ".net", "other-program"));
        // The game's folder is made again beside the other program's, so the second removal has
        // something to delete while .net is not empty.
        Directory.CreateDirectory(Path.Combine(home, ".net", "twin-throttle", "K2yQ0a"));
        CarriedLibrary.RemoveHostCopies(folders);
        Assert.Equal(new[] { "other-program" }, Directory.GetDirectories(Path.Combine(home, ".net")).Select(Path.GetFileName));
    }
}
