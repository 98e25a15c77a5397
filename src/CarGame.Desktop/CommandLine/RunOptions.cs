/*
 * Turns the command-line arguments into one RunOptions, or throws a UsageException for the first
 * thing found wrong. The static option objects are both the definitions that Root adds to a fresh
 * root command and the keys by which Parse reads the values back. Parse deals with help first,
 * then syntax errors, then version, and after those with single values and the combinations that
 * exclude or need each other. Help is merely flagged in the result; WriteHelp is the separate call
 * that writes the text.
 */
using System.CommandLine;
using System.Globalization;
using TwinThrottle.Ads;
using TwinThrottle.CarGame;

namespace TwinThrottle.Desktop.CommandLine;

/// <summary>What the command line asked for.</summary>
public sealed class RunOptions
{
    public bool Headless { get; init; }
    public string? ScriptPath { get; init; }
    /// <summary>
    /// "-" stands for standard output, not a file of that name; RunFiles.FirstClash leaves it out
    /// of its comparison for that reason.
    /// </summary>
    public string? TracePath { get; init; }
    public int? Seed { get; init; }
    public AdMode Ads { get; init; } = AdMode.Fill;
    public string Scene { get; init; } = GameScenes.Garage;
    /// <summary>
    /// The raw Type.field=value texts in the order given. Parse checks that each --set has a value,
    /// not that the value has this form.
    /// </summary>
    public IReadOnlyList<string> Sets { get; init; } = Array.Empty<string>();
    /// <summary>
    /// Parse sets both sizes from its own 1280 and 720 when --window is absent, so a new default
    /// has to be changed there too. These initial values show just in the results for help and
    /// version.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    /// <summary>True when --window gave the size (it then wins over the saved one, for this run only).</summary>
    public bool WindowGiven { get; init; }
    public bool Fullscreen { get; init; }
    /// <summary>The folder of settings.json (--config-dir), or null.</summary>
    public string? ConfigDir { get; init; }
    public bool NoVsync { get; init; }
    /// <summary>Random events to play headless (a stress run), or null.</summary>
    public int? Monkey { get; init; }
    public bool Help { get; init; }
    /// <summary>Print the game's name and version, and exit.</summary>
    public bool Version { get; init; }
    /// <summary>Host a network game on this port (--host), or null.</summary>
    public int? HostPort { get; init; }
    /// <summary>Join the network game at HOST:PORT (--join), or null.</summary>
    public string? Join { get; init; }
    /// <summary>The join code (--code): the host's own, or the one to join with.</summary>
    public string? Code { get; init; }
    /// <summary>Simulated latency, jitter and loss for network play (--net-sim).</summary>
    public TwinThrottle.Net.NetSimSettings NetSim { get; init; } = TwinThrottle.Net.NetSimSettings.None;
    /// <summary>Hosting or joining: a headless run keeps to the wall clock.</summary>
    public bool Networked => HostPort != null || Join != null;
}

/// <summary>Bad command-line input: one clear message, exit code 2.</summary>
public sealed class UsageException : Exception
{
    public UsageException(string message) : base(message) { }
}

/// <summary>The game's command line.</summary>
public static class CommandLineParser
{
    /// <summary>
    /// Numbers, modes and sizes are declared as text options, so that Parse converts them itself,
    /// independent of the system's culture, and words the error in the game's own terms.
    /// </summary>
    private static readonly Option<bool> s_headless = new("--headless") { Description = "Run without a window or audio, on a virtual clock (1/60 s per frame)." };
    private static readonly Option<string?> s_script = new("--script") { Description = "Run the commands in FILE, then exit 0.", HelpName = "FILE" };
    private static readonly Option<string?> s_trace = new("--trace") { Description = "Write a JSON Lines trace to FILE ('-' for standard output).", HelpName = "FILE" };
    private static readonly Option<string?> s_seed = new("--seed") { Description = "Seed the shared random generator (prop placement).", HelpName = "N" };
    private static readonly Option<string?> s_ads = new("--ads") { Description = "Ad service mode: fill (default), no-fill, init-fail, display-fail.", HelpName = "MODE" };
    private static readonly Option<string?> s_scene = new("--scene") { Description = "First scene (default m, the garage; arena is the match).", HelpName = "NAME" };
    private static readonly Option<string[]> s_set = new("--set")
    {
        Description = "Set a configurable field on every instance of a component type when scenes are built; repeatable. "
                      + "References by object name, lists comma-separated, null for empty, [] for an empty list.",
        HelpName = "Type.field=value",
        Arity = ArgumentArity.OneOrMore,
        AllowMultipleArgumentsPerToken = false,
    };
    private static readonly Option<string?> s_window = new("--window") { Description = "Window size (default 1280x720).", HelpName = "WxH" };
    private static readonly Option<bool> s_fullscreen = new("--fullscreen") { Description = "Start in fullscreen." };
    private static readonly Option<bool> s_noVsync = new("--no-vsync") { Description = "Do not tie frames to the display's rate." };
    private static readonly Option<string?> s_configDir = new("--config-dir")
    {
        Description = "Read and write the settings in DIR/settings.json, and the players' records in DIR/records.json. Without it a window "
                      + "uses the platform's settings folder; a headless run reads and writes no settings and no records.",
        HelpName = "DIR",
    };
    private static readonly Option<bool> s_version = new("--version") { Description = "Print the game's name and version, then exit." };
    private static readonly Option<string?> s_monkey = new("--monkey") { Description = "Headless stress run: play EVENTS seeded random inputs and check the game's invariants after every frame.", HelpName = "EVENTS" };

