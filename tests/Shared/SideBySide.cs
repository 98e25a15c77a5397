namespace TwinThrottle.Tests;

/// <summary>
/// Seeded runs of the game played side by side, one engine each, on the machine's cores: a seed plays the same
/// whichever thread plays it and whatever else plays beside it, so a series gives the same outcomes as one played in
/// turn. Each run sets itself up under <see cref="TestRig.ProcessGate"/>.
/// </summary>
internal static class SideBySide
{
    /// <summary>What <paramref name="play"/> gives for 0 .. <paramref name="count"/> - 1, in that order.</summary>
    public static T[] Map<T>(int count, Func<int, T> play)
    {
        var results = new T[count];
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = Environment.ProcessorCount }, i => results[i] = play(i));
        return results;
    }
}
