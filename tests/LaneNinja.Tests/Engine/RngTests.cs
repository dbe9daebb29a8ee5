using LaneNinja.Engine;

namespace LaneNinja.Tests.Engine;

/// <summary>The run's random source: exact on every system, unrelated for neighbouring seeds, fair in its ranges.</summary>
public sealed class RngTests
{
    /// <summary>
    /// The first draws of a seed, worked out apart from this code from the published SplitMix64 and xoshiro256**
    /// with the same range and float steps. A replay on another system, runtime or build must draw exactly these.
    /// </summary>
    [Theory]
    [InlineData(0, 601262, 747774, 103019, -358247184, 12297645, -1080459)]
    [InlineData(1, 702921, 520436, 574105, -466740102, 11696712, 616637202)]
    [InlineData(-1, 559892, 767435, 507296, 1063619965, 9516435, -1152164205)]
    [InlineData(int.MaxValue, 263634, 551628, 248512, 614893294, 11552678, 730282369)]
    [InlineData(int.MinValue, 294727, 362841, 346297, 721054765, 4969066, -654053375)]
    public void A_seed_draws_the_same_values_everywhere(int seed, int a, int b, int c, int wide, int valueBits, int nextSeed)
    {
        var rng = new Rng(seed);
        Assert.Equal(new[] { a, b, c }, Draws(rng, 3, 1_000_000));
        Assert.Equal(wide, rng.Range(int.MinValue, int.MaxValue));
        Assert.Equal(valueBits / 16777216f, rng.Value);
        Assert.Equal(nextSeed, rng.NextSeed());
        Assert.Equal(seed, rng.Seed);
    }

    /// <summary>
    /// How often seed s and seed s + 1 make the same first choice among eight: one time in eight when the seeds
    /// give unrelated worlds (about 125 of 1000 pairs, give or take 10), far more when neighbouring seeds start
    /// alike. Taken at a few places along the seeds, the negative ones and the wrap at the top included.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1_000_000)]
    [InlineData(-500)]
    [InlineData(int.MaxValue - 999)]
    public void Neighbouring_seeds_make_unrelated_first_choices(int from)
    {
        int same = 0;
        int previous = new Rng(from).Range(0, 8);
        for (int i = 1; i <= 1000; i++)
        {
            int first = new Rng(unchecked(from + i)).Range(0, 8);
            if (first == previous) same++;
            previous = first;
        }
        Assert.InRange(same, 70, 180);
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-1, 2)]
    [InlineData(1, 5)]
    [InlineData(-7, 0)]
    public void Every_value_of_a_small_range_is_drawn_about_equally_often(int min, int maxExclusive)
    {
        var rng = new Rng(42);
        int span = maxExclusive - min;
        var counts = new int[span];
        const int perValue = 2000;
        for (int i = 0; i < span * perValue; i++)
        {
            int v = rng.Range(min, maxExclusive);
            Assert.InRange(v, min, maxExclusive - 1);
            counts[v - min]++;
        }
        // Within five standard deviations of a fair draw.
        foreach (int n in counts) Assert.InRange(n, perValue - 5 * Math.Sqrt(perValue), perValue + 5 * Math.Sqrt(perValue));
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    [InlineData(int.MaxValue, int.MinValue)]
    public void An_empty_range_gives_its_minimum_and_draws_nothing(int min, int maxExclusive)
    {
        var rng = new Rng(9);
        var untouched = new Rng(9);
        Assert.Equal(min, rng.Range(min, maxExclusive));
        Assert.Equal(untouched.Value, rng.Value);
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(-2.5f, 2.5f)]
    [InlineData(100f, 100.001f)]
    [InlineData(4f, 4f)]
    public void Float_draws_stay_within_their_range(float min, float max)
    {
        var rng = new Rng(5);
        for (int i = 0; i < 10_000; i++)
        {
            float v = rng.Value;
            Assert.True(v is >= 0f and < 1f, $"Value {v}");
            float r = rng.Range(min, max);
            Assert.True(r >= min && r <= max, $"Range({min}, {max}) gave {r}");
        }
    }

    [Fact]
    public void Reseeding_starts_the_seed_over_and_a_drawn_seed_starts_a_source_of_its_own()
    {
        var rng = new Rng(3);
        int[] first = Draws(rng, 3, 1000);
        rng.Reseed(3);
        Assert.Equal(first, Draws(rng, 3, 1000));

        // A seed drawn from the source is the same in a replay, and the source made from it is not the parent again.
        var replay = new Rng(3);
        Draws(replay, 3, 1000);
        int drawn = rng.NextSeed();
        Assert.Equal(drawn, replay.NextSeed());
        var child = new Rng(drawn);
        Assert.Equal(drawn, child.Seed);
        Assert.NotEqual(Draws(rng, 4, 1000), Draws(child, 4, 1000));
    }

    private static int[] Draws(Rng rng, int count, int below)
    {
        var draws = new int[count];
        for (int i = 0; i < count; i++) draws[i] = rng.Range(0, below);
        return draws;
    }

    [Fact]
    public void Fresh_seeds_come_from_the_system_and_differ()
    {
        int[] seeds = [Rng.FreshSeed(), Rng.FreshSeed(), Rng.FreshSeed(), Rng.FreshSeed()];
        Assert.True(seeds.Distinct().Count() > 1, string.Join(", ", seeds));
    }
}