    private static readonly Option<string?> s_host = new("--host") { Description = "Host a network game for a friend on PORT (1 to 65535); the join code is --code or a random one, shown on screen (a headless run prints it on standard error).", HelpName = "PORT" };
    private static readonly Option<string?> s_join = new("--join") { Description = "Join a friend's network game at HOST:PORT (with --code); tries for about ten seconds. A game that went, started again with the same address and code, goes back into the match its host waits with.", HelpName = "HOST:PORT" };
    private static readonly Option<string?> s_code = new("--code") { Description = "The join code: 4 to 8 letters or digits, any case (--host sets it, --join gives it).", HelpName = "CODE" };
    private static readonly Option<string?> s_netSim = new("--net-sim") { Description = "Simulate a bad network when joining: added round trip, its jitter and loss, e.g. 150,40,5.", HelpName = "LATENCY_MS,JITTER_MS,LOSS_PCT" };

    private static readonly ParserConfiguration s_parsing = new() { EnablePosixBundling = false, ResponseFileTokenReplacer = null };

    /// <summary>
    /// Builds a new root command from the shared option objects. The built-in version option has to
    /// go first, or two options would answer to --version; ToList takes a copy because the
    /// collection shrinks during the loop. An option missing from the array below is unknown to the
    /// parser, and using it on the command line is an error.
    /// </summary>
    private static RootCommand Root()
    {
        var root = new RootCommand("Twin Throttle: a two-player car game for one screen.\n"
                                   + "Without options it opens the window with the garage. Headless without --script or --monkey runs one frame.");
        // the game's own --version says its name too; --help is answered before parsing
        foreach (var builtIn in root.Options.Where(o => o is VersionOption).ToList()) root.Options.Remove(builtIn);
        foreach (var o in new Option[] { s_headless, s_script, s_trace, s_seed, s_ads, s_scene, s_set, s_window, s_fullscreen, s_noVsync, s_configDir, s_monkey, s_host, s_join, s_code, s_netSim, s_version })
            root.Options.Add(o);
        return root;
    }

    /// <summary>Write the help text.</summary>
    public static void WriteHelp(TextWriter output)
    {
        var root = Root();
        // The library's own help option is still in the root, so parsing --help and invoking the
        // result makes it write the text. The output must be set before Invoke, or the help goes
        // to the console.
        var result = root.Parse(new[] { "--help" });
        result.InvocationConfiguration.Output = output;
        result.Invoke();
    }

