/*
 * Checks how an AnimationCurve turns keyframes into values: exact at its keys, cubic between them
 * and flat outside them. Each test builds a small curve through the constructor, a factory method
 * or the key list and compares Evaluate with values worked out by hand. The four keyframe
 * arguments are time, value, arriving slope and leaving slope.
 */
using Bulwark.Engine;

namespace Bulwark.Tests.Engine.Maths;

public class AnimationCurveTests
{
    [Fact]
    public void Passes_through_every_key_and_holds_the_end_values_outside()
    {
        var curve = new AnimationCurve(
            new Keyframe(0, 1, 0, 3),
            new Keyframe(0.5f, -2, 5, -1),
            new Keyframe(2, 4, 0.5f, 2));
        Assert.Equal(1f, curve.Evaluate(0), 1e-6f);
        Assert.Equal(-2f, curve.Evaluate(0.5f), 1e-6f);
        Assert.Equal(4f, curve.Evaluate(2), 1e-6f);
        // The last key leaves at slope 2, so a curve that extrapolated would give 4 + 2 * 97 = 198
        // at time 99. The end value has to hold instead.
        Assert.Equal(1f, curve.Evaluate(-10));
        Assert.Equal(4f, curve.Evaluate(99));
    }

    [Theory]
    [InlineData(0.5f, 2.5f)]
    [InlineData(1.0f, 5f)]
    [InlineData(1.9f, 9.5f)]
    public void Linear_is_a_straight_line(float t, float expected)
    {
        Assert.Equal(expected, AnimationCurve.Linear(0, 0, 2, 10).Evaluate(t), 1e-5f);
    }

    [Theory]
    [InlineData(0.25f, 0.15625f)]
    [InlineData(0.5f, 0.5f)]
    [InlineData(0.75f, 0.84375f)]
    public void EaseInOut_starts_and_ends_flat(float t, float expected)
    {
        // With both end slopes at 0 the curve is 3t² - 2t³: at 0.25 that is 0.1875 - 0.03125 =
        // 0.15625.
        var curve = AnimationCurve.EaseInOut(0, 0, 1, 1);
        Assert.Equal(expected, curve.Evaluate(t), 1e-5f);
        Assert.True(curve.Evaluate(0.001f) < 1e-5f);
    }

    [Fact]
    public void Tangents_are_slopes_in_value_per_unit_of_time()
    {
        // A two-second segment leaving at slope 2 and arriving at slope -2 bulges to 1 in the middle.
        var curve = new AnimationCurve(new Keyframe(0, 0, 0, 2), new Keyframe(2, 0, -2, 0));
        Assert.Equal(1f, curve.Evaluate(1), 1e-5f);
        Assert.Equal(2f, curve.Evaluate(0.001f) / 0.001f, 0.01f);
        Assert.Equal(-2f, (curve.Evaluate(2) - curve.Evaluate(1.999f)) / 0.001f, 0.01f);
    }

    [Fact]
    public void Keys_filled_out_of_order_evaluate_as_if_sorted()
    {
        var sorted = new AnimationCurve(new Keyframe(0, 0, 1, 1), new Keyframe(1, 3, 0, 0), new Keyframe(3, 1, -1, -1));
        var shuffled = new AnimationCurve();
        // Filling the list directly goes round the constructor and AddKey, so Evaluate has to cope
        // with keys in the order 3, 0, 1.
        shuffled.keys.Add(sorted.keys[2]);
        shuffled.keys.Add(sorted.keys[0]);
        shuffled.keys.Add(sorted.keys[1]);
        for (float t = -0.5f; t <= 3.5f; t += 0.25f) Assert.Equal(sorted.Evaluate(t), shuffled.Evaluate(t));

        // AddKey returns the new key's index in time order: 0.5 falls between the keys at 0 and 1.
        Assert.Equal(1, shuffled.AddKey(0.5f, 7));
        Assert.Equal(7f, shuffled.Evaluate(0.5f));
    }

    [Fact]
    public void Degenerate_curves()
    {
        Assert.Equal(0f, new AnimationCurve().Evaluate(1));
        Assert.Equal(3f, new AnimationCurve(new Keyframe(5, 3)).Evaluate(-1));
        Assert.Equal(3f, new AnimationCurve(new Keyframe(5, 3)).Evaluate(8));
        Assert.Equal(0.7f, AnimationCurve.Constant(0, 1, 0.7f).Evaluate(0.4f));
        // An infinite tangent makes a step that holds until the next key.
        var step = new AnimationCurve(new Keyframe(0, 1, 0, float.PositiveInfinity), new Keyframe(1, 5, 0, 0));
        // The old value holds exactly up to the next key, whose own time already reads the new
        // value.
        Assert.Equal(1f, step.Evaluate(0.99f));
        Assert.Equal(5f, step.Evaluate(1));
    }
}
