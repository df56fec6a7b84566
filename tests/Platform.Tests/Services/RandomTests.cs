/*
 * Checks the seeded random source: equal seeds repeat their draws, ranges leave out their upper
 * bound, and values rigged by a test are handed out before the seeded ones. Most checks compare
 * whole runs of draws from two sources, since one equal draw could be chance.
 */
using Thief.Platform;
using Thief.Platform.Tests.Core;

namespace Thief.Platform.Tests.Services;

public class RandomTests
{
    /// <summary>
    /// ToArray makes the draws at once and in order; a lazy sequence would draw anew each time it
    /// was read.
    /// </summary>
    static int[] Draws(GameRandom r, int n, int min = 0, int max = 100) => Enumerable.Range(0, n).Select(_ => r.Range(min, max)).ToArray();

    [Fact]
    public void The_same_seed_gives_the_same_draws_and_another_seed_other_draws()
    {
        Assert.Equal(Draws(new GameRandom(42), 50), Draws(new GameRandom(42), 50));
        Assert.NotEqual(Draws(new GameRandom(42), 50), Draws(new GameRandom(43), 50));
        var reseeded = new GameRandom(1);
        // One draw moves the source on, so the check below shows that Reseed starts the sequence
        // from its beginning.
        reseeded.Range(0, 10);
        reseeded.Reseed(42);
        Assert.Equal(Draws(new GameRandom(42), 50), Draws(reseeded, 50));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(0, 49)]
    [InlineData(5, 6)]
    [InlineData(-4, 4)]
    public void Draws_are_half_open_and_reach_every_value(int min, int max)
    {
        var seen = Draws(new GameRandom(7), 2000, min, max).Distinct().Order().ToArray();
        // Range takes a start and a count: for -4 and 4 it gives eight values, -4 to 3. The seed
        // is fixed, so the 2000 draws are the same in each run.
        Assert.Equal(Enumerable.Range(min, max - min), seen);
    }

    [Fact]
    public void An_empty_range_gives_its_lower_bound()
    {
        var r = new GameRandom(1);
        Assert.Equal(5, r.Range(5, 5));
        Assert.Equal(5, r.Range(5, 2));
    }

    [Fact]
    public void Rigged_values_come_first_in_order_and_do_not_use_up_the_seeded_draws()
    {
        var r = new GameRandom(42);
        r.Rig(3, 0, 7);
        Assert.Equal(3, r.RiggedCount);
        Assert.Equal([3, 0, 7], Draws(r, 3, 0, 8));
        Assert.Equal(0, r.RiggedCount);
        // Three rigged values have been taken, yet the next 20 draws equal the first 20 of a fresh
        // source with this seed.
        Assert.Equal(Draws(new GameRandom(42), 20), Draws(r, 20));
    }

    [Fact]
    public void A_rigged_value_outside_its_draw_goes_to_the_handler_with_the_range()
    {
        var r = new GameRandom(1);
        var reports = new List<(int, int, int)>();
        r.onRigOutOfRange = (v, min, max) => reports.Add((v, min, max));
        r.Rig(8, 2);
        r.Range(0, 8);
        // The 8 lies outside 0 to 7 and is used up by the draw that reported it, so this draw gets
        // the 2.
        Assert.Equal(2, r.Range(0, 8));
        Assert.Equal([(8, 0, 8)], reports);
    }

    [Fact]
    public void Without_a_handler_a_rigged_value_outside_its_draw_is_an_error_naming_the_range()
    {
        var r = new GameRandom(1);
        r.Rig(-1);
        var ex = Assert.Throws<ArgumentOutOfRangeException>(() => r.Range(0, 4));
        Assert.Contains("[0, 4)", ex.Message);
    }

    [Fact]
    public void The_engine_draws_from_its_seed()
    {
        var a = Kit.NewEngine(seed: 99);
        var b = Kit.NewEngine(seed: 99);
        Assert.Equal(Draws(a.Random, 30), Draws(b.Random, 30));
    }
}
