/*
 * Checks that settings survive from one run of the game to the next, and that a missing, broken or
 * unwritable settings file leaves the game playable with at most one warning. SettingsRig holds a
 * temporary folder and a log; its Open loads fresh settings through a new store, so a second Open
 * stands for the next start. Tests change settings or write the file by hand, then drive the store
 * in its order: Load first, Update as a frame would, Flush to wait for a save, Close at exit.
 * BreakingStream makes a save fail partway.
 */
using System.Text;
using System.Text.Json;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Input;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.Tests;

/// <summary>A settings folder of its own, the game's settings and a store on them, with the log captured.</summary>
internal sealed class SettingsRig : IDisposable
{
    /// <summary>
    /// A fresh folder with a unique name keeps tests that run side by side from seeing one
    /// another's files. The rig owns it and deletes it in Dispose.
    /// </summary>
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tt-settings-");
    /// <summary>
    /// One log serves the stores that Open makes, so a count of warnings covers the earlier starts
    /// in the same test as well as the latest one.
    /// </summary>
    public Log Log { get; } = new();
    public CapturingLogSink Captured { get; } = new();
    public GameEngine Engine { get; } = new(new ManualClock());

    /// <summary>
    /// The sink has to be attached before a store is made, or a message logged during Load would be
    /// missed and the tests for silence would prove nothing.
    /// </summary>
    public SettingsRig() => Log.AddSink(Captured);

    public string Folder => _dir.FullName;
    public string FilePath => Path.Combine(Folder, "settings.json");
    public string BadPath => FilePath + ".bad";

    /// <summary>
    /// Returns new settings on the same folder, so a value can only carry over from an earlier call
    /// through the file. The outcome of Load is dropped; tests that check it build the store
    /// themselves. createTemp replaces the way the store creates its temporary file, and it is set
    /// before Load runs.
    /// </summary>
    public (GameSettings Settings, SettingsStore Store) Open(Func<string, Stream>? createTemp = null)
    {
        var settings = new GameSettings();
        var store = createTemp == null ? new SettingsStore(Folder, settings, Log) : new SettingsStore(Folder, settings, Log) { CreateTempFile = createTemp };
        store.Load();
        return (settings, store);
    }

    public IEnumerable<string> Warnings => Captured.Messages(LogLevel.Warning);

    /// <summary>
    /// Sorted ordinally because the file system promises no order and the tests compare whole
    /// arrays. Only plain names are returned, and subfolders are not listed.
    /// </summary>
    public string[] FilesInFolder() => Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    public void Dispose() => _dir.Delete(recursive: true);
}

/// <summary>
/// Tests that need Load's result, another folder or another log build the store by hand; the others
/// go through rig.Open. The rig is local to a test, so no state is shared between them.
/// </summary>
public class SettingsStoreTests
{
    [Fact]
    public void Settings_saved_at_exit_read_back_the_same_in_the_next_game()
    {
        using var rig = new SettingsRig();
        var (settings, store) = rig.Open();
        settings.Volume = 0.3f;
        settings.Muted = true;
        settings.Fullscreen = true;
        settings.SetWindowSize(1024, 600);
        settings.CpuDriver = true;
        settings.CameraShake = false;
        settings.Arena = "ice";
        settings.Mode = MatchMode.King;
        settings.Length = 7;
        settings.SetKey(1, PlayerAction.Throttle, Key.I);
        settings.SetKey(2, PlayerAction.Horn, Key.ENTER);
        // The join code goes in as lower case and is expected back as K7QH2M, so this checks its
        // change to upper case along with the save.
        settings.SetLastJoin("192.168.1.20:9050", "k7qh2m");
        store.Close();

        var (again, _) = rig.Open();
        Assert.Equal(("192.168.1.20:9050", "K7QH2M"), (again.LastJoinAddress, again.LastJoinCode));
        Assert.Equal(0.3f, again.Volume);
        Assert.True(again.Muted);
        Assert.True(again.Fullscreen);
        Assert.Equal((1024, 600), (again.WindowWidth, again.WindowHeight));
        Assert.True(again.CpuDriver);
        Assert.False(again.CameraShake);
        Assert.Equal("ice", again.Arena);
        Assert.Equal((MatchMode.King, 7), (again.Mode, again.Length));
        Assert.Equal(Key.I, again.KeyFor(1, PlayerAction.Throttle));
        Assert.Equal(Key.ENTER, again.KeyFor(2, PlayerAction.Horn));
        // Brake was never set, so it must still be the default S: saving two changed keys must not
        // disturb the others.
        Assert.Equal(Key.S, again.KeyFor(1, PlayerAction.Brake));
        // Covers both starts, since they write to the same log.
        Assert.Empty(rig.Warnings);
        Assert.Equal(new[] { "settings.json" }, rig.FilesInFolder());
    }

