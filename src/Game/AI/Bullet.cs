using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Physics;
using Bulwark.Game.Core;

namespace Bulwark.Game.AI;

/// <summary>
/// A soldier's projectile. <see cref="Shoot"/> sends it flying under physics for its lifetime. When it
/// strikes an object whose root is on one of <see cref="targetLayers"/> (the player's side: the player and
/// the friendly units) it damages that object once, makes it turn on the shooter, and is gone; anything else
/// it meets has no effect and it flies on (it may bounce) until its lifetime ends.
/// </summary>
/// <remarks>
/// The physics contacts of a fast round are not enough: rigid bodies pass through character controllers
/// (the player's body), and a round that touches a capsule and bounces off inside one physics step leaves no
/// contact to report. So on every physics step the round sweeps its own sphere along the stretch it flew
/// in the step before and along the stretch it is about to fly, against the layers it collides with; the
/// first body met on the way counts as struck, as a contact would. Scenery met first shields what is behind it:
/// the round bounces off it where the sweep meets it, so that a step longer than the scenery is thick does
/// not carry it through. A round that is inside a target's body already (fired point-blank) strikes it too.
/// </remarks>
public class Bullet : Behaviour
{
    /// <summary>The layers of <see cref="targetLayers"/> unless content sets it: the player's side.</summary>
    public static readonly string[] TargetLayerNames = ["Player", "Friendly"];

    /// <summary>Roots on these layers are damaged when struck.</summary>
    public LayerMask targetLayers = LayerMask.FromKnownNames(TargetLayerNames);

    /// <summary>The rigid body in itself or a child, found on creation.</summary>
    [NonSerializedField] public Rigidbody? rb;
    [NonSerializedField] public float dmg;
    [NonSerializedField] public bool penetrable;
    /// <summary>The shooter's root object, for retaliation.</summary>
    [NonSerializedField] public SceneObject? target;

    private bool flying;
    private bool spent;
    internal bool Spent => spent;
    private Vector3 lastPosition;
    /// <summary>The round's own radius (of its sphere collider, scaled), swept along its flight.</summary>
    private float reach;
    /// <summary>The layers the round's own layer collides with, its own left out.</summary>
    private LayerMask solid;
    /// <summary>The pool this round came from (it goes back there instead of being destroyed), or none.</summary>
    [NonSerializedField] internal BulletPool? pool;
    /// <summary>For a pooled round: the object handed out, and the game time its lifetime ends (NaN until known).</summary>
    [NonSerializedField] internal SceneObject? pooledRoot;
    [NonSerializedField] internal double expiresAt;
    [NonSerializedField] internal float lifeTime;
    [NonSerializedField] internal bool queued;

    protected override void Awake() => rb = GetComponentInChildren<Rigidbody>();

    /// <summary>Launches the projectile along <paramref name="normalizedDirection"/> at <paramref name="speed"/> for <paramref name="lifeTime"/> seconds.</summary>
    public void Shoot(float speed, float lifeTime, Vector3 normalizedDirection, float damage, bool isPenetrable, SceneObject? rootTarget)
    {
        if (normalizedDirection.LengthSquared() > 0f) Transform.Rotation = Mathx.LookRotation(normalizedDirection, Vector3.UnitY);
        rb ??= GetComponentInChildren<Rigidbody>();
        if (rb is not null) rb.velocity = normalizedDirection * speed;
        else WalkerTools.ReportMissing(this, "Rigidbody to fly with");
        dmg = damage;
        penetrable = isPenetrable;
        target = rootTarget;
        lastPosition = Transform.Position;
        reach = Reach();
        solid = CollidingLayers(SceneObject.Layer);
        flying = true;
        spent = false;
        if (pool is not null) pool.Flying(this, lifeTime);
        else Destroy(SceneObject, lifeTime);
        StrikeInside(lastPosition);
    }

    protected override void FixedUpdate()
    {
        if (!flying || spent) return;
        var now = Transform.Position;
        var from = lastPosition;
        lastPosition = now;
        if (StrikeInside(now) || Sweep(from, now - from, out _) || rb is null) return;
        var velocity = rb.velocity;
        if (Sweep(now, velocity * Time.FixedDeltaTime, out var hit) || hit.collider is null) return;
        // Scenery ahead: bounce off it here rather than let the step carry the round into or through it.
        var speed = velocity.Length();
        var contact = now + velocity / speed * hit.distance;
        Transform.Position = contact;
        lastPosition = contact;
        rb.velocity = velocity - 2f * Vector3.Dot(velocity, hit.normal) * hit.normal;
    }

