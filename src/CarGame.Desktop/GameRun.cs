using Trace = TwinThrottle.Engine.Tracing.Trace;
using TwinThrottle.CarGame;
using TwinThrottle.CarGame.Boot;
using TwinThrottle.CarGame.Cars;
using TwinThrottle.CarGame.Garage;
using TwinThrottle.CarGame.Network;
using TwinThrottle.CarGame.Physics;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.Desktop.CommandLine;
using TwinThrottle.Desktop.Hosts;
using TwinThrottle.Desktop.Scripting;
using TwinThrottle.Engine.Config;
using TwinThrottle.Engine.Logging;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.Desktop;

/// <summary>One run of the game from a command line: window or headless, scripted or played.</summary>
public static class GameRun
{
    /// <summary>Creates the window host; replaced by tests that have no display.</summary>
    public static Func<GameBoot, RunOptions, IHost>? WindowFactory { get; set; }

    /// <summary>Run the game; returns the process exit code (0 done, 1 a stress run found a fault, 2 bad input).</summary>
    public static int Execute(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        // a window is coming: the display check runs ahead on a thread of its own while the command line is read and
        // the game boots (a wasted check when the command line turns out to be bad costs nothing); this comes before
        // the rest of the run is so much as loaded (a run that ends while it is still going ends at once: see
        // Program). raylib itself is loaded only once the command line is known to ask for a window.
        StartupTrace.Mark("run");
        if (!args.Contains("--headless"))
        {
            Window.WindowHost.Prepare();
            ThreadPool.QueueUserWorkItem(static _ => WarmUp());
            // the match's physics is compiled once the garage shows, so it takes nothing from the start
            Window.WindowHost.FirstFrameShown.ContinueWith(static _ => ArenaWorld.WarmUp(), TaskScheduler.Default);
        }
        return Run(args, stdout, stderr);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr)
    {
        RunOptions options;
        IReadOnlyList<ScriptCommand>? script = null;
        var sets = new List<Setting>();
        try
        {
            options = CommandLineParser.Parse(args);
            if (options.Help)
            {
                CommandLineParser.WriteHelp(stdout);
                return 0;
            }
            if (options.Version)
            {
                stdout.WriteLine($"{Window.WindowHost.Title} {VersionText}");
                return 0;
            }
            StartupTrace.Mark("command line read");
            GameScenes.RegisterComponentTypes();
            if (options.ScriptPath != null) script = ScriptParser.ParseFile(options.ScriptPath);
            foreach (var set in options.Sets) sets.Add(ParseSetting(set));
        }
        catch (Exception ex) when (ex is UsageException or ScriptException)
        {
            Error(stderr, ex.Message);
            return 2;
        }

        IRealClock clock = options.Headless ? new ManualClock() : new WallClock();
        var boot = GameBoot.Create(clock, options.Seed, options.Ads, headless: options.Headless);
        StartupTrace.Mark("booted");
        var engine = boot.Engine;
        var settings = boot.Settings;
        foreach (var set in sets) engine.AddOverride(set.Type, set.Field, set.Value);
        if (FirstBadReference(sets) is { } bad)
        {
            Error(stderr, bad);
            return 2;
        }
        if (engine.Scenes.Find(options.Scene) == null)
        {
            Error(stderr, $"--scene: there is no scene named '{options.Scene}' (scenes: {string.Join(", ", engine.Scenes.Entries.Select(e => e.Name))})");
            return 2;
        }

        // the settings' place is known before anything is read or written there: the run's files must be distinct
        var store = SettingsFor(options, settings, engine.Log, out bool noHome);
        // the records are kept beside the settings, or nowhere
        var recordsStore = store == null ? null : new RecordsStore(store.Folder, RecordBook.Of(engine), engine.Log);
        if (RunFiles.FirstClash(options, script, store, recordsStore) is { } clash)
        {
            Error(stderr, clash);
            return 2;
        }

        // the command line is good and asks for a window: raylib loads, and the font's glyphs and the icon are made
        // on worker threads while the settings are read
        if (!options.Headless) Window.WindowHost.PrepareDrawing();

        Stream? traceStream = null;
        if (options.TracePath != null)
        {
            try
            {
                traceStream = options.TracePath == "-" ? StandardOutput(stdout)
                    : new FileStream(options.TracePath, FileMode.Create, FileAccess.Write, FileShare.Read);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                Error(stderr, $"cannot write the trace {options.TracePath}: {ex.Message}");
                return 2;
            }
        }

        using var trace = traceStream == null ? null : new Trace(engine, traceStream, ownsStream: options.TracePath != "-");
        if (trace != null)
        {
            engine.Trace = trace;
            engine.Log.AddSink(trace);
        }
        engine.Log.AddSink(new ConsoleLogSink(stderr));
        // without a trace, a script's dump and fields records go to standard output, as the trace would hold them
        using var records = trace == null && script != null ? new Trace(engine, StandardOutput(stdout), ownsStream: false) : null;
        string traceName = options.TracePath is null or "-" ? "standard output" : options.TracePath;
        bool player = !options.Headless && script == null && options.Monkey == null;
        bool traceLost = false;
        bool LoseTrace(string reason)
        {
            // tracing stops; a player's game goes on, a scripted run ends with exit code 1
            traceLost = true;
            engine.Trace = null;
            if (trace != null) engine.Log.RemoveSink(trace);
            string what = trace != null ? $"cannot write the trace {traceName}" : "cannot write the records to standard output";
            if (player)
            {
                engine.Log.Warning($"{what}: {reason}; the game goes on without it");
                return false;
            }
            Error(stderr, $"{what}: {reason}");
            return true;
        }

        if (noHome) engine.Log.Warning("Settings are not saved: there is no home folder to keep them in (--config-dir DIR names one)");
        store?.Load();
        StartupTrace.Mark("settings read");
        if (store != null) engine.AddService(store);
        recordsStore?.Load();
        if (recordsStore != null) engine.AddService(recordsStore);
        // a first start in a window (no settings yet) opens "How to play" over the garage; a headless run never does
        if (!options.Headless && store != null && !settings.HowToPlaySeen) engine.Persistent.First<HowToPlay>()!.Open = true;
        // the command line's window wins for its run, and is not saved
        if (options.WindowGiven) settings.UseWindowSizeForRun(options.Width, options.Height);
        if (options.Fullscreen) settings.UseFullscreenForRun(true);

        IHost host;
        if (options.Headless) host = new HeadlessHost(engine, (ManualClock)clock, settings.WindowWidth, settings.WindowHeight, keepToWallClock: options.Networked);
        else
        {
            var factory = WindowFactory ?? OpenWindow;
            try { host = factory(boot, options); }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                Error(stderr, $"the window could not be opened: {ex.Message}");
                return 2;
            }
        }

