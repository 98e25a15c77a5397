using TwinThrottle.Engine;
using TwinThrottle.Engine.Logging;

namespace TwinThrottle.CarGame.Settings;

/// <summary>
/// What the settings and the records share in keeping a JSON file of the player's (<see cref="KeptFile"/>): read once
/// at the start (one warning at most), handed to the background writer when what it holds has moved on to a new
/// revision, and saved and waited for when the game closes. A store says how its file's text is read and made, and
/// what its warning calls a bad entry.
/// </summary>
public abstract class KeptStore : IFrameService
{
    private readonly KeptFile _file;
    private int _queuedRevision;

    protected KeptStore(string folder, string fileName, KeptFileWords words, Log log)
    {
        _file = new KeptFile(folder, fileName, words, log);
        Log = log;
    }

    protected Log Log { get; }

    /// <summary>Called at the end of a store's constructor: what it holds now is what the file has, or will have.</summary>
    protected void Begin() => _queuedRevision = Revision;

    /// <summary>The file's folder, made when the first save needs it.</summary>
    public string Folder => _file.Folder;

    /// <summary>The kept file.</summary>
    public string FilePath => _file.FilePath;

    /// <summary>Where a file the game cannot use is kept.</summary>
    public string BadPath => _file.BadPath;

    /// <summary>The temporary file this process's saves write before renaming it over the kept file.</summary>
    public string TempPath => _file.TempPath;

    /// <summary>Opens the temporary file a save writes first; a test puts a failing one here.</summary>
    public Func<string, Stream> CreateTempFile
    {
        get => _file.CreateTempFile;
        init => _file.CreateTempFile = value;
    }

    /// <summary>Whether there was no file to read at the start.</summary>
    protected bool Missing => _file.Missing;

    /// <summary>What the store holds moves to a new revision whenever it changes.</summary>
    protected abstract int Revision { get; }

    /// <summary>Reads the file's bytes into what the store holds, each bad entry told in <paramref name="problems"/>.</summary>
    protected abstract SettingsReadOutcome Read(byte[] bytes, List<string> problems);

    /// <summary>The file's text for what the store holds now.</summary>
    protected abstract byte[] Write();

    /// <summary>The warning for bad entries in a file that reads: what was wrong, and what became of them.</summary>
    protected abstract string BadEntries(List<string> problems);

    /// <summary>Whether the game's close saves even what has not changed (to write a first file where there was none).</summary>
    protected virtual bool SaveAtClose => false;

    /// <summary>What the store takes in when the game closes, before its last save.</summary>
    protected virtual void Closing() { }

    /// <summary>Read the file (a missing one leaves what is there). At most one warning is logged. Returns how it went, or null when there was no file or it could not be read.</summary>
    public SettingsReadOutcome? Load()
    {
        var bytes = _file.Read(out bool setAside);
        if (setAside) return Loaded(SettingsReadOutcome.Unreadable);
        if (bytes == null) return null;
        var problems = new List<string>();
        var outcome = Read(bytes, problems);
        switch (outcome)
        {
            case SettingsReadOutcome.Unreadable or SettingsReadOutcome.Newer:
                _file.SetAside(problems[0]);
                break;
            case SettingsReadOutcome.SomeBadValues:
                Log.Warning(BadEntries(problems));
                break;
        }
        return Loaded(outcome);
    }

    private SettingsReadOutcome Loaded(SettingsReadOutcome outcome)
    {
        _queuedRevision = Revision;
        return outcome;
    }

    /// <summary>The frame's look: a save is handed to the writer only when what the store holds changed.</summary>
    public void Update(GameEngine engine)
    {
        SaveIfChanged(force: false);
        _file.TellFailure();
    }

    /// <summary>When the game closes: what is not saved yet is saved, and the writer is waited for.</summary>
    public void Close(TimeSpan? wait = null)
    {
        Closing();
        SaveIfChanged(force: SaveAtClose);
        Flush(wait ?? TimeSpan.FromSeconds(10));
        _file.TellFailure();
    }

    /// <summary>Wait until the writer has nothing left to write; false when it is still busy after <paramref name="timeout"/>.</summary>
    public bool Flush(TimeSpan timeout) => _file.Flush(timeout);

    private void SaveIfChanged(bool force)
    {
        if (Revision == _queuedRevision && !force) return;
        _queuedRevision = Revision;
        if (_file.SavesOff) return;
        _file.Save(Write());
    }
}
