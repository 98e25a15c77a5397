namespace TwinThrottle.Engine.Files;

/// <summary>What a path names, once symbolic links are followed.</summary>
public enum FileKind
{
    /// <summary>Nothing (a link to nothing included).</summary>
    Missing,
    /// <summary>A regular file: bytes kept on a disk.</summary>
    File,
    Folder,
    /// <summary>A named pipe: reading it waits for a writer.</summary>
    Pipe,
    /// <summary>A device (<c>/dev/zero</c>, a terminal, a disk): its bytes may never end.</summary>
    Device,
    /// <summary>A local socket: it cannot be opened as a file.</summary>
    Socket,
}
