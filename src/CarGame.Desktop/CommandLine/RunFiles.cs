using TwinThrottle.CarGame.Settings;
using TwinThrottle.Desktop.Scripting;
using TwinThrottle.Engine.Files;

namespace TwinThrottle.Desktop.CommandLine;

/// <summary>
/// The files one run reads and writes: the settings file, the records file and the files kept beside them, the script, the trace and every
/// screenshot. They must be distinct files, or the run would overwrite what it depends on (a trace over the player's
/// settings, a screenshot over its own script or trace); a run that names one file twice is refused before anything is
/// written. Files are compared by what they are, not by how they are named (<see cref="FileIdentity"/>): a relative or
/// dotted path, a symbolic link, a linked folder and a hard link are all caught. Pipes and devices (<c>/dev/null</c>,
/// <c>/dev/stdout</c>) keep nothing that could be overwritten, and may be named more than once.
/// </summary>
internal static class RunFiles
{
    /// <summary>One file of the run: what it is called in an error line, and what it is.</summary>
    private sealed record RunFile(string What, FileIdentity Identity, bool Screenshot = false);

    /// <summary>The error line's text for the first file that is one named before it, or null when all are distinct.</summary>
    public static string? FirstClash(RunOptions options, IReadOnlyList<ScriptCommand>? script, SettingsStore? store, RecordsStore? records = null)
    {
        var named = new List<RunFile>();
        if (store != null)
        {
            named.Add(new RunFile("the settings file", FileIdentity.Of(store.FilePath)));
            named.Add(new RunFile("the settings file kept aside", FileIdentity.Of(store.BadPath)));
            named.Add(new RunFile("the settings' temporary file", FileIdentity.Of(store.TempPath)));
        }
        if (records != null)
        {
            named.Add(new RunFile("the records file", FileIdentity.Of(records.FilePath)));
            named.Add(new RunFile("the records file kept aside", FileIdentity.Of(records.BadPath)));
            named.Add(new RunFile("the records' temporary file", FileIdentity.Of(records.TempPath)));
        }

        // the file named before that this one is (null when none is), and this one named from now on
        RunFile? Before(RunFile file)
        {
            var before = file.Identity.Stored ? named.Find(f => f.Identity == file.Identity) : null;
            named.Add(file);
            return before;
        }

        if (options.ScriptPath is { } scriptPath && Before(new RunFile("the script file", FileIdentity.Of(scriptPath))) is { } s)
            return $"--script names {s.What} {scriptPath}: the game would overwrite it";
        if (options.TracePath is { } trace and not "-" && Before(new RunFile("the trace", FileIdentity.Of(trace))) is { } t)
            return $"--trace names {t.What} {trace}: the trace would overwrite it";
        foreach (var c in script ?? [])
        {
            if (c.Kind != CommandKind.Screenshot
                || Before(new RunFile($"the screenshot of line {c.Line}", FileIdentity.Of(c.Text), Screenshot: true)) is not { } b)
                continue;
            string at = $"{options.ScriptPath}:{c.Line}: screenshot";
            return b.Screenshot ? $"{at} {c.Text} names the file of {b.What}: it would overwrite it"
                : $"{at} names {b.What} {c.Text}: the screenshot would overwrite it";
        }
        return null;
    }
}
