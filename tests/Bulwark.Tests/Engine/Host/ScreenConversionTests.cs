using System.Numerics;
using Bulwark.Engine.Host.Raylib;

namespace Bulwark.Tests.Engine.Host;

public class ScreenConversionTests
{
    private const float Deg = MathF.PI / 180f;

    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>Engine rotations as yaw, pitch, roll in degrees (applied Z, then X, then Y).</summary>
    public static TheoryData<float, float, float> Rotations => new()
    {
        { 0, 0, 0 },
        { 90, 0, 0 },
        { -45, 0, 0 },
        { 0, 30, 0 },
        { 0, 0, 25 },
        { 135, -20, 10 },
        { 300, 60, -80 },
    };

    private static Quaternion Euler(float yaw, float pitch, float roll) =>
        Quaternion.CreateFromYawPitchRoll(yaw * Deg, pitch * Deg, roll * Deg);

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Mirrored_rotation_does_to_mirrored_vectors_what_the_engine_rotation_does(float yaw, float pitch, float roll)
    {
        var q = Euler(yaw, pitch, roll);
        var rq = ScreenConversions.ToRaylib(q);
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, new Vector3(1.5f, -2f, 3f) })
            AssertClose(ScreenConversions.ToRaylib(Vector3.Transform(v, q)), Vector3.Transform(ScreenConversions.ToRaylib(v), rq));
    }

    [Fact]
    public void Turning_right_by_ninety_degrees_takes_raylib_forward_to_plus_x()
    {
        var yawRight = Euler(90, 0, 0);
        AssertClose(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, yawRight)); // engine: +Z forward turns to +X
        AssertClose(Vector3.UnitX, Vector3.Transform(-Vector3.UnitZ, ScreenConversions.ToRaylib(yawRight)));
    }

    /// <summary>
    /// Builds the Raylib camera the way the backend does (mirrored position, forward and up) and checks on
    /// which side of it, and in front or behind, an engine point lands. Raylib's camera is right-handed:
    /// its right is forward × up.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rotations))]
    public void Points_keep_their_side_and_depth_relative_to_the_mirrored_camera(float yaw, float pitch, float roll)
    {
        var rotation = Euler(yaw, pitch, roll);
        var cameraPos = new Vector3(2f, 1.7f, -4f);
        var engineRight = Vector3.Transform(Vector3.UnitX, rotation);
        var engineUp = Vector3.Transform(Vector3.UnitY, rotation);
        var engineForward = Vector3.Transform(Vector3.UnitZ, rotation);

        var eye = ScreenConversions.ToRaylib(cameraPos);
        var forward = ScreenConversions.ToRaylib(engineForward);
        var up = ScreenConversions.ToRaylib(engineUp);
        var right = Vector3.Cross(forward, up);

        var point = cameraPos + 5f * engineForward + 2f * engineRight + 1f * engineUp; // ahead, right of and above the camera
        var offset = ScreenConversions.ToRaylib(point) - eye;
        Assert.Equal(5f, Vector3.Dot(offset, forward), 3);
        Assert.Equal(2f, Vector3.Dot(offset, right), 3);
        Assert.Equal(1f, Vector3.Dot(offset, up), 3);
    }

    public static TheoryData<Matrix4x4> Worlds => new()
    {
        Matrix4x4.Identity,
        Matrix4x4.CreateTranslation(3, 0.5f, 7),
        Matrix4x4.CreateScale(2, 3, 0.5f) * Matrix4x4.CreateFromQuaternion(Euler(30, 0, 0)) * Matrix4x4.CreateTranslation(-1, 2, 5),
        Matrix4x4.CreateScale(0.2f, 0.2f, 4) * Matrix4x4.CreateFromQuaternion(Euler(135, -20, 10)) * Matrix4x4.CreateTranslation(6, 2.5f, -3),
        Matrix4x4.CreateFromQuaternion(Euler(0, 0, 90)) * Matrix4x4.CreateTranslation(0, 0, -10),
    };

    [Theory]
    [MemberData(nameof(Worlds))]
    public void World_matrix_places_a_mirrored_mesh_where_the_engine_puts_the_engine_mesh(Matrix4x4 world)
    {
        var raylib = ScreenConversions.ToRaylib(world);
        // Raylib applies its matrices to column vectors: p' = M·p, which is the transpose in System.Numerics' row-vector terms.
        var columnMajor = Matrix4x4.Transpose(raylib);
        foreach (var local in new[] { Vector3.Zero, new Vector3(0.5f, 0.5f, 0.5f), new Vector3(-0.5f, 1f, -0.25f), new Vector3(0, 0, 2) })
            AssertClose(ScreenConversions.ToRaylib(Vector3.Transform(local, world)), Vector3.Transform(ScreenConversions.ToRaylib(local), columnMajor));

        // The mirror is applied on both sides, so handedness (and with it triangle winding) is kept.
        Assert.Equal(world.GetDeterminant(), raylib.GetDeterminant(), 3);
    }

    [Fact]
    public void World_matrix_comes_out_in_raylib_layout_with_translation_in_the_last_column()
    {
        var m = ScreenConversions.ToRaylib(Matrix4x4.CreateTranslation(1, 2, 3));
        Assert.Equal(new Vector4(1, 2, -3, 1), new Vector4(m.M14, m.M24, m.M34, m.M44));
        Assert.Equal(Vector3.Zero, new Vector3(m.M41, m.M42, m.M43));
    }

    [Theory]
    [InlineData(0f, 50f, 600, 550f)]   // a bar on the bottom edge
    [InlineData(550f, 50f, 600, 0f)]   // a bar on the top edge
    [InlineData(100f, 0f, 720, 620f)]  // a zero-height line
    [InlineData(-20f, 40f, 400, 380f)] // partly below the screen
    public void Ui_rectangle_bottom_becomes_raylib_top(float y, float height, int screenHeight, float expectedTop) =>
        Assert.Equal(expectedTop, ScreenConversions.UiToRaylibY(y, height, screenHeight));
}
