using System.Collections;
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Animation;
using Bulwark.Engine.Audio;
using Bulwark.Engine.Navigation;
using Bulwark.Engine.Physics;
using Bulwark.Engine.Rendering;
using Bulwark.Game.Core;

namespace Bulwark.Game.AI;

/// <summary>
/// A rifle-armed combatant on foot, hostile or friendly. Every physics step it works on the target that
/// target assignment put into its <see cref="FOV"/>: it chases it on the navigation mesh (optionally firing
/// on the move), stands and fires at it, or walks to a free cover point hidden from it, crouches there and
/// then fires from it for a while. Shots are timed chance rolls; the magazine is refilled by a reload that
/// lasts as long as the animator's "Reload" clip. A shot damages at once (hit-scan) or launches a
/// <see cref="Bullet"/>; every hit makes the victim turn on the soldier.
/// </summary>
/// <remarks>
/// Distances are between the root objects of the two eyes. A cover point is reserved by deactivating it,
/// which takes it out of every other soldier's search, and released by activating it again; a soldier
/// destroyed while holding one leaves it reserved. A soldier that leaves cover while still standing on the
/// point releases it only once it has stepped off (or is gone), so the next one to take it does not walk
/// into it. Needs a <see cref="NavAgent"/>, a <see cref="FOV"/> and
/// an <see cref="Animator"/> on its own object.
/// </remarks>
public class SoldierAI : Behaviour
{
    public enum State
    {
        chase = 0,
        attack = 1,
        cover = 2,
    }

    // ---- configuration ----

    /// <summary>
    /// Names of the layers the soldier's targets are on, separated by "/" (the cover test skips points that see
    /// any of them): "Player/Friendly" for a foe of the player's side, whose player and friendly units stand
    /// on layers of their own.
    /// </summary>
    public string targetTag = "";
    public bool canTakeCover;
    public bool shootWhileChasing;
    /// <summary>Passed with every damage: true ignores armour.</summary>
    public bool penetrable;
    /// <summary>The target is too close at this distance or nearer.</summary>
    public float safeDistance;
    /// <summary>Search radius for cover points around the eye.</summary>
    public float coverRadius;
    /// <summary>Seconds crouched in cover.</summary>
    public float coverDuration;
    /// <summary>Seconds between cover searches.</summary>
    public float coverCooldown;
    /// <summary>Seconds of firing from cover after crouching.</summary>
    public float coverFireDuration;
    /// <summary>Chase turns to attack below this distance.</summary>
    public float attackRange;
    /// <summary>Attack turns back to chase above this distance.</summary>
    public float chaseRange;
    /// <summary>Firing on the move only below this distance.</summary>
    public float maxChaseFireRange;
    /// <summary>Chance of a shot per attempt, in percent.</summary>
    public float shotPossibility;
    /// <summary>Seconds between shot attempts.</summary>
    public float fireRate;
    /// <summary>Walking speed.</summary>
    public float speed;
    /// <summary>Largest horizontal angle in degrees between view and target that allows a shot.</summary>
    public float maxForwardAngle;
    /// <summary>Turning rate factor of the body and the aiming part.</summary>
    public float smooth;
    /// <summary>Damage per shot.</summary>
    public float damage;
    /// <summary>Magazine size.</summary>
    public int magCount;
    /// <summary>Layers of the cover point colliders.</summary>
    public LayerMask coverMask;
    /// <summary>The aiming part of the model (upper body), turned toward the target while firing.</summary>
    public SceneObject? rigOverride;
    /// <summary>Added to the target direction when turning <see cref="rigOverride"/>.</summary>
    public Vector3 rigOffset;
    public ParticleSystem? muzzleFlash;
    public AudioSource? gunSound;
    /// <summary>Random pitch spread of <see cref="gunSound"/> around 1.</summary>
    public float pitchVariation;
    /// <summary>True: shots launch <see cref="bullet"/>; false: hit-scan.</summary>
    public bool shootBullet;
    /// <summary>Projectile template, with a <see cref="Bullet"/> in itself or a child.</summary>
    public SceneObject? bullet;
    /// <summary>Where projectiles start.</summary>
    public SceneObject? muzzle;
    public float bulletSpeed;
    /// <summary>Seconds a projectile lives.</summary>
    public float bulletLifeTime;
    /// <summary>Added to the target direction for projectiles.</summary>
    public Vector3 directionOffset;

