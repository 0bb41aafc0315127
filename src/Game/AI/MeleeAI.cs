using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Animation;
using Bulwark.Engine.Navigation;

namespace Bulwark.Game.AI;

/// <summary>
/// A melee monster: every physics step it chases the target in its <see cref="FOV"/> on the navigation mesh
/// and, once close, strikes it with randomly chosen attack animations ("Attack0", "Attack1", …), pausing in
/// a cooldown animation between strikes when the pause is long enough to show one. The damage is dealt by
/// <see cref="MeleeAttack"/> when the attack clip's event says so.
/// </summary>
/// <remarks>
/// A strike in progress — a clip whose name holds "Attack" on layer 0, played less far than
/// <see cref="normalizedAnimationDelay"/> — is finished before the monster chases again. Leaving attack
/// resets <see cref="attackCooldown"/>, so the first strike after a new approach does not wait.
/// </remarks>
public class MeleeAI : Behaviour
{
    public enum State
    {
        chase = 0,
        attack = 1,
    }

    // ---- configuration ----

    /// <summary>Chase turns to attack below this distance; also the base of the strike radius.</summary>
    public float attackRange;
    /// <summary>Attack turns back to chase above this distance.</summary>
    public float chaseRange;
    /// <summary>Walking speed (copied into <see cref="currentSpeed"/> on creation).</summary>
    public float speed;
    /// <summary>Kept for content; no behaviour reads it.</summary>
    public float safeDistance;
    /// <summary>Turning rate factor.</summary>
    public float smooth;
    /// <summary>Number of attack animations, selected by the bools "Attack0" to "Attack" + (count − 1).</summary>
    public int attackAnimationCount;
    /// <summary>Fraction of an attack clip (1 = one full play) after which the strike counts as done.</summary>
    public float normalizedAnimationDelay;
    /// <summary>Seconds of cooldown between strikes.</summary>
    public float attackDelay;
    /// <summary>The cooldown animation is used only when <see cref="attackDelay"/> is longer than this.</summary>
    public float CATransitionDuration;
    /// <summary>Name of the animator bool of the cooldown animation.</summary>
    public string cooldownAnimation = "";

    // ---- run-time state ----

    [NonSerializedField] public State state = State.chase;
    [NonSerializedField] public float currentSpeed;
    /// <summary>Game time before which no new strike starts after a cooldown.</summary>
    [NonSerializedField] public float attackCooldown;
    [NonSerializedField] public FOV? fov;
    [NonSerializedField] public Animator? animator;
    [NonSerializedField] public NavAgent? agent;
    /// <summary>The root object of the monster's eye.</summary>
    [NonSerializedField] public SceneObject? root;
    /// <summary>Target eye position minus own eye position (refreshed after the state handler).</summary>
    [NonSerializedField] public Vector3 fovDirection;

    /// <summary>The monster counts as moving when its agent is at least <see cref="speed"/> divided by this fast.</summary>
    private const float minVelocity = 3f;

    private ApproachCache approach;
    private SceneObject? lastTargetEye;
    private string[] attackNames = [];
    private bool noStrikesReported;

    protected override void Awake()
    {
        currentSpeed = speed;
        FindParts();
    }

    protected override void Start()
    {
        if (agent is null || fov is null || animator is null) FindParts();
        if (agent is null) WalkerTools.ReportMissing(this, "NavAgent on its object; it stands still");
        if (fov is null) WalkerTools.ReportMissing(this, "FOV on its object; it never has a target");
        if (animator is null) WalkerTools.ReportMissing(this, "Animator on its object; it never strikes");
    }

    private void FindParts()
    {
        agent ??= GetComponent<NavAgent>();
        fov ??= GetComponent<FOV>();
        animator ??= GetComponent<Animator>();
        root = WalkerTools.RootOf(fov?.eye ?? SceneObject);
    }

    private float Factor => Time.DeltaTime * smooth;

