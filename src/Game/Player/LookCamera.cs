using Bulwark.Engine;

namespace Bulwark.Game.Player;

/// <summary>
/// Turns the look drag into yaw of the player's body and clamped pitch of the camera. A finger's drag turns by
/// <see cref="sensitivity"/> ÷ 20 degrees a pixel, smoothed: each frame the targets are re-derived from the current
/// angles, so <see cref="smooth"/> is the per-frame fraction of the drag applied (all of it once frame time ×
/// smooth reaches 1), not a lag that accumulates. Desktop look (mouse counts, the right stick) turns by
/// <see cref="mouseDegreesPerCount"/> and is applied in full the frame it arrives, so a sweep turns the same
/// angle at any frame rate.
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
    /// <summary>Degrees of turn per mouse count of desktop look (the right stick's motion counts the same).</summary>
    public float mouseDegreesPerCount = 0.1f;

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
        var drag = touchInput.TouchDist;
        if (touchInput.desktopLook)
        {
            rotx = drag.X * mouseDegreesPerCount;
            roty = drag.Y * mouseDegreesPerCount;
            TurnAtOnce();
            return;
        }
        var t = Mathx.Clamp01(Time.DeltaTime * smooth);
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

    /// <summary>The whole of this frame's turn, with no interpolation (which would also wrap a turn beyond half a circle).</summary>
    private void TurnAtOnce()
    {
        if (mCam is not null)
        {
            var tf = mCam.Transform;
            var e = tf.LocalEulerAngles;
            var pitch = Mathx.DeltaAngle(0f, e.X) - roty;
            tf.LocalEulerAngles = e with { X = Math.Clamp(pitch, -MathF.Abs(clamp), MathF.Abs(clamp)) };
        }
        if (player is not null)
        {
            var tf = player.Transform;
            var e = tf.LocalEulerAngles;
            tf.LocalEulerAngles = e with { Y = e.Y + rotx };
        }
    }
}
