using TwinThrottle.Engine;
using TwinThrottle.Engine.Logging;

namespace TwinThrottle.CarGame.Settings;

/// <summary>
/// Keeps the game's settings in <c>settings.json</c> in a folder: read once at the start, written whenever they
/// change and when the game closes. A frame only compares the settings' revision with the last one saved; the
/// file's text is made when something changed, and written by the file's background writer (<see cref="KeptFile"/>:
/// a temporary file beside the real one, flushed to the disk, then renamed over it, so an interrupted save leaves the
/// old file whole).
/// </summary>
/// <remarks>
/// A file the game cannot use (not JSON, cut short, a newer version, larger than <see cref="MaxBytes"/>, or no file at
/// all but a named pipe, a device or a socket) is moved aside to <c>settings.json.bad</c>, where later saves never touch
/// it, and the game starts on the defaults. Bad values in a good file keep their defaults. Each of these, and a folder
/// that cannot be written, is told in one warning; play goes on. At the start the temporary files of saves cut short
/// (a game killed while it saved) are removed.
/// </remarks>
public sealed class SettingsStore : IFrameService
{
    /// <summary>The largest settings file read, in bytes; a larger one is set aside unread.</summary>
    public const int MaxBytes = KeptFile.MaxBytes;

    private static readonly KeptFileWords s_words = new("Settings file", "the game starts on the defaults", "settings", "Settings");

    private readonly GameSettings _settings;
    private readonly Log _log;
    private readonly KeptFile _file;
    private int _queuedRevision;

    /// <param name="folder">the folder of <c>settings.json</c> (made when the first save needs it)</param>
    public SettingsStore(string folder, GameSettings settings, Log log)
    {
        _file = new KeptFile(folder, SettingsPlace.FileName, s_words, log);
        _settings = settings;
        _log = log;
        _queuedRevision = settings.Revision;
    }

    public string Folder => _file.Folder;

    /// <summary>The settings file.</summary>
    public string FilePath => _file.FilePath;

    /// <summary>Where a file the game cannot use is kept.</summary>
    public string BadPath => _file.BadPath;

    /// <summary>The temporary file this process's saves write before renaming it over the settings file.</summary>
    public string TempPath => _file.TempPath;

    /// <summary>Opens the temporary file a save writes first; a test puts a failing one here.</summary>
    public Func<string, Stream> CreateTempFile
    {
        get => _file.CreateTempFile;
        init => _file.CreateTempFile = value;
    }

    /// <summary>
    /// Read the file into the settings (a missing file leaves the defaults). At most one warning is logged. Returns
    /// how it went, or null when there was no file or it could not be read.
    /// </summary>
    public SettingsReadOutcome? Load()
    {
        var bytes = _file.Read(out bool setAside);
        if (setAside) return Loaded(SettingsReadOutcome.Unreadable);
        if (bytes == null) return null;

        var problems = new List<string>();
        var outcome = SettingsJson.Read(bytes, _settings, problems);
        switch (outcome)
        {
            case SettingsReadOutcome.Unreadable or SettingsReadOutcome.Newer:
                _file.SetAside(problems[0]);
                break;
            case SettingsReadOutcome.SomeBadValues:
                _log.Warning($"Settings file {FilePath}: {(problems.Count == 1 ? "one value was bad and keeps its default" : $"{problems.Count} values were bad and keep their defaults")}: "
                             + string.Join("; ", problems));
                break;
        }
        return Loaded(outcome);
    }

    private SettingsReadOutcome Loaded(SettingsReadOutcome outcome)
    {
        _queuedRevision = _settings.Revision;
        return outcome;
    }

    /// <summary>The process number in a temporary file's name <c>settings.json.PID.tmp</c>, or null for any other name.</summary>
    internal static int? LeftoverProcess(string name) => KeptFile.LeftoverProcess(SettingsPlace.FileName, name);

    /// <summary>The frame's look at the settings: a save is handed to the writer only when they changed.</summary>
    public void Update(GameEngine engine)
    {
        if (_settings.Revision != _queuedRevision)
        {
            _queuedRevision = _settings.Revision;
            Save();
        }
        _file.TellFailure();
    }

    /// <summary>When the game closes: save what is not saved yet (or the first file, when there was none), and wait for the writer.</summary>
    public void Close(TimeSpan? wait = null)
    {
        if (_settings.Revision != _queuedRevision || _file.Missing)
        {
            _queuedRevision = _settings.Revision;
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
        _file.Save(SettingsJson.Write(_settings));
    }
}
