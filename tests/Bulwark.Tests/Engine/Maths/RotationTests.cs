/*
 * Fixes the rotation conventions of Mathx: the axes and signs of Euler angles, the order in which
 * they apply, and how they are read back. Rotations are judged by what they do to vectors or by
 * the angle between them, because two quaternions of opposite sign, or two different sets of Euler
 * angles, can mean the same rotation. The two assert helpers at the top carry this comparison for
 * the other tests. Vertical views get cases of their own, since yaw and roll cannot be told apart
 * there and the up vector gives no sideways direction.
 */
using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Tests.Engine.Maths;

public class RotationTests
{
    /// <summary>
    /// Compares by distance, so the tolerance covers the three components together. A NaN component
    /// makes the comparison false and fails the check.
    /// </summary>
    private static void AssertVector(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }

    /// <summary>Same rotation, whatever the sign of the quaternion.</summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual, float toleranceDegrees = 0.01f)
    {
        Assert.False(float.IsNaN(actual.X) || float.IsNaN(actual.W), $"NaN rotation {actual}");
        // A quaternion that is not of unit length would scale vectors as well as turn them, which
        // the angle alone might not show.
        Assert.InRange(actual.Length(), 0.9999f, 1.0001f);
        float angle = Mathx.Angle(expected, actual);
        Assert.True(angle <= toleranceDegrees, $"rotations differ by {angle} degrees: {expected} vs {actual}");
    }

