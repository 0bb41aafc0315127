using System.Collections;
using Bulwark.Engine;

namespace Bulwark.Game.Scripting;

/// <summary>Waits, then raises a hook: scene data chains reactions with it (a delayed hit, a repeating timer).</summary>
public sealed class InteractiveDelay : Behaviour
{
    /// <summary>Seconds of game time to wait (the upper bound of the draw with <see cref="useRandom"/>).</summary>
    public float delay;
    public bool useRandom;
    public Hook onStartDelay = new();
    public Hook onEndDelay = new();

    private Routine? pending;

    /// <summary>Cancels a pending delay (its end hook then never fires), raises the start hook and waits again.</summary>
    public void TriggerDelay()
    {
        StopRoutine(pending);
        pending = null;
        onStartDelay.Invoke();
        pending = StartRoutine(Delay());
    }

    private IEnumerator Delay()
    {
        yield return Wait.Seconds(useRandom ? Rng.Range(0f, delay) : delay);
        pending = null;
        onEndDelay.Invoke();
    }
}

/// <summary>Raises a hook at each point of its object's life: creation, first frame, activation, deactivation, destruction.</summary>
public sealed class InteractiveEvents : Behaviour
{
    public Hook onAwake = new();
    public Hook onStart = new();
    public Hook onEnable = new();
    public Hook onDisable = new();
    public Hook onDestroy = new();

    protected override void Awake() => onAwake.Invoke();
    protected override void Start() => onStart.Invoke();
    protected override void OnEnable() => onEnable.Invoke();
    protected override void OnDisable() => onDisable.Invoke();
    protected override void OnDestroy() => onDestroy.Invoke();
}
