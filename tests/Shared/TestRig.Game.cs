using TwinThrottle.Ads;
using TwinThrottle.CarGame.Boot;
using TwinThrottle.Engine;
using TwinThrottle.Engine.Time;

namespace TwinThrottle.Tests;

/// <summary>The game on the rig: the one reset of the process-wide state, and the game booted as a run boots it.</summary>
internal sealed partial class TestRig
{
    /// <summary>
    /// Put the game's process-wide state (the car choice flags, the match counter) back as a new process has it.
    /// Every set-up of the game goes through here first; the tests that touch that state run one at a time.
    /// </summary>
    public static void ResetProcess() => ProcessState.ResetForTests();

    /// <summary>
    /// Held by a set-up from its reset of the process-wide state, through the car choice it writes there, to its first
    /// frame, where the scene reads that choice: runs played side by side (<c>SideBySide</c>) set up one at a
    /// time under it and then play on apart, each in its own engine.
    /// </summary>
    public static readonly object ProcessGate = new();

    /// <summary>
    /// The whole game, headless, as a run boots it (scenes, tools, the offline ad service), on a fresh process state; its
    /// network play on a network in memory, so that no check reaches the machine's network (a Join panel that looks for
    /// games on the local network asks only the memory).
    /// </summary>
    public static TestRig Game(int? seed = null, AdMode ads = AdMode.Fill)
    {
        ResetProcess();
        GameBoot? boot = null;
        var rig = new TestRig(clock =>
        {
            boot = GameBoot.Create(clock, seed, ads);
            CarGame.Network.NetPlay.Of(boot.Engine)!.Network = new Net.Transport.MemoryNetwork();
            return boot.Engine;
        });
        rig.Boot = boot;
        return rig;
    }

    /// <summary>An engine of the test's own making, on a fresh process state (the game's scenes or parts of them, a recording ad service).</summary>
    public static TestRig Fresh(Func<ManualClock, GameEngine> make)
    {
        ResetProcess();
        return new TestRig(make);
    }

    /// <summary>What <see cref="Game"/> booted; null for other engines.</summary>
    public GameBoot? Boot { get; private set; }
}