    // ---- run-time state ----

    [NonSerializedField] public State state = State.chase;
    /// <summary>The target is too close (within <see cref="safeDistance"/>).</summary>
    [NonSerializedField] public bool behind;
    /// <summary>Walking to the reserved cover point.</summary>
    [NonSerializedField] public bool takingCover;
    /// <summary>At the reserved cover point.</summary>
    [NonSerializedField] public bool inCover;
    /// <summary>In firing posture this step.</summary>
    [NonSerializedField] public bool shooting;
    [NonSerializedField] public bool reloading;
    /// <summary>Remaining crouch time.</summary>
    [NonSerializedField] public float coverD;
    /// <summary>Remaining time before the next cover search.</summary>
    [NonSerializedField] public float coverC;
    /// <summary>Remaining time of firing from cover.</summary>
    [NonSerializedField] public float coverF;
    /// <summary>Game time before which no shot attempt is made.</summary>
    [NonSerializedField] public float FR;
    /// <summary>The navigation speed (from <see cref="speed"/> on creation).</summary>
    [NonSerializedField] public float currentSpeed;
    /// <summary>Seconds a reload takes: the length of the "Reload" clip.</summary>
    [NonSerializedField] public float reloadDuration;
    /// <summary>Shots left in the magazine.</summary>
    [NonSerializedField] public int mag;
    [NonSerializedField] public NavAgent? agent;
    [NonSerializedField] public FOV? fov;
    [NonSerializedField] public Animator? animator;
    /// <summary>The reserved cover point, or none.</summary>
    [NonSerializedField] public SceneObject? selectedCover;
    /// <summary>The cover point just left, still under the soldier's feet: released once the soldier has stepped off it.</summary>
    [NonSerializedField] public SceneObject? leftCover;
    /// <summary>The root object of the soldier's eye.</summary>
    [NonSerializedField] public SceneObject? root;
    /// <summary>Target eye position minus own eye position, refreshed every step.</summary>
    [NonSerializedField] public Vector3 fovDirection;

    /// <summary>The soldier counts as moving when its agent is faster than <see cref="speed"/> divided by this.</summary>
    [SerializeField] private float minVelocity = 3f;

    private Routine? reloadRoutine;
    private ApproachCache approach;
    private SceneObject? lastTargetEye;

    /// <summary>Shared by every soldier's cover search (everything runs on the main thread).</summary>
    private static readonly Collider[] CoverBuffer = new Collider[128];

    protected override void Awake()
    {
        coverD = coverDuration;
        coverC = coverCooldown;
        coverF = coverFireDuration;
        currentSpeed = speed;
        mag = magCount;
        FindParts();
        reloadDuration = WalkerTools.ClipLength(animator, "Reload");
    }

    protected override void Start()
    {
        // Objects assembled in code may get their parts after this component.
        if (agent is null || fov is null || animator is null)
        {
            FindParts();
            if (reloadDuration == 0f) reloadDuration = WalkerTools.ClipLength(animator, "Reload");
        }
        if (agent is null) WalkerTools.ReportMissing(this, "NavAgent on its object; it stands still");
        if (fov is null) WalkerTools.ReportMissing(this, "FOV on its object; it never has a target");
        if (animator is null) WalkerTools.ReportMissing(this, "Animator on its object; it is not animated");
    }

    protected override void OnDisable() => ReleaseLeftCover();

    protected override void OnEnable()
    {
        // Deactivation stops routines: a reload cut off that way starts again rather than blocking for good.
        if (reloading && reloadRoutine is not { IsRunning: true }) reloadRoutine = StartRoutine(Reload(reloadDuration));
    }

