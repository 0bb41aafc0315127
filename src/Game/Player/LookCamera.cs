using Bulwark.Engine;

namespace Bulwark.Game.Player;

/// <summary>
/// Turns the look drag into yaw of the player's body and clamped pitch of the camera. Each frame the
/// targets are re-derived from the current angles, so <see cref="smooth"/> is the per-frame fraction of
/// the drag applied (all of it once frame time × smooth reaches 1), not a lag that accumulates.
/// </summary>
public sealed class LookCamera : Behaviour
{
    public TouchInput? touchInput;
    /// <summary>The camera's object, pitched.</summary>
    public SceneObject? mCam;
    /// <summary>The player's body, yawed.</summary>
    public SceneObject? player;
    public float smooth;
    public float sensitivity;
    /// <summary>Pitch limit in degrees either way.</summary>
    public float clamp;

    private float rotx;
    private float roty;
    private readonly float divider = 20f;

    protected override void Start()
    {
        if (touchInput is null) PlayerLinks.ReportMissing(this, "touchInput");
        if (mCam is null) PlayerLinks.ReportMissing(this, "mCam");
        if (player is null) PlayerLinks.ReportMissing(this, "player");
    }

    protected override void Update()
    {
        if (touchInput is null) return;
        var t = Mathx.Clamp01(Time.DeltaTime * smooth);
        var drag = touchInput.TouchDist;
        rotx = drag.X * sensitivity / divider;
        roty = drag.Y * sensitivity / divider;

        if (mCam is not null)
        {
            var tf = mCam.Transform;
            var e = tf.LocalEulerAngles;
            var target = e.X - roty;
            if (target > 180f) target -= 360f;
            target = Math.Clamp(target, -MathF.Abs(clamp), MathF.Abs(clamp));
            tf.LocalEulerAngles = e with { X = Mathx.LerpAngle(e.X, target, t) };
        }

        if (player is not null)
        {
            var tf = player.Transform;
            var e = tf.LocalEulerAngles;
            tf.LocalEulerAngles = e with { Y = Mathx.LerpAngle(e.Y, e.Y + rotx, t) };
        }
    }
}
