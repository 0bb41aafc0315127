using Bulwark.Engine;

namespace Bulwark.Game.Mission;

/// <summary>Answers a <see cref="GameEvent"/> with its <see cref="response"/>; it is registered exactly while it is active.</summary>
public class GameEventListener : Behaviour
{
    /// <summary>The event listened to.</summary>
    public GameEvent? levelManager;
    /// <summary>What raising the event does.</summary>
    public Hook response = new();

    protected override void OnEnable() => levelManager?.RegisterListener(this);

    protected override void OnDisable() => levelManager?.UnregisterListener(this);

    public void OnEventRaised() => response?.Invoke();
}
