namespace TwinThrottle.CarGame.Physics;

/// <summary>
/// What each of the match's own generators is for: each is seeded from the run's seed and its purpose
/// (<see cref="Engine.SharedRandom.SeedFor"/>), never drawn from the shared generator, so a seed keeps reproducing
/// the spawner's choices whatever the arena draws.
/// </summary>
internal static class SeedPurpose
{
    public const int Starts = 1;
    public const int Coin = 2;
    public const int Crumbling = 3;
    public const int Hazards = 4;
    public const int Zone = 5;
    public const int Ball = 6;
}
