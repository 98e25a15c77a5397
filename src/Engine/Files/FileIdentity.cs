namespace TwinThrottle.Engine.Files;

/// <summary>
/// Which file a path names, so that two paths can be asked whether they name one file: equal identities are one file,
/// by any name, through symbolic links, folder links and hard links alike.
/// </summary>
/// <remarks>
/// A file that is there is its device and file number (<see cref="FileFacts"/>). One that is not there yet (a trace or
/// a screenshot about to be written) is the number of the nearest folder above it that is there, and the rest of its
/// path from that folder; a link to nothing stands for the file it would make. Where the system numbers no files, a
/// path is its full path once links are followed. Names are compared without case on Windows and macOS, whose disks
/// usually do.
/// </remarks>
public readonly record struct FileIdentity(FileKind Kind, ulong Device, ulong Number, string Rest)
{
    /// <summary>True when the path names bytes kept on a disk, or a place where a file would be made: what can be overwritten.</summary>
    public bool Stored => Kind is FileKind.File or FileKind.Missing;

    /// <summary>The identity of <paramref name="path"/> (relative to the current folder); never throws.</summary>
    public static FileIdentity Of(string path)
    {
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException) { return new FileIdentity(FileKind.Missing, 0, 0, Fold(path)); }

        var facts = FileFacts.Of(full);
        if (facts.Kind == FileKind.Missing && FinalTarget(full) is { } target && target != full)
        {
            full = target;
            facts = FileFacts.Of(full);
        }
        if (facts.Kind != FileKind.Missing)
            return facts.Numbered ? new FileIdentity(facts.Kind, facts.Device, facts.Number, "") : new FileIdentity(facts.Kind, 0, 0, Fold(RealPath(full)));

        // not there yet: the nearest folder above that is there, and the way down from it
        string rest = Path.GetFileName(full);
        for (string? folder = Path.GetDirectoryName(full); folder != null; folder = Path.GetDirectoryName(folder))
        {
            var above = FileFacts.Of(folder);
            if (above.Kind == FileKind.Missing)
            {
                rest = Path.Combine(Path.GetFileName(folder), rest);
                continue;
            }
            if (above.Numbered) return new FileIdentity(FileKind.Missing, above.Device, above.Number, Fold(rest));
            break;
        }
        return new FileIdentity(FileKind.Missing, 0, 0, Fold(RealPath(full)));
    }

    /// <summary>Where a symbolic link finally leads (even to nothing), or null when the path is no link or cannot be followed.</summary>
    private static string? FinalTarget(string full)
    {
        try { return new FileInfo(full).ResolveLinkTarget(returnFinalTarget: true)?.FullName; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return null; }
    }

    /// <summary>The full path with its folder's link and its own link followed (for systems without file numbers).</summary>
    private static string RealPath(string full)
    {
        try
        {
            var folder = Path.GetDirectoryName(full);
            if (folder != null && new DirectoryInfo(folder).ResolveLinkTarget(returnFinalTarget: true) is { } realFolder)
                full = Path.Combine(realFolder.FullName, Path.GetFileName(full));
            return FinalTarget(full) ?? full;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return full;
        }
    }

    private static string Fold(string name) => OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? name.ToUpperInvariant() : name;
}
