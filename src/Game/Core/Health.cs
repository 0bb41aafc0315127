using System.Collections;
using Bulwark.Engine;

namespace Bulwark.Game.Core;

/// <summary>
/// The hit points of anything that can be damaged: the player, every combatant, walls and buildings.
/// All damage and healing goes through <see cref="ModifyHealth"/>; other components learn of hits and
/// deaths through the hooks and by reading <see cref="currentHealth"/>. What death means is up to the
/// subscribers of <see cref="onDeath"/> and the components that poll <see cref="currentHealth"/>.
/// </summary>
/// <remarks>
/// Every value comes from scene data; the component sets no defaults of its own. It keeps no "dead"
/// flag: a "Reduce" at 0 hit points fires <see cref="onDeath"/> again, and "Add" or regeneration heal
/// from 0 like from anywhere else.
/// </remarks>
public class Health : Behaviour
{
    /// <summary>Regeneration is switched on.</summary>
    public bool _regenerate;
    /// <summary>Regeneration runs while <see cref="currentHealth"/> is below <c>maxHealth / _divider</c>.</summary>
    public float _divider;
    /// <summary>Hit points added per physics step while regenerating (not scaled by time).</summary>
    public float _regenerateRate;
    /// <summary>Seconds of game time after the latest accepted "Reduce" during which nothing regenerates.</summary>
    public float _regenerateCooldownTiming;
    /// <summary>Armour in percent: non-penetrable damage is reduced by this percentage.</summary>
    public float armor;
    /// <summary>Hit points at full health.</summary>
    public float maxHealth;
    /// <summary>Invoked after a non-lethal "Reduce".</summary>
    public Hook onHit = new();
    /// <summary>Invoked when a "Reduce" brings the hit points to 0 (again on every "Reduce" at 0).</summary>
    public Hook onDeath = new();
    /// <summary>Invoked on every physics step in which regeneration added hit points.</summary>
    public Hook onRegeneration = new();
    /// <summary>Invoked right after <see cref="onHit"/>, with the new <see cref="currentHealth"/>.</summary>
    public Hook<float> onHitCH = new();
    /// <summary>Invoked after an "Add" that raised the hit points (healing and regeneration), with the new <see cref="currentHealth"/>.</summary>
    public Hook<float> onHeal = new();
    /// <summary>The current hit points; alive while above 0.</summary>
    public float currentHealth;

    [SerializeField] private bool invincible;

    /// <summary>While true, "Reduce" is ignored entirely (no change, no hook, no cooldown restart).</summary>
    public bool Invincible
    {
        get => invincible;
        set => invincible = value;
    }

    /// <summary>True while the regeneration cooldown is running.</summary>
    public bool regenerateCooldown;

    private Routine? cooldown;
    /// <summary>When the running cooldown ends (game time): the latest accepted hit plus the cooldown's length.</summary>
    private double cooldownEnds;

    protected override void Awake()
    {
        currentHealth = maxHealth;
    }

    protected override void OnEnable()
    {
        // Deactivating the object stops its routines; a cooldown cut off that way (or one begun while the
        // object was inactive) runs again in full, instead of leaving regeneration blocked for good.
        if (regenerateCooldown && cooldown is not { IsRunning: true }) StartCooldown();
    }

    protected override void FixedUpdate()
    {
        if (!regenerateCooldown && currentHealth < maxHealth / _divider && _regenerate)
        {
            ModifyHealth("Add", _regenerateRate, false);
            onRegeneration.Invoke();
        }
    }

    /// <summary>
    /// The one damage and healing entry. <paramref name="Command"/> is "Reduce" or "Add", compared exactly
    /// (case-sensitive); any other word only clamps <see cref="currentHealth"/> into 0..<see cref="maxHealth"/>,
    /// which every call does first. <paramref name="penetrable"/> damage ignores <see cref="armor"/>.
    /// </summary>
    public void ModifyHealth(string Command, float amount, bool penetrable)
    {
        if (currentHealth < 0) currentHealth = 0;
        else if (currentHealth > maxHealth) currentHealth = maxHealth;

        if (Command == "Reduce")
        {
            if (Invincible) return;
            if (!penetrable) amount += armor / -100f * amount;

            // The cooldown always counts from the latest accepted hit, lethal or not: a running one is moved on
            // (it waits out the rest when it reaches its old end), so a stream of hits starts no routine each.
            if (SceneObject.ActiveInHierarchy && !IsDestroyed)
            {
                if (cooldown is { IsRunning: true })
                {
                    regenerateCooldown = true;
                    cooldownEnds = Time.TimeAsDouble + _regenerateCooldownTiming;
                }
                else StartCooldown();
            }
            else
                regenerateCooldown = true; // the wait starts when the object is active again (OnEnable)

            if (currentHealth - amount > 0)
            {
                currentHealth -= amount;
                onHit.Invoke();
                onHitCH.Invoke(currentHealth);
            }
            else
            {
                currentHealth = 0;
                onDeath.Invoke();
            }
        }
        else if (Command == "Add")
        {
            var before = currentHealth;
            currentHealth = MathF.Min(maxHealth, currentHealth + amount);
            if (currentHealth > before) onHeal.Invoke(currentHealth);
        }
    }

    /// <summary>Writes <see cref="currentHealth"/> as given: no clamp, no hook, no cooldown. The next <see cref="ModifyHealth"/> clamps it.</summary>
    public void SetCurrentHealth(float value)
    {
        currentHealth = value;
    }

    /// <summary>
    /// Convenience for hooks wired in scene data, which pass one argument: the same as
    /// <c>ModifyHealth("Reduce", amount, false)</c> (armour applies).
    /// </summary>
    public void Damage(float amount) => ModifyHealth("Reduce", amount, false);

    /// <summary>Convenience for hooks wired in scene data: the same as <c>ModifyHealth("Add", amount, false)</c>.</summary>
    public void Heal(float amount) => ModifyHealth("Add", amount, false);

    private void StartCooldown()
    {
        regenerateCooldown = true;
        cooldownEnds = Time.TimeAsDouble + _regenerateCooldownTiming;
        cooldown = StartRoutine(RegenerateCooldown());
    }

    private IEnumerator RegenerateCooldown()
    {
        yield return Wait.Seconds(_regenerateCooldownTiming);
        // Hits since the start moved the end on: wait out the rest, as often as it moves.
        for (var rest = cooldownEnds - Time.TimeAsDouble; rest > 1e-5; rest = cooldownEnds - Time.TimeAsDouble)
            yield return Wait.Seconds((float)rest);
        regenerateCooldown = false;
    }
}
