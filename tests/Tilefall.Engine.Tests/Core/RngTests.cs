/*
 * Checks the contract of the seeded generator: equal seeds repeat, integer draws exclude their
 * upper end, float draws stay within both ends, and one seed's first draws are fixed numbers. Each
 * test builds its own generators, so no test depends on draws made by another.
 */
using Tilefall.Engine.Maths;

namespace Tilefall.Engine.Tests.Core;

public sealed class RngTests
{
    [Fact]
    public void The_same_seed_gives_the_same_sequence_and_another_seed_another()
    {
        var a = new Rng(42);
        var b = new Rng(42);
        var c = new Rng(43);
        var sa = Enumerable.Range(0, 100).Select(_ => a.Range(0, int.MaxValue)).ToArray();
        Assert.Equal(sa, Enumerable.Range(0, 100).Select(_ => b.Range(0, int.MaxValue)));
        Assert.NotEqual(sa, Enumerable.Range(0, 100).Select(_ => c.Range(0, int.MaxValue)));
    }

    [Fact]
    public void Integer_draws_cover_a_to_b_minus_one_and_never_b()
    {
        var r = new Rng(7);
        var seen = new int[7];
        for (int i = 0; i < 7000; i++)
            seen[r.Range(0, 7)]++;
        // 7000 draws over seven values average 1000 each. The seed is fixed, so the counts repeat
        // on each run and the band cannot fail by chance.
        Assert.All(seen, n => Assert.InRange(n, 800, 1200));
        // An empty range gives back its lower end instead of throwing.
        Assert.Equal(3, r.Range(3, 3));
        Assert.Equal(-2, new Rng(1).Range(-2, -1));
    }

    [Fact]
    public void Float_draws_stay_inside_both_ends_and_can_reach_them()
    {
        var r = new Rng(9);
        float min = float.MaxValue, max = float.MinValue;
        for (int i = 0; i < 200_000; i++)
        {
            float v = r.Range(-1f, 1f);
            min = MathF.Min(min, v);
            max = MathF.Max(max, v);
        }
        Assert.InRange(min, -1f, -0.999f);
        Assert.InRange(max, 0.999f, 1f);
        Assert.Equal(2f, r.Range(2f, 2f));
    }

    [Fact]
    public void A_pinned_seed_gives_a_pinned_sequence()
    {
        // Changing the generator changes every seeded match; this line says so when it happens.
        var r = new Rng(2026);
        // The three draws run left to right, so 182 is the first.
        Assert.Equal([r.Range(0, 1000), r.Range(0, 1000), r.Range(0, 1000)], Pinned);
    }

    private static readonly int[] Pinned = [182, 427, 804];
}
