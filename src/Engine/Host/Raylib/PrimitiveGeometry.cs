using System.Numerics;
using Bulwark.Engine.Rendering;

namespace Bulwark.Engine.Host.Raylib;

/// <summary>Vertex data of one primitive, in Raylib space (right-handed), counter-clockwise front faces.</summary>
internal sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> TexCoords = new();
    public readonly List<ushort> Indices = new();

    public int VertexCount => Positions.Count;
    public int TriangleCount => Indices.Count / 3;

    public int AddVertex(Vector3 position, Vector3 normal, Vector2 uv)
    {
        Positions.Add(position);
        Normals.Add(normal);
        TexCoords.Add(uv);
        return Positions.Count - 1;
    }

    public void AddTriangle(int a, int b, int c)
    {
        Indices.Add((ushort)a);
        Indices.Add((ushort)b);
        Indices.Add((ushort)c);
    }
}

/// <summary>
/// Builds the primitive meshes at the usual game-engine sizes, centred on the origin: cube 1 m edge,
/// sphere 1 m diameter, cylinder and capsule 2 m tall and 1 m in diameter along Y, cone 1 m tall with a
/// 1 m base (base at y = −0.5, tip at +0.5), plane 1×1 m in XZ facing +Y, quad 1×1 m in XY facing the
/// engine's −Z (Raylib's +Z), i.e. towards a camera looking down engine +Z. The shapes other than the
/// quad are symmetric in Z, so building them in Raylib space is the same as mirroring engine-space ones.
/// </summary>
internal static class PrimitiveGeometry
{
    private const int Slices = 32;
    private const int Rings = 16;

    public static MeshData Build(PrimitiveMesh mesh) => mesh switch
    {
        PrimitiveMesh.Cube => Cube(),
        PrimitiveMesh.Sphere => Sphere(),
        PrimitiveMesh.Capsule => Capsule(),
        PrimitiveMesh.Cylinder => Cylinder(),
        PrimitiveMesh.Cone => Cone(),
        PrimitiveMesh.Plane => Plane(),
        PrimitiveMesh.Quad => Quad(),
        _ => throw new ArgumentOutOfRangeException(nameof(mesh), mesh, null),
    };