    [Fact]
    public void The_file_is_plain_json_with_the_version_the_values_and_each_players_keys_by_name()
    {
        using var rig = new SettingsRig();
        var (settings, store) = rig.Open();
        settings.Volume = 0.3f;
        store.Close();

        using var doc = JsonDocument.Parse(File.ReadAllBytes(rig.FilePath));
        var root = doc.RootElement;
        // The sequences are compared in order, so a new, renamed or moved setting in the file
        // needs a change here. There is no lastJoin in the list because no join was set in this
        // run.
        Assert.Equal(new[] { "version", "volume", "muted", "music", "musicMuted", "fullscreen", "window", "cpu", "arena", "cpuLevel", "shake", "mode", "rounds", "howToPlaySeen", "names", "keys", "pads" }, root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        // Compares the digits as written, not the parsed number. 0.3f widened to a double would
        // come out as 0.30000001192092896, which reads back to the same float but is poor to edit
        // by hand.
        Assert.Equal("0.3", root.GetProperty("volume").GetRawText());
        Assert.False(root.GetProperty("muted").GetBoolean());
        Assert.True(root.GetProperty("shake").GetBoolean());
        Assert.False(root.GetProperty("howToPlaySeen").GetBoolean()); // a first start that never showed it
        Assert.Equal(new[] { 1280, 720 }, root.GetProperty("window").EnumerateArray().Select(e => e.GetInt32()));
        var keys = root.GetProperty("keys");
        Assert.Equal(new[] { "p1", "p2" }, keys.EnumerateObject().Select(p => p.Name));
        // Joins the actions in file order as name=key, so one string comparison covers names,
        // order and values. GetString throws on a number, so a key written as one would fail the
        // test too.
        string Keys(string player) => string.Join(" ", keys.GetProperty(player).EnumerateObject().Select(p => $"{p.Name}={p.Value.GetString()}"));
        // D stands for both garage and right. A player's garage action may share a key with one of
        // that player's driving actions without counting as a clash.
        Assert.Equal("garage=D throttle=W brake=S left=A right=D horn=Q", Keys("p1"));
        Assert.Equal("garage=LEFT throttle=UP brake=DOWN left=LEFT right=RIGHT horn=RIGHT_SHIFT", Keys("p2"));
        var pads = root.GetProperty("pads");
        string Pads(string player) => string.Join(" ", pads.GetProperty(player).EnumerateObject().Select(p => $"{p.Name}={p.Value.GetString()}"));
        Assert.Equal("garage=DPAD_RIGHT throttle=A brake=B left=DPAD_LEFT right=DPAD_RIGHT horn=Y", Pads("p1"));
        Assert.Equal("garage=DPAD_LEFT throttle=A brake=B left=DPAD_LEFT right=DPAD_RIGHT horn=Y", Pads("p2"));
    }

    [Fact]
    public void A_missing_file_means_the_defaults_without_a_word_and_the_first_exit_writes_one()
    {
        using var rig = new SettingsRig();
        var (settings, store) = rig.Open();
        Assert.Equal(GameSettings.DefaultVolume, settings.Volume);
        Assert.False(settings.CpuDriver);
        Assert.Equal(Key.W, settings.KeyFor(1, PlayerAction.Throttle));
        store.Close();
        // Looks at the whole log and not only at warnings: a first start may not leave even an
        // informational line.
        Assert.Empty(rig.Captured.Entries);
        // No setting was changed here, so Close must write the file because it is missing, not
        // because something differs.
        Assert.True(File.Exists(rig.FilePath));
    }

    /// <summary>
    /// In the four cases Load returns null, for no settings were read. What differs is the log: a
    /// folder by that name is something the player should hear about, while an absent folder, an
    /// absent file and a link to nothing all count as nothing there.
    /// </summary>
    [Theory]
    [InlineData("an empty folder", false)]
    [InlineData("no folder yet", false)]
    [InlineData("a dangling link by the file's name", false)]
    [InlineData("a folder by the file's name", true)]
    public void Only_nothing_at_the_files_place_is_a_first_start_told_without_a_word(string place, bool warned)
    {
        using var rig = new SettingsRig();
        // The missing folder is a child of the rig's folder, so Dispose still cleans up whatever
        // the store might create.
        string folder = place == "no folder yet" ? Path.Combine(rig.Folder, "new") : rig.Folder;
        string file = Path.Combine(folder, "settings.json");
        if (place == "a folder by the file's name") Directory.CreateDirectory(file);
        if (place == "a dangling link by the file's name") File.CreateSymbolicLink(file, Path.Combine(rig.Folder, "gone.json"));
        var settings = new GameSettings();
        var store = new SettingsStore(folder, settings, rig.Log);
        Assert.Null(store.Load());
        Assert.Equal(GameSettings.DefaultVolume, settings.Volume);
        if (!warned)
        {
            Assert.Empty(rig.Captured.Entries);
            return;
        }
        var warning = Assert.Single(rig.Captured.Entries);
        Assert.Contains("cannot be read", warning.Message);
    }

    [Fact]
    public void A_change_is_saved_while_playing_not_only_at_exit()
    {
        using var rig = new SettingsRig();
        var (settings, store) = rig.Open();
        settings.CpuDriver = true;
        store.Update(rig.Engine);
        // The file may be read only after this returns true; until then the save started by Update
        // may still be under way.
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        Assert.Contains("\"cpu\": true", File.ReadAllText(rig.FilePath));
    }

    [Fact]
    public void A_frame_without_a_change_allocates_nothing_and_writes_nothing()
    {
        using var rig = new SettingsRig();
        var (settings, store) = rig.Open();
        // One real change is saved first, so the loop below measures frames after a save, with the
        // file already in place and the first-call costs of Update already paid.
        settings.Muted = true;
        store.Update(rig.Engine);
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        var written = File.GetLastWriteTimeUtc(rig.FilePath);
        // Setting the time back an hour makes a later write show up even on a file system with
        // coarse timestamps, where two quick writes could carry the same time.
        File.SetLastWriteTimeUtc(rig.FilePath, written.AddHours(-1));

        // The counter covers this thread alone, so it measures what Update costs the calling
        // thread. The comparison is exact: a single small object in any of the 1000 calls fails
        // the test.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 1000; i++) store.Update(rig.Engine);
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // Waits again before the timestamp is checked, so a save wrongly queued by the loop would
        // have reached the file by then.
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(rig.FilePath));
    }