    [Theory]
    // Positive yaw turns forward toward +X (right); positive pitch turns it down; positive roll turns +X toward +Y.
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]
    [InlineData(0, -90, 0, 0, 0, 1, -1, 0, 0)]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]
    [InlineData(-90, 0, 0, 0, 0, 1, 0, 1, 0)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]
    [InlineData(0, 180, 0, 0, 0, 1, 0, 0, -1)]
    // Pitch then yaw: looking 45 degrees down while turned right.
    [InlineData(45, 90, 0, 0, 0, 1, 0.70710678f, -0.70710678f, 0)]
    public void Euler_follows_the_world_conventions(float x, float y, float z, float vx, float vy, float vz, float ex, float ey, float ez)
    {
        // The order shows in the last row: pitch takes forward to (0, -0.707, 0.707), then yaw
        // swings the Z part onto +X. With yaw first, forward would be on the X axis already and
        // pitch would leave it there.
        var turned = Vector3.Transform(new Vector3(vx, vy, vz), Mathx.Euler(x, y, z));
        AssertVector(new Vector3(ex, ey, ez), turned);
    }

    [Theory]
    [InlineData(30, 50, 70)]
    [InlineData(-20, 200, 10)]
    [InlineData(80, -45, 120)]
    public void Euler_applies_z_then_x_then_y(float x, float y, float z)
    {
        var q = Mathx.Euler(x, y, z);
        // The three turns are made about fixed world axes, not axes carried along by the earlier
        // turns. Swapping any two of these steps changes the result for the angles above.
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(0.3f, -0.5f, 0.8f) })
        {
            var stepwise = Vector3.Transform(v, Mathx.AngleAxis(z, Vector3.UnitZ));
            stepwise = Vector3.Transform(stepwise, Mathx.AngleAxis(x, Vector3.UnitX));
            stepwise = Vector3.Transform(stepwise, Mathx.AngleAxis(y, Vector3.UnitY));
            AssertVector(stepwise, Vector3.Transform(v, q));
        }
    }

    /// <summary>
    /// Covers plain angles, angles just below a full turn, and pitches close to or exactly at 90
    /// degrees either way, where reading angles back is least stable.
    /// </summary>
    public static TheoryData<float, float, float> EulerTable => new()
    {
        { 0, 0, 0 },
        { 10, 20, 30 },
        { 350, 180, 5 },
        { 45, 359.5f, 270 },
        { 0.001f, 0.002f, 359.999f },
        { 60, 300, 200 },
        { 89.9f, 45, 0 },
        { 89.999f, 123, 45 },
        { 270.1f, 10, 20 },
        { 270.001f, 250, 300 },
        { -89.95f, 80, 10 },
        // Straight up and down: yaw and roll turn about the same axis there.
        { 90, 30, 0 },
        { 90, 30, 40 },
        { 270, 200, 100 },
        { -90, 0, 15 },
    };

    [Theory]
    [MemberData(nameof(EulerTable))]
    public void ToEuler_reads_back_a_rotation_that_Euler_rebuilds(float x, float y, float z)
    {
        var q = Mathx.Euler(x, y, z);
        var e = Mathx.ToEuler(q);
        foreach (float a in new[] { e.X, e.Y, e.Z }) Assert.InRange(a, 0f, 359.99999f);
        // Compares rotations, not angles, because at a pitch of 90 only yaw minus roll counts:
        // (90, 30, 40) is the same rotation as (90, 350, 0).
        AssertSameRotation(q, Mathx.Euler(e), 0.02f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 180, 5)]
    [InlineData(-30, -60, -90)]
    [InlineData(89.5f, 45, 10)]
    [InlineData(271, 300, 359)]
    [InlineData(0, 720.5f, 0)]
    public void ToEuler_returns_the_same_angles_wrapped_into_0_to_360(float x, float y, float z)
    {
        var e = Mathx.ToEuler(Mathx.Euler(x, y, z));
        // DeltaAngle makes 359.999 and 0 count as neighbours. The pitches in the table stay within
        // 90 degrees of level, since a steeper one has a second reading: (100, 0, 0) is also (80,
        // 180, 180).
        Assert.Equal(0f, Mathx.DeltaAngle(x, e.X), 0.01f);
        Assert.Equal(0f, Mathx.DeltaAngle(y, e.Y), 0.01f);
        Assert.Equal(0f, Mathx.DeltaAngle(z, e.Z), 0.01f);
    }

    [Theory]
    [InlineData(90, 30)]
    [InlineData(270, 200)]
    public void Looking_straight_up_or_down_keeps_the_yaw_and_reads_no_roll(float pitch, float yaw)
    {
        // Yaw and roll share one axis here, so a rule has to choose between them: the whole turn
        // is read as yaw and roll stays 0.
        var e = Mathx.ToEuler(Mathx.Euler(pitch, yaw, 0));
        Assert.Equal(pitch, e.X, 0.01f);
        Assert.Equal(yaw, e.Y, 0.05f);
        Assert.Equal(0f, Mathx.DeltaAngle(0, e.Z), 0.05f);
    }

    /// <summary>
    /// Includes directions that are not of unit length, one almost straight down, and both vertical
    /// ones, where the cross product with the up vector is zero.
    /// </summary>
    public static TheoryData<Vector3> Directions => new()
    {
        Vector3.UnitZ, Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitZ,
        new Vector3(1, 1, 1), new Vector3(0.3f, -0.2f, -0.9f), new Vector3(0, -5, 0.001f),
        Vector3.UnitY, -Vector3.UnitY,
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void LookRotation_points_forward_along_the_direction_and_keeps_up_up(Vector3 forward)
    {
        var q = Mathx.LookRotation(forward, Vector3.UnitY);
        Assert.InRange(q.Length(), 0.9999f, 1.0001f);
        // The direction is normalised for the comparison because a rotation keeps the unit length
        // of Z, while the inputs are up to 5 long.
        AssertVector(Vector3.Normalize(forward), Vector3.Transform(Vector3.UnitZ, q));
        var right = Vector3.Transform(Vector3.UnitX, q);
        var up = Vector3.Transform(Vector3.UnitY, q);
        // Right stays level and up never flips below the horizon.
        Assert.Equal(0f, right.Y, 1e-4f);
        // Up reaches the horizon only for a vertical view, where its Y is 0 give or take rounding.
        Assert.True(up.Y >= -1e-4f, $"up {up}");
        // A left-handed frame: right × up = forward.
        AssertVector(Vector3.Transform(Vector3.UnitZ, q), Vector3.Cross(right, up));
    }

    [Fact]
    public void LookRotation_agrees_with_Euler_and_survives_a_zero_direction()
    {
        AssertSameRotation(Mathx.Euler(0, 90, 0), Mathx.LookRotation(Vector3.UnitX, Vector3.UnitY));
        // Straight down and straight up leave the heading open; the result must match a plain
        // pitch with yaw 0.
        AssertSameRotation(Mathx.Euler(90, 0, 0), Mathx.LookRotation(-Vector3.UnitY, Vector3.UnitY));
        AssertSameRotation(Mathx.Euler(-90, 0, 0), Mathx.LookRotation(Vector3.UnitY, Vector3.UnitY));
        // Takes the forward direction of a known rotation and rebuilds it. This works because its
        // roll is 0; a direction and the world's up carry no roll.
        AssertSameRotation(Mathx.Euler(30, 200, 0), Mathx.LookRotation(Vector3.Transform(Vector3.UnitZ, Mathx.Euler(30, 200, 0)), Vector3.UnitY));
        // A zero direction has nothing to look along and gives the identity, not NaN.
        AssertSameRotation(Quaternion.Identity, Mathx.LookRotation(Vector3.Zero, Vector3.UnitY));
        // A tilted up vector rolls the view.
        AssertSameRotation(Mathx.Euler(0, 0, 90), Mathx.LookRotation(Vector3.UnitZ, -Vector3.UnitX));
    }

    [Theory]
    [InlineData(0, 0, 1, 1, 0, 0, 90)]
    [InlineData(0, 0, 1, -1, 0, 0, -90)]
    [InlineData(0, 0, 1, 0, 0, -1, 180)]
    [InlineData(1, 0, 0, 1, 0, 0, 0)]
    [InlineData(0, 0, 1, 1, 0, 1, 45)]
    public void SignedAngle_about_up_is_positive_when_turning_right(float ax, float ay, float az, float bx, float by, float bz, float expected)
    {
        // From +Z to +X is a right turn and gives +90, to -X gives -90. Exactly opposite
        // directions read as +180.
        float angle = Mathx.SignedAngle(new Vector3(ax, ay, az), new Vector3(bx, by, bz), Vector3.UnitY);
        Assert.Equal(expected, angle, 1e-3f);
        // The unsigned angle has the same size, since these vectors lie in the plane at right
        // angles to the axis.
        Assert.Equal(MathF.Abs(expected), Mathx.Angle(new Vector3(ax, ay, az), new Vector3(bx, by, bz)), 1e-3f);
    }

    [Fact]
    public void Angle_is_precise_for_nearly_parallel_directions_and_zero_for_a_zero_vector()
    {
        // 1e-4 rad; an arccos of the dot product would round this to 0.
        Assert.Equal(1e-4f * Mathx.Rad2Deg, Mathx.Angle(new Vector3(1, 0, 0), new Vector3(1, 1e-4f, 0)), 1e-5f);
        // A zero vector has no direction; the answer is 0, not NaN.
        Assert.Equal(0f, Mathx.Angle(Vector3.Zero, Vector3.UnitX));
        // Unequal lengths and a tiny sideways part must not disturb a half turn.
        Assert.Equal(180f, Mathx.Angle(new Vector3(2, 0, 0), new Vector3(-3, 1e-9f, 0)), 1e-3f);
    }

    [Fact]
    public void RotateTowards_turns_by_at_most_the_step_and_lands_on_the_target()
    {
        var from = Mathx.Euler(0, 10, 0);
        var to = Mathx.Euler(0, 100, 0);
        // The two are 90 degrees apart: a step of 30 from yaw 10 ends at 40, while a step of 120
        // is more than is left and ends on the target.
        var step = Mathx.RotateTowards(from, to, 30);
        AssertSameRotation(Mathx.Euler(0, 40, 0), step);
        AssertSameRotation(to, Mathx.RotateTowards(from, to, 120));
        // With no angle left to turn, the result must still be a valid rotation.
        AssertSameRotation(to, Mathx.RotateTowards(to, to, 5));
    }

    [Fact]
    public void Slerp_clamps_t_and_takes_the_short_way()
    {
        var a = Mathx.Euler(0, 350, 0);
        var b = Mathx.Euler(0, 10, 0);
        // Half way from 350 to 10 is 0; averaging the numbers would give 180 and face backwards.
        AssertSameRotation(Mathx.Euler(0, 0, 0), Mathx.Slerp(a, b, 0.5f));
        AssertSameRotation(b, Mathx.Slerp(a, b, 3f));
        AssertSameRotation(a, Mathx.Slerp(a, b, -1f));
        // Opposite-signed quaternions of one rotation still take the short way.
        AssertSameRotation(Mathx.Euler(0, 0, 0), Mathx.Slerp(a, Quaternion.Negate(b), 0.5f));
    }

    [Fact]
    public void AngleAxis_turns_clockwise_looking_along_the_axis_and_ignores_axis_length()
    {
        // The axis has length 5, yet the turn is exactly 90 degrees. A zero axis gives the
        // identity.
        AssertVector(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, Mathx.AngleAxis(90, new Vector3(0, 5, 0))));
        AssertSameRotation(Quaternion.Identity, Mathx.AngleAxis(45, Vector3.Zero));
    }
}
