using System.Numerics;

namespace Bulwark.Engine.Rendering;

/// <summary>
/// A line through a list of points, drawn unlit in one colour as one thin flat box per segment. Each box lies
/// across the world's up direction (a ring of points on the ground lies flat on the ground), is
/// <see cref="widthMultiplier"/> × <see cref="widthCurve"/> wide (in metres, whatever the object's scale) and
/// reaches a little past its ends at a bend so that the outer corner stays closed.
/// </summary>
public sealed class LineRenderer : Behaviour
{
    /// <summary>Height of the boxes, at most half their width.</summary>
    public const float Thickness = 0.02f;

    /// <summary>The points, in world space or (when <see cref="useWorldSpace"/> is off) in the object's local space.</summary>
    public Vector3[] positions = [];
    /// <summary>Also joins the last point to the first.</summary>
    public bool loop;
    /// <summary>Off: the points move, turn and scale with the object.</summary>
    public bool useWorldSpace = true;
    public float widthMultiplier = 1f;
    /// <summary>Width factor along the line: time 0 at the first point, 1 at the end (by length travelled).</summary>
    public AnimationCurve widthCurve = AnimationCurve.Constant(0f, 1f, 1f);
    public Color color = Color.White;

    /// <summary>The number of points; setting it keeps the first ones and adds points at the origin.</summary>
    public int positionCount
    {
        get => positions.Length;
        set
        {
            var n = Math.Max(0, value);
            if (n != positions.Length) Array.Resize(ref positions, n);
        }
    }

    /// <summary>Copies the points in (the array is not kept).</summary>
    public void SetPositions(Vector3[] points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Length != positions.Length) positions = new Vector3[points.Length];
        Array.Copy(points, positions, points.Length);
    }

    public void SetPosition(int index, Vector3 point) => positions[index] = point;
    public Vector3 GetPosition(int index) => positions[index];

    /// <summary>The number of segments drawn: one per pair of neighbours, and one more to close a loop of three or more points.</summary>
    public int SegmentCount => positions.Length < 2 ? 0 : loop && positions.Length > 2 ? positions.Length : positions.Length - 1;

    /// <summary>The width at a time along the line in [0, 1].</summary>
    public float WidthAt(float t) => widthMultiplier * (widthCurve is { Length: > 0 } c ? c.Evaluate(Math.Clamp(t, 0f, 1f)) : 1f);

    protected internal override void OnEnable() => RenderWorld.Of(Runtime).lines.Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(Runtime).lines.Remove(this);

    private Vector3 Point(int i, in Matrix4x4 toWorld) => useWorldSpace ? positions[i] : Vector3.Transform(positions[i], toWorld);

    /// <summary>Adds this line's boxes to a frame's meshes.</summary>
    internal void Emit(List<MeshDraw> meshes)
    {
        var segments = SegmentCount;
        if (segments == 0 || color.A <= 0f) return;
        var n = positions.Length;
        var toWorld = useWorldSpace ? Matrix4x4.Identity : Transform.LocalToWorld;

        var total = 0f;
        for (var s = 0; s < segments; s++) total += Vector3.Distance(Point(s, toWorld), Point((s + 1) % n, toWorld));
        if (total <= 1e-6f) return;

        var travelled = 0f;
        for (var s = 0; s < segments; s++)
        {
            var a = Point(s, toWorld);
            var b = Point((s + 1) % n, toWorld);
            var d = b - a;
            var length = d.Length();
            if (length <= 1e-6f) continue;
            var dir = d / length;
            var width = WidthAt((travelled + length * 0.5f) / total);
            travelled += length;
            if (width <= 0f) continue;

            // At a bend, reach far enough past the point to meet the neighbouring box's outer edge.
            var before = s > 0 || (loop && segments == n) ? Neighbour(s - 1 + n, toWorld) : (Vector3?)null;
            var after = s < segments - 1 || (loop && segments == n) ? Neighbour(s + 1, toWorld) : (Vector3?)null;
            var startReach = before is { } p ? Reach(p, dir, width) : 0f;
            var endReach = after is { } q ? Reach(dir, q, width) : 0f;

            var up = MathF.Abs(dir.Y) < 0.999f ? Vector3.UnitY : Vector3.UnitZ;
            var centre = (a + b) * 0.5f + dir * ((endReach - startReach) * 0.5f);
            var world = Matrix4x4.CreateScale(width, MathF.Min(Thickness, width * 0.5f), length + startReach + endReach)
                        * Matrix4x4.CreateFromQuaternion(Mathx.LookRotation(dir, up))
                        * Matrix4x4.CreateTranslation(centre);
            meshes.Add(new MeshDraw { Mesh = PrimitiveMesh.Cube, World = world, Color = color, Unlit = true });
        }
    }

    /// <summary>The direction of segment <paramref name="s"/> (taken modulo the point count), or zero for a point pair that coincides.</summary>
    private Vector3 Neighbour(int s, in Matrix4x4 toWorld)
    {
        var n = positions.Length;
        var d = Point((s + 1) % n, toWorld) - Point(s % n, toWorld);
        var l = d.Length();
        return l <= 1e-6f ? Vector3.Zero : d / l;
    }

    /// <summary>How far a box of the given width must reach past a bend from direction <paramref name="from"/> to <paramref name="to"/>: half the width times the tangent of half the turn, at most half the width.</summary>
    private static float Reach(Vector3 from, Vector3 to, float width)
    {
        if (from == Vector3.Zero || to == Vector3.Zero) return 0f;
        var cos = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        // tan(θ/2) = sqrt((1 − cos θ) / (1 + cos θ))
        var tanHalf = cos <= -0.999f ? 1f : MathF.Sqrt((1f - cos) / (1f + cos));
        return 0.5f * width * MathF.Min(1f, tanHalf);
    }
}
