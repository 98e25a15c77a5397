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
public sealed class RecordsStore : IFrameService
{
    /// <summary>The records file's name in the settings folder.</summary>
    public const string FileName = "records.json";

    private static readonly KeptFileWords s_words = new("Records file", "the game starts with no records", "records", "Records");

    private readonly RecordBook _book;
    private readonly Log _log;
    private readonly KeptFile _file;
    private int _queuedRevision;

    /// <param name="folder">the settings folder (made when the first save needs it)</param>
    public RecordsStore(string folder, RecordBook book, Log log)
    {
        _file = new KeptFile(folder, FileName, s_words, log);
        _book = book;
        _log = log;
        _queuedRevision = book.Revision;
    }

    public string Folder => _file.Folder;

    /// <summary>The records file.</summary>
    public string FilePath => _file.FilePath;

    /// <summary>Where a file the game cannot use is kept.</summary>
    public string BadPath => _file.BadPath;

    /// <summary>The temporary file this process's saves write before renaming it over the records file.</summary>
    public string TempPath => _file.TempPath;

    /// <summary>Opens the temporary file a save writes first; a test puts a failing one here.</summary>
    public Func<string, Stream> CreateTempFile
    {
        get => _file.CreateTempFile;
        init => _file.CreateTempFile = value;
    }

    /// <summary>Read the file into the (empty) book. At most one warning is logged. Returns how it went, or null when there was no file or it could not be read.</summary>
    public SettingsReadOutcome? Load()
    {
        var bytes = _file.Read(out bool setAside);
        if (setAside) return Loaded(SettingsReadOutcome.Unreadable);
        if (bytes == null) return null;
        var problems = new List<string>();
        var outcome = RecordsJson.Read(bytes, _book, problems);
        switch (outcome)
        {
            case SettingsReadOutcome.Unreadable or SettingsReadOutcome.Newer:
                _file.SetAside(problems[0]);
                break;
            case SettingsReadOutcome.SomeBadValues:
                _log.Warning($"Records file {FilePath}: {(problems.Count == 1 ? "one entry was bad and is left out" : $"{problems.Count} entries were bad and are left out")}: "
                             + string.Join("; ", problems));
                break;
        }
        return Loaded(outcome);
    }

    private SettingsReadOutcome Loaded(SettingsReadOutcome outcome)
    {
        _queuedRevision = _book.Revision;
        return outcome;
    }

    /// <summary>The frame's look at the book: a save is handed to the writer only when it changed.</summary>
    public void Update(GameEngine engine)
    {
        if (_book.Revision != _queuedRevision)
        {
            _queuedRevision = _book.Revision;
            Save();
        }
        _file.TellFailure();
    }

    /// <summary>
    /// When the game closes: a match ended and not left yet is taken in, what is not saved is saved, and the writer is
    /// waited for. No records file is made while there is nothing to keep.
    /// </summary>
    public void Close(TimeSpan? wait = null)
    {
        _book.Commit();
        if (_book.Revision != _queuedRevision)
        {
            _queuedRevision = _book.Revision;
            Save();
        }
        Flush(wait ?? TimeSpan.FromSeconds(10));
        _file.TellFailure();
    }

    /// <summary>Wait until the writer has nothing left to write; false when it is still busy after <paramref name="timeout"/>.</summary>
    public bool Flush(TimeSpan timeout) => _file.Flush(timeout);

    private void Save()
    {
        if (_file.SavesOff) return;
        _file.Save(RecordsJson.Write(_book));
    }
}
