/*
 * Builds a temporary folder of files and links, then checks two things about paths into it:
 * whether FileIdentity.Of gives equal values for two names of one file, and which kind and length
 * FileFacts.Of reports. xUnit makes a new instance for each case, so the constructor lays the
 * folder out afresh and Dispose removes it. The pipe, the socket and the device link are made only
 * inside the case that needs them.
 */
using System.Diagnostics;
using TwinThrottle.Engine.Files;

namespace TwinThrottle.Tests;

/// <summary>What a path names and which file it is, told apart without opening anything, by any name or link.</summary>
public sealed class FileIdentityTests : IDisposable
{
    private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tt-identity-");

    public FileIdentityTests()
    {
        // Written as UTF-8 without a byte order mark, so these 12 characters are the 12 bytes
        // expected below for file.txt and link.txt.
        File.WriteAllText(At("file.txt"), "twelve bytes");
        File.WriteAllText(At("other.txt"), "other");
        Directory.CreateDirectory(At("folder"));
        // Points back at the folder that holds it, so linked/linked/link.txt goes round twice and
        // still ends at file.txt.
        Directory.CreateSymbolicLink(At("linked"), _dir.FullName);
        File.CreateSymbolicLink(At("link.txt"), At("file.txt"));
        // The target is not made, so this link leads to a place where a file could be.
        File.CreateSymbolicLink(At("dangling.txt"), At("not-yet.txt"));
        if (!OperatingSystem.IsWindows())
        {
            // Without -s, ln makes a hard link: a second directory entry for the same file, which
            // following links in the path cannot reveal.
            using var ln = Process.Start(new ProcessStartInfo("ln") { ArgumentList = { At("file.txt"), At("hard.txt") }, UseShellExecute = false })!;
            ln.WaitForExit();
        }
    }

    public void Dispose() => _dir.Delete(recursive: true);

    private string At(string name) => Path.Combine(_dir.FullName, name);

    [Theory]
    // two names, whether they are one file
    [InlineData("file.txt", "file.txt", true)]
    [InlineData("file.txt", "./folder/../file.txt", true)]
    [InlineData("file.txt", "link.txt", true)]
    [InlineData("file.txt", "linked/file.txt", true)]
    [InlineData("file.txt", "linked/linked/link.txt", true)]
    [InlineData("file.txt", "hard.txt", true)]
    [InlineData("file.txt", "other.txt", false)]
    [InlineData("file.txt", "File.txt", false)]
    // files not there yet: the place where each would be made
    [InlineData("not-yet.txt", "linked/not-yet.txt", true)]
    [InlineData("not-yet.txt", "dangling.txt", true)]
    [InlineData("new/not-yet.txt", "linked/new/not-yet.txt", true)]
    [InlineData("not-yet.txt", "not-either.txt", false)]
    [InlineData("file.txt", "file.txt/not-yet.txt", false)]
    public void Two_names_are_one_file_exactly_when_they_reach_the_same_file(string a, string b, bool same)
    {
        // The constructor makes no hard.txt on Windows, so such a case has nothing to compare
        // there.
        if (OperatingSystem.IsWindows() && (a.Contains("hard") || b.Contains("hard"))) return;
        // case is told apart where the disk tells it apart
        if (!OperatingSystem.IsLinux() && a.Equals(b, StringComparison.OrdinalIgnoreCase)) same = true;
        var first = FileIdentity.Of(Path.Combine(_dir.FullName, a));
        var second = FileIdentity.Of(Path.Combine(_dir.FullName, b));
        Assert.Equal(same, first == second);
    }

    [Fact]
    public void A_relative_name_is_the_file_it_names_from_the_current_folder()
        => Assert.Equal(FileIdentity.Of(At("file.txt")), FileIdentity.Of(Path.GetRelativePath(Environment.CurrentDirectory, At("hard.txt"))));

    [Theory]
    [InlineData("file.txt", FileKind.File, 12)]
    [InlineData("link.txt", FileKind.File, 12)]
    [InlineData("folder", FileKind.Folder, -1)]
    [InlineData("not-yet.txt", FileKind.Missing, 0)]
    [InlineData("dangling.txt", FileKind.Missing, 0)]
    [InlineData("file.txt/below", FileKind.Missing, 0)]
    [InlineData("/dev/null", FileKind.Device, 0)]
    [InlineData("a link to /dev/zero", FileKind.Device, 0)]
    [InlineData("a named pipe", FileKind.Pipe, 0)]
    [InlineData("a socket", FileKind.Socket, 0)]
    public void What_a_name_leads_to_is_told_without_opening_it(string name, FileKind kind, long length)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS() && kind is FileKind.Device or FileKind.Pipe or FileKind.Socket) return;
        // The three descriptive names stand for entries made just below; the others are joined to
        // the folder, where Path.Combine returns a rooted name such as /dev/null unchanged.
        string path = name switch
        {
            "a link to /dev/zero" => At("zero"),
            "a named pipe" => At("pipe"),
            "a socket" => At("socket"),
            _ => Path.Combine(_dir.FullName, name),
        };
        if (name == "a link to /dev/zero") File.CreateSymbolicLink(path, "/dev/zero");
        // Ends the case early where a pipe cannot be made.
        if (name == "a named pipe" && !OddFiles.TryMakePipe(path)) return;
        if (name == "a socket") OddFiles.MakeSocket(path);

        var facts = FileFacts.Of(path);
        Assert.Equal(kind, facts.Kind);
        // The folder's row gives -1, which leaves its length unchecked.
        if (length >= 0) Assert.Equal(length, facts.Length);
        // a pipe and a device keep nothing to overwrite; a file, and a place where one would be made, do
        Assert.Equal(kind is FileKind.File or FileKind.Missing, FileIdentity.Of(path).Stored);
    }
}
