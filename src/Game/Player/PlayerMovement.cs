using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Physics;
using Bulwark.Engine.UI;

namespace Bulwark.Game.Player;

/// <summary>
/// Drives the player's character controller every physics step: walking with the joystick, running
/// straight ahead, crouching (the eye point lowers and the controller shrinks), jumping, a constant fall,
/// and the slow-down while aiming or crouched.
/// </summary>
/// <remarks>
/// Displacements are per physics step, not per second. A jump has no gravity while it lasts: the upward
/// displacement starts at <see cref="jumpHeight"/> and shrinks by step time × <see cref="gravityMultipiler"/>
/// until the step on which it is 0 or less, which still uses it and ends the jump.
/// </remarks>
public sealed class PlayerMovement : Behaviour
{
    /// <summary>Initial upward displacement per step of a jump.</summary>
    public float jumpHeight;
    /// <summary>Forward displacement per step while running.</summary>
    public float runSpeed;
    /// <summary>Factor on walking displacement while crouched.</summary>
    public float crouchDivider;
    /// <summary>Divisor of the controller's height and centre height when crouching.</summary>
    public float crouchHeight;
    /// <summary>Constant downward displacement per step.</summary>
    public float gravity;
    /// <summary>Per-second decrease of a jump's upward displacement.</summary>
    public float gravityMultipiler;
    /// <summary>Walking displacement per step at full joystick deflection.</summary>
    public float speed;
    /// <summary>Per-second rate at which the eye moves to its crouched or standing position.</summary>
    public float crouchLerp;
    /// <summary>Factor on walking displacement while aiming down sights.</summary>
    public float aimDivider;
    public Joystick? joystick;
    /// <summary>The eye point (camera holder), lowered for crouching.</summary>
    public SceneObject? eye;
    /// <summary>Local position of the eye when crouched.</summary>
    public Vector3 eyeCrouchPos;
    public bool jumped;
    public bool crouched;
    public bool running;
    public AimDownSights? aimSC;
    public GunSwap? swap;
    public Vector3 moveVector;
    public Vector3 runVector;
    public Vector3 ccVector;
    /// <summary>Standing eye position, taken at creation.</summary>
    public Vector3 eyeDefaultPos;
    public CharacterController? CC;

    private float jumpForce;
    /// <summary>0 standing, 1 crouched.</summary>
    private int CSID;

    protected override void Awake()
    {
        CC ??= GetComponent<CharacterController>();
        if (eye is not null) eyeDefaultPos = eye.Transform.LocalPosition;
    }

    protected override void Start()
    {
        if (CC is null) PlayerLinks.ReportMissing(this, "CharacterController");
        if (joystick is null) PlayerLinks.ReportMissing(this, "joystick");
    }

    private bool Grounded => CC is { isGrounded: true };

    private bool Aiming => aimSC is { aim: true };

    protected override void FixedUpdate()
    {
        var dt = Time.DeltaTime;
        var h = joystick?.Horizontal ?? 0f;
        var v = joystick?.Vertical ?? 0f;
        var rotation = Transform.Rotation;
        moveVector = Vector3.Transform(new Vector3(h * speed, -gravity, v * speed), rotation);
        runVector = Vector3.Transform(new Vector3(0f, -gravity, runSpeed), rotation);

        if (Aiming)
        {
            if (crouched) EyeToCrouched(dt);
            else EyeToStanding(dt);
            JumpUpdate(dt);
            if (!crouched && !jumped)
                ccVector = new Vector3(moveVector.X * aimDivider, moveVector.Y, moveVector.Z * aimDivider);
        }
        else
        {
            if (running) ccVector = runVector; // full speed ahead whatever the joystick says
            else if (!crouched && !jumped) ccVector = moveVector;
            if (!crouched) EyeToStanding(dt);
            else EyeToCrouched(dt);
            JumpUpdate(dt);
        }

        if (CC is not null && Alive(CC)) CC.Move(ccVector);
    }

    private void EyeToStanding(float dt)
    {
        if (eye is null) return;
        var t = eye.Transform;
        t.LocalPosition = Vector3.Lerp(t.LocalPosition, eyeDefaultPos, Mathx.Clamp01(dt * crouchLerp));
    }

    private void EyeToCrouched(float dt)
    {
        if (eye is not null)
        {
            var t = eye.Transform;
            t.LocalPosition = Vector3.Lerp(t.LocalPosition, eyeCrouchPos, Mathx.Clamp01(dt * crouchLerp));
        }
        ccVector = new Vector3(moveVector.X * crouchDivider, moveVector.Y, moveVector.Z * crouchDivider);
    }

    private void JumpUpdate(float dt)
    {
        if (!jumped) return;
        ccVector = new Vector3(moveVector.X, jumpForce, moveVector.Z);
        if (jumpForce > 0f) jumpForce -= dt * gravityMultipiler;
        else jumped = false;
    }

    /// <summary>Jump button: ends a run; jumps when grounded and standing.</summary>
    public void jump()
    {
        running = false;
        if (!Grounded || crouched) return;
        jumped = true;
        jumpForce = jumpHeight;
    }

    /// <summary>Crouch button: ends a run; on the ground it toggles crouching, shrinking or restoring the controller.</summary>
    public void crouchStand()
    {
        running = false;
        if (!Grounded || CC is null) return;
        if (CSID == 1)
        {
            crouched = false;
            CC.height *= crouchHeight;
            CC.center = new Vector3(0f, CC.center.Y * crouchHeight, 0f);
            CSID = 0;
        }
        else
        {
            crouched = true;
            CC.height /= crouchHeight;
            CC.center = new Vector3(0f, CC.center.Y / crouchHeight, 0f);
            CSID = 1;
        }
    }

    /// <summary>
    /// Run button: 0 starts running when grounded, standing, not aiming and the held gun is neither
    /// reloading nor shooting; any other id stops running.
    /// </summary>
    public void run(int id)
    {
        if (id != 0)
        {
            running = false;
            return;
        }
        var gun = swap?.gun;
        if (Grounded && !crouched && !Aiming && gun is not { m_reloading: true } && gun is not { shooting: true })
            running = true;
    }
}
