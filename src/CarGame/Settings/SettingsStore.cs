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
public sealed class SettingsStore : KeptStore
{
    /// <summary>The largest settings file read, in bytes; a larger one is set aside unread.</summary>
    public const int MaxBytes = KeptFile.MaxBytes;

    private static readonly KeptFileWords s_words = new("Settings file", "the game starts on the defaults", "settings", "Settings");

    private readonly GameSettings _settings;

    /// <param name="folder">the folder of <c>settings.json</c> (made when the first save needs it)</param>
    public SettingsStore(string folder, GameSettings settings, Log log) : base(folder, SettingsPlace.FileName, s_words, log)
    {
        _settings = settings;
        Begin();
    }

    /// <summary>The process number in a temporary file's name <c>settings.json.PID.tmp</c>, or null for any other name.</summary>
    internal static int? LeftoverProcess(string name) => KeptFile.LeftoverProcess(SettingsPlace.FileName, name);

    protected override int Revision => _settings.Revision;

    protected override SettingsReadOutcome Read(byte[] bytes, List<string> problems) => SettingsJson.Read(bytes, _settings, problems);

    protected override byte[] Write() => SettingsJson.Write(_settings);

    protected override string BadEntries(List<string> problems)
        => $"Settings file {FilePath}: {(problems.Count == 1 ? "one value was bad and keeps its default" : $"{problems.Count} values were bad and keep their defaults")}: "
           + string.Join("; ", problems);

    /// <summary>The first file is written when the game closes, where there was none.</summary>
    protected override bool SaveAtClose => Missing;
}
