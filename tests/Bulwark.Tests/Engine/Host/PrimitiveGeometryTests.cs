using System.Numerics;
using Bulwark.Engine.Host.Raylib;
using Bulwark.Engine.Rendering;

namespace Bulwark.Tests.Engine.Host;

public class PrimitiveGeometryTests
{
    /// <summary>Expected bounding box of each primitive (same in engine and Raylib space: they are centred and symmetric in Z).</summary>
    public static TheoryData<PrimitiveMesh, Vector3, Vector3> Bounds => new()
    {
        { PrimitiveMesh.Cube, new Vector3(-0.5f), new Vector3(0.5f) },
        { PrimitiveMesh.Sphere, new Vector3(-0.5f), new Vector3(0.5f) },
        { PrimitiveMesh.Capsule, new Vector3(-0.5f, -1f, -0.5f), new Vector3(0.5f, 1f, 0.5f) },
        { PrimitiveMesh.Cylinder, new Vector3(-0.5f, -1f, -0.5f), new Vector3(0.5f, 1f, 0.5f) },
        { PrimitiveMesh.Cone, new Vector3(-0.5f), new Vector3(0.5f) },
        { PrimitiveMesh.Plane, new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 0f, 0.5f) },
        { PrimitiveMesh.Quad, new Vector3(-0.5f, -0.5f, 0f), new Vector3(0.5f, 0.5f, 0f) },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void Primitive_has_the_usual_size(PrimitiveMesh kind, Vector3 min, Vector3 max)
    {
        var mesh = PrimitiveGeometry.Build(kind);
        var lo = new Vector3(float.MaxValue);
        var hi = new Vector3(float.MinValue);
        foreach (var p in mesh.Positions)
        {
            lo = Vector3.Min(lo, p);
            hi = Vector3.Max(hi, p);
        }
        Assert.True(Vector3.Distance(min, lo) < 1e-4f, $"{kind} min {lo}, expected {min}");
        Assert.True(Vector3.Distance(max, hi) < 1e-4f, $"{kind} max {hi}, expected {max}");
    }

    public static TheoryData<PrimitiveMesh> Kinds => new(Enum.GetValues<PrimitiveMesh>());

    /// <summary>
    /// Raylib culls clockwise triangles, so every triangle must wind counter-clockwise seen from the side its
    /// normals point to, or the face disappears (or only its inside shows).
    /// </summary>
    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_triangle_faces_the_way_its_normals_point(PrimitiveMesh kind)
    {
        var mesh = PrimitiveGeometry.Build(kind);
        Assert.True(mesh.TriangleCount > 0);
        Assert.Equal(mesh.VertexCount, mesh.Normals.Count);
        Assert.Equal(mesh.VertexCount, mesh.TexCoords.Count);
        Assert.All(mesh.Indices, i => Assert.InRange(i, 0, mesh.VertexCount - 1));
        Assert.All(mesh.Normals, n => Assert.Equal(1f, n.Length(), 3));

        for (int t = 0; t < mesh.TriangleCount; t++)
        {
            int a = mesh.Indices[3 * t], b = mesh.Indices[3 * t + 1], c = mesh.Indices[3 * t + 2];
            var pa = mesh.Positions[a];
            var face = Vector3.Cross(mesh.Positions[b] - pa, mesh.Positions[c] - pa);
            Assert.True(face.Length() > 1e-7f, $"{kind} triangle {t} is degenerate");
            var normal = mesh.Normals[a] + mesh.Normals[b] + mesh.Normals[c];
            Assert.True(Vector3.Dot(face, normal) > 0f, $"{kind} triangle {t} winds against its normals");
        }
    }

    [Theory]
    [InlineData(PrimitiveMesh.Cube)]
    [InlineData(PrimitiveMesh.Sphere)]
    [InlineData(PrimitiveMesh.Capsule)]
    [InlineData(PrimitiveMesh.Cylinder)]
    [InlineData(PrimitiveMesh.Cone)]
    public void Closed_primitives_point_their_normals_outwards(PrimitiveMesh kind)
    {
        var mesh = PrimitiveGeometry.Build(kind);
        for (int i = 0; i < mesh.VertexCount; i++)
            if (mesh.Positions[i].LengthSquared() > 1e-6f)
                Assert.True(Vector3.Dot(mesh.Positions[i], mesh.Normals[i]) > 0f, $"{kind} vertex {i} at {mesh.Positions[i]} has an inward normal");
    }

    /// <summary>Engine-space normal of the open primitives: the plane faces up, the quad faces a camera looking down engine +Z.</summary>
    [Theory]
    [InlineData(PrimitiveMesh.Plane, 0f, 1f, 0f)]
    [InlineData(PrimitiveMesh.Quad, 0f, 0f, -1f)]
    public void Open_primitives_face_the_expected_way_in_engine_space(PrimitiveMesh kind, float x, float y, float z)
    {
        var mesh = PrimitiveGeometry.Build(kind);
        // Meshes are built in Raylib space; mirroring back gives the engine-space direction.
        Assert.All(mesh.Normals, n => Assert.Equal(new Vector3(x, y, z), ScreenConversions.ToRaylib(n)));
    }
}