    private static MeshData Cube()
    {
        var m = new MeshData();
        // Each face: normal n and in-plane axes u, v with u × v = n, so (-u-v, +u-v, +u+v, -u+v) runs counter-clockwise seen from outside.
        AddFace(m, Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        AddFace(m, -Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        AddFace(m, Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ);
        AddFace(m, -Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        AddFace(m, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        AddFace(m, -Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        return m;
    }

    private static MeshData Plane()
    {
        var m = new MeshData();
        AddFace(m, Vector3.UnitY, Vector3.UnitX, -Vector3.UnitZ, centreOffset: 0f);
        return m;
    }

    private static MeshData Quad()
    {
        var m = new MeshData();
        AddFace(m, Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY, centreOffset: 0f);
        return m;
    }

    /// <summary>A unit square face of normal n centred at n·centreOffset.</summary>
    private static void AddFace(MeshData m, Vector3 n, Vector3 u, Vector3 v, float centreOffset = 0.5f)
    {
        var c = n * centreOffset;
        int a = m.AddVertex(c + (-u - v) * 0.5f, n, new Vector2(0, 1));
        int b = m.AddVertex(c + (u - v) * 0.5f, n, new Vector2(1, 1));
        int d = m.AddVertex(c + (u + v) * 0.5f, n, new Vector2(1, 0));
        int e = m.AddVertex(c + (-u + v) * 0.5f, n, new Vector2(0, 0));
        m.AddTriangle(a, b, d);
        m.AddTriangle(a, d, e);
    }

    /// <summary>One point of a surface-of-revolution profile: radius and height, and the normal's radial and Y parts.</summary>
    private readonly record struct ProfilePoint(float Radius, float Y, float NormalRadial, float NormalY);

    private static MeshData Sphere()
    {
        var profile = new List<ProfilePoint>();
        for (int i = 0; i <= Rings; i++)
        {
            float phi = MathF.PI * i / Rings;
            float s = MathF.Sin(phi), c = MathF.Cos(phi);
            profile.Add(new ProfilePoint(0.5f * s, 0.5f * c, s, c));
        }
        var m = new MeshData();
        Lathe(m, profile);
        return m;
    }

    private static MeshData Capsule()
    {
        var profile = new List<ProfilePoint>();
        int half = Rings / 2;
        for (int i = 0; i <= half; i++) // top hemisphere, centred at y = +0.5
        {
            float phi = MathF.PI * 0.5f * i / half;
            float s = MathF.Sin(phi), c = MathF.Cos(phi);
            profile.Add(new ProfilePoint(0.5f * s, 0.5f + 0.5f * c, s, c));
        }
        for (int i = 0; i <= half; i++) // bottom hemisphere, centred at y = -0.5; the band between the two equators is the cylinder
        {
            float phi = MathF.PI * 0.5f + MathF.PI * 0.5f * i / half;
            float s = MathF.Sin(phi), c = MathF.Cos(phi);
            profile.Add(new ProfilePoint(0.5f * s, -0.5f + 0.5f * c, s, c));
        }
        var m = new MeshData();
        Lathe(m, profile);
        return m;
    }

    private static MeshData Cylinder()
    {
        var m = new MeshData();
        Lathe(m, [new ProfilePoint(0.5f, 1f, 1f, 0f), new ProfilePoint(0.5f, -1f, 1f, 0f)]);
        Disc(m, 0.5f, 1f, up: true);
        Disc(m, 0.5f, -1f, up: false);
        return m;
    }

    private static MeshData Cone()
    {
        // Side slope: radius grows by 0.5 while y drops by 1, so the outward normal is (1, 0.5) normalised.
        float nr = 1f / MathF.Sqrt(1.25f), ny = 0.5f / MathF.Sqrt(1.25f);
        var m = new MeshData();
        Lathe(m, [new ProfilePoint(0f, 0.5f, nr, ny), new ProfilePoint(0.5f, -0.5f, nr, ny)]);
        Disc(m, 0.5f, -0.5f, up: false);
        return m;
    }

    /// <summary>Revolves a profile (listed top to bottom) around the Y axis.</summary>
    private static void Lathe(MeshData m, IReadOnlyList<ProfilePoint> profile)
    {
        int first = m.VertexCount;
        for (int k = 0; k < profile.Count; k++)
        {
            var p = profile[k];
            for (int j = 0; j <= Slices; j++)
            {
                float theta = 2f * MathF.PI * j / Slices;
                float cx = MathF.Cos(theta), sz = MathF.Sin(theta);
                var normal = Vector3.Normalize(new Vector3(p.NormalRadial * cx, p.NormalY, p.NormalRadial * sz));
                m.AddVertex(new Vector3(p.Radius * cx, p.Y, p.Radius * sz), normal, new Vector2((float)j / Slices, (float)k / (profile.Count - 1)));
            }
        }
        int row = Slices + 1;
        for (int k = 0; k < profile.Count - 1; k++)
        {
            bool upperIsPoint = MathF.Abs(profile[k].Radius) < 1e-6f;
            bool lowerIsPoint = MathF.Abs(profile[k + 1].Radius) < 1e-6f;
            for (int j = 0; j < Slices; j++)
            {
                int a = first + k * row + j; // upper, this slice
                int b = a + row;             // lower, this slice
                int c = a + 1;               // upper, next slice
                int d = b + 1;               // lower, next slice
                if (!upperIsPoint) m.AddTriangle(a, c, b);
                if (!lowerIsPoint) m.AddTriangle(c, d, b);
            }
        }
    }

    /// <summary>A flat disc at height y facing +Y (up) or −Y.</summary>
    private static void Disc(MeshData m, float radius, float y, bool up)
    {
        var n = up ? Vector3.UnitY : -Vector3.UnitY;
        int centre = m.AddVertex(new Vector3(0, y, 0), n, new Vector2(0.5f, 0.5f));
        int first = m.VertexCount;
        for (int j = 0; j <= Slices; j++)
        {
            float theta = 2f * MathF.PI * j / Slices;
            float cx = MathF.Cos(theta), sz = MathF.Sin(theta);
            m.AddVertex(new Vector3(radius * cx, y, radius * sz), n, new Vector2(0.5f + 0.5f * cx, 0.5f + 0.5f * sz));
        }
        for (int j = 0; j < Slices; j++)
        {
            if (up) m.AddTriangle(centre, first + j + 1, first + j);
            else m.AddTriangle(centre, first + j, first + j + 1);
        }
    }
}
