using System.Buffers.Binary;
using System.Runtime.InteropServices;
using System.Text;
using Microsoft.Win32.SafeHandles;

namespace TwinThrottle.Engine.Files;

/// <summary>
/// What the system says of a path, asked without opening it on Linux and macOS: the kind of thing it names once
/// symbolic links are followed, its length, and where the system numbers its files, the device and the file number,
/// which tell one file from another whatever name or link reaches it (a hard link included).
/// </summary>
/// <remarks>
/// .NET tells a folder from a file, but not a regular file from a named pipe, a device or a socket (all of them are
/// <see cref="FileAttributes.Normal"/>), and it has no file numbers. Opening the path is the only way it has to learn
/// more, and opening a named pipe for reading waits until something writes to it. So the system is asked directly:
/// <c>statx</c> of the C library on Linux (one layout of its answer on every processor), <c>stat</c> on macOS, both of
/// which follow links and open nothing; on Windows, where opening a file never waits, the volume serial number and
/// the file index of an opened handle (<c>GetFileInformationByHandle</c>). Where none of that can be had (another
/// system, a C library without <c>statx</c>, a sandbox that forbids it) the answer is .NET's own: files and folders,
/// with their lengths, and no numbers (<see cref="Numbered"/> false).
/// </remarks>
public readonly record struct FileFacts(FileKind Kind, long Length, bool Numbered, ulong Device, ulong Number)
{
    private static readonly FileFacts s_missing = new(FileKind.Missing, 0, false, 0, 0);
    private static bool s_noSystemAnswer;

    /// <summary>What <paramref name="path"/> names, following symbolic links; never throws.</summary>
    public static FileFacts Of(string path)
    {
        try
        {
            if (!s_noSystemAnswer)
            {
                FileFacts? told = OperatingSystem.IsLinux() ? Linux(path)
                    : OperatingSystem.IsMacOS() ? MacOS(path)
                    : OperatingSystem.IsWindows() ? Windows(path)
                    : null;
                if (told is { } facts) return facts;
            }
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            s_noSystemAnswer = true;
        }
        return DotNets(path);
    }

    /// <summary>The answer of .NET alone: no pipes, devices or sockets told apart from files, no file numbers.</summary>
    private static FileFacts DotNets(string path)
    {
        try
        {
            var file = new FileInfo(path);
            if (file.Exists) return new FileFacts(FileKind.File, file.Length, false, 0, 0);
            if (Directory.Exists(path)) return new FileFacts(FileKind.Folder, 0, false, 0, 0);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        return s_missing;
    }

    private static byte[] NulTerminated(string path)
    {
        var bytes = new byte[Encoding.UTF8.GetByteCount(path) + 1];
        Encoding.UTF8.GetBytes(path, bytes);
        return bytes;
    }

    /// <summary>The kind in a mode's file-type bits (the same numbers on Linux and macOS).</summary>
    private static FileKind KindOf(uint mode) => (mode & 0xF000) switch
    {
        0x8000 => FileKind.File,
        0x4000 => FileKind.Folder,
        0x1000 => FileKind.Pipe,
        0x2000 or 0x6000 => FileKind.Device,
        0xC000 => FileKind.Socket,
        _ => FileKind.Device, // nothing else is left once links are followed; never taken for a file
    };

    // ---- Linux: statx(2), whose answer has one layout on every processor ----

    private const int AtFdCwd = -100;
    private const uint StatxType = 0x1, StatxIno = 0x100, StatxSize = 0x200;

    [DllImport("libc.so.6", EntryPoint = "statx", SetLastError = true)]
    private static extern int LinuxStatx(int directory, byte[] path, int flags, uint mask, byte[] answer);

    private static FileFacts? Linux(string path)
    {
        var answer = new byte[256];
        if (LinuxStatx(AtFdCwd, NulTerminated(path), 0, StatxType | StatxIno | StatxSize, answer) != 0)
            return Failed(Marshal.GetLastPInvokeError(), notThere: [2, 20], notAllowed: [1, 38]);
        uint mode = BinaryPrimitives.ReadUInt16LittleEndian(answer.AsSpan(28));
        ulong number = BinaryPrimitives.ReadUInt64LittleEndian(answer.AsSpan(32));
        long length = (long)BinaryPrimitives.ReadUInt64LittleEndian(answer.AsSpan(40));
        ulong device = ((ulong)BinaryPrimitives.ReadUInt32LittleEndian(answer.AsSpan(136)) << 32) | BinaryPrimitives.ReadUInt32LittleEndian(answer.AsSpan(140));
        bool numbered = (BinaryPrimitives.ReadUInt32LittleEndian(answer) & StatxIno) != 0;
        return new FileFacts(KindOf(mode), length, numbered, device, number);
    }

    /// <summary>
    /// A failed ask: not there (no such file, a file where a folder should be) is missing; a system call forbidden or
    /// unknown turns the system's answers off for the process; anything else (a folder that cannot be searched) is
    /// left to .NET's answer.
    /// </summary>
    private static FileFacts? Failed(int error, int[] notThere, int[] notAllowed)
    {
        if (Array.IndexOf(notThere, error) >= 0) return s_missing;
        if (Array.IndexOf(notAllowed, error) >= 0) s_noSystemAnswer = true;
        return null;
    }

    // ---- macOS: stat(2) with 64-bit file numbers (the only kind on arm64, "stat$INODE64" on x64) ----

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    private static extern int MacStat(byte[] path, byte[] answer);

    [DllImport("libc", EntryPoint = "stat$INODE64", SetLastError = true)]
    private static extern int MacStatX64(byte[] path, byte[] answer);

    private static FileFacts? MacOS(string path)
    {
        var answer = new byte[256];
        var name = NulTerminated(path);
        int result = RuntimeInformation.ProcessArchitecture == Architecture.X64 ? MacStatX64(name, answer) : MacStat(name, answer);
        if (result != 0) return Failed(Marshal.GetLastPInvokeError(), notThere: [2, 20], notAllowed: [1, 78]);
        // dev_t st_dev (32 bits), mode_t st_mode (16), nlink_t st_nlink (16), ino_t st_ino (64), ..., off_t st_size at 96
        ulong device = BinaryPrimitives.ReadUInt32LittleEndian(answer);
        uint mode = BinaryPrimitives.ReadUInt16LittleEndian(answer.AsSpan(4));
        ulong number = BinaryPrimitives.ReadUInt64LittleEndian(answer.AsSpan(8));
        long length = BinaryPrimitives.ReadInt64LittleEndian(answer.AsSpan(96));
        return new FileFacts(KindOf(mode), length, number != 0, device, number);
    }

    // ---- Windows: the volume and file index of an opened handle ----

    [DllImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool GetFileInformationByHandle(SafeFileHandle file, byte[] information);

    private static FileFacts? Windows(string path)
    {
        FileAttributes attributes;
        try { attributes = File.GetAttributes(path); }
        catch (Exception ex) when (ex is FileNotFoundException or DirectoryNotFoundException) { return s_missing; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { return null; }
        if ((attributes & FileAttributes.Directory) != 0) return new FileFacts(FileKind.Folder, 0, false, 0, 0);
        if ((attributes & FileAttributes.Device) != 0) return new FileFacts(FileKind.Device, 0, false, 0, 0);
        try
        {
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            long length = RandomAccess.GetLength(handle);
            // BY_HANDLE_FILE_INFORMATION: attributes, three times, then the volume's serial number at 28, the size, the
            // number of links and the file index (high, low) at 44 and 48
            var information = new byte[52];
            if (!GetFileInformationByHandle(handle, information)) return new FileFacts(FileKind.File, length, false, 0, 0);
            ulong volume = BinaryPrimitives.ReadUInt32LittleEndian(information.AsSpan(28));
            ulong index = ((ulong)BinaryPrimitives.ReadUInt32LittleEndian(information.AsSpan(44)) << 32) | BinaryPrimitives.ReadUInt32LittleEndian(information.AsSpan(48));
            return new FileFacts(FileKind.File, length, true, volume, index);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }
}
