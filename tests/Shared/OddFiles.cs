using System.Diagnostics;
using System.Net.Sockets;

namespace TwinThrottle.Tests;

/// <summary>What can stand where a file is looked for without being one: named pipes and local sockets.</summary>
internal static class OddFiles
{
    /// <summary>Make a named pipe with the system's mkfifo; false where there is none (the caller's test then has nothing to try).</summary>
    public static bool TryMakePipe(string path)
    {
        if (OperatingSystem.IsWindows() || Which("mkfifo") is not { } mkfifo) return false;
        using var p = Process.Start(new ProcessStartInfo(mkfifo) { ArgumentList = { path }, UseShellExecute = false })!;
        p.WaitForExit();
        return p.ExitCode == 0;
    }

    /// <summary>Leave a local socket's file at <paramref name="path"/> (bound beside it and renamed there, since closing the socket removes the file it was bound to).</summary>
    public static void MakeSocket(string path)
    {
        string bound = path + ".binding";
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(bound));
        File.Move(bound, path);
    }

    /// <summary>
    /// Open a pipe's writing end and close it, which lets a reader waiting on it go on (to end a test that found its
    /// reader waiting); on a worker thread, since opening the writing end waits for a reader in turn.
    /// </summary>
    public static void ReleaseReaders(string pipe)
        => ThreadPool.QueueUserWorkItem(_ =>
        {
            try { using var writer = new FileStream(pipe, FileMode.Open, FileAccess.Write); }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { }
        });

    private static string? Which(string tool)
        => (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator).Select(dir => Path.Combine(dir, tool)).FirstOrDefault(File.Exists);
}
