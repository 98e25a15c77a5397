using TwinThrottle.Desktop;
using TwinThrottle.Desktop.Hosts;
using TwinThrottle.Engine;

namespace TwinThrottle.Tests;

/// <summary>
/// A run of the program with its real window, in-process, through the command line. Its settings live in a folder
/// of its own, made for the run and removed after it (unless the arguments name one with --config-dir), so a
/// player's own settings never reach a test; it starts as a game played before would (the first start's cards seen).
/// </summary>
internal sealed class WindowedRun
{
    public int ExitCode { get; private init; }
    public string Stderr { get; private init; } = "";
    /// <summary>The run's engine, once its window opened.</summary>
    public GameEngine? Engine { get; private init; }

    /// <summary>True when no window could be opened here (then the run did nothing).</summary>
    public bool NoWindow => ExitCode == 2 && Stderr.Contains("window could not be opened");

    public static WindowedRun Execute(params string[] args) => Execute(null, args);

    /// <summary>A run as <see cref="Execute(string[])"/>, its window handed to <paramref name="watch"/> once open (which may wrap it).</summary>
    public static WindowedRun Execute(Func<IHost, GameEngine, IHost>? watch, params string[] args)
    {
        GameEngine? engine = null;
        var factory = GameRun.WindowFactory;
        GameRun.WindowFactory = (boot, o) =>
        {
            engine = boot.Engine;
            var window = GameRun.OpenWindow(boot, o);
            return watch == null ? window : watch(window, boot.Engine);
        };
        var stderr = new StringWriter();
        HeadlessRun.ResetProcessState();
        DirectoryInfo? settings = args.Contains("--config-dir") ? null : Directory.CreateTempSubdirectory("tt-settings-");
        if (settings != null)
        {
            // the settings of a game played before, so the first start's "How to play" does not cover the garage the test looks at
            PlayedBefore(settings.FullName);
            args = args.Concat(new[] { "--config-dir", settings.FullName }).ToArray();
        }
        int code;
        try { code = GameRun.Execute(args, new StringWriter(), stderr); }
        finally
        {
            GameRun.WindowFactory = factory;
            settings?.Delete(recursive: true);
        }
        return new WindowedRun { ExitCode = code, Stderr = stderr.ToString(), Engine = engine };
    }

    /// <summary>Give a settings folder the file of a game played before: every setting at its default, "How to play" seen.</summary>
    public static void PlayedBefore(string folder) => File.WriteAllText(Path.Combine(folder, "settings.json"), """{"version": 1, "howToPlaySeen": true}""");
}
