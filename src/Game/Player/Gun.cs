using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Runtime.ExceptionServices;
using Bulwark.Engine;
using Bulwark.Engine.Animation;
using Bulwark.Engine.Audio;
using Bulwark.Engine.Physics;
using Bulwark.Engine.Rendering;
using Bulwark.Game.Core;

namespace Bulwark.Game.Player;

/// <summary>
/// A first-person gun: turns the held fire button into shots at a fixed cadence (single or in bursts),
/// counts rounds in the magazine and in reserve, reloads on a timer, casts each bullet as an instant ray
/// from the camera through the crosshair (spread included) or, when aiming down sights, through the
/// sight's reticle point, and damages what it hits on the "Enemy" layer. Each shot feeds the recoil and
/// spread of <see cref="RecoilAnimation"/>. A bullet stops at the first solid collider on <see cref="shotMask"/>:
/// scenery, walls and buildings stop it with the impact effect, so nothing behind them is hit.
/// </summary>
/// <remarks>
/// Shots only start on physics steps, so the real interval is <see cref="GunCapability.fireRate"/>
/// rounded up to whole steps, and a step landing exactly on <see cref="FR"/> does not fire yet. A burst
/// ignores the fire button and the magazine once started: it can leave <see cref="m_remainMag"/> below
/// 0, and the next reload takes the shortfall from the reserve.
/// </remarks>
public sealed class Gun : Behaviour
{
    /// <summary>Rounds every gun carries in reserve at the start (and after <see cref="GetAmmo"/>).</summary>
    public const int StartingReserve = 180;

    /// <summary>[0]: the general impact effect (scenery, friendlies, enemies whose root name has "NH", rockets); [1]: the enemy-hit effect.</summary>
    public SceneObject[] hitEffects = [];
    /// <summary>The fire button is held.</summary>
    public bool shooting;
    /// <summary>A reload is in progress.</summary>
    public bool m_reloading;
    /// <summary>True while the next shot is not yet due; refreshed every physics step.</summary>
    public bool fireCooldown;
    /// <summary>Reserve rounds outside the magazine.</summary>
    public int m_remainAmmo;
    /// <summary>Rounds in the magazine.</summary>
    public int m_remainMag;
    /// <summary>The gun's own information component.</summary>
    public GunInformation? GI;
    /// <summary>The shared data asset of the gun model.</summary>
    public GunCapability? gunData;
    public Hook onFire = new();
    public Hook onStopFire = new();
    /// <summary>The gun's private copy of <see cref="gunData"/>; every rule reads this copy.</summary>
    public GunCapability? tempGunData;
    /// <summary>Game time at or before which no new shot may start.</summary>
    public float FR;
    /// <summary>Screen point (pixels) through which the next unaimed shot goes.</summary>
    public Vector2 crosshairPosition;
    /// <summary>The last shot's ray.</summary>
    public Ray ray;
    /// <summary>
    /// The layers a bullet stops on: every layer that solid scenery, buildings, walls and combatants of
    /// either side are on (those of <see cref="ShotLayerNames"/> the project has). Layers left out let
    /// bullets pass through.
    /// </summary>
    public LayerMask shotMask = LayerMask.FromKnownNames(ShotLayerNames);

    /// <summary>The layers of <see cref="shotMask"/> unless content sets it.</summary>
    public static readonly string[] ShotLayerNames = ["Default", "Ground", "Building", "Wall", "Enemy", "Player", "Friendly"];

    private AimDownSights? aimSC;
    private Transform? sightRC;
    private Camera? mainCamera;
    private ClipPlayer? hitAnimation;
    private AudioSource? hitSound;
    private RecoilAnimation? fps;
    private PlayerMovement? movements;
    private AudioSource? audioSource;
    private ParticleSystem? muzzleFlash;
    private GunSounds? gunSounds;

    /// <summary>The numbers every rule reads (an empty set when the gun was given no data).</summary>
    private GunCapability Data => tempGunData ??= new GunCapability();

    /// <summary>The reticle point used while aiming down sights (set by <see cref="AssignData"/>).</summary>
    public Transform? SightPoint => sightRC;

