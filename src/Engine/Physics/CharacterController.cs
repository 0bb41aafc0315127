using System.Numerics;
using Jitter2.Collision.Shapes;

namespace Bulwark.Engine.Physics;

/// <summary>
/// An upright capsule moved only by <see cref="Move"/>: it slides along what it hits, steps up ledges no
/// higher than <see cref="stepOffset"/>, treats surfaces steeper than <see cref="slopeLimit"/> as walls
/// and keeps <see cref="skinWidth"/> away from everything. Rigid bodies pass through it (it is not part of
/// the simulation), but queries, triggers and other controllers see it. It applies no gravity: the game
/// adds the fall to the motion it passes.
/// </summary>
public sealed class CharacterController : Collider
{
    /// <summary>How far beyond the skin a move looks for ground under it.</summary>
    private const float GroundProbe = 0.02f;
    private const float MinMove = 1e-5f;

    [SerializeField] private float capsuleHeight = 2f;
    [SerializeField] private float capsuleRadius = 0.5f;

    /// <summary>Total height, caps included (at least twice the radius).</summary>
    public float height
    {
        get => capsuleHeight;
        set { if (capsuleHeight == value) return; capsuleHeight = value; Changed(); }
    }

    public float radius
    {
        get => capsuleRadius;
        set { if (capsuleRadius == value) return; capsuleRadius = value; Changed(); }
    }

    /// <summary>The highest ledge (metres) a grounded move walks up.</summary>
    public float stepOffset = 0.3f;
    /// <summary>Degrees: steeper surfaces are walls and do not count as ground.</summary>
    public float slopeLimit = 45f;
    /// <summary>The gap kept between the capsule and what it touches.</summary>
    public float skinWidth = 0.08f;

    /// <summary>True when the last move's downward part ended on ground within the slope limit.</summary>
    public bool isGrounded { get; private set; }
    /// <summary>The velocity of the last move (its displacement over the frame or step it ran in).</summary>
    public Vector3 velocity { get; private set; }
    /// <summary>Where the last move touched something.</summary>
    public CollisionFlags collisionFlags { get; private set; }

    internal override bool StandsAlone => true;
    internal override bool IsController => true;

    internal void Dimensions(Vector3 scale, out float r, out float half)
    {
        var s = PhysicsMath.Abs(scale);
        r = MathF.Max(PhysicsMath.MinExtent, MathF.Abs(capsuleRadius) * MathF.Max(s.X, s.Z));
        var h = MathF.Max(MathF.Abs(capsuleHeight) * s.Y, 2f * r);
        half = h * 0.5f - r;
    }

    internal override RigidBodyShape CreateShape(Vector3 scale)
    {
        Dimensions(scale, out var r, out var half);
        return new CapsuleProxy(this, r, 2f * half);
    }

    internal override void OwnPose(Vector3 scale, out Vector3 position, out Quaternion rotation)
    {
        position = tf.Position + Vector3.Transform(center * scale, tf.Rotation);
        rotation = Quaternion.Identity;
    }

    /// <summary>Moves by <paramref name="motion"/> (metres, world space) as far as the world lets it.</summary>
    public CollisionFlags Move(Vector3 motion)
    {
        var w = world;
        if (w is null || !float.IsFinite(motion.X) || !float.IsFinite(motion.Y) || !float.IsFinite(motion.Z))
            return CollisionFlags.None;
        var scale = tf.LossyScale;
        if (scale != syncedScale) w.Rebuild(this);
        Dimensions(scale, out var r, out var half);
        var offset = Vector3.Transform(center * scale, tf.Rotation);
        var start = tf.Position + offset;
        var skin = MathF.Max(1e-3f, skinWidth);

        var horizontal = new Vector3(motion.X, 0f, motion.Z);
        var rise = MathF.Max(0f, motion.Y);
        var fall = MathF.Max(0f, -motion.Y);
        var standing = isGrounded && rise == 0f;
        var stepOffsetNow = MathF.Max(0f, stepOffset);

        // The move on the level slides along what it meets (up walkable slopes too) and, from standing,
        // keeps to ground that falls away by no more than the step offset.
        var shape = new Capsule(w, this, r, half, skin);
        var result = shape.Attempt(start, horizontal, rise, fall, 0f, standing ? stepOffsetNow : 0f, float.PositiveInfinity);
        if (standing && result.SideBlocked && stepOffsetNow > 0f && horizontal.LengthSquared() > MinMove * MinMove)
        {
            // Lifted by the step offset it may walk over a low ledge; it must come down on walkable ground no
            // higher than the step offset above its feet, higher and further than the level move got.
            var foot = start.Y - half - r;
            var stepped = shape.Attempt(start, horizontal, rise, fall, stepOffsetNow, 0f, foot + stepOffsetNow + 0.01f);
            if (!stepped.Refused && stepped.Position.Y > result.Position.Y + 0.005f
                && Vector3.Dot(stepped.Position - result.Position, horizontal) > 1e-6f)
                result = stepped;
        }

        tf.Position = result.Position - offset;
        w.PlaceController(this, result.Position);
        isGrounded = result.Grounded;
        collisionFlags = result.Flags;
        var dt = Time.DeltaTime;
        velocity = dt > 0f ? (result.Position - start) / dt : Vector3.Zero;
        return result.Flags;
    }

