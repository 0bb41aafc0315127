using Bulwark.Engine;
using Bulwark.Engine.Physics;

namespace Bulwark.Game.Economy;

/// <summary>
/// A base slot's watch over what stands on it. While at least one collider of the blocking layers overlaps
/// the slot's trigger volume, <see cref="fillSign"/> is in the slot object's name, and the economy does not
/// sell the slot (<see cref="BaseEconomy.CheckSlots"/> reads the name). The mark goes when the last
/// such collider has left.
/// </summary>
/// <remarks>
/// Overlapping blockers are counted, so the first of two leaving does not clear the mark. A collider that is
/// destroyed, deactivated or disabled inside the volume sends no exit message; it counts as gone as soon as
/// it is no longer part of the physics world, and one that was not heard in the last physics step (switched
/// off and back on elsewhere, moved to a layer that does not collide) is dropped at the next step.
/// </remarks>
public class Slots : Behaviour
{
    /// <summary>Layers whose colliders block the slot.</summary>
    public LayerMask blockingMask;
    /// <summary>The marker added to the slot's name while it is blocked.</summary>
    public string fillSign = "Filled";

    private readonly HashSet<Collider> blockers = new();
    private readonly HashSet<Collider> heard = new();
    /// <summary>True when the messages of the last physics step reached this component.</summary>
    private bool listened;
    private readonly Predicate<Collider> notHeard;

    public Slots() => notHeard = c => !heard.Contains(c);

    /// <summary>How many blocking colliders stand on the slot now.</summary>
    public int BlockerCount => blockers.Count;

    protected override void OnTriggerEnter(Collider other) => Heard(other);

    protected override void OnTriggerStay(Collider other) => Heard(other);

    protected override void OnTriggerExit(Collider other)
    {
        heard.Remove(other);
        if (blockers.Remove(other)) Mark();
    }

    private void Heard(Collider other)
    {
        if (!blockingMask.Contains(other.SceneObject.Layer)) return;
        heard.Add(other);
        if (blockers.Add(other)) Mark();
    }

    protected override void FixedUpdate()
    {
        // Every overlapping pair sends an enter or a stay in each step: what was not heard has gone.
        if (listened) blockers.RemoveWhere(notHeard);
        heard.Clear();
        listened = true;
        Refresh();
    }

    protected override void OnDisable()
    {
        // Steps missed while off say nothing about what left.
        listened = false;
        heard.Clear();
    }

    /// <summary>Drops blockers that left the physics world (destroyed, deactivated, disabled) and updates the mark.</summary>
    public void Refresh()
    {
        blockers.RemoveWhere(static c => !Alive(c) || !c.IsRegistered);
        Mark();
    }

    private void Mark()
    {
        if (string.IsNullOrEmpty(fillSign)) return;
        var name = SceneObject.Name;
        var marked = name.Contains(fillSign, StringComparison.Ordinal);
        if (blockers.Count > 0 && !marked) SceneObject.Name = name + fillSign;
        else if (blockers.Count == 0 && marked) SceneObject.Name = name.Replace(fillSign, "", StringComparison.Ordinal);
    }
}
