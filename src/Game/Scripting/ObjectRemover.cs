using Bulwark.Engine;

namespace Bulwark.Game.Scripting;

/// <summary>Removes objects when a hook asks: the listed ones after a delay, or a given list at once.</summary>
public sealed class ObjectRemover : Behaviour
{
    /// <summary>Seconds of game time between the call and the removal.</summary>
    public float timer;
    public List<SceneObject> targetObjects = new();

    /// <summary>Destroys every listed object after <see cref="timer"/> seconds.</summary>
    public void Destroy()
    {
        foreach (var obj in targetObjects)
            if (Alive(obj)) Destroy(obj, timer);
    }

    /// <summary>Destroys every object of the given list at once.</summary>
    public void DestroyList(List<SceneObject> objects)
    {
        foreach (var obj in objects)
            if (Alive(obj)) Destroy(obj);
    }
}
