/*
 * Turns the command line into one run and the process exit code. Arguments.Parse never throws on
 * bad input but records it in Error, which is checked before any run starts. The Child name then
 * picks the branch: none runs the harness itself, a known name runs that one job, and an unknown
 * name exits with 2, as a bad option does. The clock is read before parsing, so the bare and game
 * children receive a start time that precedes their own setup.
 */
using System.Globalization;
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
    "game" => GameChild.Run(mainUtcTicks, options.Probe, options.WarmUp, options.Frames, options.IdleSeconds),
    "snapshot" => Snapshot(options.Snapshot!),
    "churn" => SceneChurn.Run(new ChildOutput(Console.Out), options.Changes),
    _ => 2,
};

static int Snapshot(string path)
{
    // The same size as the virtual display's screen and the layout SceneChurn uses.
    GarageSnapshot.Save(path, 1280, 720);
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
        public string? Error { get; private set; }

        public static Arguments Parse(string[] args)
        {
            var a = new Arguments();
            for (int i = 0; i < args.Length; i++)
            {
                string name = args[i];
                // Advances the loop's own index, so a value is not read again as an option: with
                // "--frames 300", i goes from 0 to 1 here and the loop moves on to 2.
                string? Next() => i + 1 < args.Length ? args[++i] : null;
                // NumberStyles.None admits digits only, so "-5", "+5", " 5", "0", an overflowing
                // number and a missing value all end in Fail.
                int Int() => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : Fail(name);
                // The first error is kept; the 1 only fills the property, since an error stops the
                // run.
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
                    // Sets both because the bare child takes the flag and the game child the
                    // probe.
                    case "--first-frame": a.FirstFrameOnly = true; a.Probe = ProbeMode.FirstFrame; break;
                    case "--no-vsync": break; // frame runs never wait for the display; idle runs always do
                    default: a.Error ??= "unknown option " + name + " (options: --frames N, --warmup N, --starts N, --changes N, --idle SECONDS)"; break;
                }
            }
            return a;
        }
    }
}