        var net = NetPlay.Of(engine)!;
        net.Options = net.Options with { Simulation = options.NetSim };
        if (trace != null)
            net.PressArrived = (name, ok) =>
            {
                var j = trace.Begin("netpress");
                j.WriteString("name", name);
                j.WriteBoolean("ok", ok);
                trace.End();
            };
        // a headless host has no screen to show the code it made up: it goes to standard error, once, and never into the trace
        if (options.Headless) net.CodeMadeUp = (madeUp, at) => stderr.WriteLine($"net: hosting on port {at}, join code {madeUp}");
        if (options.HostPort is int port && !net.Host(port, options.Code, warn: false))
        {
            host.Dispose();
            Error(stderr, $"--host: {net.Notice}");
            return 2;
        }
        if (options.Join is { } joinAt && !net.Join(joinAt, options.Code!, warn: false))
        {
            host.Dispose();
            Error(stderr, $"--join: {net.Notice}");
            return 2;
        }

        int code = 0;
        var runner = new ScriptRunner(boot, host, trace, new RunStats()) { Records = records, TraceLost = LoseTrace };
        using (host)
        {
            engine.Start(options.Scene);
            if (options.Monkey is int events)
                code = Monkey.Run(boot, runner, events, options.Seed ?? 1, stderr);
            else if (script != null) runner.Run(script);
            else if (options.Headless) runner.Frame();
            else runner.RunInteractive();
            net.Leave();
            store?.Close();
            recordsStore?.Close();
            if (trace is { Failed: false }) runner.Stats.Write(trace);
        }
        trace?.Dispose(); // a trace that fails on its last write is still reported
        records?.Dispose();
        runner.CheckTrace();
        return traceLost && !player ? 1 : code;
    }

    /// <summary>The bytes of standard output: the program's own stream, or the writer a test gave, as UTF-8.</summary>
    private static Stream StandardOutput(TextWriter stdout)
    {
        if (stdout is StreamWriter sw)
        {
            sw.Flush();
            return sw.BaseStream;
        }
        return new TextWriterStream(stdout);
    }

    /// <summary>The one line a run's fault is reported in; control characters from input are escaped.</summary>
    private static void Error(TextWriter stderr, string message) => stderr.WriteLine("error: " + LogText.Printable(message));

    /// <summary>
    /// Fill, on a worker thread while the window opens, what building and drawing the first scene reads once: the
    /// configurable fields of every component type (from the tables written at build time), the car catalogue and
    /// the panels' stat texts. All of it is immutable once made, and safe to make on any thread. Then the garage is
    /// built on an engine of its own that is dropped unused: nothing of it is shared with the run's engine, and no
    /// step of its components runs, so the process-wide car flags and match counter are left alone.
    /// </summary>
    private static void WarmUp()
    {
        foreach (var type in Configuration.KnownTypes) Configuration.FieldsOf(type);
        _ = CarCatalogue.All;
        System.Runtime.CompilerServices.RuntimeHelpers.RunClassConstructor(typeof(GaragePanelInfo).TypeHandle);
        // the garage built once aside, on an engine of its own whose frames never run (as a --set that names objects
        // is checked): the code that builds a scene is then loaded and compiled before the first frame builds it
        GameBoot.Create(new ManualClock(), headless: true).Engine.LoadSceneInBackground(GameScenes.Garage);
        StartupTrace.Mark("warm-up done");
    }

    /// <summary>The game's version, as the build stamps it (without the source revision).</summary>
    public static string VersionText
    {
        get
        {
            var assembly = typeof(GameRun).Assembly;
            string? v = ((System.Reflection.AssemblyInformationalVersionAttribute?)Attribute.GetCustomAttribute(assembly,
                typeof(System.Reflection.AssemblyInformationalVersionAttribute)))?.InformationalVersion;
            v ??= assembly.GetName().Version?.ToString(3) ?? "0";
            int plus = v.IndexOf('+');
            return plus > 0 ? v[..plus] : v;
        }
    }

    /// <summary>
    /// The settings' store for this run, not read yet: in --config-dir when given, else in the platform's place for a
    /// window; a headless run without --config-dir reads and writes nothing (null), and so does a window where the
    /// platform names no home folder (<paramref name="noHome"/>, to be told once the log is written).
    /// </summary>
    private static SettingsStore? SettingsFor(RunOptions options, GameSettings settings, Log log, out bool noHome)
    {
        noHome = false;
        string? folder = options.ConfigDir;
        if (folder == null && !options.Headless)
        {
            folder = SettingsPlace.Folder();
            noHome = folder == null;
        }
        return folder == null ? null : new SettingsStore(Path.GetFullPath(folder), settings, log);
    }

    /// <summary>One --set, checked against the component types: its parts and the kind of field it sets.</summary>
    private sealed record Setting(string Type, string Field, string Value, FieldKind Kind);

    /// <summary>An error names the component and field, never the value given: it may be a secret.</summary>
    private static Setting ParseSetting(string set)
    {
        string type, field, value;
        try { (type, field, value) = Configuration.ParseAssignment(set); }
        catch (ConfigurationException ex) { throw new UsageException($"--set: {ex.Message}"); }
        try { return new Setting(type, field, value, Configuration.Validate(type, field, value).Kind); }
        catch (ConfigurationException ex) { throw new UsageException($"--set {type}.{field}: {ex.Message}"); }
    }

    /// <summary>
    /// A --set that names objects can only be checked against a built scene: every scene is built once aside, on an
    /// engine of its own whose frames never run, and the first such setting that names an object the scene lacks
    /// is returned (null when all are fine), so the run stops before its first frame.
    /// </summary>
    private static string? FirstBadReference(IReadOnlyList<Setting> sets)
    {
        if (!sets.Any(s => s.Kind is FieldKind.Object or FieldKind.Objects or FieldKind.Sound or FieldKind.Component)) return null;
        var aside = GameBoot.Create(new ManualClock(), headless: true).Engine;
        var log = new CapturingLogSink();
        aside.Log.AddSink(log);
        foreach (var set in sets) aside.AddOverride(set.Type, set.Field, set.Value);
        foreach (var entry in aside.Scenes.Entries) aside.LoadSceneInBackground(entry.Name);
        foreach (var e in log.Entries)
            if (e.Level == LogLevel.Error) return e.Message;
        return null;
    }

    /// <summary>The game's window for a run's options (what a run opens unless <see cref="WindowFactory"/> says otherwise).</summary>
    public static IHost OpenWindow(GameBoot boot, RunOptions o)
        => new Window.WindowHost(boot.Engine, boot.Settings.WindowWidth, boot.Settings.WindowHeight, boot.Settings.Fullscreen, vsync: !o.NoVsync);
}