    /// <summary>
    /// Two of the cut-off texts hold a complete volume of 0.3 before the break, and the version 2
    /// text is valid JSON with usable values. The defaults must still hold, so nothing may be
    /// applied before the whole file has been accepted. The empty text shows that an empty file is
    /// not treated like a missing one.
    /// </summary>
    public static TheoryData<string, string, string> UnusableFiles => new()
    {
        // what the file holds, what the warning says about it, the outcome
        { "volume = 0.5\n", "is not valid JSON", nameof(SettingsReadOutcome.Unreadable) },
        { "{\"version\": 1, \"volume\": 0.3, \"muted\": tr", "is not valid JSON", nameof(SettingsReadOutcome.Unreadable) },
        { "{\"version\": 1, \"volume\": 0.3,", "is not valid JSON", nameof(SettingsReadOutcome.Unreadable) },
        { "", "is not valid JSON", nameof(SettingsReadOutcome.Unreadable) },
        { "[0.3, true]", "not an object of settings", nameof(SettingsReadOutcome.Unreadable) },
        { "{\"version\": 2, \"volume\": 0.3, \"cpu\": true}", "newer version of the game (settings version 2", nameof(SettingsReadOutcome.Newer) },
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void A_file_the_game_cannot_use_gives_the_defaults_one_warning_naming_it_and_is_kept_as_bad(string text, string says, string outcome)
    {
        using var rig = new SettingsRig();
        File.WriteAllText(rig.FilePath, text);
        var settings = new GameSettings();
        var store = new SettingsStore(rig.Folder, settings, rig.Log);

        // The outcome travels through the theory data as a name and is turned back into the enum
        // here.
        Assert.Equal(Enum.Parse<SettingsReadOutcome>(outcome), store.Load());
        Assert.Equal(GameSettings.DefaultVolume, settings.Volume);
        Assert.False(settings.CpuDriver);
        Assert.False(settings.Muted);
        // Taken from the whole log, so the one warning is also the only message of any level.
        var warning = Assert.Single(rig.Captured.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(rig.FilePath, warning.Message);
        Assert.Contains(says, warning.Message);
        Assert.Contains(rig.BadPath, warning.Message);
        Assert.Equal(text, File.ReadAllText(rig.BadPath));
        // Together with the check above this shows a move and not a copy: the settings name is
        // free again for the next save.
        Assert.False(File.Exists(rig.FilePath));
    }

    /// <summary>What can stand by the settings file's name without being a settings file to read.</summary>
    public static TheoryData<string, string> NoFileToRead => new()
    {
        // what stands there, what the warning says of it
        { "a file of 1 MiB and one byte", "it is larger than 1 MiB (1048577 bytes)" },
        { "a named pipe", "it is a named pipe, not a file" },
        { "a link to a named pipe", "it is a named pipe, not a file" },
        { "a socket", "it is a socket, not a file" },
        { "a link to /dev/null", "it is a device, not a file" },
    };

    /// <summary>
    /// These cases share one rule: what stands at the path is judged by its kind and size before it
    /// is opened, then moved to the .bad name. Opening is itself the danger, because reading a
    /// named pipe blocks until something writes to it.
    /// </summary>
    [Theory]
    [MemberData(nameof(NoFileToRead))]
    public void What_is_no_file_to_read_is_set_aside_unopened_with_one_warning_and_the_game_starts_on_the_defaults(string what, string says)
    {
        using var rig = new SettingsRig();
        string pipe = Path.Combine(rig.Folder, "pipe");
        switch (what)
        {
            case "a file of 1 MiB and one byte":
                // good settings, but past the bound
                const string text = "{\"version\": 1, \"volume\": 0.3}";
                // The text is 29 characters, so 1048548 spaces bring the file to 1048577 bytes,
                // the number the warning quotes. Spaces after the closing brace are valid JSON, so
                // only the size can be the reason for refusal.
                File.WriteAllText(rig.FilePath, text + new string(' ', (1 << 20) + 1 - text.Length));
                break;
            case "a named pipe":
                // Points at the settings path itself in this case, so that ReleaseReaders below is
                // given the pipe a stuck load would be waiting on.
                pipe = rig.FilePath;
                // Where TryMakePipe reports that it made no pipe, the case ends here without
                // checking anything.
                if (!OddFiles.TryMakePipe(pipe)) return;
                break;
            case "a link to a named pipe":
                if (!OddFiles.TryMakePipe(pipe)) return;
                File.CreateSymbolicLink(rig.FilePath, pipe);
                break;
            case "a socket":
                if (OperatingSystem.IsWindows()) return;
                OddFiles.MakeSocket(rig.FilePath);
                break;
            default:
                if (!File.Exists("/dev/null")) return;
                File.CreateSymbolicLink(rig.FilePath, "/dev/null");
                break;
        }
        // Taken before Load so it can be compared with what later stands at the .bad path.
        string original = Describe(rig.FilePath);
        var settings = new GameSettings();
        var store = new SettingsStore(rig.Folder, settings, rig.Log);

        // a start that opened the pipe would wait for a writer for ever: the wait here is bounded, and let go if it came to that
        var loading = Task.Run(store.Load);
        bool loaded = loading.Wait(TimeSpan.FromSeconds(30));
        if (!loaded) OddFiles.ReleaseReaders(pipe);
        Assert.True(loaded, "the start waited on the pipe");

        // Result cannot block here, because the assertion above has established that the task
        // finished.
        Assert.Equal(SettingsReadOutcome.Unreadable, loading.Result);
        Assert.Equal(GameSettings.DefaultVolume, settings.Volume);
        var warning = Assert.Single(rig.Captured.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Equal($"Settings file {rig.FilePath} is not used: {says}; the game starts on the defaults and it is kept as {rig.BadPath}", warning.Message);
        // kept as it was (a link as the link, the pipe as the pipe), and the next save writes a settings file of its own
        Assert.Equal("nothing", Describe(rig.FilePath));
        Assert.Equal(original, Describe(rig.BadPath));
        settings.Muted = true;
        store.Close();
        Assert.True(rig.Open().Settings.Muted);
        Assert.Equal(original, Describe(rig.BadPath));
        // Still one message after the save and the second start: the kept .bad file is not
        // reported again.
        Assert.Single(rig.Captured.Entries);
    }

    [Fact]
    public void A_file_of_exactly_1_MiB_is_read()
    {
        using var rig = new SettingsRig();
        const string text = "{\"version\": 1, \"volume\": 0.3}";
        // The other side of the bound: 29 characters and 1048547 spaces make 1048576 bytes, which
        // is still accepted. The two tests together pin the limit to the byte.
        File.WriteAllText(rig.FilePath, text + new string(' ', (1 << 20) - text.Length));
        var (settings, _) = rig.Open();
        Assert.Equal(0.3f, settings.Volume);
        Assert.Empty(rig.Captured.Entries);
    }

    /// <summary>What is at a path, as the tests tell it apart: a link by its target, anything else by its length.</summary>
    private static string Describe(string path)
    {
        // The link target is asked for first, so a link is described as a link whatever it leads
        // to. Without that order, a link replaced by a copy of its target could pass for
        // unchanged.
        var info = new FileInfo(path);
        if (info.LinkTarget is { } target) return "a link to " + target;
        return info.Exists ? $"{info.Length} bytes" : "nothing";
    }

    /// <summary>A process number no system gives (past Linux's and macOS's largest, and no multiple of 4 as on Windows).</summary>
    private const int GoneProcess = int.MaxValue - 1;

    /// <summary>
    /// Removal needs the exact form settings.json.&lt;number&gt;.tmp, with the number of a process
    /// that is not running or is this one. The forms with a leading 0, + or - are there because
    /// int.Parse would accept them and give a number; a name spelled so must be kept. A wrong match
    /// would delete a file that belongs to the player or to another game still saving.
    /// </summary>
    [Theory]
    [InlineData("settings.json.{gone}.tmp", false)]
    // this process's own number is an earlier game's, given again (as in a container): this process is not saving
    [InlineData("settings.json.{self}.tmp", false)]
    [InlineData("settings.json.{running}.tmp", true)]
    [InlineData("settings.json.tmp", true)]
    [InlineData("settings.json.0{self}.tmp", true)]
    [InlineData("settings.json.+{self}.tmp", true)]
    [InlineData("settings.json.-{self}.tmp", true)]
    [InlineData("settings.json.{gone}.tmp.old", true)]
    [InlineData("settings.json.{gone}.temp", true)]
    [InlineData("settings.json.x{gone}.tmp", true)]
    [InlineData("other.json.{gone}.tmp", true)]
    [InlineData("settings.json.bad", true)]
    public void At_the_start_only_the_temporary_files_of_saves_by_processes_that_are_gone_are_removed(string pattern, bool kept)
    {
        using var rig = new SettingsRig();
        // a process that runs as long as the system does
        int running = OperatingSystem.IsWindows() ? 4 : 1;
        // Attribute arguments must be constants, while this process's number is known only at run
        // time, so the patterns carry placeholders. With {gone} the first name becomes
        // settings.json.2147483646.tmp.
        string name = pattern.Replace("{gone}", GoneProcess.ToString()).Replace("{self}", Environment.ProcessId.ToString()).Replace("{running}", running.ToString());
        File.WriteAllText(rig.FilePath, "{\"version\": 1, \"volume\": 0.3}");
        // Half a settings file, as a save cut short would leave it. Its contents must play no
        // part: the volume still comes from settings.json.
        File.WriteAllText(Path.Combine(rig.Folder, name), "{\"version\": 1, \"vol");

        var (settings, _) = rig.Open();

        Assert.Equal(0.3f, settings.Volume);
        Assert.Empty(rig.Captured.Entries);
        // The expected names are sorted the same ordinal way as FilesInFolder, since a leftover
        // such as other.json.2147483646.tmp sorts before settings.json and others after it.
        Assert.Equal(kept ? new[] { name, "settings.json" }.Order(StringComparer.Ordinal) : new[] { "settings.json" }, rig.FilesInFolder());
    }

    [Fact]
    public void Leftovers_of_a_first_save_cut_short_are_removed_though_there_is_no_settings_file_yet()
    {
        using var rig = new SettingsRig();
        string gone = Path.Combine(rig.Folder, $"settings.json.{GoneProcess}.tmp");
        string self = Path.Combine(rig.Folder, $"settings.json.{Environment.ProcessId}.tmp");
        File.WriteAllText(gone, "{");
        File.WriteAllText(self, "{\"vers");
        var (_, store) = rig.Open();
        // Checked before Close, so it is Load that cleans up, even when it finds no settings to
        // read.
        Assert.Empty(rig.FilesInFolder());
        store.Close();
        Assert.Equal(new[] { "settings.json" }, rig.FilesInFolder());
        Assert.Empty(rig.Captured.Entries);
    }

    /// <summary>
    /// The bad values cover wrong types, numbers out of range, wrong array lengths, unknown names
    /// and malformed join details. Rounds of 4 is refused where 5 is taken, so being a whole number
    /// is not enough. Several texts have no version and none of them lists it as bad: a missing
    /// version is accepted, while the version "one" is reported and the rest of that file still
    /// read.
    /// </summary>
    public static TheoryData<string, string[], Action<GameSettings>> FilesWithBadValues => new()
    {
        // the file, the names the warning lists, what was still used from it
        {
            "{\"version\": 1, \"volume\": \"loud\", \"muted\": 1, \"fullscreen\": true, \"cpu\": \"yes\", \"window\": \"big\"}",
            new[] { "volume", "muted", "cpu", "window" },
            s => Assert.True(s.Fullscreen)
        },
        {
            "{\"volume\": 1.5, \"window\": [100, 100], \"muted\": true}",
            new[] { "volume", "window" },
            s => Assert.True(s.Muted)
        },
        {
            "{\"volume\": -0.1, \"window\": [1280, 720, 3], \"cpu\": true}",
            new[] { "volume", "window" },
            s => Assert.True(s.CpuDriver)
        },
        {
            "{\"window\": [1e9, 720], \"volume\": 0.5}",
            new[] { "window" },
            s => Assert.Equal(0.5f, s.Volume)
        },
        {
            "{\"keys\": {\"p1\": {\"throttle\": \"UPP\", \"left\": \"J\", \"brake\": \"w\"}, \"p2\": {\"horn\": 5, \"brake\": \"None\", \"left\": \"1\", \"right\": \"K\"}}}",
            new[] { "keys.p1.throttle", "keys.p1.brake", "keys.p2.horn", "keys.p2.brake", "keys.p2.left" },
            s =>
            {
                // J and K stand among refused bindings of the same players, so a bad key must cost
                // only its own action.
                Assert.Equal(Key.J, s.KeyFor(1, PlayerAction.Left));
                Assert.Equal(Key.K, s.KeyFor(2, PlayerAction.Right));
            }
        },
        {
            "{\"version\": \"one\", \"keys\": {\"p1\": [\"W\"], \"p2\": {\"throttle\": \"I\"}}}",
            new[] { "version", "keys.p1" },
            s => Assert.Equal(Key.I, s.KeyFor(2, PlayerAction.Throttle))
        },
        {
            "{\"shake\": \"off\", \"cpu\": true}",
            new[] { "shake" },
            s => Assert.True(s.CpuDriver)
        },
        {
            "{\"mode\": \"sumo\", \"rounds\": 5}",
            new[] { "mode" },
            s => Assert.Equal(5, s.Length)
        },
        {
            "{\"mode\": \"king\", \"rounds\": 4}",
            new[] { "rounds" },
            s => Assert.Equal(MatchMode.King, s.Mode)
        },
        {
            "{\"rounds\": \"7\", \"mode\": 1}",
            new[] { "rounds", "mode" },
            s => { }
        },
        {
            "{\"keys\": \"WASD\", \"muted\": true}",
            new[] { "keys" },
            s => Assert.True(s.Muted)
        },
        {
            "{\"arena\": \"m\", \"cpu\": true}",
            new[] { "arena" },
            s => Assert.True(s.CpuDriver)
        },
        {
            "{\"arena\": 3, \"muted\": true}",
            new[] { "arena" },
            s => Assert.True(s.Muted)
        },
        {
            "{\"lastJoin\": {\"address\": \"10.0.0.2:9050\", \"code\": \"AB\"}, \"muted\": true}",
            new[] { "lastJoin" },
            s => Assert.True(s.Muted)
        },
        {
            "{\"lastJoin\": {\"address\": \"a b:1\", \"code\": \"ABCD\"}, \"cpu\": true}",
            new[] { "lastJoin" },
            s => Assert.True(s.CpuDriver)
        },
        {
            "{\"pads\": {\"p1\": {\"horn\": \"Z\", \"throttle\": \"RB\"}, \"p2\": {\"brake\": 3, \"left\": \"X\"}}}",
            new[] { "pads.p1.horn", "pads.p2.brake" },
            s =>
            {
                Assert.Equal(PadButton.RightShoulder, s.PadFor(1, PlayerAction.Throttle));
                Assert.Equal(PadButton.FaceLeft, s.PadFor(2, PlayerAction.Left));
                // Z names no button, so the horn stays on its default, the one the file calls Y.
                Assert.Equal(PadButton.FaceUp, s.PadFor(1, PlayerAction.Horn));
            }
        },
    };

    [Theory]
    [MemberData(nameof(FilesWithBadValues))]
    public void Each_bad_value_keeps_its_default_the_rest_are_used_and_one_warning_lists_them(string text, string[] bad, Action<GameSettings> used)
    {
        using var rig = new SettingsRig();
        File.WriteAllText(rig.FilePath, text);
        var settings = new GameSettings();
        var store = new SettingsStore(rig.Folder, settings, rig.Log);

        Assert.Equal(SettingsReadOutcome.SomeBadValues, store.Load());
        used(settings);
        var defaults = new GameSettings();
        // Each name in the expected warning is tied back to the setting it stands for, which must
        // equal that of a GameSettings no file has touched.
        foreach (var name in bad)
            switch (name)
            {
                case "volume": Assert.Equal(defaults.Volume, settings.Volume); break;
                case "muted": Assert.Equal(defaults.Muted, settings.Muted); break;
                case "cpu": Assert.Equal(defaults.CpuDriver, settings.CpuDriver); break;
                case "shake": Assert.Equal(defaults.CameraShake, settings.CameraShake); break;
                case "arena": Assert.Equal(defaults.Arena, settings.Arena); break;
                case "mode": Assert.Equal(defaults.Mode, settings.Mode); break;
                case "rounds": Assert.Equal(defaults.Length, settings.Length); break;
                case "lastJoin": Assert.Equal(("", ""), (settings.LastJoinAddress, settings.LastJoinCode)); break;
                case "window": Assert.Equal((defaults.WindowWidth, defaults.WindowHeight), (settings.WindowWidth, settings.WindowHeight)); break;
                // The version is not held in the settings, so there is no default to compare.
                case "version": break;
                default:
                    // A name such as keys.p1.throttle splits into three parts, giving player 1
                    // and, with case ignored, PlayerAction.Throttle. The names keys and keys.p1
                    // split into one and two, so they stop at the next line.
                    var parts = name.Split('.');
                    if (parts.Length < 3) break; // a whole player or all keys: each of them stays as it was unless named elsewhere
                    int player = parts[1] == "p1" ? 1 : 2;
                    var action = Enum.Parse<PlayerAction>(parts[2], ignoreCase: true);
                    Assert.Equal(GameSettings.DefaultKey(player, action), settings.KeyFor(player, action));
                    break;
            }

        var warning = Assert.Single(rig.Captured.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(rig.FilePath, warning.Message);
        foreach (var name in bad) Assert.Contains(name + ":", warning.Message);
        // The entries are separated by "; ", so four bad values give four pieces. As the expected
        // names were all found above, an equal count shows that no further value was reported.
        Assert.Equal(bad.Length, warning.Message.Split("; ").Length);
        // the player's file stays as they wrote it
        Assert.Equal(text, File.ReadAllText(rig.FilePath));
        // Unlike a file that cannot be used at all, one with a few bad values stays in place and
        // gets no .bad copy.
        Assert.False(File.Exists(rig.BadPath));
    }

    [Fact]
    public void Names_the_file_does_not_know_are_left_alone()
    {
        using var rig = new SettingsRig();
        // The unknown names stand at three depths: a setting, a player and an action. Being
        // unknown is not a bad value, so they are passed over silently.
        File.WriteAllText(rig.FilePath, "{\"version\": 1, \"volume\": 0.5, \"wheels\": {\"p1\": 0}, \"keys\": {\"p3\": {}, \"p1\": {\"jump\": \"J\"}}}");
        var (settings, _) = rig.Open();
        Assert.Equal(0.5f, settings.Volume);
        Assert.Empty(rig.Captured.Entries);
    }

    [Fact]
    public void An_interrupted_save_leaves_the_old_file_whole_and_no_temporary_file_behind()
    {
        using var rig = new SettingsRig();
        var (first, store) = rig.Open();
        first.Volume = 0.3f;
        store.Close();
        // Kept as bytes, so that even a rewrite with the same settings but other formatting would
        // be noticed.
        byte[] old = File.ReadAllBytes(rig.FilePath);

        // The stream wraps a real file, so the first 20 bytes do reach the disk and there is a
        // partial temporary file to clean up. The function makes a new stream per call, so a later
        // attempt breaks in the same way.
        var (settings, failing) = rig.Open(path => new BreakingStream(new FileStream(path, FileMode.Create, FileAccess.Write), breakAfter: 20));
        settings.Volume = 1f;
        settings.SetKey(1, PlayerAction.Horn, Key.E);
        failing.Update(rig.Engine);
        // True although the save failed: Flush reports that the pending work has ended, not that
        // the file was written.
        Assert.True(failing.Flush(TimeSpan.FromSeconds(10)));
        failing.Update(rig.Engine);
        // A second change gives Close something new to save, so the single warning below covers
        // repeated failures and not just one.
        settings.Muted = true;
        failing.Close();

        Assert.Equal(old, File.ReadAllBytes(rig.FilePath));
        Assert.Equal(new[] { "settings.json" }, rig.FilesInFolder());
        var warning = Assert.Single(rig.Warnings);
        Assert.Contains("cannot be saved", warning);
        Assert.Equal(0.3f, rig.Open().Settings.Volume);
    }

    [Fact]
    public void A_place_that_cannot_be_written_gives_one_warning_and_play_goes_on()
    {
        using var rig = new SettingsRig();
        // A folder cannot be created beneath a plain file, whichever user runs the test. Taking
        // away write permission would not stop an administrator.
        string blocker = Path.Combine(rig.Folder, "not-a-folder");
        File.WriteAllText(blocker, "a file where the settings folder would be");
        var log = new Log();
        var captured = new CapturingLogSink();
        log.AddSink(captured);
        var settings = new GameSettings();
        var store = new SettingsStore(Path.Combine(blocker, "twin-throttle"), settings, log);
        // Null and, as the single entry checked at the end shows, silent: a place that cannot
        // exist looks like a first start until something has to be saved.
        Assert.Null(store.Load());

        for (int i = 0; i < 3; i++)
        {
            settings.Volume = i / 10f;
            store.Update(rig.Engine);
            Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
            // Runs once more after the failed save has ended, as the next frame would, so that a
            // failure noticed only then is also counted below.
            store.Update(rig.Engine);
        }
        store.Close();
        var warning = Assert.Single(captured.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains("cannot be saved in " + Path.Combine(blocker, "twin-throttle"), warning.Message);
        // The last value of the loop, 2 / 10f, still holds in memory: a failed save must not undo
        // what the player chose.
        Assert.Equal(0.2f, settings.Volume);
    }

    [Fact]
    public void The_kept_bad_file_is_never_overwritten_by_later_good_saves()
    {
        using var rig = new SettingsRig();
        File.WriteAllText(rig.FilePath, "{\"volume\": 0.");
        var (settings, store) = rig.Open();
        settings.Volume = 0.5f;
        store.Update(rig.Engine);
        store.Close();
        // By now settings.json is a good file, so this start and the last one read it normally and
        // have no reason to touch the .bad file.
        var (again, second) = rig.Open();
        again.Volume = 0.6f;
        second.Close();

        Assert.Equal("{\"volume\": 0.", File.ReadAllText(rig.BadPath));
        Assert.Equal(0.6f, rig.Open().Settings.Volume);
        Assert.Equal(new[] { "settings.json", "settings.json.bad" }, rig.FilesInFolder());
        // Three starts share this log and only the first met the broken file.
        Assert.Single(rig.Warnings);
    }

    [Fact]
    public void The_command_lines_window_and_fullscreen_hold_for_the_run_and_are_not_saved()
    {
        using var rig = new SettingsRig();
        var (settings, store) = rig.Open();
        settings.SetWindowSize(1600, 900);
        store.Close();

        var (run, runStore) = rig.Open();
        run.UseWindowSizeForRun(800, 600);
        run.UseFullscreenForRun(true);
        Assert.Equal((800, 600, true), (run.WindowWidth, run.WindowHeight, run.Fullscreen));
        // Changes something that is saved, so the file is written while the run's own window
        // values are in force. It must still receive 1600 by 900 and no fullscreen.
        run.Volume = 0.1f;
        runStore.Close();
        var saved = rig.Open().Settings;
        Assert.Equal((1600, 900, false), (saved.WindowWidth, saved.WindowHeight, saved.Fullscreen));
        Assert.Equal(0.1f, saved.Volume);

        // what the player then changes in the run is theirs, and saved
        var (player, playerStore) = rig.Open();
        player.UseFullscreenForRun(true);
        // Switched off and on again, fullscreen ends at true, the same value the command line
        // gave. It must be saved all the same, though the file said false before: a change by the
        // player replaces the run's value even when the two are equal.
        player.Fullscreen = !player.Fullscreen;
        player.Fullscreen = !player.Fullscreen;
        player.SetWindowSize(1024, 768);
        playerStore.Close();
        var after = rig.Open().Settings;
        Assert.Equal((1024, 768, true), (after.WindowWidth, after.WindowHeight, after.Fullscreen));
    }

    /// <summary>
    /// On Linux an absolute XDG_CONFIG_HOME wins, a relative one is ignored in favour of .config
    /// under HOME, and with neither variable there is no folder and the result is null. On macOS
    /// the XDG value has no effect.
    /// </summary>
    [Theory]
    [InlineData("Linux", "/home/ana", "/home/ana/.xdg", null, "/home/ana/.xdg/twin-throttle")]
    [InlineData("Linux", "/home/ana", null, null, "/home/ana/.config/twin-throttle")]
    [InlineData("Linux", "/home/ana", "relative/xdg", null, "/home/ana/.config/twin-throttle")]
    [InlineData("Linux", null, null, null, null)]
    [InlineData("MacOS", "/Users/ana", "/ignored", null, "/Users/ana/Library/Application Support/TwinThrottle")]
    public void The_settings_folder_is_the_platforms_place_for_settings(string platform, string? home, string? xdg, string? appData, string? expected)
    {
        // A lookup in this dictionary takes the place of the real environment, so the result does
        // not depend on the machine running the test. A variable that is absent and one that is
        // null both come back as null.
        var env = new Dictionary<string, string?> { ["HOME"] = home, ["XDG_CONFIG_HOME"] = xdg, ["APPDATA"] = appData };
        Assert.Equal(expected, SettingsPlace.Folder(name => env.GetValueOrDefault(name), Enum.Parse<SettingsPlatform>(platform)));
    }

    [Fact]
    public void On_windows_the_settings_folder_is_in_the_roaming_application_data()
    {
        // Built from the running system's own temporary path, so it is an absolute path with the
        // right separators even when the Windows rule is tested elsewhere.
        string appData = Path.Combine(Path.GetTempPath(), "AppData", "Roaming");
        var folder = SettingsPlace.Folder(name => name == "APPDATA" ? appData : null, SettingsPlatform.Windows);
        Assert.Equal(Path.Combine(appData, "TwinThrottle"), folder);
        Assert.Null(SettingsPlace.Folder(_ => null, SettingsPlatform.Windows));
    }

    /// <summary>A file that takes so many bytes, then fails as a full disk or a pulled drive would.</summary>
    internal sealed class BreakingStream : Stream
    {
        private readonly Stream _inner;
        /// <summary>
        /// Bytes still accepted before the failure; it only goes down and never below zero.
        /// </summary>
        private int _left;

        public BreakingStream(Stream inner, int breakAfter)
        {
            _inner = inner;
            _left = breakAfter;
        }

        /// <summary>
        /// Both overloads share one count, so the break comes at the same byte whichever of them
        /// the writer uses.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count) => Write(buffer.AsSpan(offset, count));

        public override void Write(ReadOnlySpan<byte> buffer)
        {
            // With 20 bytes allowed, a write of 15 passes and leaves 5; a following write of 10
            // stores 5 and then throws. A write that uses up the allowance exactly succeeds, and
            // the next one that is not empty fails.
            int n = Math.Min(_left, buffer.Length);
            _inner.Write(buffer[..n]);
            // Pushed out before the exception, so the partial bytes are in the file itself and not
            // only in a buffer.
            _inner.Flush();
            _left -= n;
            if (n < buffer.Length) throw new IOException("No space left on device");
        }

        public override void Flush() => _inner.Flush();
        public override bool CanRead => false;
        /// <summary>
        /// Forward writing only: a writer that tried to seek, set the position or change the length
        /// would get NotSupportedException instead of the planned IOException.
        /// </summary>
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _inner.Length;
        public override long Position { get => _inner.Position; set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            // The wrapper owns the file stream. Left open, it would keep Windows from deleting the
            // temporary file and, later, the rig's folder.
            if (disposing) _inner.Dispose();
            base.Dispose(disposing);
        }
    }
}
