using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using TwinThrottle.Engine.Files;
using TwinThrottle.Engine.Logging;

namespace TwinThrottle.CarGame.Settings;

/// <summary>
/// One file the game keeps for the player in its settings folder (<c>settings.json</c>, <c>records.json</c>): read once
/// at the start, at most <see cref="MaxBytes"/> of a regular file, and written by a background writer the safe way: a
/// temporary file beside the real one, flushed to the disk, then renamed over it, so an interrupted save leaves the old
/// file whole. What the file says is its owner's to read and write; this is the file itself.
/// </summary>
/// <remarks>
/// A file the game cannot use (larger than the bound, a named pipe, a device or a socket by its name, or text its owner
/// cannot read) is moved aside to <c>NAME.bad</c>, where later saves never touch it. Each of these, and a folder that
/// cannot be written, is told in one warning; play goes on. At the start the temporary files of saves cut short (a game
/// killed while it saved) are removed.
/// </remarks>
public sealed class KeptFile
{
    /// <summary>The largest file read, in bytes; a larger one is set aside unread.</summary>
    public const int MaxBytes = 1 << 20;

    /// <summary>
    /// Held while this process has a temporary file of a save open, and while the start looks for leftovers: a file by
    /// this process's own number that is found under it is a leftover of an earlier process that had the same number.
    /// </summary>
    private static readonly object s_tempFiles = new();

    private readonly Log _log;
    private readonly KeptFileWords _words;
    private readonly object _gate = new();
    private byte[]? _next;
    private bool _writing;
    private volatile string? _failure;
    private bool _failureTold;
    private volatile bool _missing;

    /// <param name="folder">the folder the file is kept in (made when the first save needs it)</param>
    /// <param name="fileName">the file's name in it</param>
    public KeptFile(string folder, string fileName, KeptFileWords words, Log log)
    {
        Folder = folder;
        FileName = fileName;
        FilePath = Path.Combine(folder, fileName);
        _words = words;
        _log = log;
    }

    public string Folder { get; }

    /// <summary>The file's name in its folder.</summary>
    public string FileName { get; }

    /// <summary>The file.</summary>
    public string FilePath { get; }

    /// <summary>Where a file the game cannot use is kept.</summary>
    public string BadPath => FilePath + ".bad";

    /// <summary>The temporary file this process's saves write before renaming it over the file.</summary>
    public string TempPath => $"{FilePath}.{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}.tmp";

