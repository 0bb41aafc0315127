/*
 * Checks that Rng is repeatable from its seed and that its draws have the right bounds and spread.
 * Fixed seeds make the statistical tests give the same result on each run, so their bands only
 * have to fit the sequence those seeds produce. A change to the generator or to the number of
 * values a draw consumes changes that sequence.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Tests.Engine.Maths;

public class RngTests
{
    /// <summary>
    /// Mixes the kinds of draw in a fixed order, so a difference in any of them shows. The last
    /// range is wider than an int can hold, which makes a plain max - min overflow.
    /// </summary>
    private static List<float> Draw(Rng rng) =>
    [
        rng.Range(0, 1000), rng.Value, rng.Range(-5f, 5f), rng.InsideUnitSphere.X, rng.OnUnitSphere.Y,
        rng.InsideUnitCircle.X, rng.Range(int.MinValue, int.MaxValue),
    ];

    [Fact]
    public void A_seed_gives_the_same_sequence_and_other_seeds_differ()
    {
        static List<float> Sequence(int seed)
        {
            var rng = new Rng(seed);
            return Enumerable.Range(0, 20).SelectMany(_ => Draw(rng)).ToList();
        }
        Assert.Equal(Sequence(1234), Sequence(1234));
        Assert.NotEqual(Sequence(1234), Sequence(1235));

        var again = new Rng(99);
        var first = Draw(again);
        // Seven draws have moved the state on by now; reseeding has to discard all of that.
        again.Reseed(99);
        Assert.Equal(first, Draw(again));
    }

    [Theory]
    [InlineData(0, 5)]
    [InlineData(-3, 2)]
    [InlineData(7, 8)]
    [InlineData(0, 7)]
    public void Integer_range_is_half_open_and_covers_every_value_evenly(int min, int max)
    {
        var rng = new Rng(7);
        int n = max - min;
        var counts = new int[n];
        int draws = 4000 * n;
        for (int i = 0; i < draws; i++)
        {
            int v = rng.Range(min, max);
            // Checked before the value is used as an index, so a draw out of range fails here with
            // its value.
            Assert.InRange(v, min, max - 1);
            counts[v - min]++;
        }
        // Each value is expected 4000 times. The band of 10 percent is about seven standard
        // deviations wide on each side.
        foreach (int count in counts) Assert.InRange(count, 3600, 4400);
    }

    [Theory]
    [InlineData(3, 3)]
    [InlineData(5, 2)]
    public void Integer_range_without_room_returns_min(int min, int max)
    {
        // Reversed bounds are not swapped: 5 and 2 give 5.
        Assert.Equal(min, new Rng(1).Range(min, max));
    }

    [Fact]
    public void Float_draws_stay_in_their_closed_ranges_and_reach_both_ends()
    {
        var rng = new Rng(42);
        float lo = float.MaxValue, hi = float.MinValue;
        double sum = 0;
        for (int i = 0; i < 20000; i++)
        {
            float v = rng.Value;
            Assert.InRange(v, 0f, 1f);
            float r = rng.Range(2f, 3f);
            Assert.InRange(r, 2f, 3f);
            lo = MathF.Min(lo, v);
            hi = MathF.Max(hi, v);
            sum += v;
        }
        Assert.True(lo < 0.001f && hi > 0.999f, $"{lo}..{hi}");
        Assert.InRange(sum / 20000, 0.49, 0.51);
        Assert.Equal(4f, rng.Range(4f, 4f));
        // Unlike the integer range, reversed float bounds still give a value between them.
        Assert.InRange(rng.Range(3f, 1f), 1f, 3f);
    }

    [Fact]
    public void Points_in_and_on_the_unit_sphere_and_circle()
    {
        var rng = new Rng(3);
        var mean = Vector3.Zero;
        int outerShell = 0;
        for (int i = 0; i < 5000; i++)
        {
            var inside = rng.InsideUnitSphere;
            Assert.True(inside.Length() <= 1f + 1e-6f);
            if (inside.Length() > 0.7937f) outerShell++; // half the volume lies beyond the cube root of 1/2
            var on = rng.OnUnitSphere;
            Assert.Equal(1f, on.Length(), 1e-5f);
            mean += on;
            Assert.True(rng.InsideUnitCircle.Length() <= 1f + 1e-6f);
        }
        // Evenly spread directions cancel out, leaving a mean of roughly 1 / √5000 = 0.014.
        Assert.True((mean / 5000).Length() < 0.05f, $"surface points lean toward {mean / 5000}");
        // About half of the 5000 points belong in the outer shell. A radius drawn evenly would put
        // only some 1030 there and crowd the centre.
        Assert.InRange(outerShell, 2300, 2700);
    }
}