    protected override void Awake()
    {
        if (gunData is not null) tempGunData = (GunCapability)gunData.Clone();
        else PlayerLinks.ReportMissing(this, "gunData (GunCapability)");
        GI ??= GetComponent<GunInformation>();
        audioSource = GetComponent<AudioSource>();
        muzzleFlash = Transform.Find("MuzzleFlash")?.SceneObject.GetComponent<ParticleSystem>();
        gunSounds = GetComponent<GunSounds>();
        FindSceneParts(report: false);
        m_remainAmmo = StartingReserve;
        m_remainMag = Data.magCount;
    }

    protected override void Start() => FindSceneParts(report: true);

    /// <summary>
    /// The pieces outside the gun. They are looked up at creation and again before the first frame, when
    /// the whole scene is live; what is still missing then is reported once.
    /// </summary>
    private void FindSceneParts(bool report)
    {
        aimSC ??= PlayerLinks.TaggedChild(this, "Scripts", "Aim")?.GetComponent<AimDownSights>();
        fps ??= FindWithTag("Player")?.GetComponentInChildren<RecoilAnimation>();
        if (!Alive(mainCamera)) mainCamera = Camera.main;
        movements ??= Transform.Root.SceneObject.GetComponentInChildren<PlayerMovement>();
        if (hitAnimation is null || hitSound is null)
        {
            var indicator = PlayerLinks.TaggedChild(this, "UI", "HitIndicator");
            hitAnimation ??= indicator?.GetComponent<ClipPlayer>();
            hitSound ??= indicator?.GetComponent<AudioSource>();
        }
        if (!report) return;
        if (aimSC is null) PlayerLinks.ReportMissing(this, "Aim on the child \"Aim\" of the object tagged \"Scripts\"");
        if (fps is null) PlayerLinks.ReportMissing(this, "RecoilAnimation under the object tagged \"Player\"");
        if (mainCamera is null) PlayerLinks.ReportMissing(this, "main camera");
        if (movements is null) PlayerLinks.ReportMissing(this, "PlayerMovement under its root");
        if (hitAnimation is null || hitSound is null)
            PlayerLinks.ReportMissing(this, "ClipPlayer and AudioSource on the child \"HitIndicator\" of the object tagged \"UI\"");
        if (GI is null) PlayerLinks.ReportMissing(this, "GunInformation");
        if (audioSource is null) PlayerLinks.ReportMissing(this, "AudioSource");
    }

    // ---- buttons and actions ------------------------------------------------------------------

    /// <summary>0 presses the trigger (then <see cref="onFire"/>); any other value releases it (then <see cref="onStopFire"/>).</summary>
    public void AllowFire(int id)
    {
        if (id == 0)
        {
            shooting = true;
            onFire.Invoke();
        }
        else
        {
            shooting = false;
            onStopFire.Invoke();
        }
    }

    /// <summary>Refills: a full reserve and a full magazine (for ammunition pick-ups wired in scene data).</summary>
    public void GetAmmo()
    {
        m_remainAmmo = StartingReserve;
        m_remainMag = Data.magCount;
    }

    /// <summary>Stops the running burst and reload and lets go of the trigger; an interrupted reload moves no rounds.</summary>
    public void ResetGun()
    {
        StopAllRoutines();
        shooting = false;
        m_reloading = false;
    }

    /// <summary>Called once the attachments are fitted: picks the reticle point and the firing sound.</summary>
    public void AssignData()
    {
        if (GI is { sight: true })
        {
            var mount = Transform.Find("SightPosition");
            sightRC = mount is { ChildCount: > 0 } ? mount.GetChild(0).Find("SightRC") : null;
            if (sightRC is null) PlayerLinks.ReportMissing(this, "\"SightRC\" under the first child of \"SightPosition\"");
        }
        else
        {
            sightRC = Transform.Find("NoSightRC");
            if (sightRC is null) PlayerLinks.ReportMissing(this, "child \"NoSightRC\"");
        }

        if (GI is { soundChange: true } && gunSounds is not null && audioSource is not null)
        {
            foreach (var clip in gunSounds.sounds)
            {
                if (clip is null || !clip.Name.Contains("Change", StringComparison.Ordinal)) continue;
                audioSource.clip = clip;
                break;
            }
        }
    }

