using Bulwark.Engine;

namespace Bulwark.Game.Mission;

/// <summary>
/// A signal scene data can broadcast: raising it calls the response of every listener registered with it,
/// in order of registration. The list starts empty with the asset.
/// </summary>
public class GameEvent : DataAsset
{
    [NonSerializedField] public List<GameEventListener> listeners = new();

    /// <summary>Calls each listener's response; the count is read again at every step, so a response may add or remove listeners.</summary>
    public void Raise()
    {
        for (var i = 0; i < listeners.Count; i++)
        {
            var listener = listeners[i];
            if (!EngineObject.Alive(listener)) continue;
            listener.OnEventRaised();
        }
    }

    /// <summary>Appends the listener; one registered twice is called twice.</summary>
    public void RegisterListener(GameEventListener listener) => listeners.Add(listener);

    /// <summary>Removes the listener's first entry.</summary>
    public void UnregisterListener(GameEventListener listener) => listeners.Remove(listener);
}
