/*
 * Pins down the numeric helpers of Mathx: rounding, text parsing, angle and scalar steps, vector
 * helpers, smoothing and noise. The simple helpers are compared with fixed results, many of them
 * at the edge where a plain formula would divide by zero, overshoot or wrap the wrong way.
 * SmoothDamp keeps its state in a velocity variable that the caller passes by reference, so its
 * tests run whole sequences of steps and check each one. The noise tests sample a wide grid and
 * check range, spread and continuity instead of single values.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Tests.Engine.Maths;

public class MathxTests
{
    [Theory]
    [InlineData(0.5, 0)]
    [InlineData(1.5, 2)]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-0.5, 0)]
    [InlineData(-1.5, -2)]
    [InlineData(-2.5, -2)]
    [InlineData(2.4999999, 2)]
    [InlineData(2.5000001, 3)]
    [InlineData(-2.6, -3)]
    [InlineData(7, 7)]
    public void RoundHalfEven_sends_exact_halves_to_the_even_neighbour(double value, int expected)
    {
        // Only exact halves go to the even side: 2.5 gives 2 and 3.5 gives 4, while 2.5000001 is
        // past the half and gives 3.
        Assert.Equal(expected, Mathx.RoundHalfEven(value));
    }

    [Theory]
    [InlineData(0.125, 2, 0.12)]
    [InlineData(0.375, 2, 0.38)]
    [InlineData(-0.125, 2, -0.12)]
    [InlineData(12.5, 0, 12)]
    [InlineData(1.23456, 3, 1.235)]
    [InlineData(0.6666667, 2, 0.67)]
    public void RoundHalfEven_to_decimals(double value, int decimals, double expected)
    {
        // 0.125 and 0.375 are exact in binary, so they are true ties at two decimals: 12.5
        // hundredths go down to 12, and 37.5 go up to 38.
        Assert.Equal(expected, Mathx.RoundHalfEven(value, decimals), 12);
    }

    [Theory]
    [InlineData("1.5", 1.5f)]
    [InlineData("  -3 ", -3f)]
    [InlineData("1e3", 1000f)]
    [InlineData("1,5", 15f)]          // thousands separators are accepted anywhere
    [InlineData("1,000.25", 1000.25f)]
    [InlineData("(2)", -2f)]           // accounting negative
    [InlineData(".5", 0.5f)]
    [InlineData("abc", 0f)]
    [InlineData("1.5x", 0f)]
    [InlineData("", 0f)]
    [InlineData(null, 0f)]
    public void ParseFloat_reads_invariant_text_in_any_style_and_gives_0_otherwise(string? text, float expected)
    {
        // The whole text has to parse: "1.5x" gives 0, not the 1.5 it starts with. Null and empty
        // text give 0 as well, without an exception.
        Assert.Equal(expected, Mathx.ParseFloat(text));
    }

    [Theory]
    [InlineData("42", 42)]
    [InlineData(" -7 ", -7)]
    [InlineData("1,000", 1000)]
    [InlineData("1.0", 1)]
    [InlineData("1.5", 0)]
    [InlineData("99999999999", 0)]
    [InlineData("seven", 0)]
    [InlineData(null, 0)]
    public void ParseInt_reads_invariant_text_in_any_style_and_gives_0_otherwise(string? text, int expected)
    {
        // A fraction is accepted only when it is zero: "1.0" reads as 1, but "1.5" is rejected and
        // not rounded. A number too large for an int also gives 0.
        Assert.Equal(expected, Mathx.ParseInt(text));
    }

    [Theory]
    [InlineData(350, 10, 20)]
    [InlineData(10, 350, -20)]
    [InlineData(0, 180, 180)]
    [InlineData(0, 540, 180)]
    [InlineData(-720, 45, 45)]
    public void DeltaAngle_takes_the_short_way_round(float current, float target, float expected)
    {
        // The result lies above -180 and goes up to 180 inclusive, so an exact half turn reads as
        // +180. From 350 to 10 the raw difference of -340 becomes 20.
        Assert.Equal(expected, Mathx.DeltaAngle(current, target), 1e-3f);
    }

    [Theory]
    [InlineData(350, 10, 5, 355)]
    [InlineData(350, 10, 50, 10)]
    [InlineData(10, 350, 5, 5)]
    public void MoveTowardsAngle_steps_across_360(float current, float target, float maxDelta, float expected)
    {
        // From 350 to 10 the way is 20 degrees: a step of 5 stops at 355, while a step of 50 lands
        // on the target and returns 10, not 370.
        Assert.Equal(expected, Mathx.MoveTowardsAngle(current, target, maxDelta), 1e-3f);
    }

    [Fact]
    public void Scalar_helpers_clamp_wrap_and_step()
    {
        Assert.Equal(10f, Mathx.Lerp(0, 10, 2));
        Assert.Equal(0f, Mathx.Lerp(0, 10, -1));
        Assert.Equal(20f, Mathx.LerpUnclamped(0, 10, 2));
        Assert.Equal(0.25f, Mathx.InverseLerp(2, 6, 3));
        Assert.Equal(1f, Mathx.InverseLerp(2, 6, 9));
        // An empty interval would divide 0 by 0; the helper has to answer 0.
        Assert.Equal(0f, Mathx.InverseLerp(3, 3, 3));
        Assert.Equal(0f, Mathx.Repeat(360, 360));
        // The % operator would keep the sign and give -1 here.
        Assert.Equal(359f, Mathx.Repeat(-1, 360));
        // The value runs up to 2 and back down with a period of 4, so 3 has come back to 1 and 4.5
        // is 0.5 into the next rise.
        Assert.Equal(1f, Mathx.PingPong(3, 2));
        Assert.Equal(0.5f, Mathx.PingPong(4.5f, 2));
        // Zero counts as positive here, unlike in MathF.Sign, which returns 0.
        Assert.Equal(1f, Mathx.Sign(0));
        Assert.Equal(-1f, Mathx.Sign(-0.001f));
        Assert.Equal(3f, Mathx.MoveTowards(1, 10, 2));
        Assert.Equal(10f, Mathx.MoveTowards(9, 10, 2));
        // The midpoint may come back as 0 or as 360, so the remainder is compared.
        Assert.Equal(0f, Mathx.LerpAngle(350, 10, 0.5f) % 360f, 1e-3f);
        Assert.True(Mathx.Approximately(1f, 1f + 1e-7f));
        // The tolerance grows with the size of the numbers: 0.5 is negligible at a million, while
        // 0.001 is a real difference at 1.
        Assert.True(Mathx.Approximately(1e6f, 1e6f + 0.5f));
        Assert.False(Mathx.Approximately(1f, 1.001f));
    }

    [Fact]
    public void Vector_helpers_step_project_and_clamp()
    {
        Assert.Equal(new Vector3(0, 0, 2), Mathx.MoveTowards(Vector3.Zero, new Vector3(0, 0, 10), 2));
        Assert.Equal(new Vector3(0, 0, 10), Mathx.MoveTowards(new Vector3(0, 0, 9), new Vector3(0, 0, 10), 2));
        Assert.Equal(new Vector3(1, 2, 3), Mathx.Lerp(Vector3.Zero, new Vector3(1, 2, 3), 5));
        // The normal has length 2, so the projection must allow for its length: 14 / 4 * 2 = 7 is
        // taken off Y. A zero normal defines no plane and leaves the vector as it is.
        Assert.Equal(new Vector3(3, 0, 4), Mathx.ProjectOnPlane(new Vector3(3, 7, 4), new Vector3(0, 2, 0)));
        Assert.Equal(new Vector3(3, 7, 4), Mathx.ProjectOnPlane(new Vector3(3, 7, 4), Vector3.Zero));
        var clamped = Mathx.ClampMagnitude(new Vector3(30, 0, 40), 5);
        Assert.Equal(5f, clamped.Length(), 1e-5f);
        // The length of 50 shrinks to 5 and the direction stays: (30, 0, 40) becomes (3, 0, 4),
        // and 3 / 5 = 0.6.
        Assert.Equal(0.6f, clamped.X / 5f, 1e-5f);
        Assert.Equal(new Vector3(1, 1, 0), Mathx.ClampMagnitude(new Vector3(1, 1, 0), 5));
    }

    [Theory]
    [InlineData(0f, 10f, 0.1f, 1 / 60f)]
    [InlineData(10f, -4f, 0.3f, 1 / 30f)]
    [InlineData(0f, 1f, 1f, 0.1f)]
    [InlineData(5f, 6f, 0.05f, 0.25f)]   // a step much longer than the smoothing time
    public void SmoothDamp_settles_on_the_target_without_overshooting(float start, float target, float smoothTime, float dt)
    {
        float current = start, velocity = 0f, previous = start;
        // Multiplying by the direction lets the same two checks serve rising and falling runs.
        float direction = MathF.Sign(target - start);
        // Runs for six smoothing times plus one second. With 0.05 and a step of 0.25 that is only
        // six steps, each five smoothing times long.
        for (float t = 0; t < 6 * smoothTime + 1; t += dt)
        {
            // The velocity must be carried from one call to the next; resetting it would start the
            // motion from rest on each step.
            current = Mathx.SmoothDamp(current, target, ref velocity, smoothTime, dt);
            Assert.True((current - previous) * direction >= -1e-6f, $"moved backwards at t={t}");
            Assert.True((target - current) * direction >= -1e-5f, $"overshot at t={t}: {current}");
            previous = current;
        }
        Assert.Equal(target, current, 0.01f);
        Assert.Equal(0f, velocity, 0.05f);
    }

    [Fact]
    public void SmoothDamp_honours_the_speed_limit_and_a_zero_step()
    {
        float current = 0f, velocity = 0f;
        for (int i = 0; i < 60; i++) current = Mathx.SmoothDamp(current, 100f, ref velocity, 0.2f, 1 / 60f, maxSpeed: 2f);
        // Sixty steps make one second, so a limit of 2 per second allows about 2 units. The lower
        // bound leaves room for getting up to speed.
        Assert.InRange(current, 1.5f, 2.05f);

        float v = 3f;
        // With no time passing the position must stay at 4, although the velocity is 3.
        Assert.Equal(4f, Mathx.SmoothDamp(4f, 8f, ref v, 0.3f, 0f));
    }

    [Fact]
    public void SmoothDamp_of_a_vector_closes_in_steadily()
    {
        var current = new Vector3(5, -2, 9);
        var target = new Vector3(-1, 4, 0);
        var velocity = Vector3.Zero;
        float distance = Vector3.Distance(current, target);
        // Two seconds are eight smoothing times, enough to come within 0.01 of the target.
        for (int i = 0; i < 120; i++)
        {
            current = Mathx.SmoothDamp(current, target, ref velocity, 0.25f, 1 / 60f);
            float d = Vector3.Distance(current, target);
            Assert.True(d <= distance + 1e-5f, $"step {i} moved away");
            distance = d;
        }
        Assert.True(distance < 0.01f, $"still {distance} away");
    }

    [Fact]
    public void PerlinNoise_stays_in_0_to_1_spreads_out_and_is_smooth()
    {
        float min = 1, max = 0;
        double sum = 0;
        int count = 0;
        // The grid covers both signs, and its uneven steps make the samples fall at varying
        // offsets inside the cells.
        for (float x = -40.3f; x < 40; x += 0.37f)
        {
            for (float y = -25.1f; y < 25; y += 0.41f)
            {
                float n = Mathx.PerlinNoise(x, y);
                Assert.InRange(n, 0f, 1f);
                min = MathF.Min(min, n);
                max = MathF.Max(max, n);
                sum += n;
                count++;
                // Continuity: a small step moves the value a little.
                Assert.True(MathF.Abs(Mathx.PerlinNoise(x + 1e-3f, y) - n) < 5e-3f, $"jump at ({x}, {y})");
                Assert.True(MathF.Abs(Mathx.PerlinNoise(x, y + 1e-3f) - n) < 5e-3f, $"jump at ({x}, {y})");
            }
        }
        // Noise that hardly left 0.5 would pass the bounds and continuity checks, so the samples
        // must also come near both ends.
        Assert.True(min < 0.2f && max > 0.8f, $"range only {min}..{max}");
        Assert.InRange(sum / count, 0.45, 0.55);
    }

    [Fact]
    public void PerlinNoise_differs_between_neighbouring_cells_and_across_the_origin()
    {
        // A broken hash repeats the same cell everywhere; a broken floor mirrors negative coordinates.
        int same = 0;
        for (int i = 0; i < 50; i++)
        {
            float x = 0.3f + i, y = 0.6f;
            // Moving by 1 keeps the offset inside the cell, so equal values here would mean that
            // both cells hash alike.
            if (MathF.Abs(Mathx.PerlinNoise(x, y) - Mathx.PerlinNoise(x + 1, y)) < 1e-4f) same++;
            if (MathF.Abs(Mathx.PerlinNoise(x, y) - Mathx.PerlinNoise(-x, y)) < 1e-4f) same++;
        }
        Assert.True(same < 5, $"{same} of 100 neighbouring samples were equal");
        // The same point has to give exactly the same value again: noise depends on its arguments,
        // not on earlier calls.
        Assert.Equal(Mathx.PerlinNoise(12.34f, 5.67f), Mathx.PerlinNoise(12.34f, 5.67f));
    }
}