    protected override void FixedUpdate()
    {
        if (fov is null || agent is null) return;
        var targetEye = fov.targetEye;
        if (!Alive(targetEye) || !Alive(fov.eye))
        {
            SetBool("Idle");
            agent.ResetPath();
            return;
        }
        if (targetEye != lastTargetEye)
        {
            lastTargetEye = targetEye;
            approach.Forget();
        }
        if (state == State.chase) Chase();
        else Attack();
        Global();
        AnimationManager();
    }

    private void Chase()
    {
        if (Distance() < attackRange && fov!.detected)
        {
            state = State.attack;
            return;
        }
        WalkerTools.Approach(agent!, TargetRoot().Transform.Position, attackRange, ref approach, Time.Time);
    }

    private void Attack()
    {
        if (WalkerTools.Arrived(agent!) && root is not null) WalkerTools.TurnToward(root.Transform, fovDirection, Factor);
        agent!.ResetPath();
        var strikeInProgress = CheckState("Name") && !CheckState("Normal");
        if ((Distance() > chaseRange || !fov!.detected) && !strikeInProgress) state = State.chase;
    }

    private void Global()
    {
        agent!.speed = currentSpeed;
        if (state != State.attack) attackCooldown = 0f;
        fovDirection = fov!.targetEye!.Transform.Position - fov.eye!.Transform.Position;
    }

    private void AnimationManager()
    {
        if (state == State.chase)
        {
            SetBool(WalkerTools.Speed(agent!) < speed / minVelocity ? "Idle" : "Run");
            return;
        }
        if (IsAttackClip())
        {
            if (NormalizedTime() < normalizedAnimationDelay) return; // the strike plays on
            if (attackDelay > CATransitionDuration)
            {
                SetBool(cooldownAnimation);
                attackCooldown = Time.Time + attackDelay;
            }
            else NextStrike();
        }
        else if (Time.Time > attackCooldown) NextStrike();
    }

    private void NextStrike()
    {
        if (attackAnimationCount <= 0)
        {
            if (!noStrikesReported) WalkerTools.ReportMissing(this, "attack animations (attackAnimationCount is 0); it never strikes");
            noStrikesReported = true;
            return;
        }
        if (attackNames.Length != attackAnimationCount)
        {
            attackNames = new string[attackAnimationCount];
            for (var i = 0; i < attackNames.Length; i++) attackNames[i] = "Attack" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
        SetBool(attackNames[Rng.Range(0, attackAnimationCount)]);
    }

    /// <summary>
    /// The animation probe: "Name" — the clip on layer 0 has "Attack" in its name; "Normal" — the state on
    /// layer 0 has played at least <see cref="normalizedAnimationDelay"/>; any other mode is false.
    /// </summary>
    public bool CheckState(string mode) => mode switch
    {
        "Name" => IsAttackClip(),
        "Normal" => NormalizedTime() >= normalizedAnimationDelay,
        _ => false,
    };

    /// <summary>The name of the clip animator layer 0 plays, or null when it plays none.</summary>
    public string? AttackAnimatorStateName => WalkerTools.CurrentClipName(animator, 0);

    private bool IsAttackClip() => AttackAnimatorStateName is { } name && name.Contains("Attack", StringComparison.Ordinal);

    private float NormalizedTime() => animator is null ? 0f : animator.GetCurrentAnimatorStateInfo(0).normalizedTime;

    private SceneObject TargetRoot() => WalkerTools.RootOf(fov!.targetEye!);

    private float Distance() => Vector3.Distance(TargetRoot().Transform.Position, (root ?? SceneObject).Transform.Position);

    private void SetBool(string name) => WalkerTools.SetExclusiveBool(animator, name, true, 0);

    /// <summary>The exclusive animator setter, as the soldier's (see <see cref="SoldierAI.SetAnimationPTV"/>).</summary>
    public void SetAnimationPTV(string parameterName, string type, string value, int layer) =>
        WalkerTools.SetAnimationPTV(animator, parameterName, type, value, layer);
}
