using System.Globalization;
using TwinThrottle.CarGame.Settings;
using TwinThrottle.FrameHarness;

// The parent runs every measurement in a child process of its own; a child is this program started with --child.
long mainUtcTicks = DateTime.UtcNow.Ticks;
var options = Arguments.Parse(args);
if (options.Error != null)
{
    Console.Error.WriteLine("error: " + options.Error);
    return 2;
}
return options.Child switch
{
    null => Harness.Run(options),
    "bare" => BareLoop.Run(mainUtcTicks, new ChildOutput(Console.Out), options.Snapshot!, options.WarmUp, options.Frames, options.FirstFrameOnly, options.IdleSeconds),
    "game" => GameChild.Run(mainUtcTicks, options.Probe, options.WarmUp, options.Frames, options.IdleSeconds, options.Window, options.SteadyOnly, options.MatchMode),
    "snapshot" => Snapshot(options.Snapshot!),
    "churn" => SceneChurn.Run(new ChildOutput(Console.Out), options.Changes),
    _ => 2,
};

static int Snapshot(string path)
{
    GarageSnapshot.Save(path, Harness.Width, Harness.Height);
    return 0;
}

namespace TwinThrottle.FrameHarness
{
    /// <summary>The harness's command line.</summary>
    public sealed class Arguments
    {
        public string? Child { get; private set; }
        public string? Snapshot { get; private set; }
        public int WarmUp { get; private set; } = 60;
        public int Frames { get; private set; } = 600;
        public int Starts { get; private set; } = 9;
        public int Changes { get; private set; } = 1000;
        public double IdleSeconds { get; private set; }
        public bool FirstFrameOnly { get; private set; }
        public ProbeMode Probe { get; private set; } = ProbeMode.Frames;

        /// <summary>The window sizes the steady frames are measured at, each beside the bare loop drawn at that size.</summary>
        public List<(int Width, int Height)> Sizes { get; private set; } = new() { (640, 360), (720, 720), (1280, 720), (1920, 1080), (3840, 2160) };

        /// <summary>A game child's window size (<c>--window WxH</c>), or null for the game's own.</summary>
        public string? Window { get; private set; }

        /// <summary>A game child visits only the steady frames (garage, each arena's match, the ad), no round's end.</summary>
        public bool SteadyOnly { get; private set; }

        /// <summary>The ways to play whose matches are also timed (steady frames, at the whole visit's size); every one but push-off unless told.</summary>
        public List<string> Modes { get; private set; } = MatchModes.Names.Where(n => n != MatchModes.Name(CarGame.Settings.MatchMode.PushOff)).ToList();

        /// <summary>A game child's way to play (<c>--match-mode NAME</c>), or null for the settings' own.</summary>
        public string? MatchMode { get; private set; }
        public string? Error { get; private set; }

        public static Arguments Parse(string[] args)
        {
            var a = new Arguments();
            for (int i = 0; i < args.Length; i++)
            {
                string name = args[i];
                string? Next() => i + 1 < args.Length ? args[++i] : null;
                int Int() => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : Fail(name);
                int Fail(string what) { a.Error ??= what + " wants a positive whole number"; return 1; }
                switch (name)
                {
                    case "--child": a.Child = Next(); break;
                    case "--snapshot": a.Snapshot = Next(); break;
                    case "--warmup": a.WarmUp = Int(); break;
                    case "--frames": a.Frames = Int(); break;
                    case "--starts": a.Starts = Int(); break;
                    case "--changes": a.Changes = Int(); break;
                    case "--idle": a.IdleSeconds = Int(); a.Probe = ProbeMode.Idle; break;
                    case "--first-frame": a.FirstFrameOnly = true; a.Probe = ProbeMode.FirstFrame; break;
                    case "--sizes":
                        if (ParseSizes(Next()) is { } sizes) a.Sizes = sizes;
                        else a.Error ??= "--sizes wants window sizes WxH, comma-separated, each from 640x360 to 7680x4320";
                        break;
                    case "--window": a.Window = Next(); break;
                    case "--steady-only": a.SteadyOnly = true; break;
                    case "--match-mode":
                        a.MatchMode = Next();
                        if (!MatchModes.TryParse(a.MatchMode, out _)) a.Error ??= "--match-mode wants one of " + string.Join(", ", MatchModes.Names);
                        break;
                    case "--modes":
                        string? list = Next();
                        a.Modes = list == "none" ? new() : (list ?? "").Split(',').ToList();
                        if (list == null || a.Modes.Any(m => !MatchModes.TryParse(m, out _)))
                            a.Error ??= "--modes wants ways to play, comma-separated (" + string.Join(", ", MatchModes.Names) + "), or none";
                        break;
                    case "--no-vsync": break; // frame runs never wait for the display; idle runs always do
                    default: a.Error ??= "unknown option " + name + " (options: --frames N, --warmup N, --starts N, --changes N, --sizes WxH,WxH..., --modes NAME,NAME...|none)"; break;
                }
            }
            return a;
        }

        private static List<(int, int)>? ParseSizes(string? text)
        {
            if (string.IsNullOrEmpty(text)) return null;
            var sizes = new List<(int, int)>();
            foreach (var part in text.Split(','))
            {
                var wh = part.Split('x');
                if (wh.Length != 2
                    || !int.TryParse(wh[0], NumberStyles.None, CultureInfo.InvariantCulture, out int w)
                    || !int.TryParse(wh[1], NumberStyles.None, CultureInfo.InvariantCulture, out int h)
                    || w is < 640 or > 7680 || h is < 360 or > 4320) return null;
                if (!sizes.Contains((w, h))) sizes.Add((w, h));
            }
            return sizes;
        }
    }
}
