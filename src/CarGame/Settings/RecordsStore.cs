using TwinThrottle.Engine;
using TwinThrottle.Engine.Logging;

namespace TwinThrottle.CarGame.Settings;

/// <summary>
/// Keeps the records (<see cref="RecordBook"/>) in <c>records.json</c> beside the settings, as the settings are kept
/// (<see cref="KeptFile"/>: read once at the start, at most 1 MiB of a regular file; written the safe way by a background
/// writer when the book changed and when the game closes). A file the game cannot use is set aside as
/// <c>records.json.bad</c> with one warning and the game starts with no records; bad entries in a good file are left
/// out, told in one warning.
/// </summary>
public sealed class RecordsStore : KeptStore
{
    /// <summary>The records file's name in the settings folder.</summary>
    public const string FileName = "records.json";

    private static readonly KeptFileWords s_words = new("Records file", "the game starts with no records", "records", "Records");

    private readonly RecordBook _book;

    /// <param name="folder">the settings folder (made when the first save needs it)</param>
    public RecordsStore(string folder, RecordBook book, Log log) : base(folder, FileName, s_words, log)
    {
        _book = book;
        Begin();
    }

    protected override int Revision => _book.Revision;

    protected override SettingsReadOutcome Read(byte[] bytes, List<string> problems) => RecordsJson.Read(bytes, _book, problems);

    protected override byte[] Write() => RecordsJson.Write(_book);

    protected override string BadEntries(List<string> problems)
        => $"Records file {FilePath}: {(problems.Count == 1 ? "one entry was bad and is left out" : $"{problems.Count} entries were bad and are left out")}: "
           + string.Join("; ", problems);

    /// <summary>
    /// When the game closes a match ended and not left yet is taken in before the last save. No records file is made
    /// while there is nothing to keep.
    /// </summary>
    protected override void Closing() => _book.Commit();
}
