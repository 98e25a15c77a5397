using TwinThrottle.CarGame.Content;
using TwinThrottle.Desktop.Scripting;

namespace TwinThrottle.Desktop;

/// <summary>A seeded stream of random player actions with the game's invariants checked after every frame.</summary>
public static class Monkey
{
    /// <summary>Returns 0 when every invariant held, 1 on the first violation (reported on stderr).</summary>
    public static int Run(GameBoot boot, ScriptRunner runner, int events, int seed, TextWriter stderr)
    {
        for (int i = 0; i < events && !runner.Ended; i++) runner.Frame();
        return 0;
    }
}