    private void FindParts()
    {
        agent ??= GetComponent<NavAgent>();
        fov ??= GetComponent<FOV>();
        animator ??= GetComponent<Animator>();
        root = WalkerTools.RootOf(fov?.eye ?? SceneObject);
    }

    private float Dt => Time.DeltaTime;
    private float Factor => Dt * smooth;
    private float MovingSpeed => speed / minVelocity;

    protected override void FixedUpdate()
    {
        if (leftCover is not null && !StandsOn(leftCover)) ReleaseLeftCover();
        if (fov is null || agent is null) return;
        var targetEye = fov.targetEye;
        if (!Alive(targetEye) || !Alive(fov.eye))
        {
            SetBool("Idle");
            WalkerTools.ClearPath(agent);
            WalkerTools.Relax(rigOverride, Factor);
            if (takingCover || inCover)
            {
                FinishCover(false);
                state = State.attack;
            }
            return;
        }
        if (targetEye != lastTargetEye)
        {
            lastTargetEye = targetEye;
            approach.Forget();
        }

        fovDirection = targetEye!.Transform.Position - fov.eye!.Transform.Position;
        switch (state)
        {
            case State.chase: Chase(); break;
            case State.attack: Attack(); break;
            case State.cover: Cover(); break;
        }
        Global();
        AnimationManager();
    }

    // ---- states ----

    private void Chase()
    {
        var d = Distance();
        if (shootWhileChasing && d < maxChaseFireRange && WalkerTools.Speed(agent!) > MovingSpeed)
        {
            if (ForwardCheck() && fov!.detected) Shoot();
            else shooting = false;
        }
        if (d < attackRange && fov!.detected)
        {
            state = State.attack;
            return;
        }
        WalkerTools.Approach(agent!, TargetRoot().Transform.Position, attackRange, ref approach, Time.Time);
    }

    private void Attack()
    {
        if (fov!.detected)
        {
            WalkerTools.ClearPath(agent!);
            LookAtTarget();
            Shoot();
            if (Distance() > chaseRange) state = State.chase;
        }
        else if (behind && fov.LineOfSight())
        {
            // Too close to turn to, but in the open: fire at it anyway (never through a wall).
            Shoot();
            WalkerTools.ClearPath(agent!);
            LookAtTarget();
        }
        else state = State.chase;
    }

    private void Cover()
    {
        if (behind) FinishCover(true);
        if (takingCover)
        {
            shooting = false;
            if (!Alive(selectedCover))
            {
                // The point was removed from the scene while the soldier walked to it.
                FinishCover(true);
                return;
            }
            WalkerTools.SetDestination(agent!, selectedCover!.Transform.Position, ref approach.refused);
            if (WalkerTools.Arrived(agent!))
            {
                takingCover = false;
                inCover = true;
            }
        }
        if (!inCover) return;
        if (coverD > 0f) coverD -= Dt;
        else if (coverF > 0f) coverF -= Dt;
        else
        {
            FinishCover(true);
            return;
        }
        LookAtTarget();
        if (fov!.detected) Shoot();
    }

    private void Global()
    {
        agent!.speed = currentSpeed;
        if (canTakeCover)
        {
            if (coverC > 0f) coverC -= Dt;
            else if (state != State.cover) FindCover();
        }
        behind = Distance() <= safeDistance;
        if (!shooting) WalkerTools.Relax(rigOverride, Factor);
    }

    // ---- cover ----

    private void FindCover()
    {
        if (!behind && fov!.eye is { } eye && fov.targetEye is { } targetEye)
        {
            var count = Physics.OverlapSphereNonAlloc(eye.Transform.Position, coverRadius, CoverBuffer, coverMask, QueryTriggers.Collide);
            var targetLayers = TargetLayers();
            var ownLayer = Layers.NameToLayer(Tag);
            var ignoreRaycast = Layers.NameToLayer("Ignore Raycast");
            var defaultLayers = ignoreRaycast >= 0 ? new LayerMask(~(1 << ignoreRaycast)) : LayerMask.Everything;
            var goal = targetEye.Transform.Position;
            SceneObject? found = null;
            for (var i = 0; i < count && found is null; i++)
            {
                var from = CoverBuffer[i].Transform.Position;
                if (!Physics.Raycast(from, goal - from, out var hit, float.PositiveInfinity, defaultLayers)) continue;
                var hitLayer = hit.collider.SceneObject.Layer;
                if (targetLayers.Contains(hitLayer) || hitLayer == ownLayer) continue;
                found = CoverBuffer[i].SceneObject;
            }
            Array.Clear(CoverBuffer, 0, count);
            if (found is not null)
            {
                takingCover = true;
                selectedCover = found;
                found.SetActive(false);
                state = State.cover;
                return;
            }
        }
        takingCover = false;
        inCover = false;
        coverD = coverDuration;
        coverC = coverCooldown;
    }

