using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Physics;
using Bulwark.Engine.Services;
using Bulwark.Game.Core;

namespace Bulwark.Game.AI;

/// <summary>
/// A combatant's perception of its one current target. Target assignment sets the target; once per frame,
/// after all per-frame updates, this decides whether it is seen: inside the view cone around the eye,
/// within range, and with nothing on <see cref="obstacleMask"/> on the straight line between the two
/// eyes. The behaviours read the target, its hit points and <see cref="detected"/> only from here.
/// Colliders of the target's own hierarchy and of the viewer's do not block: a wall or a building that is
/// itself the target is seen by its surface, and the mask may hold the layers of either side.
/// </summary>
/// <remarks>
/// Every targetable object has a direct child of its root named "Eye": its position sees and is seen, its
/// forward direction is the direction of view. The cone and the range are tested every frame. The line
/// between the eyes is cast on the frame a target is set or comes into the cone and range, and then, while
/// it stays there, once every <see cref="RayInterval"/> frames on the viewer's own turn (see
/// <see cref="PerceptionSchedule"/>), so a crowd's rays are spread over frames: a target stepping out from
/// behind a wall, or behind one, is noticed within that many frames (50 ms at 60 frames a second).
/// Behaviours running in physics steps read the last frame's result. A destroyed target reads as no target
/// without any call.
/// </remarks>
public class FOV : Behaviour
{
    /// <summary>The name of the child that sees and is seen.</summary>
    public const string EyeName = "Eye";

    /// <summary>Half-angle of the view cone in degrees; a target exactly on it counts as in view.</summary>
    public float angle;
    /// <summary>Largest eye-to-eye distance that counts as in view (inclusive).</summary>
    public float range;
    /// <summary>The direct child named "Eye" of this object's root, found on creation.</summary>
    [NonSerializedField] public SceneObject? eye;
    /// <summary>Layers whose colliders block sight (the target's own colliders never do).</summary>
    public LayerMask obstacleMask;
    /// <summary>The "Eye" child of the current target, or none.</summary>
    [NonSerializedField] public SceneObject? targetEye;
    /// <summary>The <see cref="Health"/> on the current target's root, or none (a target without one cannot be damaged).</summary>
    [NonSerializedField] public Health? targetHealth;
    /// <summary>True while the target is visible; the cone and range are tested every frame, the line between the eyes on the viewer's turn.</summary>
    [NonSerializedField] public bool detected;
    /// <summary>Target eye position minus own eye position, not normalised; refreshed every frame while there is a target.</summary>
    [NonSerializedField] public Vector3 direction;
    /// <summary>Length of <see cref="direction"/>.</summary>
    [NonSerializedField] public float distance;

    /// <summary>True while a target is set and alive.</summary>
    public bool HasTarget => Alive(targetEye);

    /// <summary>Frames between two rays to the same target while it stays in the cone and range.</summary>
    public const int RayInterval = 3;

    /// <summary>The frame on which the line between the eyes was last cast (−1 before the first).</summary>
    public int LastRayFrame { get; private set; } = -1;

    private PerceptionSchedule? schedule;
    private int turn;
    /// <summary>The target eye the last ray went to, and whether the target was in the cone and range on the last frame.</summary>
    private SceneObject? rayTarget;
    private bool wasInView;
    private bool lineClear;

    protected override void Awake()
    {
        eye = FindEye(SceneObject);
        schedule = PerceptionSchedule.Of(Runtime);
        turn = schedule.NextTurn();
    }

    protected override void Start()
    {
        // Objects assembled in code may get their eye after this component.
        if (eye is null) eye = FindEye(SceneObject);
        if (eye is null)
            Log.ReportOnce($"FOV:eye:{SceneObject.Path}", $"{SceneObject.Path}: FOV finds no child \"{EyeName}\" on its root; it never sees anything");
    }

    /// <summary>
    /// Sets the one target, or clears it with null. The target's direct child "Eye" becomes
    /// <see cref="targetEye"/> and the <see cref="Health"/> on that child's root <see cref="targetHealth"/>.
    /// A target without an eye is taken as no target. <see cref="detected"/> is left to the next test.
    /// </summary>
    public void SetTarget(SceneObject? target)
    {
        targetEye = null;
        targetHealth = null;
        rayTarget = null; // a new target is looked at on the next frame
        if (!Alive(target)) return;
        var found = DirectChild(target!, EyeName);
        if (found is null)
        {
            Log.ReportOnce($"FOV:target-eye:{target!.Path}", $"{target.Path} has no child \"{EyeName}\" and cannot be targeted");
            return;
        }
        targetEye = found;
        targetHealth = found.Transform.Root.SceneObject.GetComponent<Health>();
        if (targetHealth is null)
            Log.ReportOnce($"FOV:target-health:{target!.Path}", $"{target.Path} has no Health on its root; attacks on it do no damage");
    }

