namespace TwinThrottle.Engine;

/// <summary>The one shared random generator of the engine. Seed it to reproduce a run's draws.</summary>
public class SharedRandom
{
    private Random _random;
    public SharedRandom(int? seed = null)
    {
        _random = seed is int s ? new Random(s) : new Random();
        SeedGiven = seed;
    }

    /// <summary>The seed given last, or null when the generator was seeded from the system.</summary>
    public int? SeedGiven { get; private set; }

    /// <summary>Re-seed the generator.</summary>
    public void Seed(int seed)
    {
        _random = new Random(seed);
        SeedGiven = seed;
    }

    /// <summary>
    /// A seed for a generator of one's own (one per purpose, told apart by <paramref name="purpose"/>): derived from this
    /// generator's seed without drawing from it, so the shared draws stay as they were; a fresh random seed when this
    /// generator has none.
    /// </summary>
    public int SeedFor(int purpose)
    {
        if (SeedGiven is not int s) return Random.Shared.Next();
        unchecked
        {
            uint h = (uint)s * 0x9E3779B1u ^ (uint)purpose * 0x85EBCA77u;
            h ^= h >> 15;
            h *= 0xC2B2AE3Du;
            h ^= h >> 13;
            return (int)(h & 0x7FFFFFFF);
        }
    }

    /// <summary>A uniform integer in [minInclusive, maxExclusive); minInclusive when the range is empty.</summary>
    public virtual int Range(int minInclusive, int maxExclusive)
        => maxExclusive <= minInclusive ? minInclusive : _random.Next(minInclusive, maxExclusive);

    /// <summary>A uniform float in [0, 1).</summary>
    public float Value() => _random.NextSingle();
}