    private string? parsedTargetTag;
    private LayerMask parsedTargetLayers;

    /// <summary>The layers named in <see cref="targetTag"/> (read again when it changes).</summary>
    private LayerMask TargetLayers()
    {
        if (parsedTargetTag != targetTag)
        {
            parsedTargetTag = targetTag;
            parsedTargetLayers = KnownLayers(targetTag);
        }
        return parsedTargetLayers;
    }

    /// <summary>The layers of the names separated by "/" (trimmed; empty and unknown ones skipped), read in place: every soldier reads its tag once, many of them in the middle of a fight.</summary>
    private static LayerMask KnownLayers(string names)
    {
        var mask = 0;
        var rest = names.AsSpan();
        while (rest.Length > 0)
        {
            var slash = rest.IndexOf('/');
            var part = (slash < 0 ? rest : rest[..slash]).Trim();
            rest = slash < 0 ? default : rest[(slash + 1)..];
            if (part.Length == 0) continue;
            for (var layer = 0; layer < 32; layer++)
                if (part.SequenceEqual(Layers.LayerToName(layer)))
                {
                    mask |= 1 << layer;
                    break;
                }
        }
        return new LayerMask(mask);
    }

    /// <summary>Leaves cover (or the way to it), resets the cover timers and releases the reserved point; with <paramref name="stateSet"/>, chooses chase or attack by distance.</summary>
    public void FinishCover(bool stateSet)
    {
        takingCover = false;
        inCover = false;
        coverF = coverFireDuration;
        coverD = coverDuration;
        coverC = coverCooldown;
        if (selectedCover is not null)
        {
            if (Alive(selectedCover))
            {
                if (StandsOn(selectedCover))
                {
                    ReleaseLeftCover();
                    leftCover = selectedCover;
                }
                else selectedCover.SetActive(true);
            }
            selectedCover = null;
        }
        if (stateSet) state = Distance() > chaseRange ? State.chase : State.attack;
    }

    /// <summary>The soldier's body still covers <paramref name="point"/>: within two body radii and the stopping distance of it.</summary>
    private bool StandsOn(SceneObject point)
    {
        if (!Alive(point)) return false;
        var reach = agent is null ? 1f : 2f * agent.radius + agent.stoppingDistance;
        var a = (root ?? SceneObject).Transform.Position;
        var b = point.Transform.Position;
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return dx * dx + dz * dz < reach * reach;
    }

    private void ReleaseLeftCover()
    {
        if (leftCover is not null && Alive(leftCover)) leftCover.SetActive(true);
        leftCover = null;
    }

    // ---- firing ----

    private void Shoot()
    {
        if (reloading)
        {
            shooting = false;
            return;
        }
        shooting = true;
        if (Alive(rigOverride))
        {
            var t = rigOverride!.Transform;
            t.Rotation = Mathx.Slerp(t.Rotation, Mathx.LookRotation(fovDirection + rigOffset, Vector3.UnitY), Factor);
        }
        var now = Time.Time;
        if (now > FR)
        {
            if (Chance.Luck(shotPossibility, Rng) && ForwardCheck())
            {
                Fire();
                if (animator is not null) animator.Play("Shoot");
            }
            FR = now + fireRate;
        }
    }

