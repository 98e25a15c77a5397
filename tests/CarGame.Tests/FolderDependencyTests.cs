/*
 * Builds a graph of the game's folders from the source text and tests it for pairs, for circles
 * and for uses that the bottom folders may not have. Uses makes two passes over the files: the
 * first notes which folder declares each type name, the second looks up every capitalised word and
 * records the ones another folder declares. Matching goes by bare name, so a property spelled like
 * another folder's type counts as a use as well. The sources are found by walking up from the
 * test's own output folder, so the tests have to run inside the repository.
 */
using System.Text.RegularExpressions;
using RegexMatch = System.Text.RegularExpressions.Match;

namespace TwinThrottle.CarGame.Tests;

/// <summary>
/// The game's folders are its rooms: each names the types of a few others and no two use each other, so the folders
/// stand in one order from the shared names at the bottom to the boot at the top. Read from the source files, as a
/// newcomer reads them: a type named in a file (outside comments and texts) is a use of the folder that declares it.
/// </summary>
public class FolderDependencyTests
{
    /// <summary>
    /// The line has to begin with the declaration, so indented nested types are not collected. In
    /// "public sealed class Foo" group 1 is Foo.
    /// </summary>
    private static readonly Regex s_declaration = new(
        @"^(?:(?:public|internal|file|static|sealed|abstract|readonly|partial|ref)\s+)*(?:class|struct|interface|enum|record(?:\s+struct|\s+class)?)\s+([A-Z]\w*)",
        RegexOptions.Multiline);
    /// <summary>
    /// Singleline lets the dot cross line ends, which block comments need; the line comment stops
    /// at its line end by its own pattern.
    /// </summary>
    private static readonly Regex s_comment = new(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline);
    /// <summary>
    /// Steps over a backslash together with the character after it, so an escaped quote does not
    /// end the text early.
    /// </summary>
    private static readonly Regex s_text = new(@"@?""(?:\\.|[^""\\\n])*""");
    private static readonly Regex s_name = new(@"\b[A-Z]\w*\b");

    /// <summary>For each folder of the game (".": the top), the folders whose types it names, with the names.</summary>
    private static Dictionary<string, Dictionary<string, SortedSet<string>>> Uses()
    {
        var root = Path.Combine(RepositoryRoot(), "src", "CarGame");
        var files = Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories)
            .Where(f => !IsBuildOutput(Path.GetRelativePath(root, f)))
            .Select(f => (Folder: FolderOf(Path.GetRelativePath(root, f)), Code: Code(File.ReadAllText(f))))
            .ToList();
        var declaredIn = new Dictionary<string, string>();
        // All declarations have to be known before any use is looked up, hence a separate pass.
        // TryAdd keeps the first folder found for a name, so a partial type in several files
        // causes no error.
        foreach (var (folder, code) in files)
            foreach (RegexMatch m in s_declaration.Matches(code))
                declaredIn.TryAdd(m.Groups[1].Value, folder);
        // Each folder gets an entry even if it uses nothing, so the tests can index by folder
        // without a missing key.
        var uses = files.Select(f => f.Folder).Distinct().ToDictionary(f => f, _ => new Dictionary<string, SortedSet<string>>());
        foreach (var (folder, code) in files)
            foreach (RegexMatch m in s_name.Matches(code))
                if (declaredIn.TryGetValue(m.Value, out var other) && other != folder)
                {
                    if (!uses[folder].TryGetValue(other, out var names)) uses[folder][other] = names = new SortedSet<string>();
                    names.Add(m.Value);
                }
        return uses;
    }

    [Fact]
    public void No_two_folders_use_each_other()
    {
        var uses = Uses();
        // A pair is reported once, from the folder that sorts first; without the comparison it
        // would appear again the other way round.
        var both = (from a in uses.Keys
                    from b in uses[a].Keys
                    where string.CompareOrdinal(a, b) < 0 && uses[b].ContainsKey(a)
                    select $"{a} uses {b} ({string.Join(", ", uses[a][b])}) and {b} uses {a} ({string.Join(", ", uses[b][a])})").ToList();
        Assert.True(both.Count == 0, string.Join("\n", both));
    }

    [Fact]
    public void The_folders_stand_in_one_order_from_the_shared_names_to_the_boot()
    {
        var uses = Uses();
        var left = new HashSet<string>(uses.Keys);
        var order = new List<string>();
        while (left.Count > 0)
        {
            // Takes the folders that use none of those still left, then repeats without them. If
            // Cars uses only ".", the first round takes "." and a later one takes Cars. Uses never
            // records a folder under itself, so no folder can block itself.
            var ready = left.Where(f => !uses[f].Keys.Any(left.Contains)).OrderBy(f => f, StringComparer.Ordinal).ToList();
            // If nothing is ready, the folders left contain a circle. The message names all that
            // are left, including those that merely stand above the circle.
            Assert.True(ready.Count > 0, "these folders use each other round in a circle: " + string.Join(", ", left.Order()));
            order.AddRange(ready);
            left.ExceptWith(ready);
        }
        Assert.Equal(".", order[0]);
        Assert.Equal("Boot", order[^1]);
    }

    [Theory]
    [InlineData(".")]
    [InlineData("Game")]
    [InlineData("Scenes")]
    [InlineData("Cars")]
    public void A_bottom_folder_names_only_the_shared_names(string folder)
    {
        var uses = Uses();
        // Gives a clear message when a folder was renamed or removed, instead of a missing key
        // below.
        Assert.True(uses.ContainsKey(folder), "no folder " + folder);
        var beyond = uses[folder].Where(u => u.Key != ".").Select(u => $"{u.Key} ({string.Join(", ", u.Value)})").ToList();
        Assert.True(beyond.Count == 0, folder + " uses " + string.Join("; ", beyond));
    }

    [Fact]
    public void Nothing_is_left_in_a_grab_bag_folder()
    {
        var root = Path.Combine(RepositoryRoot(), "src", "CarGame");
        // Existence is asked first because enumerating a missing folder throws. A folder without
        // C# files passes.
        Assert.False(Directory.Exists(Path.Combine(root, "Content")) &&
                     Directory.EnumerateFiles(Path.Combine(root, "Content"), "*.cs", SearchOption.AllDirectories).Any());
    }

    private static string FolderOf(string relative)
    {
        // Only the first part of the path counts: a file in Cars/Parts belongs to Cars, and a file
        // directly in the root belongs to ".".
        var dir = Path.GetDirectoryName(relative);
        return string.IsNullOrEmpty(dir) ? "." : dir.Split(Path.DirectorySeparatorChar)[0];
    }

    /// <summary>
    /// The separator is part of the prefix, so a folder whose name merely begins with "bin" or
    /// "obj" is still read.
    /// </summary>
    private static bool IsBuildOutput(string relative) =>
        relative.StartsWith("obj" + Path.DirectorySeparatorChar, StringComparison.Ordinal) || relative.StartsWith("bin" + Path.DirectorySeparatorChar, StringComparison.Ordinal);

    /// <summary>The code without its comments and texts.</summary>
    private static string Code(string source) => s_text.Replace(s_comment.Replace(source, " "), "\"\"");

    private static string RepositoryRoot()
    {
        // Climbs from the output folder until a folder holds the solution file; past the drive's
        // root the parent is null and the loop ends in the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "TwinThrottle.slnx"))) return dir.FullName;
        throw new InvalidOperationException("the repository's root (TwinThrottle.slnx) is not above " + AppContext.BaseDirectory);
    }
}
