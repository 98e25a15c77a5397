using TwinThrottle.CarGame.Game;
using TwinThrottle.CarGame.Scenes;

namespace TwinThrottle.CarGame.Boot;

/// <summary>
/// What the game keeps for the whole process rather than in an engine: the car choice flags
/// (<see cref="GameStatsSc"/>) and the match counter (<see cref="MatchEndAds.reklamSayisi"/>). Everything else
/// lives in the engine instance or the settings a run owns.
/// </summary>
internal static class ProcessState
{
    /// <summary>Put the process-wide state back as a new process has it (only car 1 chosen, no match counted); for tests and benchmarks, which share one process.</summary>
    internal static void ResetForTests()
    {
        GameStatsSc.ResetForTests();
        MatchEndAds.ResetForTests();
    }
}