    /// <summary>Parse the arguments; throws <see cref="UsageException"/> on bad input.</summary>
    public static RunOptions Parse(IReadOnlyList<string> args)
    {
        // Looks at the raw tokens, so help wins over any mistake elsewhere and even when the token
        // stands where a value belongs: --script -h gives help, not a file named "-h".
        if (args.Any(a => a is "--help" or "-h" or "-?" or "/h" or "/?")) return new RunOptions { Help = true };
        // no bundled one-letter options and no @response files: every token is one of ours, or an error
        var result = Root().Parse(args, s_parsing);
        if (result.Errors.Count > 0) throw new UsageException(result.Errors[0].Message);
        // The library counts values over all uses of --set together, so one value satisfies it
        // even if another --set has none. With "--set --set A.b=1" there are 2 option tokens and 1
        // value, and 2 > 1 is refused here.
        if (result.GetResult(s_set) is { } sets && sets.IdentifierTokenCount > sets.Tokens.Count)
            throw new UsageException("--set wants Type.field=value after every --set");
        // Comes after the syntax check but before the value checks: --version with an unknown
        // option is an error, while --version --seed x still gives the version.
        if (result.GetValue(s_version)) return new RunOptions { Version = true };

        int? seed = null;
        // A leading sign is allowed, blanks and thousands separators are not: -5 passes, "1,000"
        // fails, and so does a number too large for an int. Without --seed the result stays null,
        // which is different from a seed of 0.
        if (result.GetValue(s_seed) is { } seedText)
            seed = int.TryParse(seedText, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var s) ? s
                : throw new UsageException($"--seed wants a 32-bit integer, not '{seedText}'");

        var ads = AdMode.Fill;
        // TryParse writes into ads, so the Fill set above survives just when --ads is absent and
        // the call is skipped.
        if (result.GetValue(s_ads) is { } adsText && !AdModes.TryParse(adsText, out ads))
            throw new UsageException($"--ads wants one of {string.Join(", ", AdModes.Names)}, not '{adsText}'");

        int w = 1280, h = 720;
        if (result.GetValue(s_window) is { } win && !TryParseSize(win, out w, out h))
            throw new UsageException($"--window wants WIDTHxHEIGHT (width 320 to 7680, height 240 to 4320, e.g. 1280x720), not '{win}'");

        int? monkey = null;
        // NumberStyles.None takes digits alone, so -1 and +5 are both refused. 0 is accepted and
        // still counts as a stress run, because later checks test for null, not for zero.
        if (result.GetValue(s_monkey) is { } monkeyText)
            monkey = int.TryParse(monkeyText, NumberStyles.None, CultureInfo.InvariantCulture, out var m) && m >= 0 ? m
                : throw new UsageException($"--monkey wants a number of events (0 or more), not '{monkeyText}'");

        // An absent option is null and becomes the garage; an option given with empty text is an
        // error instead. Whether a scene of that name exists is not checked here.
        var scene = result.GetValue(s_scene) ?? GameScenes.Garage;
        if (scene.Length == 0) throw new UsageException("--scene wants a scene name");
        var script = result.GetValue(s_script);
        // The pattern matches text that was given but is empty; null, meaning no script, passes.
        // The trace and the settings folder are tested the same way.
        if (script is { Length: 0 }) throw new UsageException("--script wants a file");
        var trace = result.GetValue(s_trace);
        if (trace is { Length: 0 }) throw new UsageException("--trace wants a file, or - for standard output");
        var configDir = result.GetValue(s_configDir);
        if (configDir is { Length: 0 }) throw new UsageException("--config-dir wants a folder");
        bool headless = result.GetValue(s_headless);
        if (monkey != null && !headless) throw new UsageException("--monkey runs headless only: add --headless");
        if (monkey != null && script != null) throw new UsageException("--monkey and --script cannot be combined");

        int? hostPort = null;
        if (result.GetValue(s_host) is { } hostText)
            hostPort = TwinThrottle.Net.NetAddress.TryParsePort(hostText, out int port) ? port
                : throw new UsageException($"--host wants a port from 1 to 65535, not '{hostText}'");
        var join = result.GetValue(s_join);
        // The address is parsed for its error message alone; RunOptions.Join keeps the text as
        // typed, so its user has to parse it again.
        if (join != null && !TwinThrottle.Net.NetAddress.TryParse(join, out _, out var joinError)) throw new UsageException($"--join: {joinError}");
        var code = result.GetValue(s_code);
        // Normalize serves as a test here, with null meaning a bad code. RunOptions.Code carries
        // the typed text, not the normalised form.
        if (code != null && TwinThrottle.Net.JoinCode.Normalize(code, out var codeError) == null) throw new UsageException($"--code: {codeError}");
        if (hostPort != null && join != null) throw new UsageException("--host and --join cannot be combined: a machine hosts or joins");
        // Hosting works without a code, joining does not, and a code alone means nothing. By this
        // point host and join are known not to be given together.
        if (join != null && code == null) throw new UsageException("--join wants the host's join code: add --code CODE");
        if (code != null && hostPort == null && join == null) throw new UsageException("--code goes with --host or --join");
        var netSim = TwinThrottle.Net.NetSimSettings.None;
        if (result.GetValue(s_netSim) is { } simText && !TwinThrottle.Net.NetSimSettings.TryParse(simText, out netSim, out var simError))
            throw new UsageException(simError);
        if (monkey != null && (hostPort != null || join != null)) throw new UsageException("--monkey plays alone: it cannot be combined with --host or --join");

        // WindowGiven depends on the option being present, not on the size: --window 1280x720
        // equals the default and still counts as given.
        return new RunOptions
        {
            HostPort = hostPort,
            Join = join,
            Code = code,
            NetSim = netSim,
            Headless = headless,
            ScriptPath = script,
            TracePath = trace,
            Seed = seed,
            Ads = ads,
            Scene = scene,
            Sets = result.GetValue(s_set) ?? Array.Empty<string>(),
            Width = w,
            Height = h,
            WindowGiven = result.GetValue(s_window) != null,
            Fullscreen = result.GetValue(s_fullscreen),
            ConfigDir = configDir,
            NoVsync = result.GetValue(s_noVsync),
            Monkey = monkey,
        };
    }

    /// <summary>"1280x720" → 1280, 720 (each 320..7680).</summary>
    public static bool TryParseSize(string text, out int width, out int height)
    {
        // Both are set first because the && chain below may stop before either TryParse has
        // assigned its out parameter.
        width = height = 0;
        var parts = text.Split('x', 'X');
        // Exactly two parts of plain digits are needed, so "1280x720x2" and "1280 x 720" fail.
        // Height has its own limits, 240 to 4320: 320x240 is the smallest size that passes. On
        // false the outputs are not reliably zero: "800x" leaves width 800 and height 0, so use
        // them after true alone.
        return parts.Length == 2
               && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out width)
               && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out height)
               && width is >= 320 and <= 7680 && height is >= 240 and <= 4320;
    }
}