    protected override void LateUpdate()
    {
        var target = targetEye;
        var own = eye;
        if (!Alive(target) || !Alive(own))
        {
            detected = false;
            wasInView = false;
            return;
        }
        var from = own!.Transform.Position;
        var to = target!.Transform.Position;
        direction = to - from;
        distance = direction.Length();
        if (ViewAngle(own.Transform.Forward, direction) > angle || distance > range)
        {
            detected = false;
            wasInView = false;
            return;
        }
        var frame = Time.FrameCount;
        if (target != rayTarget || !wasInView || (frame + turn) % RayInterval == 0 || frame - LastRayFrame >= RayInterval)
        {
            // A zero-length line hits nothing, so eyes at one point see each other.
            lineClear = LineClear(from, to, obstacleMask, target, own);
            rayTarget = target;
            LastRayFrame = frame;
            schedule ??= PerceptionSchedule.Of(Runtime);
            schedule.RaysThisFrame++;
        }
        wasInView = true;
        detected = lineClear;
    }

    /// <summary>
    /// True when nothing on <see cref="obstacleMask"/> stands on the straight line between the two eyes, whatever
    /// the view cone and range say (what is too close to turn to can still be struck or shot at when in the open).
    /// </summary>
    public bool LineOfSight()
    {
        if (!Alive(targetEye) || !Alive(eye)) return false;
        return LineClear(eye!.Transform.Position, targetEye!.Transform.Position, obstacleMask, targetEye, eye);
    }

    private static readonly RaycastHit[] LineHits = new RaycastHit[16];

    /// <summary>
    /// True when no solid collider on <paramref name="mask"/> lies between <paramref name="from"/> and
    /// <paramref name="to"/>, the colliders of <paramref name="target"/>'s and <paramref name="viewer"/>'s
    /// hierarchies left out (the line may end on or inside the target).
    /// </summary>
    public static bool LineClear(Vector3 from, Vector3 to, LayerMask mask, SceneObject? target, SceneObject? viewer)
    {
        var line = to - from;
        var length = line.Length();
        if (!(length > 1e-6f)) return true;
        var targetRoot = target?.Transform.Root.SceneObject;
        var ownRoot = viewer?.Transform.Root.SceneObject;
        var ray = new Ray(from, line / length);
        if (!Physics.Raycast(ray, out var first, length, mask, QueryTriggers.Ignore)) return true;
        var root = first.collider.Transform.Root.SceneObject;
        if (root == targetRoot) return true;
        if (root != ownRoot) return false;
        // The viewer's own body is in the way (rare: its layer is on the mask): look past it.
        var count = Physics.RaycastNonAlloc(ray, LineHits, length, mask, QueryTriggers.Ignore);
        var clear = true;
        for (var i = 0; i < count; i++)
        {
            var r = LineHits[i].collider.Transform.Root.SceneObject;
            if (r == ownRoot) continue;
            clear = r == targetRoot;
            break;
        }
        Array.Clear(LineHits, 0, count);
        return clear;
    }

    /// <summary>
    /// The angle in degrees between a forward vector and a direction: 0 when either is (nearly) zero,
    /// else the arc cosine of their normalised dot product, clamped to [−1, 1].
    /// </summary>
    public static float ViewAngle(Vector3 forward, Vector3 direction)
    {
        var m = MathF.Sqrt(forward.LengthSquared() * direction.LengthSquared());
        if (m < 1e-15f) return 0f;
        return MathF.Acos(Math.Clamp(Vector3.Dot(forward, direction) / m, -1f, 1f)) * 57.29578f;
    }

    /// <summary>The direct child named "Eye" of the root of <paramref name="obj"/>'s hierarchy, or null.</summary>
    public static SceneObject? FindEye(SceneObject obj) => DirectChild(obj.Transform.Root.SceneObject, EyeName);

    private static SceneObject? DirectChild(SceneObject parent, string name)
    {
        var children = parent.Transform.Children;
        for (var i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.Name == name && !child.IsDestroyed) return child;
        }
        return null;
    }
}
