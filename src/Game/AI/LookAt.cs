using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Game.AI;

/// <summary>
/// Turns its own object (a turret head, a gun) toward <see cref="lookObject"/> every physics step, with
/// optional per-axis limits on the goal angles. Fed by <see cref="GetFOVTarget"/> or set by scene data.
/// </summary>
public class LookAt : Behaviour
{
    /// <summary>What to turn toward; nothing happens while it is none or destroyed.</summary>
    public Transform? lookObject;
    /// <summary>Turning rate: each step moves the rotation by (physics step × this) of the way to the goal.</summary>
    public float lerpSpeed;
    /// <summary>Per-axis limit of the goal angle in degrees (pitch, yaw, roll); 0 or less leaves that axis free.</summary>
    public Vector3 axisRotationLimit;
    /// <summary>Added to the position of <see cref="lookObject"/> to get the aim point (world units).</summary>
    public Vector3 lookOffset;
    /// <summary>Turn the local rotation instead of the world rotation (the goal is computed in world space either way).</summary>
    public bool isLocal;

    protected override void FixedUpdate()
    {
        var look = lookObject;
        if (!Alive(look)) return;
        var aim = look!.Position + lookOffset - Transform.Position;
        var goal = Mathx.ToEuler(Mathx.LookRotation(aim, Vector3.UnitY));
        goal = new Vector3(Limit(goal.X, axisRotationLimit.X), Limit(goal.Y, axisRotationLimit.Y), Limit(goal.Z, axisRotationLimit.Z));
        var rotation = Mathx.Euler(goal);
        var t = Time.FixedDeltaTime * lerpSpeed;
        if (isLocal) Transform.LocalRotation = Mathx.Slerp(Transform.LocalRotation, rotation, t);
        else Transform.Rotation = Mathx.Slerp(Transform.Rotation, rotation, t);
    }

    /// <summary>
    /// A goal angle in [0, 360) under a limit: unlimited (limit ≤ 0) it stays as it is; otherwise it is
    /// read as signed (above 180 means negative) and clamped into [−limit, limit].
    /// </summary>
    public static float Limit(float angle, float limit)
    {
        if (!(limit > 0f)) return angle;
        if (angle > 180f) angle -= 360f;
        return Math.Clamp(angle, -limit, limit);
    }
}
