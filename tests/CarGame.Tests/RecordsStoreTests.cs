/*
 * Checks how RecordsStore carries a RecordBook to and from records.json, in a temporary folder
 * made for each test case and deleted by Dispose. Open builds a new book and store over that
 * folder and loads, so a second Open plays the part of the next start of the game. Changes reach
 * the disk through Update followed by Flush, or through Close. Warnings are gathered by a
 * capturing sink shared by all the stores of one test, so a count of one covers every load and
 * save in it.
 */
using System.Text;
using System.Text.Json;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.Tests;

/// <summary>
/// The records file, <c>records.json</c> beside the settings: what a book saves reads back the same; a file the game
/// cannot use is set aside with one warning and the game starts with no records; a bad entry costs only itself; a save
/// cut short leaves the old file whole.
/// </summary>
public sealed class RecordsStoreTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tt-records-");
    private readonly Log _log = new();
    private readonly CapturingLogSink _captured = new();
    private readonly GameEngine _engine = new(new ManualClock());

    /// <summary>
    /// The sink is attached before any store exists, because Load already writes warnings.
    /// </summary>
    public RecordsStoreTests() => _log.AddSink(_captured);

    public void Dispose() => _dir.Delete(recursive: true);

    private string Folder => _dir.FullName;
    private string FilePath => Path.Combine(Folder, "records.json");
    private string BadPath => FilePath + ".bad";
    private IEnumerable<string> Warnings => _captured.Messages(LogLevel.Warning);
    /// <summary>
    /// Directory listings come in no promised order, so the names are sorted before tests compare
    /// them as lists.
    /// </summary>
    private string[] FilesInFolder() => Directory.GetFiles(Folder).Select(Path.GetFileName).Order(StringComparer.Ordinal).ToArray()!;

    private (RecordBook Book, RecordsStore Store, SettingsReadOutcome? Outcome) Open(Func<string, Stream>? createTemp = null)
    {
        var book = new RecordBook();
        // The replacement for the temporary file's stream is set while the store is built, so it
        // is in place before Load and every save.
        var store = createTemp == null ? new RecordsStore(Folder, book, _log) : new RecordsStore(Folder, book, _log) { CreateTempFile = createTemp };
        return (book, store, store.Load());
    }

    /// <summary>A match's outcome: player 1 and 2 by name, people unless said, who won, the rounds, and player 1's feats.</summary>
    internal static MatchOutcome Outcome(string p1, string p2, int winner, int rounds1, int rounds2, MatchMode mode = MatchMode.PushOff,
        string arena = "arena", float fastest = 0, float push = 0, float hit = 0, float zone = 0, bool people2 = true)
    {
        var o = new MatchOutcome { Arena = arena, Mode = mode, Winner = winner };
        o.Names[0] = p1;
        o.Names[1] = p2;
        o.People[0] = true;
        o.People[1] = people2;
        o.Rounds[0] = rounds1;
        o.Rounds[1] = rounds2;
        // Feats go to player 1 alone; player 2's stay 0, which the book reads as not done.
        o.FastestRoundS[0] = fastest;
        o.LongestPushM[0] = push;
        o.HardestHitMps[0] = hit;
        o.LongestZoneS[0] = zone;
        return o;
    }

    /// <summary>The book as the file and the state dump write it, for comparing two books.</summary>
    private static string Text(RecordBook book) => Encoding.UTF8.GetString(RecordsJson.Write(book));

    [Fact]
    public void Records_saved_at_exit_read_back_the_same_in_the_next_game()
    {
        var (book, store, outcome) = Open();
        // Null tells that there was no file to read, which is different from a file read with
        // problems.
        Assert.Null(outcome);
        // The feats are sums of halves and quarters, which a float holds exactly, so they can be
        // compared without a tolerance after the trip through text.
        book.Take(Outcome("Ana", "Ben", 1, 3, 1, fastest: 8.25f, push: 6.5f, hit: 11.75f));
        book.Take(Outcome("Ben", "Ana", 1, 3, 2, arena: "ice"));
        book.Take(Outcome("Ana", "Computer", 2, 0, 30, MatchMode.King, arena: "crumble", zone: 14.5f, people2: false));
        store.Close();

        var (again, _, read) = Open();
        Assert.Equal(SettingsReadOutcome.Read, read);
        // Comparing the written text of both books covers everything the writer puts out,
        // including the order of the rows; the checks below then pin down single values.
        Assert.Equal(Text(book), Text(again));
        Assert.Equal(new[] { "records.json" }, FilesInFolder());
        Assert.Empty(Warnings);
        var row = again.Tally.Single(r => r.Mode == MatchMode.PushOff);
        Assert.Equal(new[] { "Ana", "Ben" }, row.Names);
        Assert.Equal(new[] { 1, 1 }, row.Matches);
        // The push-off matches were played in two arenas but share one row, since the arena does
        // not split the tally: Ana has 3 + 2 = 5 rounds and Ben 1 + 3 = 4.
        Assert.Equal(new[] { 5, 4 }, row.Rounds);
        Assert.Equal(8.25f, again.ArenaOf("arena")!.Best(RecordKind.FastestRound));
        Assert.Equal("Ana", again.ArenaOf("arena")!.By(RecordKind.HardestHit));
        Assert.Equal(14.5f, again.ArenaOf("crumble")!.Best(RecordKind.LongestZone));
    }

    [Fact]
    public void No_records_file_is_made_while_there_is_nothing_to_keep()
    {
        var (_, store, _) = Open();
        // The book has not changed since loading, so neither the frame nor the closing has a
        // reason to create a file.
        store.Update(_engine);
        store.Close();
        Assert.Empty(FilesInFolder());
        Assert.Empty(_captured.Entries);
    }

    [Fact]
    public void A_match_ended_but_not_left_is_kept_when_the_game_closes()
    {
        var (book, store, _) = Open();
        // The outcome is only held, and no Commit follows; Close has to take it into the book
        // before it writes.
        book.Hold(Outcome("Ana", "Ben", 2, 1, 3));
        store.Close();
        var (again, _, _) = Open();
        Assert.Equal(new[] { 0, 1 }, again.Tally.Single().Matches);
    }

    [Fact]
    public void A_change_is_saved_while_playing_and_a_frame_without_one_writes_nothing()
    {
        var (book, store, _) = Open();
        store.Update(_engine);
        Assert.False(File.Exists(FilePath));
        book.Take(Outcome("Ana", "Ben", 1, 1, 0));
        store.Update(_engine);
        // Flush waits for the save that Update set going, so the file is complete before it is
        // read; false would mean it was not done within 10 seconds.
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        Assert.Contains("\"Ana\"", File.ReadAllText(FilePath));
        var written = File.GetLastWriteTimeUtc(FilePath);
        // The file's time is moved back an hour so that any rewrite shows, even on a file system
        // with coarse time stamps or when the save comes within the same instant.
        File.SetLastWriteTimeUtc(FilePath, written.AddHours(-1));
        for (int i = 0; i < 100; i++) store.Update(_engine);
        Assert.True(store.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(FilePath));
    }

    /// <summary>Files the game cannot use as records: what stands by the file's name, and what the one warning says of it.</summary>
    public static TheoryData<string, string> UnusableFiles => new()
    {
        { "{\"tally\": [", "it is not valid JSON" },
        { "", "it is not valid JSON" },
        { "[1, 2, 3]", "it holds a list, not an object of records" },
        { "\"records\"", "it holds a text, not an object of records" },
        { "{\"version\": 2, \"tally\": []}", "it was written by a newer version of the game (records version 2; this game reads 1)" },
        { "a file of 1 MiB and one byte", "it is larger than 1 MiB (1048577 bytes)" },
        { "a named pipe", "it is a named pipe, not a file" },
        { "a link to /dev/zero", "it is a device, not a file" },
    };

    [Theory]
    [MemberData(nameof(UnusableFiles))]
    public void A_file_the_game_cannot_use_is_set_aside_with_one_warning_and_the_game_starts_with_no_records(string what, string says)
    {
        // Three of the cases are labels for something that must be built on the disk; every other
        // case is itself the text of the file.
        switch (what)
        {
            case "a file of 1 MiB and one byte":
                const string good = "{\"version\": 1, \"tally\": []}";
                // Valid JSON is padded with spaces, which JSON allows, to 1,048,576 + 1 =
                // 1,048,577 bytes, so the size alone can be the reason for refusing it.
                File.WriteAllText(FilePath, good + new string(' ', (1 << 20) + 1 - good.Length));
                break;
            case "a named pipe":
                // Where a pipe cannot be made the case ends here and passes without checking
                // anything.
                if (!OddFiles.TryMakePipe(FilePath)) return;
                break;
            case "a link to /dev/zero":
                if (!File.Exists("/dev/zero")) return;
                File.CreateSymbolicLink(FilePath, "/dev/zero");
                break;
            default:
                File.WriteAllText(FilePath, what);
                break;
        }
        // Loading runs on another thread with a time limit, because opening a pipe nobody writes
        // to, or reading a device without end, could otherwise hang the whole test run.
        var loading = Task.Run(() => Open());
        bool loaded = loading.Wait(TimeSpan.FromSeconds(30));
        // This comes before the assertion, which throws on failure and would leave the blocked
        // reader behind.
        if (!loaded) OddFiles.ReleaseReaders(FilePath);
        Assert.True(loaded, "the start waited on what stands by the file's name");
        var (book, store, outcome) = loading.Result;

        // Only the file with version 2 counts as Newer. The other cases, whether broken, too large
        // or not a file at all, are Unreadable.
        Assert.Equal(what.StartsWith("{\"version\": 2", StringComparison.Ordinal) ? SettingsReadOutcome.Newer : SettingsReadOutcome.Unreadable, outcome);
        Assert.Empty(book.Tally);
        // Entries holds messages of every level, so this also rules out an extra note at a lower
        // level.
        var warning = Assert.Single(_captured.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.StartsWith($"Records file {FilePath} is not used: {says}", warning.Message);
        Assert.EndsWith($"; the game starts with no records and it is kept as {BadPath}", warning.Message);
        Assert.False(File.Exists(FilePath) || Directory.Exists(FilePath));

        // the next save writes a records file of its own, and the one set aside is left as it was
        var kept = new FileInfo(BadPath).LinkTarget ?? (what.Contains("MiB") || what.Contains("pipe") ? null : File.ReadAllText(BadPath));
        book.Take(Outcome("Ana", "Ben", 1, 1, 0));
        store.Close();
        Assert.Single(Open().Book.Tally);
        // A link is compared by its target, so the endless device is never read. The large file
        // and the pipe give null on both sides, so for them only the single warning and the new
        // save are checked.
        Assert.Equal(kept, new FileInfo(BadPath).LinkTarget ?? (what.Contains("MiB") || what.Contains("pipe") ? null : File.ReadAllText(BadPath)));
        Assert.Single(Warnings);
    }

    [Fact]
    public void A_folder_by_the_files_name_gives_one_warning_no_records_and_no_save_over_it()
    {
        Directory.CreateDirectory(FilePath);
        var (book, store, outcome) = Open();
        // A folder gives null just as a missing file does; what sets the two apart is the warning,
        // and that saving is off from here on.
        Assert.Null(outcome);
        var warning = Assert.Single(Warnings);
        Assert.StartsWith($"Records file {FilePath} cannot be read (", warning);
        Assert.EndsWith("; the game starts with no records and saves no records this time", warning);
        // The change gives Close something to save, so the checks below show that it leaves the
        // folder alone and adds no second warning.
        book.Take(Outcome("Ana", "Ben", 1, 1, 0));
        store.Close();
        Assert.True(Directory.Exists(FilePath));
        Assert.Single(Warnings);
    }

    /// <summary>Good files with one bad entry: the entry is left out, the rest is read, and one warning says which.</summary>
    public static TheoryData<string, string> BadEntries => new()
    {
        // the file's tally and arenas (around a good tally row and a good arena), and what the warning says
        { "\"tally\": [GOOD, 7]", "tally[1]: it is a number, not an entry of the tally" },
        { "\"tally\": [GOOD, {\"names\": [\"Ana\"], \"mode\": \"push-off\", \"matches\": [1, 0], \"rounds\": [1, 0]}]", "tally[1]: \"names\" is not [a name, a name]" },
        { "\"tally\": [GOOD, {\"names\": [\"Ana\", \"\\u0007\"], \"mode\": \"push-off\", \"matches\": [1, 0], \"rounds\": [1, 0]}]", "tally[1]: \"names\" is not [a name, a name]" },
        { "\"tally\": [GOOD, {\"names\": [\"Ana\", \"Cy\"], \"mode\": \"tag\", \"matches\": [1, 0], \"rounds\": [1, 0]}]", "tally[1]: \"mode\" is not one of " + string.Join(", ", MatchModes.Names) },
        { "\"tally\": [GOOD, {\"names\": [\"Ana\", \"Cy\"], \"mode\": \"king\", \"matches\": [\"1\", 0], \"rounds\": [1, 0]}]", "tally[1]: \"matches\" is not [a count, a count]" },
        { "\"tally\": [GOOD, {\"names\": [\"Ana\", \"Cy\"], \"mode\": \"king\", \"matches\": [1, 0], \"rounds\": [-1, 0]}]", "tally[1]: \"rounds\" is not [a count, a count]" },
        { "\"tally\": {\"Ana\": 1}", "tally: it is not a list" },
        { "\"arenas\": [ARENA, {\"arena\": \"moon\"}]", "arenas[1]: \"arena\" is not one of arena, crumble, ice, hazards" },
        { "\"arenas\": [ARENA, {\"arena\": \"ice\", \"longestPushM\": \"far\", \"longestPushBy\": \"Ana\"}]", "arenas[1].longestPushM: it is not a figure above 0 with the name of who set it (longestPushBy)" },
        { "\"arenas\": [ARENA, {\"arena\": \"ice\", \"hardestHitMps\": 1e30, \"hardestHitBy\": \"Ana\"}]", "arenas[1].hardestHitMps: it is not a figure above 0 with the name of who set it (hardestHitBy)" },
        { "\"arenas\": [ARENA, {\"arena\": \"ice\", \"fastestRoundS\": 4.5}]", "arenas[1].fastestRoundS: it is not a figure above 0 with the name of who set it (fastestRoundBy)" },
        { "\"arenas\": [ARENA, [1]]", "arenas[1]: it is a list, not an arena's records" },
    };

    /// <summary>
    /// This row and the arena below stand in for GOOD and ARENA in the cases, always ahead of the
    /// bad entry, so a reader that stopped at the first problem or threw the list away would be
    /// noticed.
    /// </summary>
    private const string GoodRow = "{\"names\": [\"Ana\", \"Ben\"], \"mode\": \"push-off\", \"matches\": [2, 1], \"rounds\": [7, 5]}";
    private const string GoodArena = "{\"arena\": \"arena\", \"fastestRoundS\": 9.5, \"fastestRoundBy\": \"Ben\"}";

    /// <summary>
    /// The cases cover wrong kinds, names left empty once control characters go, unknown modes and
    /// arenas, negative counts and figures without a holder. The figure 1e30 is above 0 and has a
    /// holder, yet is refused, so figures have an upper limit too.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadEntries))]
    public void A_bad_entry_is_left_out_the_rest_is_read_and_one_warning_says_which(string content, string says)
    {
        // Replace minds upper and lower case, so the key "arenas" is left alone while ARENA is
        // filled in.
        string text = "{\"version\": 1, " + content.Replace("GOOD", GoodRow).Replace("ARENA", GoodArena) + "}";
        File.WriteAllText(FilePath, text);
        var (book, _, outcome) = Open();

        Assert.Equal(SettingsReadOutcome.SomeBadValues, outcome);
        // Positions in the warning count from 0, so tally[1] is the entry right after the good
        // one.
        Assert.Equal($"Records file {FilePath}: one entry was bad and is left out: {says}", Assert.Single(Warnings));
        if (content.Contains("GOOD")) Assert.Equal(new[] { "Ana", "Ben" }, Assert.Single(book.Tally).Names);
        if (content.Contains("ARENA")) Assert.Equal(9.5f, book.ArenaOf("arena")!.Best(RecordKind.FastestRound));
        // Reading leaves the file untouched, so a player can still mend the bad entry by hand.
        Assert.Equal(text, File.ReadAllText(FilePath));
    }

    [Fact]
    public void Names_in_the_file_are_kept_as_the_garage_would_take_them_typed()
    {
        File.WriteAllText(FilePath, "{\"version\": 1, \"tally\": [{\"names\": [\"  Ana\\tMaria  \", \"Benedict Cumberbatch-Smith\"], \"mode\": \"king\", \"matches\": [1, 0], \"rounds\": [1, 0]}]}");
        var (book, _, outcome) = Open();
        Assert.Equal(SettingsReadOutcome.Read, outcome);
        // Outer spaces and the tab are dropped, with no space put in the tab's place, and the long
        // name is cut to 16 characters: 8 for the first word, the space and 7 more. Such tidying
        // is not a bad value, so the outcome is still Read.
        Assert.Equal(new[] { "AnaMaria", "Benedict Cumberb" }, Assert.Single(book.Tally).Names);
    }

    [Fact]
    public void An_interrupted_save_leaves_the_old_file_whole_and_no_temporary_file_behind()
    {
        var (first, store, _) = Open();
        first.Take(Outcome("Ana", "Ben", 1, 3, 0, fastest: 7f));
        store.Close();
        byte[] old = File.ReadAllBytes(FilePath);

        // The stream breaks at 40, long before a whole records file is written, which imitates a
        // disk that fills up during the save.
        var (book, failing, _) = Open(path => new SettingsStoreTests.BreakingStream(new FileStream(path, FileMode.Create, FileAccess.Write), breakAfter: 40));
        book.Take(Outcome("Ana", "Ben", 2, 0, 3, fastest: 3f));
        failing.Update(_engine);
        // Flush answers true although the save failed: it tells that no work is left waiting, not
        // that the records were written.
        Assert.True(failing.Flush(TimeSpan.FromSeconds(10)));
        // Another frame, another change and the closing follow the failure, and all of them
        // together must still give only one warning.
        failing.Update(_engine);
        book.Take(Outcome("Cy", "Di", 1, 3, 0));
        failing.Close();

        Assert.Equal(old, File.ReadAllBytes(FilePath));
        Assert.Equal(new[] { "records.json" }, FilesInFolder());
        var warning = Assert.Single(Warnings);
        Assert.StartsWith($"Records cannot be saved in {Folder} (No space left on device)", warning);
        var again = Open().Book;
        Assert.Equal(new[] { 1, 0 }, Assert.Single(again.Tally).Matches);
        // The old 7 seconds stand; the faster 3 belonged to the save that broke.
        Assert.Equal(7f, again.ArenaOf("arena")!.Best(RecordKind.FastestRound));
    }

    [Fact]
    public void Leftovers_of_records_saves_cut_short_by_gone_processes_are_removed_at_the_start()
    {
        // The number is in the place of a process id and is too high for a running process, so the
        // file counts as abandoned. The name below has no number and must be left alone.
        string gone = Path.Combine(Folder, "records.json.999999999.tmp");
        string other = Path.Combine(Folder, "records.json.tmp");
        File.WriteAllText(gone, "{\"version\": 1, \"tal");
        File.WriteAllText(other, "not ours");
        Open();
        Assert.Equal(new[] { "records.json.tmp" }, FilesInFolder());
    }

    [Fact]
    public void The_file_is_plain_json_with_the_version_the_tally_and_every_arena()
    {
        var (book, store, _) = Open();
        book.Take(Outcome("Ana", "Ben", 1, 3, 2, hit: 12.5f));
        store.Close();
        using var doc = JsonDocument.Parse(File.ReadAllBytes(FilePath));
        var root = doc.RootElement;
        // The names are compared as a sequence, so their order in the file is checked as well.
        Assert.Equal(new[] { "version", "tally", "arenas" }, root.EnumerateObject().Select(p => p.Name));
        Assert.Equal(1, root.GetProperty("version").GetInt32());
        var row = Assert.Single(root.GetProperty("tally").EnumerateArray().ToArray());
        Assert.Equal("push-off", row.GetProperty("mode").GetString());
        // White space is stripped from the raw text, so the check holds whether or not the list is
        // spread over several lines.
        Assert.Equal("[3,2]", row.GetProperty("rounds").GetRawText().Replace(" ", "").Replace("\n", "").Replace("\r", ""));
        var arenas = root.GetProperty("arenas").EnumerateArray().ToArray();
        // All four arenas are written in a fixed order even though only the first was played in.
        Assert.Equal(new[] { "arena", "crumble", "ice", "hazards" }, arenas.Select(a => a.GetProperty("arena").GetString()));
        Assert.Equal(12.5, arenas[0].GetProperty("hardestHitMps").GetDouble());
        Assert.Equal("Ana", arenas[0].GetProperty("hardestHitBy").GetString());
        // A feat nobody has done is written as null, not as 0 and not left out.
        Assert.Equal(JsonValueKind.Null, arenas[0].GetProperty("longestPushM").ValueKind);
    }
}