    /// <summary>Opens the temporary file a save writes first; a test puts a failing one here.</summary>
    public Func<string, Stream> CreateTempFile { get; set; } = static path => new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);

    /// <summary>True while there is no file of the game's own (none was found, or it was set aside): the game's close writes one.</summary>
    public bool Missing => _missing;

    /// <summary>True when no save may be written this run (what is there could not be read, or not moved aside).</summary>
    public bool SavesOff { get; private set; }

    /// <summary>
    /// True when the folder is there and can be searched, and holds nothing by the file's name (not even a link, a pipe
    /// or a socket): the usual first start, told without the exception reading it would throw (the first one a process
    /// throws costs milliseconds on the way to the first frame). Anything else (no folder, one that cannot be searched)
    /// is left to the read, which says what is wrong.
    /// </summary>
    private bool Absent(FileFacts facts)
    {
        try
        {
            return facts.Kind == FileKind.Missing && new FileInfo(FilePath).LinkTarget == null && Directory.Exists(Path.Combine(Folder, "."));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return false;
        }
    }

    /// <summary>
    /// The file's bytes, read at the start: null when there is none, when it cannot be read (told, and no save replaces
    /// it) or when it is no file to read (<paramref name="setAside"/>: moved aside and told). Leftovers of saves cut short
    /// are removed first.
    /// </summary>
    public byte[]? Read(out bool setAside)
    {
        setAside = false;
        RemoveLeftovers();
        // what the name leads to is asked before anything is opened: opening a named pipe waits until something writes
        // to it, a device such as /dev/zero never ends, and a huge file would be read whole; none of them is opened
        var facts = FileFacts.Of(FilePath);
        if (Absent(facts))
        {
            _missing = true;
            return null;
        }
        string? notAFile = facts.Kind switch
        {
            FileKind.Pipe => "it is a named pipe, not a file",
            FileKind.Device => "it is a device, not a file",
            FileKind.Socket => "it is a socket, not a file",
            FileKind.File when facts.Length > MaxBytes => TooLarge(facts.Length),
            _ => null,
        };
        if (notAFile != null)
        {
            SetAside(notAFile);
            setAside = true;
            return null;
        }

        byte[]? bytes;
        try { bytes = ReadAtMost(FilePath, MaxBytes); }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException)
        {
            _missing = true;
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // what cannot be read is not written over either
            SavesOff = true;
            _log.Warning($"{_words.File} {FilePath} cannot be read ({ex.Message}); {_words.Start} and saves no {_words.What} this time");
            return null;
        }

        if (bytes == null)
        {
            // it grew past the bound since it was looked at (or the system could not tell its length)
            SetAside(TooLarge(null));
            setAside = true;
        }
        return bytes;
    }

    private static string TooLarge(long? length)
        => length is long n ? $"it is larger than {MaxBytes >> 20} MiB ({n.ToString(CultureInfo.InvariantCulture)} bytes)" : $"it is larger than {MaxBytes >> 20} MiB";

    /// <summary>A file the game cannot use: moved aside (a link as the link, a pipe as the pipe), with one warning saying <paramref name="problem"/>.</summary>
    public void SetAside(string problem)
    {
        string kept;
        try
        {
            File.Move(FilePath, BadPath, overwrite: true);
            kept = $"it is kept as {BadPath}";
            _missing = true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // it cannot be moved aside, so no save may replace it
            kept = $"it could not be moved aside ({ex.Message}), so it is left as it is and no {_words.What} are saved this time";
            SavesOff = true;
        }
        _log.Warning($"{_words.File} {FilePath} is not used: {problem}; {_words.Start} and {kept}");
    }

    /// <summary>
    /// The bytes of a regular file, or null when it holds more than <paramref name="most"/>: no more than one byte past
    /// the bound is ever read, whatever the file turns out to be.
    /// </summary>
    private static byte[]? ReadAtMost(string path, int most)
    {
        using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, bufferSize: 1);
        long length = file.CanSeek ? file.Length : 0;
        var buffer = new byte[Math.Min(Math.Max(length, 4096), most) + 1];
        int total = 0;
        while (true)
        {
            if (total == buffer.Length)
            {
                if (total > most) return null;
                Array.Resize(ref buffer, (int)Math.Min(2L * buffer.Length, most + 1L));
            }
            int n = file.Read(buffer, total, buffer.Length - total);
            if (n == 0) return buffer.AsSpan(0, total).ToArray();
            total += n;
        }
    }

    /// <summary>
    /// Remove what saves cut short left in the folder: files named <c>NAME.PID.tmp</c> (exactly so) whose process is
    /// gone. A running process's file is its save under way and is left alone; a file by this process's own number
    /// (given again after an earlier process ended, as in a container) is a leftover unless this process is saving.
    /// </summary>
    private void RemoveLeftovers()
    {
        try
        {
            if (!Directory.Exists(Folder)) return;
            foreach (var path in Directory.EnumerateFiles(Folder, FileName + ".*.tmp"))
            {
                if (LeftoverProcess(FileName, Path.GetFileName(path)) is not int process) continue;
                if (process == Environment.ProcessId)
                {
                    lock (s_tempFiles) TryDelete(path);
                }
                else if (!ProcessRuns(process)) TryDelete(path);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // a folder that cannot be listed keeps what it holds; the read that follows says what is wrong with it
        }
    }

    /// <summary>The process number in a temporary file's name <c>FILE.PID.tmp</c>, or null for any other name.</summary>
    internal static int? LeftoverProcess(string fileName, string name)
    {
        const string end = ".tmp";
        string start = fileName + ".";
        if (!name.StartsWith(start, StringComparison.Ordinal) || !name.EndsWith(end, StringComparison.Ordinal) || name.Length <= start.Length + end.Length)
            return null;
        var digits = name.AsSpan(start.Length, name.Length - start.Length - end.Length);
        // as the saves write it: digits only, no sign, no leading zero
        if (!int.TryParse(digits, NumberStyles.None, CultureInfo.InvariantCulture, out int process) || process <= 0
            || !digits.SequenceEqual(process.ToString(CultureInfo.InvariantCulture)))
            return null;
        return process;
    }

    /// <summary>Whether a process of that number runs (when it cannot be told, it is taken as running: its file stays).</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static bool ProcessRuns(int process)
    {
        try
        {
            using var running = Process.GetProcessById(process);
            return true;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (Exception ex) when (ex is InvalidOperationException or NotSupportedException or System.ComponentModel.Win32Exception)
        {
            return true;
        }
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>Hand the file's new bytes to the writer (nothing when saves are off); the newest waiting is written.</summary>
    public void Save(byte[] bytes)
    {
        if (SavesOff) return;
        lock (_gate)
        {
            _next = bytes;
            if (_writing) return;
            _writing = true;
        }
        ThreadPool.QueueUserWorkItem(static file => file.Drain(), this, preferLocal: false);
    }

    /// <summary>Wait until the writer has nothing left to write; false when it is still busy after <paramref name="timeout"/>.</summary>
    public bool Flush(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        lock (_gate)
        {
            while (_writing)
            {
                var left = until - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_gate, left)) return !_writing;
            }
        }
        return true;
    }

    /// <summary>The background writer: the newest bytes waiting, one after another, until none waits.</summary>
    private void Drain()
    {
        while (true)
        {
            byte[] bytes;
            lock (_gate)
            {
                if (_next == null)
                {
                    _writing = false;
                    Monitor.PulseAll(_gate);
                    return;
                }
                bytes = _next;
                _next = null;
            }
            try
            {
                Write(bytes);
                _missing = false;
            }
            catch (Exception ex)
            {
                _failure ??= ex.Message;
            }
        }
    }

    private void Write(byte[] bytes)
    {
        Directory.CreateDirectory(Folder);
        string temp = TempPath;
        lock (s_tempFiles)
        {
            try
            {
                using (var stream = CreateTempFile(temp))
                {
                    stream.Write(bytes);
                    if (stream is FileStream file) file.Flush(flushToDisk: true);
                    else stream.Flush();
                }
                File.Move(temp, FilePath, overwrite: true);
            }
            catch
            {
                TryDelete(temp);
                throw;
            }
        }
    }

    /// <summary>A save that failed is told once (in the frame that looks, never on the writer's thread).</summary>
    public void TellFailure()
    {
        if (_failureTold || _failure is not { } reason) return;
        _failureTold = true;
        _log.Warning($"{_words.Saved} cannot be saved in {Folder} ({reason}); they last until the game closes");
    }
}