    private void Fire()
    {
        if (mag <= 0)
        {
            if (!reloading) reloadRoutine = StartRoutine(Reload(reloadDuration));
            return;
        }
        mag -= 1;
        var pitch = 1f + Rng.Range(-pitchVariation, pitchVariation);
        if (Alive(muzzleFlash)) muzzleFlash!.Play();
        if (Alive(gunSound))
        {
            gunSound!.pitch = pitch;
            gunSound.Play();
        }

        if (shootBullet) Launch();
        else HitScan();
    }

    private void Launch()
    {
        if (!Alive(bullet) || !Alive(muzzle))
        {
            WalkerTools.ReportMissing(this, Alive(bullet) ? "muzzle to fire bullets from" : "bullet template to fire");
            return;
        }
        var shot = BulletPool.Of(Runtime).Take(bullet!, muzzle!.Transform);
        shot.Transform.SetParent(null, true);
        var projectile = shot.GetComponentInChildren<Bullet>();
        if (projectile is null)
        {
            WalkerTools.ReportMissing(this, $"Bullet in its bullet template \"{bullet!.Name}\"");
            Destroy(shot);
            return;
        }
        var direction = fovDirection + directionOffset;
        var length = direction.Length();
        direction = length > WalkerTools.MinDirection ? direction / length : Vector3.Zero;
        projectile.Shoot(bulletSpeed, bulletLifeTime, direction, damage, penetrable, root);
    }

    private void HitScan()
    {
        var health = fov!.targetHealth;
        if (Alive(health)) health!.ModifyHealth("Reduce", damage, penetrable);
        else WalkerTools.ReportMissing(this, $"Health to damage on its target \"{TargetRoot().Path}\"");
        AdditionalJobs();
    }

    /// <summary>After a hit-scan hit: the target turns on the soldier.</summary>
    private void AdditionalJobs() => WalkerTools.Retaliate(TargetRoot(), root);

    private IEnumerator Reload(float time)
    {
        reloading = true;
        if (time > 0f) yield return Wait.Seconds(time);
        else yield return null; // no "Reload" clip: done at the next frame
        reloading = false;
        mag = magCount;
    }

    // ---- shared steps ----

    /// <summary>The horizontal angle between the eye's view and the target is below <see cref="maxForwardAngle"/>.</summary>
    private bool ForwardCheck() => WalkerTools.HorizontalAngle(fovDirection, fov!.eye!.Transform.Forward) < maxForwardAngle;

    private void LookAtTarget()
    {
        if (WalkerTools.Arrived(agent!) && root is not null) WalkerTools.TurnToward(root.Transform, fovDirection, Factor);
    }

    private SceneObject TargetRoot() => WalkerTools.RootOf(fov!.targetEye!);

    private float Distance() => Vector3.Distance(TargetRoot().Transform.Position, (root ?? SceneObject).Transform.Position);

    private void AnimationManager()
    {
        if (state == State.chase) MovingBool(shooting ? "AimRun" : "Run");
        if (state == State.attack) SetBool("AimIdle");
        if (inCover)
        {
            if (coverD > 0f) SetBool("AimIdleCrouch");
            else if (coverF > 0f) SetBool("AimIdle");
        }
        if (takingCover) SetBool("Run");
        if (reloading && animator is not null && !animator.GetCurrentAnimatorStateInfo(2).IsName("Reload")) animator.Play("Reload");
    }

    private void MovingBool(string name)
    {
        if (WalkerTools.Speed(agent!) >= MovingSpeed) SetBool(name);
        else
        {
            SetBool("Idle");
            WalkerTools.Relax(rigOverride, Factor);
        }
    }

    private void SetBool(string name) => WalkerTools.SetExclusiveBool(animator, name, true, 0);

    /// <summary>
    /// Sets an animator parameter. "Bool" takes "True" or "False" and is exclusive: it is set only when its
    /// value changes and <paramref name="layer"/> is not blending, and then every other bool is cleared.
    /// "Float" and "Int" take invariant numbers (0 when unparsable).
    /// </summary>
    public void SetAnimationPTV(string parameterName, string type, string value, int layer) =>
        WalkerTools.SetAnimationPTV(animator, parameterName, type, value, layer);
}