    // ---- the physics step ---------------------------------------------------------------------

    protected override void FixedUpdate()
    {
        if (shooting)
        {
            if (m_remainMag <= 0 || m_reloading) Reload();
            else Shoot();
        }
        // A shot uses the point copied on the step before it.
        if (fps is not null) crosshairPosition = fps.crosshairPosition;
        fireCooldown = !(Time.Time > FR);
    }

    /// <summary>Starts a shot or a burst when the cadence allows it.</summary>
    public void Shoot()
    {
        if (!(Time.Time > FR)) return;
        var data = Data;
        FR = Time.Time + data.fireRate;
        switch (data.gunClass)
        {
            case GunClass.Rifle or GunClass.SMG or GunClass.LMG:
                if (data.gunFutures.HasFlag(GunFeatures.Auto))
                {
                    DefineRay();
                    ShotBookkeeping();
                    Bullet();
                }
                if (data.gunFutures.HasFlag(GunFeatures.Burst)) StartRoutine(BurstRoutine(data.burstFireRate));
                break;
            case GunClass.Rocketlauncher:
                FireRocket();
                break;
        }
    }

    private IEnumerator BurstRoutine(float delay)
    {
        for (var i = 0; i < Data.bulletsPerBurst; i++)
        {
            DefineRay();
            ShotBookkeeping();
            Bullet();
            yield return Wait.Seconds(delay);
        }
    }

    /// <summary>The ray of the next shot: through the reticle point when aiming down sights, else through <see cref="crosshairPosition"/>.</summary>
    public void DefineRay()
    {
        if (!Alive(mainCamera)) mainCamera = Camera.main;
        if (mainCamera is null)
        {
            PlayerLinks.ReportMissing(this, "main camera");
            return;
        }
        var point = crosshairPosition;
        if (aimSC is { aim: true })
        {
            if (sightRC is not null && Alive(sightRC))
            {
                var s = mainCamera.WorldToScreenPoint(sightRC.Position);
                point = new Vector2(s.X, s.Y);
            }
            else PlayerLinks.ReportMissing(this, "reticle point (call AssignData after fitting attachments)");
        }
        ray = mainCamera.ScreenPointToRay(new Vector3(point, 0f));
    }

    private void ShotBookkeeping()
    {
        var data = Data;
        m_remainMag--;
        if (audioSource is not null && audioSource.clip is not null) audioSource.Play();
        if (GI is not { noFlash: true }) muzzleFlash?.Play();
        if (movements is not null) movements.running = false;
        if (fps is not null)
        {
            fps.AddRecoil(data.recoilAmount, data.recoilSpeed);
            fps.AddVerticalRecoil(data.verticalRecoilRate);
            fps.AddAccuracyDrag(data.accuracyRate);
        }
    }

    /// <summary>The instant hit of one bullet along <see cref="ray"/>.</summary>
    private void Bullet()
    {
        if (!Physics.Raycast(ray, out var hit, float.PositiveInfinity, shotMask, QueryTriggers.Ignore)) return;

        var data = Data;
        var struck = hit.collider.SceneObject;
        SceneObject? effect;
        if (struck.Layer == Layers.NameToLayer("Enemy"))
        {
            var root = struck.Transform.Root.SceneObject;
            effect = Effect(root.Name.Contains("NH", StringComparison.Ordinal) ? 0 : 1);
            var health = root.GetComponent<Health>();
            if (health is not null)
            {
                var amount = struck.Name.Contains("Head", StringComparison.Ordinal) ? data.damage * data.damageMultiplier : data.damage;
                health.ModifyHealth("Reduce", amount, data.penetrable);
            }
            else PlayerLinks.ReportMissing(this, $"Health on the root of the enemy \"{root.Path}\" it hit");
            PlayHitSound();
            TurnOnPlayer(root, Transform.Root.SceneObject);
            if (aimSC is not { aim: true })
            {
                hitAnimation?.Play("Hit");
                PlayHitSound();
            }
        }
        else effect = Effect(0);

        if (effect is null) return;
        var spawned = Instantiate(effect, hit.point, Mathx.LookRotation(hit.normal));
        Destroy(spawned, data.destroyTimer);
    }

