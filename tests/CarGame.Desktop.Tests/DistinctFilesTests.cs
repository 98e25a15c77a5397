/*
 * Runs the headless game with paths that meet in one file and checks that it stops with one error
 * line and leaves the folder as it was. Place builds a fresh folder for each case, the test bends
 * one path or script line according to the case's name, and the folder's contents are compared
 * before and after the run. A second test checks the other side: separate files, and a device that
 * stores nothing, are accepted.
 */
using System.Diagnostics;

namespace TwinThrottle.Tests;

/// <summary>
/// The files a run touches are distinct: the script, the trace, every screenshot, the settings' and the records' files never name one
/// file, by any name or link; a run that would overwrite one of them with another is refused before anything is written.
/// </summary>
public class DistinctFilesTests
{
    /// <summary>A folder with a script, a settings folder holding a settings file and a kept bad one, and links into them.</summary>
    private sealed class Place : IDisposable
    {
        /// <summary>
        /// Each case gets a folder with a unique name, so cases can't see each other's files.
        /// </summary>
        private readonly DirectoryInfo _dir = Directory.CreateTempSubdirectory("tt-files-");

        public Place()
        {
            // The settings folder has to exist before the three files below can be written into
            // it.
            Directory.CreateDirectory(Config);
            File.WriteAllText(Settings, SettingsText);
            File.WriteAllText(Settings + ".bad", "{\"volume\": 0.");
            File.WriteAllText(Path.Combine(Config, "records.json"), RecordsText);
            // The link leads back to the folder that holds it, so every file here has a second
            // path: linked/config/settings.json is config/settings.json.
            Directory.CreateSymbolicLink(At("linked"), Root);
        }

        /// <summary>
        /// Kept as constants so that a test can compare the files with exactly what was written at
        /// the start.
        /// </summary>
        public const string SettingsText = "{\"version\": 1, \"volume\": 0.3, \"muted\": true}\n";
        public const string RecordsText = "{\"version\": 1, \"tally\": [{\"names\": [\"Ana\", \"Ben\"], \"mode\": \"push-off\", \"matches\": [1, 0], \"rounds\": [3, 1]}]}\n";
        public string Root => _dir.FullName;
        public string Config => At("config");
        public string Settings => Path.Combine(Config, "settings.json");
        public string Script => At("script.txt");
        public string Trace => At("trace.jsonl");
        public string At(string name) => Path.Combine(Root, name);

