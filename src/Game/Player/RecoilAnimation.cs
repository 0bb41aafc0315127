using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Animation;
using Bulwark.Engine.Rendering;
using Bulwark.Engine.UI;

namespace Bulwark.Game.Player;

/// <summary>
/// Everything the first-person view does around the gun, frame by frame: the hands' and the camera's
/// animator parameters (walk/run blend, slow-down, jump), the sway of the hands, the vertical recoil that
/// tilts the view while firing, the spread that grows while firing and recovers afterwards, the random
/// screen point of the next unaimed bullet, and the backward kick of the hands on each shot.
/// </summary>
/// <remarks>
/// The kick goes out at frame time × speed and comes back at frame time + speed (a sum), so with a speed
/// of 1 or more the hands are back at rest in the frame after the kick peaks.
/// </remarks>
public sealed class RecoilAnimation : Behaviour
{
    /// <summary>Per-second rate at which the "BlendSpeed" parameters follow their target.</summary>
    public float Lerp;
    /// <summary>Per-second rate of the hands' sway rotation.</summary>
    public float handLerp;
    /// <summary>Factor on the sway target while running or aiming.</summary>
    public float handLerpDivider;
    /// <summary>Value of the "Speed" parameters while slowed (aiming, crouching).</summary>
    public float speedDowngrade;
    /// <summary>Hands' roll in degrees per unit of horizontal joystick input.</summary>
    public float handsRotation;
    /// <summary>Limit in degrees of the hands' yaw sway taken from the look drag.</summary>
    public float handsYRotation;
    public AimDownSights? aimSC;
    public GunSwap? swap;
    public float n_maxVerticalRecoil;
    public float n_currentVerticalRecoil;
    public float _maxAccuracyLength;
    public float _currentAccuracyLength;
    public float _minAccuracyLength;
    /// <summary>Screen point (pixels) for the next unaimed shot.</summary>
    public Vector2 crosshairPosition;
    /// <summary>"Foregrip" while the held gun has a foregrip, else empty; appended to state and parameter names.</summary>
    public string attachmentName = "";
    /// <summary>The hands' animator (on this object).</summary>
    public Animator? animator;
    /// <summary>The camera's animator (on the main camera's object).</summary>
    public Animator? camAnimator;
    public PlayerMovement? movements;
    public LookCamera? cameSC;
    /// <summary>Turned by the sway.</summary>
    public SceneObject? hands;
    /// <summary>Tilted by the vertical recoil.</summary>
    public SceneObject? recoil;
    /// <summary>Moved back and forth by the kick.</summary>
    public SceneObject? recoilSource;

    private float joystickMag;
    private float recoilAmount;
    private float recoilSpeed;
    private float recoilLerp;
    private float recoilLerpBack;
    private float verticalRecoilAmount;
    private float accuracyAmount;
    private Vector3 rsStartPos;
    private Vector3 rsModifiedPos;
    private bool canRecoil;

    /// <summary>The spread the current one is heading for while firing.</summary>
    public float AccuracyTarget => accuracyAmount;
    /// <summary>The vertical recoil the current one is heading for while firing.</summary>
    public float VerticalRecoilTarget => verticalRecoilAmount;
    /// <summary>A kick is in progress.</summary>
    public bool Recoiling => canRecoil;

    protected override void Awake()
    {
        animator ??= GetComponent<Animator>();
        FindCameraAnimator();
        if (recoilSource is not null) rsStartPos = recoilSource.Transform.LocalPosition;
    }

    protected override void Start()
    {
        FindCameraAnimator();
        if (camAnimator is null) PlayerLinks.ReportMissing(this, "Animator on the main camera");
        if (animator is null) PlayerLinks.ReportMissing(this, "Animator (the hands')");
        if (swap is null) PlayerLinks.ReportMissing(this, "swap");
        if (movements is null) PlayerLinks.ReportMissing(this, "movements");
    }

    private void FindCameraAnimator()
    {
        if (camAnimator is null && Camera.main is { } cam) camAnimator = cam.GetComponent<Animator>();
    }