    protected override void OnCollisionEnter(Collision collision) => Strike(WalkerTools.RootOf(collision.collider.SceneObject));

    /// <summary>
    /// Sweeps the round along <paramref name="path"/>: true when the first body met was struck; otherwise
    /// <paramref name="hit"/> holds the body met (scenery), or nothing.
    /// </summary>
    private bool Sweep(Vector3 from, Vector3 path, out RaycastHit hit)
    {
        hit = default;
        var length = path.Length();
        if (!(length > WalkerTools.MinDirection)) return false;
        var direction = path / length;
        var met = reach > 0f
            ? Physics.SphereCast(from, reach, direction, out hit, length, solid)
            : Physics.Raycast(from, direction, out hit, length, solid);
        if (!met) return false;
        return Strike(WalkerTools.RootOf(hit.collider.SceneObject));
    }

    private static readonly Collider[] Inside = new Collider[8];

    /// <summary>
    /// Strikes a body of <see cref="targetLayers"/> that the round is already inside (fired point-blank with the
    /// muzzle in the victim's body, or walked into between two steps): a sweep that starts inside a body meets nothing.
    /// The shooter's own body never counts.
    /// </summary>
    private bool StrikeInside(Vector3 at)
    {
        if (spent) return false;
        var count = Physics.OverlapSphereNonAlloc(at, MathF.Max(reach, 1e-3f), Inside, new LayerMask(solid.Value & targetLayers.Value));
        SceneObject? struck = null;
        for (var i = 0; i < count && struck is null; i++)
        {
            var root = WalkerTools.RootOf(Inside[i].SceneObject);
            if (root != target) struck = root;
        }
        Array.Clear(Inside, 0, count);
        return struck is not null && Strike(struck);
    }

    private bool Strike(SceneObject hitRoot)
    {
        if (spent || !targetLayers.Contains(hitRoot.Layer)) return false;
        spent = true; // one hit only, even if more contacts arrive before the destroy takes effect
        var health = hitRoot.GetComponentInChildren<Health>();
        if (health is not null) health.ModifyHealth("Reduce", dmg, penetrable);
        else WalkerTools.ReportMissing(this, $"Health to damage on \"{hitRoot.Path}\"");
        WalkerTools.Retaliate(hitRoot, target);
        // A pooled round goes back to its pool at the end of this frame's updates.
        if (pool is null) Destroy(SceneObject);
        return true;
    }

    private float Reach()
    {
        var sphere = GetComponentInChildren<SphereCollider>();
        if (sphere is null) return 0f;
        var s = sphere.Transform.LossyScale;
        return MathF.Abs(sphere.radius) * MathF.Max(MathF.Abs(s.X), MathF.Max(MathF.Abs(s.Y), MathF.Abs(s.Z)));
    }

    private static LayerMask CollidingLayers(int own)
    {
        var v = 0;
        for (var layer = 0; layer < 32; layer++)
            if (layer != own && Layers.Collide(own, layer)) v |= 1 << layer;
        return new LayerMask(v);
    }
}

/// <summary>
/// Soldiers' rounds kept for reuse: a fight fires dozens a second, and a copy of the template for each would be
/// steady garbage. <see cref="Take"/> hands out a round placed as <c>Instantiate(template, parent)</c> would place
/// a new one; a round that has struck or outlived its lifetime is switched off at the end of the frame's updates
/// (where a destroyed one would be gone by the frame's end) and waits for the next shot of the same template. A reused round is reset
/// to what a new copy would be: pose, velocities and flight state.
/// </summary>
public sealed class BulletPool : RuntimeSystem
{
    private sealed class TemplateRounds(SceneObject template)
    {
        public readonly SceneObject Template = template;
        public readonly Stack<Bullet> Idle = new();
        public readonly Vector3 Velocity = template.GetComponentInChildren<Rigidbody>(true)?.velocity ?? Vector3.Zero;
        public readonly Vector3 AngularVelocity = template.GetComponentInChildren<Rigidbody>(true)?.angularVelocity ?? Vector3.Zero;
    }

