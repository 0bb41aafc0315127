using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Bulwark.Engine.Physics;

/// <summary>A Jitter2 shape that knows the collider it stands for; every shape the engine puts in the world is one.</summary>
internal interface IColliderShape
{
    Collider Owner { get; }

    /// <summary>
    /// Room added around the shape's box while it is set: the physics world sets it only around re-inserting a
    /// moving collider's shape into the broad-phase tree, so the tree keeps a loose box that the next moves stay
    /// inside. Every other box (bounds, trigger queries) is the tight one.
    /// </summary>
    TreeBoxSlack Slack { get; set; }
}

internal sealed class BoxProxy(Collider owner, JVector size) : BoxShape(size), IColliderShape
{
    public Collider Owner { get; } = owner;
    public TreeBoxSlack Slack { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        Slack.Grow(ref box);
    }
}

internal sealed class SphereProxy(Collider owner, float radius) : SphereShape(radius), IColliderShape
{
    public Collider Owner { get; } = owner;
    public TreeBoxSlack Slack { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        Slack.Grow(ref box);
    }
}

/// <summary>A capsule along its local Y axis; <c>length</c> is the straight part between the two caps.</summary>
internal sealed class CapsuleProxy(Collider owner, float radius, float length) : CapsuleShape(radius, length), IColliderShape
{
    public Collider Owner { get; } = owner;
    public TreeBoxSlack Slack { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        Slack.Grow(ref box);
    }
}

/// <summary>
/// One triangle of a mesh collider. Its ray test accepts hits on the triangle's edges too, so a ray through
/// the shared edge of two triangles (a plane's diagonal, say) cannot slip between them.
/// </summary>
internal sealed class TriangleProxy(Collider owner, TriangleMesh mesh, int index) : TriangleShape(mesh, index), IColliderShape
{
    private const float EdgeTolerance = 1e-4f;

    public Collider Owner { get; } = owner;
    public TreeBoxSlack Slack { get; set; }

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        base.CalculateBoundingBox(orientation, position, out box);
        Slack.Grow(ref box);
    }

    public override bool LocalRayCast(in JVector origin, in JVector direction, out JVector normal, out float lambda)
    {
        normal = JVector.Zero;
        lambda = 0f;
        var tri = Mesh.Indices[Index];
        var vertices = Mesh.Vertices;
        Vector3 a = vertices[tri.IndexA], b = vertices[tri.IndexB], c = vertices[tri.IndexC];
        Vector3 o = origin, d = direction;
        var e1 = b - a;
        var e2 = c - a;
        var n = Vector3.Cross(e1, e2);
        var facing = Vector3.Dot(d, n);
        if (!(facing < 0f)) return false; // solid from the front only
        var t = Vector3.Dot(a - o, n) / facing;
        if (t < 0f) return false;
        var ap = o + d * t - a;
        float d00 = Vector3.Dot(e1, e1), d01 = Vector3.Dot(e1, e2), d11 = Vector3.Dot(e2, e2);
        float d20 = Vector3.Dot(ap, e1), d21 = Vector3.Dot(ap, e2);
        var den = d00 * d11 - d01 * d01;
        if (!(den > 0f)) return false;
        var v = (d11 * d20 - d01 * d21) / den;
        var w = (d00 * d21 - d01 * d20) / den;
        if (v < -EdgeTolerance || w < -EdgeTolerance || v + w > 1f + EdgeTolerance) return false;
        normal = Vector3.Normalize(n);
        lambda = t;
        return true;
    }
}

/// <summary>A collider's shape placed inside a rigid body that sits elsewhere (a child object, or a centre offset).</summary>
internal sealed class OffsetProxy(Collider owner, RigidBodyShape inner, JVector translation, JMatrix rotation)
    : TransformedShape(inner, translation, rotation), IColliderShape
{
    public Collider Owner { get; } = owner;

    /// <summary>A shape inside a rigid body moves with it and is never re-inserted by hand: no slack.</summary>
    public TreeBoxSlack Slack { get => default; set { } }
}

/// <summary>How far a box is grown below its minimum corner and above its maximum corner, per axis.</summary>
internal readonly record struct TreeBoxSlack(Vector3 Below, Vector3 Above)
{
    public bool IsNone => Below == Vector3.Zero && Above == Vector3.Zero;

    public void Grow(ref JBoundingBox box)
    {
        if (IsNone) return;
        box.Min -= Below;
        box.Max += Above;
    }
}

internal static class PhysicsMath
{
    /// <summary>The smallest size a shape is built with, so degenerate content never reaches the solver.</summary>
    public const float MinExtent = 1e-4f;

    public static Vector3 Abs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    public static float MaxComponent(Vector3 v) => MathF.Max(v.X, MathF.Max(v.Y, v.Z));

    public static JMatrix ToMatrix(Quaternion q) => JMatrix.CreateFromQuaternion(q);

    public static bool NearlyIdentity(Quaternion q) => MathF.Abs(MathF.Abs(q.W) - 1f) < 1e-6f;

    /// <summary>Whether <paramref name="outer"/> holds all of <paramref name="inner"/>.</summary>
    public static bool Encloses(in Jitter2.Collision.TreeBox outer, in JBoundingBox inner) =>
        outer.Min.X <= inner.Min.X && outer.Min.Y <= inner.Min.Y && outer.Min.Z <= inner.Min.Z
        && outer.Max.X >= inner.Max.X && outer.Max.Y >= inner.Max.Y && outer.Max.Z >= inner.Max.Z;

    public static bool Near(Vector3 a, Vector3 b, float eps = 1e-5f) => Vector3.DistanceSquared(a, b) <= eps * eps;

    public static bool Near(Quaternion a, Quaternion b) => MathF.Abs(Quaternion.Dot(a, b)) > 1f - 1e-7f;

    /// <summary>The rotation that turns the Y axis into the given axis (0 = X, 1 = Y, 2 = Z).</summary>
    public static Quaternion AxisRotation(int axis) => axis switch
    {
        0 => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.PI / 2f),
        2 => Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f),
        _ => Quaternion.Identity,
    };

    public static float AngleFromUp(Vector3 normal) =>
        MathF.Acos(Math.Clamp(normal.Y / MathF.Max(normal.Length(), 1e-12f), -1f, 1f)) * Mathx.Rad2Deg;
}