    private Gun? CurrentGun => swap?.gun is { } g && Alive(g) ? g : null;

    /// <summary>Shooting with rounds in the magazine and not reloading.</summary>
    private bool Firing => CurrentGun is { shooting: true, m_reloading: false, m_remainMag: > 0 };

    /// <summary>Takes the held gun's spread and recoil ceilings and its foregrip flag.</summary>
    public void UpdateGunData()
    {
        var gun = CurrentGun;
        if (gun?.tempGunData is not { } data)
        {
            PlayerLinks.ReportMissing(this, "held gun with data (swap.gun)");
            return;
        }
        var length = data.accuracyLength < 0 ? 0f : data.accuracyLength;
        _maxAccuracyLength = length;
        _minAccuracyLength = length * 0.5f;
        n_maxVerticalRecoil = data.verticalRecoilAngle < 0 ? 0f : data.verticalRecoilAngle;
        attachmentName = gun.GI is { foregrip: true } ? "Foregrip" : "";
    }

    /// <summary>Starts a kick of <paramref name="amount"/> along the recoil source's depth axis.</summary>
    public void AddRecoil(float amount, float speed)
    {
        recoilAmount = amount;
        recoilSpeed = speed;
        recoilLerp = 0f;
        recoilLerpBack = 0f;
        canRecoil = true;
        rsModifiedPos = rsStartPos with { Z = rsStartPos.Z + amount };
    }

    public void AddAccuracyDrag(float amount) => accuracyAmount = MathF.Min(_maxAccuracyLength, accuracyAmount + amount);

    public void AddVerticalRecoil(float amount) => verticalRecoilAmount = MathF.Min(n_maxVerticalRecoil, verticalRecoilAmount + amount);

    protected override void Update()
    {
        var dt = Time.DeltaTime;
        var aiming = aimSC is { aim: true };
        var running = movements is { running: true };
        var crouched = movements is { crouched: true };
        var blend = Mathx.Clamp01(dt * Lerp);

        // Hands' animator (left alone while a swap plays its own states).
        if (animator is not null && swap is not { swaping: true })
        {
            if (aiming)
            {
                animator.SetFloat("BlendSpeed", PlayerLinks.Toward(animator.GetFloat("BlendSpeed"), joystickMag, blend));
                SetAnimationPTV("Aim" + attachmentName, "Bool", "True", 0, animator);
                animator.SetFloat("Speed", speedDowngrade);
            }
            else
            {
                SetAnimationPTV("NoAim" + attachmentName, "Bool", "True", 0, animator);
                animator.SetFloat("BlendSpeed", PlayerLinks.Toward(animator.GetFloat("BlendSpeed"), running ? 1.5f : joystickMag, blend));
                animator.SetFloat("Speed", crouched ? speedDowngrade : 1f);
            }
        }

        // Camera's animator.
        var grounded = movements?.CC is { isGrounded: true };
        if (camAnimator is not null)
        {
            if (grounded)
            {
                camAnimator.SetFloat("BlendSpeed", PlayerLinks.Toward(camAnimator.GetFloat("BlendSpeed"), running ? 1.5f : joystickMag, blend));
                camAnimator.SetFloat("Speed", crouched || aiming ? speedDowngrade : 1f);
            }
            if (!running && !grounded) camAnimator.SetBool("Jump", true);
            if (running || grounded) camAnimator.SetBool("Jump", false);
        }

        // Sway of the hands.
        if (hands is not null)
        {
            var h = movements?.joystick?.Horizontal ?? 0f;
            var drag = cameSC?.touchInput?.TouchDist.X ?? 0f;
            var d = Math.Clamp(drag, -MathF.Abs(handsYRotation), MathF.Abs(handsYRotation));
            var yaw = d;
            var roll = -h * handsRotation;
            if (running || aiming)
            {
                yaw *= handLerpDivider;
                roll *= handLerpDivider;
            }
            var t = hands.Transform;
            t.LocalRotation = Mathx.Slerp(t.LocalRotation, Mathx.Euler(0f, yaw, roll), dt * handLerp);
        }

        // Vertical recoil pose: positive recoil tilts the view up.
        if (recoil is not null)
        {
            var e = recoil.Transform.LocalEulerAngles;
            recoil.Transform.LocalEulerAngles = e with { X = -n_currentVerticalRecoil };
        }

        var data = CurrentGun?.tempGunData;
        var firing = Firing;

        // Spread, and the point of the next unaimed shot.
        var spreadStep = Mathx.Clamp01(dt * (data?.accuracyLerp ?? 0f));
        if (firing) _currentAccuracyLength = PlayerLinks.Toward(_currentAccuracyLength, accuracyAmount, spreadStep);
        else
        {
            _currentAccuracyLength = PlayerLinks.Toward(_currentAccuracyLength, _minAccuracyLength, spreadStep);
            accuracyAmount = _currentAccuracyLength;
        }
        var half = _currentAccuracyLength / 2f;
        var rx = Rng.Range(-half, half);
        var ry = Rng.Range(-half, half);
        crosshairPosition = CrosshairCentre() + new Vector2(rx, ry);

        // Vertical recoil.
        var recoilStep = Mathx.Clamp01(dt * (data?.verticalRecoilLerp ?? 0f));
        if (firing) n_currentVerticalRecoil = PlayerLinks.Toward(n_currentVerticalRecoil, verticalRecoilAmount, recoilStep);
        else
        {
            n_currentVerticalRecoil = PlayerLinks.Toward(n_currentVerticalRecoil, 0f, recoilStep);
            verticalRecoilAmount = n_currentVerticalRecoil;
        }

        // Read after the steps above, which therefore use last frame's value.
        var stick = movements?.joystick;
        joystickMag = stick is null ? 0f : new Vector2(stick.Horizontal, stick.Vertical).Length();

        Kick(dt);
    }

