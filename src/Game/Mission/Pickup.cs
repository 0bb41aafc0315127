using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Physics;
using Bulwark.Game.Core;

namespace Bulwark.Game.Mission;

/// <summary>
/// A supply set down on the field (a medical kit, an ammunition crate): the first object of the picker layers
/// that walks into its trigger takes it. The taker's <see cref="Health"/> gains <see cref="healAmount"/>,
/// <see cref="onPickup"/> runs with the taker's root object, and the supply is gone.
/// </summary>
public sealed class Pickup : Behaviour
{
    /// <summary>Layers whose colliders can take the supply (the player's).</summary>
    public LayerMask pickerMask;
    /// <summary>Hit points given to the taker (0: none).</summary>
    public float healAmount;
    /// <summary>Runs once, with the taker's root object.</summary>
    public Hook<SceneObject> onPickup = new();
    /// <summary>Degrees per second the child "Visual" turns, so the supply catches the eye.</summary>
    public float spinSpeed = 60f;

    private bool taken;
    private Transform? visual;

    /// <summary>Whether someone has taken it.</summary>
    public bool Taken => taken;

    protected override void Start() => visual = Transform.Find("Visual");

    protected override void Update()
    {
        if (visual is not null && spinSpeed != 0f)
            visual.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, spinSpeed * Time.DeltaTime * MathF.PI / 180f) * visual.LocalRotation;
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (taken || !pickerMask.Contains(other.SceneObject.Layer)) return;
        Take(other.Transform.Root.SceneObject);
    }

    /// <summary>Gives the supply to <paramref name="taker"/> (its root's health and the hook), then removes it.</summary>
    public void Take(SceneObject taker)
    {
        if (taken) return;
        taken = true;
        if (healAmount > 0f && taker.GetComponent<Health>() is { } health) health.Heal(healAmount);
        onPickup.Invoke(taker);
        Destroy(SceneObject);
    }
}
