using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Physics;
using Bulwark.Game.Core;

namespace Bulwark.Game.AI;

/// <summary>
/// A soldier's projectile. <see cref="Shoot"/> sends it flying under physics for its lifetime. When it
/// strikes an object whose root is on the layer "Player" it damages that object once, makes it turn on the
/// shooter, and is gone; anything else it meets has no effect and it flies on (it may bounce) until its
/// lifetime ends.
/// </summary>
/// <remarks>
/// Rigid bodies pass through character controllers (the player's body) without a contact, so besides its
/// collisions the bullet checks the stretch it flew in the last physics step with one ray: a character
/// on the way counts as struck like a collider would.
/// </remarks>
public class Bullet : Behaviour
{
    /// <summary>The layer whose objects a bullet damages.</summary>
    public const string TargetLayerName = "Player";

    /// <summary>The rigid body in itself or a child, found on creation.</summary>
    [NonSerializedField] public Rigidbody? rb;
    [NonSerializedField] public float dmg;
    [NonSerializedField] public bool penetrable;
    /// <summary>The shooter's root object, for retaliation.</summary>
    [NonSerializedField] public SceneObject? target;

    private bool flying;
    private bool spent;
    private Vector3 lastPosition;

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
        flying = true;
        Destroy(SceneObject, lifeTime);
    }

    protected override void FixedUpdate()
    {
        if (!flying || spent) return;
        var now = Transform.Position;
        var path = now - lastPosition;
        var length = path.Length();
        var from = lastPosition;
        lastPosition = now;
        if (!(length > WalkerTools.MinDirection)) return;
        // Everything but other projectiles can stand in the way; only a character on the "Player" layer is struck.
        var others = new LayerMask(~(1 << SceneObject.Layer));
        if (Physics.Raycast(from, path, out var hit, length, others) && hit.collider is CharacterController)
            Strike(WalkerTools.RootOf(hit.collider.SceneObject));
    }

    protected override void OnCollisionEnter(Collision collision) => Strike(WalkerTools.RootOf(collision.collider.SceneObject));

    private void Strike(SceneObject hitRoot)
    {
        if (spent || hitRoot.Layer != Layers.NameToLayer(TargetLayerName)) return;
        spent = true; // one hit only, even if more contacts arrive before the destroy takes effect
        var health = hitRoot.GetComponentInChildren<Health>();
        if (health is not null) health.ModifyHealth("Reduce", dmg, penetrable);
        else WalkerTools.ReportMissing(this, $"Health to damage on \"{hitRoot.Path}\"");
        WalkerTools.Retaliate(hitRoot, target);
        Destroy(SceneObject);
    }
}