        /// <summary>Every file under the folder (links not followed) with its text, to see that nothing was written.</summary>
        public string[] Contents() => Directory.EnumerateFiles(Root, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 })
            .Where(f => !f.StartsWith(At("linked"), StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .Select(f => $"{Path.GetRelativePath(Root, f)}: {(new FileInfo(f).LinkTarget is { } link ? "-> " + link : File.ReadAllText(f))}")
            .ToArray();

        /// <summary>
        /// Deleting removes the links themselves and doesn't go through them, so the link back to
        /// the root does no harm.
        /// </summary>
        public void Dispose() => _dir.Delete(recursive: true);
    }

    /// <summary>
    /// Makes a second name for an existing file by running ln, which must be on the path. Neither
    /// name is a link that can be followed to the other, so a run can find the match only by asking
    /// whether both are the same file. The wait and the exit code make sure that the second name
    /// exists before the game starts.
    /// </summary>
    private static void HardLink(string target, string link)
    {
        using var ln = Process.Start(new ProcessStartInfo("ln") { ArgumentList = { target, link }, UseShellExecute = false })!;
        ln.WaitForExit();
        Assert.Equal(0, ln.ExitCode);
    }

    [Theory]
    // what the run is given, and the error it gets ({R} the folder, {C} its settings folder, {S} the script)
    [InlineData("the trace is the settings file", "--trace names the settings file {C}/settings.json: the trace would overwrite it")]
    [InlineData("the trace is a link to the settings file", "--trace names the settings file {R}/settings-link.json: the trace would overwrite it")]
    [InlineData("the trace is the settings file through a linked folder", "--trace names the settings file {R}/linked/config/settings.json: the trace would overwrite it")]
    [InlineData("the trace is the settings file kept aside", "--trace names the settings file kept aside {C}/settings.json.bad: the trace would overwrite it")]
    [InlineData("the trace is a hard link of the script", "--trace names the script file {R}/script-again.txt: the trace would overwrite it")]
    [InlineData("a screenshot is the script", "{S}:2: screenshot names the script file {R}/script.txt: the screenshot would overwrite it")]
    [InlineData("a screenshot is the trace by a dotted path", "{S}:2: screenshot names the trace {R}/config/../trace.jsonl: the screenshot would overwrite it")]
    [InlineData("a screenshot is a hard link of the trace of an earlier run", "{S}:2: screenshot names the trace {R}/old-trace.jsonl: the screenshot would overwrite it")]
    [InlineData("a screenshot is the settings file", "{S}:2: screenshot names the settings file {C}/settings.json: the screenshot would overwrite it")]
    [InlineData("two screenshots are one file", "{S}:3: screenshot {R}/linked/shot.png names the file of the screenshot of line 2: it would overwrite it")]
    [InlineData("the script is the settings file", "--script names the settings file {C}/settings.json: the game would overwrite it")]
    [InlineData("the trace is the records file", "--trace names the records file {C}/records.json: the trace would overwrite it")]
    [InlineData("the trace is a link to the records file kept aside", "--trace names the records file kept aside {R}/records-link.json: the trace would overwrite it")]
    [InlineData("a screenshot is the records file", "{S}:2: screenshot names the records file {C}/records.json: the screenshot would overwrite it")]
    [InlineData("the script is the records file", "--script names the records file {C}/records.json: the game would overwrite it")]
    public void A_run_that_names_one_file_twice_is_refused_in_one_line_before_anything_is_written(string how, string error)
    {
        using var place = new Place();
        // These are the paths of a run without a clash; a case changes only what it is about.
        string script = place.Script, trace = place.Trace;
        // A harmless line that fills the script's second line when the case has no screenshot.
        string shot = "frames 1\n";
        // The names must match the rows above letter for letter. A row without a case here would
        // run with distinct files and fail on the exit code.
        switch (how)
        {
            case "the trace is the settings file": trace = place.Settings; break;
            case "the trace is a link to the settings file":
                trace = place.At("settings-link.json");
                File.CreateSymbolicLink(trace, place.Settings);
                break;
            case "the trace is the settings file through a linked folder": trace = Path.Combine(place.Root, "linked", "config", "settings.json"); break;
            case "the trace is the settings file kept aside": trace = place.Settings + ".bad"; break;
            // Only the path is set here, because the script it is to be linked to is not written
            // yet; the link is made after the switch.
            case "the trace is a hard link of the script": trace = place.At("script-again.txt"); break;
            case "a screenshot is the script": shot = $"screenshot {place.Script}\n"; break;
            // Path.Combine leaves the two dots in, so the game receives config/../trace.jsonl. No
            // trace file exists yet, so the match has to come from the path alone.
            case "a screenshot is the trace by a dotted path": shot = $"screenshot {Path.Combine(place.Config, "..", "trace.jsonl")}\n"; break;
            case "a screenshot is a hard link of the trace of an earlier run":
                // A hard link needs an existing file, so a trace is written first, as an earlier
                // run would have left it.
                File.WriteAllText(place.Trace, "{\"frame\": 0}\n");
                HardLink(place.Trace, place.At("old-trace.jsonl"));
                shot = $"screenshot {place.At("old-trace.jsonl")}\n";
                break;
            case "a screenshot is the settings file": shot = $"screenshot {place.Settings}\n"; break;
            case "two screenshots are one file": shot = $"screenshot {place.At("shot.png")}\nscreenshot {Path.Combine(place.Root, "linked", "shot.png")}\n"; break;
            case "the trace is the records file": trace = Path.Combine(place.Config, "records.json"); break;
            case "the trace is a link to the records file kept aside":
                trace = place.At("records-link.json");
                // Nothing creates records.json.bad in this folder, so the link points to a missing
                // file and has to be recognised by its target.
                File.CreateSymbolicLink(trace, Path.Combine(place.Config, "records.json.bad"));
                break;
            case "a screenshot is the records file": shot = $"screenshot {Path.Combine(place.Config, "records.json")}\n"; break;
            case "the script is the records file":
                script = Path.Combine(place.Config, "records.json");
                // The records are replaced with a valid script line, so the refusal is about the
                // file's name and not about a script that can't be read.
                File.WriteAllText(script, "frames 1\n");
                break;
            case "the script is the settings file":
                // a settings file that a script can read (it is no settings file the game can use)
                script = place.Settings;
                File.WriteAllText(script, "frames 1\n");
                break;
        }
        if (script == place.Script) File.WriteAllText(script, "frames 1\n" + shot + "dump\n");
        // Has to follow the write above, since ln needs the script to exist.
        if (how == "the trace is a hard link of the script") HardLink(place.Script, trace);
        // Taken after all the set-up, so a difference can only come from the run. Links are listed
        // by their target and not read, which also lets a link to a missing file be listed.
        var before = place.Contents();

        var run = HeadlessRun.Args(new[] { "--headless", "--config-dir", place.Config, "--script", script, "--trace", trace });

        Assert.Equal(2, run.ExitCode);
        string expected = error.Replace("{S}", place.Script).Replace("{C}", place.Config).Replace("{R}", place.Root);
        // Exactly one line that isn't empty may appear, so a stack trace or a second complaint
        // fails the case.
        Assert.Equal("error: " + expected, Assert.Single(run.Stderr.Split('\n', StringSplitOptions.RemoveEmptyEntries)));
        Assert.Equal("", run.Stdout);
        // Files added, removed or changed all show up here, because names and texts are compared
        // in a fixed order.
        Assert.Equal(before, place.Contents());
    }

    [Theory]
    [InlineData("a trace beside the settings file")]
    [InlineData("screenshots of their own")]
    [InlineData("the trace and a screenshot both /dev/null, which keeps nothing")]
    public void Distinct_files_and_devices_named_twice_are_taken(string how)
    {
        // The same folder as in the refused cases, but here no two paths meet in a file that keeps
        // its contents.
        using var place = new Place();
        string trace = how switch
        {
            "a trace beside the settings file" => Path.Combine(place.Config, "trace.jsonl"),
            "the trace and a screenshot both /dev/null, which keeps nothing" => "/dev/null",
            _ => place.Trace,
        };
        string shots = how switch
        {
            "screenshots of their own" => $"screenshot {place.At("a.png")}\nscreenshot {place.At("b.png")}\n",
            "the trace and a screenshot both /dev/null, which keeps nothing" => "screenshot /dev/null\n",
            _ => "",
        };
        // Where the system has no such device the case ends here and passes without a run.
        if (trace == "/dev/null" && !File.Exists(trace)) return;
        File.WriteAllText(place.Script, "frames 1\n" + shots + "dump\n");

        var run = HeadlessRun.Args(new[] { "--headless", "--config-dir", place.Config, "--script", place.Script, "--trace", trace }, trace);

        Assert.True(run.ExitCode == 0, run.Stderr);
        Assert.DoesNotContain("error:", run.Stderr);
        // An accepted run must also leave the settings and records as they were, byte order and
        // spacing of the text included.
        Assert.Equal(Place.SettingsText, File.ReadAllText(place.Settings));
        Assert.Equal(Place.RecordsText, File.ReadAllText(Path.Combine(place.Config, "records.json")));
        // The device keeps no trace, so there is no dump to read back in that case.
        if (trace != "/dev/null") Assert.Single(run.OfType("dump"));
    }
}