    private SceneObject? Effect(int index)
    {
        if (index < hitEffects.Length && hitEffects[index] is { } e && Alive(e)) return e;
        PlayerLinks.ReportMissing(this, $"hitEffects[{index}]");
        return null;
    }

    private void PlayHitSound()
    {
        if (hitSound is not null && hitSound.clip is not null) hitSound.Play();
    }

    /// <summary>
    /// Makes the enemy turn on the player. The AI's targeting component is not part of the player's
    /// code: it is found by its class name on the target's root and its ChangeTarget(SceneObject) is
    /// called when it has one; targets without it (dummies, buildings) are skipped.
    /// </summary>
    private static void TurnOnPlayer(SceneObject target, SceneObject player)
    {
        var assign = target.GetComponent("AssignTarget");
        var change = assign?.GetType().GetMethod("ChangeTarget", BindingFlags.Public | BindingFlags.Instance, [typeof(SceneObject)]);
        if (change is null) return;
        try { change.Invoke(assign, [player]); }
        catch (TargetInvocationException e) when (e.InnerException is not null) { ExceptionDispatchInfo.Throw(e.InnerException); }
    }

    /// <summary>
    /// The launcher's shot: the active rocket among the gun's children flies off. The rocket is reached by
    /// its class name and its fire(Vector3 direction, SceneObject hitEffect, float destroyTime); with no
    /// active rocket loaded nothing is fired and no round is used.
    /// </summary>
    private void FireRocket()
    {
        Component? rocket = null;
        MethodInfo? fire = null;
        foreach (var c in GetComponentsInChildren<Component>())
        {
            if (c.GetType().Name != "Rocket") continue;
            fire = c.GetType().GetMethod("fire", BindingFlags.Public | BindingFlags.Instance, [typeof(Vector3), typeof(SceneObject), typeof(float)]);
            if (fire is null) continue;
            rocket = c;
            break;
        }
        if (rocket is null || fire is null)
        {
            PlayerLinks.ReportMissing(this, "loaded Rocket among its children");
            return;
        }
        DefineRay();
        ShotBookkeeping();
        var impact = hitEffects.Length > 0 ? hitEffects[0] : null;
        try { fire.Invoke(rocket, [ray.Direction, impact, Data.destroyTimer]); }
        catch (TargetInvocationException e) when (e.InnerException is not null) { ExceptionDispatchInfo.Throw(e.InnerException); }
    }

    // ---- reload -------------------------------------------------------------------------------

    /// <summary>Starts a reload unless the reserve is empty, one is running or the magazine is full; a reload ends aiming and running.</summary>
    public void Reload()
    {
        var data = Data;
        if (m_remainAmmo <= 0 || m_reloading || m_remainMag >= data.magCount) return;
        StartRoutine(ReloadRoutine(data.reloadTime));
        if (aimSC is not null)
        {
            aimSC.aim = false;
            aimSC.canADS = false;
            aimSC.ADSC = 0;
        }
        if (movements is not null) movements.running = false;
    }

    private IEnumerator ReloadRoutine(float seconds)
    {
        m_reloading = true;
        if (fps?.animator is { } hands) hands.Play("Reload" + fps.attachmentName);
        yield return Wait.Seconds(seconds);
        m_reloading = false;
        var magCount = Data.magCount;
        var t = m_remainAmmo + m_remainMag - magCount;
        if (t >= 0)
        {
            m_remainAmmo = t;
            m_remainMag = magCount;
        }
        else
        {
            // Rounds left in the magazine are never lost.
            m_remainMag = m_remainAmmo + m_remainMag;
            m_remainAmmo = 0;
        }
    }
}
