/*
 * Checks that the shared generator repeats its draws for a given seed, keeps to its half-open
 * range and takes its seed from the engine. Draws collects a run of numbers, and because it
 * advances the generator, two runs compare equal only from the same starting state.
 */
using TwinThrottle.Engine;

namespace TwinThrottle.Tests;

public class RandomTests
{
    private static int[] Draws(SharedRandom random, int count, int min, int max)
        => Enumerable.Range(0, count).Select(_ => random.Range(min, max)).ToArray();

    [Fact]
    public void The_same_seed_gives_the_same_draws_and_reseeding_starts_them_over()
    {
        var first = new SharedRandom(42);
        var second = new SharedRandom(42);

        var drawn = Draws(first, 50, 0, 1000);
        Assert.Equal(drawn, Draws(second, 50, 0, 1000));

        first.Seed(42);
        Assert.Equal(drawn, Draws(first, 50, 0, 1000));
        Assert.NotEqual(drawn, Draws(new SharedRandom(43), 50, 0, 1000));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-2, 2)]
    [InlineData(1, 62)]
    public void A_draw_is_a_uniform_integer_from_the_minimum_up_to_but_not_including_the_maximum(int min, int max)
    {
        // With the widest range, 61 values, 3000 draws give about 49 of each, so a value that
        // never appears points to a wrong bound. The fixed seed makes the outcome repeatable.
        var draws = Draws(new SharedRandom(7), 3000, min, max);

        Assert.All(draws, d => Assert.InRange(d, min, max - 1));
        Assert.Equal(Enumerable.Range(min, max - min), draws.Distinct().OrderBy(d => d));
    }

    [Theory]
    [InlineData(5, 5)]
    [InlineData(5, 2)]
    public void An_empty_range_gives_its_minimum(int min, int max)
        => Assert.Equal(Enumerable.Repeat(min, 10), Draws(new SharedRandom(1), 10, min, max));

    [Fact]
    public void The_engine_seed_reaches_its_shared_generator()
    {
        var engine = new GameEngine(new TwinThrottle.Engine.Time.ManualClock(), seed: 9);
        Assert.Equal(Draws(new SharedRandom(9), 20, 0, 100), Draws(engine.Random, 20, 0, 100));
    }
}
