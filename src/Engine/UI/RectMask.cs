namespace Bulwark.Engine.UI;

/// <summary>
/// A rectangular clip: everything drawn under its object (its own graphics and every descendant) shows only
/// inside its rectangle, and the pointer hits nothing under it outside that rectangle. Masks inside masks
/// clip to the overlap of their rectangles. The viewport of a <see cref="ScrollRect"/> carries one.
/// </summary>
public sealed class RectMask : Behaviour
{
    /// <summary>Whether an object carries an enabled mask (its active state is the caller's to check).</summary>
    internal static bool IsOn(SceneObject obj)
    {
        var comps = obj.Components;
        for (var i = 0; i < comps.Count; i++)
            if (comps[i] is RectMask { Enabled: true, IsDestroyed: false }) return true;
        return false;
    }
}
