using System.Numerics;
using Bulwark.Engine.Physics;
using Bulwark.Engine.Services;

namespace Bulwark.Engine.Navigation;

/// <summary>
/// Blocks the grid cells under it while enabled (walls, buildings) and frees them when disabled or destroyed;
/// agents whose path crosses newly blocked cells plan again. The footprint is a box of <see cref="size"/>
/// around <see cref="center"/> (local units, turned and scaled with the object), or, with a zero size, the
/// object's box collider, or else the bounds of the colliders below it. The bake leaves the colliders under
/// an obstacle out: the obstacle alone decides whether they block. Moving the object moves the footprint.
/// </summary>
public sealed class NavObstacle : Behaviour
{
    /// <summary>A moving obstacle takes its cells along once it has moved this far (metres) or turned ten times as many degrees (0.1 m goes with 1°).</summary>
    public float moveThreshold = 0.1f;

    [SerializeField] private Vector3 boxSize;
    [SerializeField] private Vector3 boxCentre;

    /// <summary>The footprint box in local units; zero takes it from the colliders. A zero height blocks at every height.</summary>
    public Vector3 size
    {
        get => boxSize;
        set { if (boxSize == value) return; boxSize = value; Changed(); }
    }

    /// <summary>The centre of the footprint box in local units.</summary>
    public Vector3 center
    {
        get => boxCentre;
        set { if (boxCentre == value) return; boxCentre = value; Changed(); }
    }

    private void Changed()
    {
        if (IsActiveAndEnabled) Runtime.GetSystem<NavWorld>()?.Restamp(this);
    }

    internal readonly List<int> stamped = new();
    internal bool isStamped;
    private Vector3 stampedPosition;
    private Quaternion stampedRotation;
    private Vector3 stampedScale;
    private bool warned;

    protected internal override void OnEnable() => NavWorld.Of(Runtime).AddObstacle(this);

    protected internal override void OnDisable() => Runtime.GetSystem<NavWorld>()?.RemoveObstacle(this);

    internal void RememberPose()
    {
        var t = Transform;
        stampedPosition = t.Position;
        stampedRotation = t.Rotation;
        stampedScale = t.LossyScale;
    }

    internal bool PoseChanged()
    {
        var t = Transform;
        var reach = MathF.Max(moveThreshold, 1e-3f);
        // Turning by the threshold in degrees × 10 (0.1 m ↔ 1°): cos(½ angle) of the quaternion dot.
        var turn = MathF.Cos(MathF.Min(reach * 10f, 180f) * Mathx.Deg2Rad * 0.5f);
        return Vector3.DistanceSquared(t.Position, stampedPosition) >= reach * reach
               || MathF.Abs(Quaternion.Dot(t.Rotation, stampedRotation)) < turn
               || t.LossyScale != stampedScale;
    }

    internal bool TryGetFootprint(out Footprint footprint)
    {
        var t = Transform;
        if (size != Vector3.Zero)
        {
            footprint = Footprint.FromBox(t.TransformPoint(center), PhysicsAbs(size * t.LossyScale) * 0.5f, t.Rotation, size.Y == 0f);
            return true;
        }
        if (GetComponent<BoxCollider>() is { } box)
        {
            footprint = Footprint.FromBox(t.TransformPoint(box.center), PhysicsAbs(box.size * t.LossyScale) * 0.5f, t.Rotation, false);
            return true;
        }
        var any = false;
        Vector3 min = default, max = default;
        foreach (var c in GetComponentsInChildren<Collider>())
        {
            if (!c.IsRegistered || c.isTrigger) continue;
            var b = c.Bounds;
            if (!any) { min = b.Min; max = b.Max; any = true; }
            else { min = Vector3.Min(min, b.Min); max = Vector3.Max(max, b.Max); }
        }
        if (any)
        {
            footprint = Footprint.FromBox((min + max) * 0.5f, (max - min) * 0.5f, Quaternion.Identity, false);
            return true;
        }
        if (!warned)
        {
            warned = true;
            Log.Warning($"{this}: a NavObstacle needs a size or a collider to know what it covers");
        }
        footprint = default;
        return false;
    }

    private static Vector3 PhysicsAbs(Vector3 v) => new(MathF.Abs(v.X), MathF.Abs(v.Y), MathF.Abs(v.Z));

    /// <summary>A level rectangle (turned about Y) with a height range, or the level box around a tilted box.</summary>
    internal readonly struct Footprint
    {
        public readonly Vector3 Centre;
        public readonly float HalfX, HalfZ, Cos, Sin, Bottom, Top;
        public readonly float ReachX, ReachZ;
        private readonly bool anyHeight;

        private Footprint(Vector3 centre, float hx, float hz, float cos, float sin, float bottom, float top, bool anyHeight)
        {
            Centre = centre;
            HalfX = hx;
            HalfZ = hz;
            Cos = cos;
            Sin = sin;
            Bottom = bottom;
            Top = top;
            this.anyHeight = anyHeight;
            ReachX = MathF.Abs(cos) * hx + MathF.Abs(sin) * hz;
            ReachZ = MathF.Abs(sin) * hx + MathF.Abs(cos) * hz;
        }

        public static Footprint FromBox(Vector3 centre, Vector3 half, Quaternion rotation, bool anyHeight)
        {
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            if (up.Y > 0.999f)
            {
                var right = Vector3.Transform(Vector3.UnitX, rotation);
                var angle = MathF.Atan2(-right.Z, right.X);
                return new Footprint(centre, half.X, half.Z, MathF.Cos(angle), MathF.Sin(angle), centre.Y - half.Y, centre.Y + half.Y, anyHeight);
            }
            // Tilted: the level box around the turned box.
            var m = Matrix4x4.CreateFromQuaternion(rotation);
            var reach = new Vector3(
                MathF.Abs(m.M11) * half.X + MathF.Abs(m.M21) * half.Y + MathF.Abs(m.M31) * half.Z,
                MathF.Abs(m.M12) * half.X + MathF.Abs(m.M22) * half.Y + MathF.Abs(m.M32) * half.Z,
                MathF.Abs(m.M13) * half.X + MathF.Abs(m.M23) * half.Y + MathF.Abs(m.M33) * half.Z);
            return new Footprint(centre, reach.X, reach.Z, 1f, 0f, centre.Y - reach.Y, centre.Y + reach.Y, anyHeight);
        }

        /// <summary>Whether a cell centre (at its ground height) lies within <c>√r2</c> of the rectangle, within the height range.</summary>
        public bool Covers(Vector3 cell, float r2, NavBuildSettings s)
        {
            if (!anyHeight && (Bottom >= cell.Y + s.AgentHeight || Top <= cell.Y - s.StepHeight)) return false;
            var dx = cell.X - Centre.X;
            var dz = cell.Z - Centre.Z;
            // Into the rectangle's frame: its local X runs along (cos, −sin) in X/Z.
            var lx = dx * Cos - dz * Sin;
            var lz = dx * Sin + dz * Cos;
            var qx = MathF.Max(MathF.Abs(lx) - HalfX, 0f);
            var qz = MathF.Max(MathF.Abs(lz) - HalfZ, 0f);
            var d2 = qx * qx + qz * qz;
            return d2 < r2 || (d2 == 0f);
        }
    }
}
