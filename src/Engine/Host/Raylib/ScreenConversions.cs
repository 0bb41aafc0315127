using System.Numerics;

namespace Bulwark.Engine.Host.Raylib;

/// <summary>
/// The conversions between engine space (left-handed, +Z forward, UI origin bottom-left) and Raylib's
/// (right-handed, UI origin top-left). Everything handed to Raylib goes through these.
/// </summary>
public static class ScreenConversions
{
    /// <summary>A point or direction in engine space, mirrored in Z.</summary>
    public static Vector3 ToRaylib(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>
    /// A rotation in engine space as the rotation that does the same thing to mirrored vectors:
    /// ToRaylib(Rotate(v, q)) == Rotate(ToRaylib(v), ToRaylib(q)).
    /// </summary>
    public static Quaternion ToRaylib(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>
    /// An engine world matrix (System.Numerics row-vector convention, translation in M41..M43) as the
    /// matrix Raylib's DrawMesh expects: the mirrored transform S·M·S (S = diag(1, 1, −1)) in Raylib's
    /// column-vector layout (translation in M14, M24, M34). A mesh built in Raylib space and drawn with it
    /// lands where the engine matrix puts the engine-space mesh, mirrored.
    /// </summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 world)
    {
        // (S·M·S)ij = s_i · M_ij · s_j with s = (1, 1, -1, 1): the entries with exactly one Z index flip.
        var m = world;
        m.M13 = -m.M13;
        m.M23 = -m.M23;
        m.M43 = -m.M43;
        m.M31 = -m.M31;
        m.M32 = -m.M32;
        m.M34 = -m.M34;
        return Matrix4x4.Transpose(m);
    }

    /// <summary>
    /// The top edge, in Raylib's top-left screen coordinates, of a UI rectangle whose bottom edge is at
    /// <paramref name="y"/> in engine UI coordinates (origin bottom-left, +y up).
    /// </summary>
    public static float UiToRaylibY(float y, float height, int screenHeight) => screenHeight - y - height;
}