    private readonly Dictionary<SceneObject, TemplateRounds> kinds = new(ReferenceEqualityComparer.Instance);
    private readonly List<Bullet> flying = new();
    private readonly Dictionary<Bullet, TemplateRounds> kindOf = new(ReferenceEqualityComparer.Instance);

    public static BulletPool Of(Runtime runtime) => runtime.GetSystem<BulletPool>() ?? runtime.AddSystem(new BulletPool());

    /// <summary>Rounds waiting to be reused, of every template.</summary>
    public int IdleCount
    {
        get
        {
            var n = 0;
            foreach (var k in kinds.Values) n += k.Idle.Count;
            return n;
        }
    }

    /// <summary>A round of <paramref name="template"/> under <paramref name="parent"/> at the template's local pose, new or reused.</summary>
    public SceneObject Take(SceneObject template, Transform parent)
    {
        if (!kinds.TryGetValue(template, out var kind)) kinds[template] = kind = new TemplateRounds(template);
        while (kind.Idle.Count > 0)
        {
            var round = kind.Idle.Pop();
            var shot = round.pooledRoot;
            if (!EngineObject.Alive(shot) || !EngineObject.Alive(round)) { kindOf.Remove(round); continue; }
            var t = shot!.Transform;
            t.SetParent(parent, false);
            var source = template.Transform;
            t.LocalPosition = source.LocalPosition;
            t.LocalRotation = source.LocalRotation;
            t.LocalScale = source.LocalScale;
            if (round.rb is { } rb)
            {
                rb.velocity = kind.Velocity;
                rb.angularVelocity = kind.AngularVelocity;
            }
            shot.SetActive(true);
            return shot;
        }
        var copy = Runtime.Instantiate(template, parent);
        var bullet = copy.GetComponentInChildren<Bullet>(true);
        if (bullet is not null)
        {
            bullet.pool = this;
            bullet.pooledRoot = copy;
            kindOf[bullet] = kind;
        }
        return copy;
    }

    internal void Flying(Bullet round, float lifeTime)
    {
        round.lifeTime = lifeTime;
        // From the frame's time, as a delayed destroy counts; inside a physics step that clock is not readable,
        // so the end of this frame's updates reads it.
        var time = Runtime.Time;
        round.expiresAt = time.InFixedStep ? double.NaN : time.TimeAsDouble + lifeTime;
        if (!round.queued) { round.queued = true; flying.Add(round); }
    }

    /// <summary>
    /// At the end of each frame's updates: rounds that struck or whose lifetime ended (as a delayed destroy would
    /// end it, by this frame's time) go back to the pool, off before the frame is drawn.
    /// </summary>
    protected override void LateFrame()
    {
        var now = Runtime.Time.TimeAsDouble;
        for (var i = flying.Count - 1; i >= 0; i--)
        {
            var round = flying[i];
            if (!EngineObject.Alive(round) || !EngineObject.Alive(round.pooledRoot))
            {
                RemoveAt(i);
                round.queued = false;
                kindOf.Remove(round);
                continue;
            }
            // Shot during this frame (in a physics step, whose clock is not the frame's): its lifetime counts from now.
            if (double.IsNaN(round.expiresAt)) round.expiresAt = now + round.lifeTime;
            if (!round.Spent && round.expiresAt > now) continue;
            RemoveAt(i);
            round.queued = false;
            round.pooledRoot!.SetActive(false);
            if (kindOf.TryGetValue(round, out var kind)) kind.Idle.Push(round);
        }
    }

    private void RemoveAt(int i)
    {
        flying[i] = flying[^1];
        flying.RemoveAt(flying.Count - 1);
    }

    protected override void SceneUnloading(Scene scene)
    {
        // The scene's rounds are destroyed with it.
        for (var i = flying.Count - 1; i >= 0; i--)
            if (flying[i].pooledRoot?.Scene == scene)
            {
                flying[i].queued = false;
                RemoveAt(i);
            }
        foreach (var kind in kinds.Values)
        {
            var keep = kind.Idle.Where(b => b.pooledRoot?.Scene != scene).Reverse().ToArray();
            kind.Idle.Clear();
            foreach (var b in keep) kind.Idle.Push(b);
        }
        foreach (var b in kindOf.Keys.Where(b => b.pooledRoot?.Scene == scene).ToArray()) kindOf.Remove(b);
    }
}