    private void Kick(float dt)
    {
        if (!canRecoil) return;
        var t = recoilSource?.Transform;
        if (recoilLerp <= 1f)
        {
            recoilLerp += dt * recoilSpeed;
            if (t is not null) t.LocalPosition = Vector3.Lerp(t.LocalPosition, rsModifiedPos, Mathx.Clamp01(recoilLerp));
        }
        else if (recoilLerpBack <= 1f)
        {
            recoilLerpBack += dt + recoilSpeed;
            if (t is not null) t.LocalPosition = Vector3.Lerp(t.LocalPosition, rsStartPos, Mathx.Clamp01(recoilLerpBack));
        }
        if (recoilLerp > 1f && recoilLerpBack > 1f) canRecoil = false;
    }

    /// <summary>The screen position of the crosshair rectangle (its pivot), or the screen centre without one.</summary>
    private Vector2 CrosshairCentre()
    {
        if (swap?.crosshair?.crosshair is { } rect && Alive(rect))
        {
            var (min, size) = rect.ComputeScreenRect();
            return min + size * rect.pivot;
        }
        PlayerLinks.ReportMissing(this, "crosshair rectangle (swap.crosshair.crosshair); the screen centre is used");
        return Canvas.ScreenSize * 0.5f;
    }

    /// <summary>
    /// Sets a bool parameter true and every other bool of the animator false. Nothing happens when the
    /// parameter already has the value, or while the animator is in a transition on the layer (the caller
    /// tries again next frame). Only the type "Bool" is handled.
    /// </summary>
    public static void SetAnimationPTV(string parameterName, string type, string value, int layer, Animator animator)
    {
        if (type != "Bool") return;
        var on = bool.TryParse(value, out var b) && b;
        if (animator.GetBool(parameterName) == on) return;
        if (animator.IsInTransition(layer)) return;
        animator.SetBool(parameterName, on);
        foreach (var p in animator.parameters)
            if (p.type == AnimatorControllerParameterType.Bool && p.name != parameterName)
                animator.SetBool(p.name, false);
    }
}
