using System.Numerics;
using Bulwark.Engine.Rendering;

namespace Bulwark.Engine.Physics;

/// <summary>
/// Triangle lists of the primitive meshes at the renderer's sizes (cube 1 m, sphere 1 m across, capsule and
/// cylinder 2 m tall and 1 m across, cone 1 m tall, plane 1×1 m facing +Y, quad 1×1 m facing −Z), wound so
/// that every triangle's normal (b − a) × (c − a) points out of the shape.
/// </summary>
internal static class PrimitiveTriangles
{
    private const int Slices = 24;
    private static readonly Dictionary<PrimitiveMesh, (Vector3[] vertices, int[] indices)> cache = new();

    public static (Vector3[] vertices, int[] indices) Get(PrimitiveMesh mesh)
    {
        lock (cache)
        {
            if (!cache.TryGetValue(mesh, out var m)) cache[mesh] = m = Build(mesh);
            return m;
        }
    }

    private static (Vector3[], int[]) Build(PrimitiveMesh mesh)
    {
        var v = new List<Vector3>();
        var t = new List<int>();
        switch (mesh)
        {
            case PrimitiveMesh.Cube:
                foreach (var n in (Vector3[])[Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ])
                    Face(v, t, n * 0.5f, n);
                break;
            case PrimitiveMesh.Plane: Face(v, t, Vector3.Zero, Vector3.UnitY); break;
            case PrimitiveMesh.Quad: Face(v, t, Vector3.Zero, -Vector3.UnitZ); break;
            case PrimitiveMesh.Sphere: Lathe(v, t, Arc(0f, 0.5f, -MathF.PI / 2f, MathF.PI / 2f, 12)); break;
            case PrimitiveMesh.Capsule:
                {
                    var profile = Arc(-0.5f, 0.5f, -MathF.PI / 2f, 0f, 6);
                    profile.AddRange(Arc(0.5f, 0.5f, 0f, MathF.PI / 2f, 6));
                    Lathe(v, t, profile);
                    break;
                }
            case PrimitiveMesh.Cylinder: Lathe(v, t, [new(0f, -1f), new(0.5f, -1f), new(0.5f, 1f), new(0f, 1f)]); break;
            case PrimitiveMesh.Cone: Lathe(v, t, [new(0f, -0.5f), new(0.5f, -0.5f), new(0f, 0.5f)]); break;
            default: throw new ArgumentOutOfRangeException(nameof(mesh), mesh, null);
        }
        return (v.ToArray(), t.ToArray());
    }

    /// <summary>A 1×1 square at <paramref name="centre"/> facing <paramref name="normal"/>.</summary>
    private static void Face(List<Vector3> v, List<int> t, Vector3 centre, Vector3 normal)
    {
        var u = MathF.Abs(normal.Y) > 0.9f ? Vector3.UnitX : Vector3.UnitY;
        u = Vector3.Normalize(u - normal * Vector3.Dot(u, normal));
        var w = Vector3.Cross(normal, u);
        var b = v.Count;
        v.Add(centre + (-u - w) * 0.5f);
        v.Add(centre + (u - w) * 0.5f);
        v.Add(centre + (u + w) * 0.5f);
        v.Add(centre + (-u + w) * 0.5f);
        // (v1 − v0) × (v2 − v0) = u × (u + w) = u × w = normal, and the same for the second triangle.
        t.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
    }

    /// <summary>Profile points (radius, height) of a circular arc around (0, <paramref name="y"/>).</summary>
    private static List<Vector2> Arc(float y, float r, float from, float to, int steps)
    {
        var list = new List<Vector2>();
        for (var i = 0; i <= steps; i++)
        {
            var a = from + (to - from) * i / steps;
            list.Add(new Vector2(MathF.Cos(a) * r, y + MathF.Sin(a) * r));
        }
        return list;
    }

    /// <summary>Turns a profile of (radius, height) points, bottom to top, around the Y axis.</summary>
    private static void Lathe(List<Vector3> v, List<int> t, List<Vector2> profile)
    {
        var b = v.Count;
        foreach (var p in profile)
            for (var s = 0; s < Slices; s++)
            {
                var a = 2f * MathF.PI * s / Slices;
                v.Add(new Vector3(MathF.Cos(a) * p.X, p.Y, MathF.Sin(a) * p.X));
            }
        for (var i = 0; i + 1 < profile.Count; i++)
            for (var s = 0; s < Slices; s++)
            {
                var s1 = (s + 1) % Slices;
                int p00 = b + i * Slices + s, p01 = b + i * Slices + s1, p10 = b + (i + 1) * Slices + s, p11 = b + (i + 1) * Slices + s1;
                Outward(v, t, p00, p10, p11);
                Outward(v, t, p00, p11, p01);
            }
    }

    /// <summary>Adds a triangle wound so its normal points away from the Y axis and the middle height.</summary>
    private static void Outward(List<Vector3> v, List<int> t, int a, int b, int c)
    {
        var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
        if (n.LengthSquared() < 1e-12f) return;
        var centroid = (v[a] + v[b] + v[c]) / 3f;
        if (Vector3.Dot(n, centroid) < 0) (b, c) = (c, b);
        t.Add(a);
        t.Add(b);
        t.Add(c);
    }
}