    private struct Outcome
    {
        public Vector3 Position;
        public CollisionFlags Flags;
        public bool Grounded;
        /// <summary>A lifted move that came down on something too steep or too high.</summary>
        public bool Refused;
        /// <summary>The level part of the move met something.</summary>
        public bool SideBlocked;
    }

    /// <summary>The capsule of one move and the three passes (up, across, down) that make it.</summary>
    private readonly struct Capsule(PhysicsWorld world, CharacterController cc, float r, float half, float skin)
    {
        /// <summary>
        /// One try at the move: up (the rise, plus <paramref name="lift"/> when stepping), across, then down by the
        /// lift and the fall. A lifted try slides up nothing and is refused when it lands on something steep or
        /// above <paramref name="highestLanding"/>.
        /// </summary>
        public Outcome Attempt(Vector3 start, Vector3 horizontal, float rise, float fall, float lift, float snap, float highestLanding)
        {
            var o = new Outcome { Position = start };
            var up = lift + rise;
            var lifted = 0f;
            if (up > 0f)
            {
                if (world.SweepController(cc, o.Position, r, half, Vector3.UnitY, up + skin, out var hit))
                {
                    var travel = Math.Clamp(hit.Distance - skin, 0f, up);
                    if (rise > 0f && travel < up - 1e-5f) o.Flags |= CollisionFlags.Above;
                    o.Position.Y += travel;
                    lifted = MathF.Min(lift, travel);
                }
                else
                {
                    o.Position.Y += up;
                    lifted = lift;
                }
            }
            o.Position = Slide(o.Position, horizontal, climb: lift == 0f, ref o.Flags, ref o.SideBlocked);
            Down(ref o, lifted + fall, snap, highestLanding, refuseSteep: lift > 0f);
            return o;
        }

        /// <summary>Sweeps along the motion, sliding along each surface met (up to three times).</summary>
        private Vector3 Slide(Vector3 p, Vector3 motion, bool climb, ref CollisionFlags flags, ref bool blocked)
        {
            var remaining = motion;
            var previous = Vector3.Zero;
            for (var i = 0; i < 4; i++)
            {
                var dist = remaining.Length();
                if (dist < MinMove) break;
                var dir = remaining / dist;
                if (!world.SweepController(cc, p, r, half, dir, dist + skin, out var hit)) { p += remaining; break; }
                blocked = true;
                var travel = Advance(dir, dist, hit);
                p += dir * travel;
                flags |= Classify(hit.Point, p);
                remaining = dir * (dist - travel);

                var n = hit.Normal;
                if (!climb || !cc.Walkable(n))
                {
                    // A steep surface is a wall: slide along it level, never up it.
                    var level = new Vector3(n.X, 0f, n.Z);
                    if (level.LengthSquared() > 1e-6f) n = Vector3.Normalize(level);
                }
                var into = Vector3.Dot(remaining, n);
                if (into < 0f) remaining -= n * into;
                if (i > 0 && Vector3.Dot(remaining, previous) < 0f)
                {
                    // In a corner between two surfaces: follow the crease.
                    var crease = Vector3.Cross(previous, n);
                    remaining = crease.LengthSquared() > 1e-8f ? Vector3.Normalize(crease) * Vector3.Dot(remaining, Vector3.Normalize(crease)) : Vector3.Zero;
                }
                previous = n;
                if (Vector3.Dot(remaining, motion) <= 0f) break;
            }
            return p;
        }

        /// <summary>
        /// Moves down by <paramref name="distance"/>, sliding off steep surfaces; looks <paramref name="snap"/> further
        /// (and a little beyond the skin) for walkable ground to stand on.
        /// </summary>
        private void Down(ref Outcome o, float distance, float snap, float highestLanding, bool refuseSteep)
        {
            var remaining = new Vector3(0f, -distance, 0f);
            for (var i = 0; i < 4; i++)
            {
                var dist = remaining.Length();
                var dir = dist > MinMove ? remaining / dist : -Vector3.UnitY;
                var straight = dir.Y < -0.999f;
                var extra = straight && i == 0 ? snap : 0f;
                var reach = dist + extra + skin + (straight ? GroundProbe : 0f);
                if (!world.SweepController(cc, o.Position, r, half, dir, reach, out var hit)) { o.Position += remaining; return; }
                var walkable = cc.Walkable(world.SurfaceNormal(hit));
                var travel = Advance(dir, dist + extra, hit);
                if (travel > dist && !walkable) { o.Position += remaining; return; } // only ground is snapped to
                o.Position += dir * travel;
                o.Flags |= Classify(hit.Point, o.Position);
                if (refuseSteep && (!walkable || hit.Point.Y > highestLanding)) { o.Refused = true; return; }
                if (walkable)
                {
                    o.Grounded = true;
                    if (straight) KeepSkin(ref o, hit, hit.Distance - travel);
                    return;
                }
                remaining = dir * (dist - travel);
                var into = Vector3.Dot(remaining, hit.Normal);
                if (into < 0f) remaining -= hit.Normal * into;
                if (remaining.LengthSquared() < MinMove * MinMove) return;
            }
        }

        /// <summary>
        /// Rises back to a skin's width above the ground when a landing left it closer (coming down on a ledge's
        /// edge keeps the skin from the edge, not from the top beyond it).
        /// </summary>
        private void KeepSkin(ref Outcome o, in ControllerHit ground, float verticalGap)
        {
            var wanted = skin / MathF.Max(ground.Normal.Y, 0.2f);
            var restore = wanted - verticalGap;
            if (restore < 1e-3f) return;
            if (world.SweepController(cc, o.Position, r, half, Vector3.UnitY, restore + skin, out var ceiling))
                restore = Math.Clamp(ceiling.Distance - skin, 0f, restore);
            o.Position.Y += restore;
        }

        /// <summary>How far to go toward a hit so the skin stays between the capsule and the surface.</summary>
        private float Advance(Vector3 dir, float dist, in ControllerHit hit)
        {
            var approach = -Vector3.Dot(dir, hit.Normal);
            var travel = approach > 0.05f ? hit.Distance - skin / approach : hit.Distance - skin;
            return Math.Clamp(travel, 0f, dist);
        }

        private CollisionFlags Classify(Vector3 point, Vector3 centre)
        {
            var y = point.Y - centre.Y;
            if (y <= -half + 1e-3f) return CollisionFlags.Below;
            if (y >= half - 1e-3f) return CollisionFlags.Above;
            return CollisionFlags.Sides;
        }
    }

    internal bool Walkable(Vector3 normal) => PhysicsMath.AngleFromUp(normal) <= slopeLimit + 1e-3f;
}

/// <summary>The first thing a controller's capsule meets along a sweep.</summary>
internal readonly struct ControllerHit(Collider collider, Vector3 point, Vector3 normal, float distance)
{
    public readonly Collider Collider = collider;
    public readonly Vector3 Point = point;
    /// <summary>The surface normal facing the capsule.</summary>
    public readonly Vector3 Normal = normal;
    /// <summary>Metres travelled before touching; 0 when the capsule already overlaps and moves into it.</summary>
    public readonly float Distance = distance;
}
