using Bulwark.Engine;
using Bulwark.Engine.Services;

namespace Bulwark.Game.Core;

/// <summary>Walks up or down an object hierarchy a given number of steps (the generated menus' templates).</summary>
public static class HierarchyWalk
{
    /// <summary>
    /// Walks <paramref name="iterations"/> steps from <paramref name="currentObject"/>: to the parent when
    /// <paramref name="getParent"/>, else to the first child. With 0 (or fewer) steps that is the object itself.
    /// When the walk runs out of parents or children it stops at the last object reached, and the shortfall is
    /// reported once on the log (a template that lacks the expected depth).
    /// </summary>
    public static SceneObject GetHierarchyObject(SceneObject currentObject, int iterations, bool getParent)
    {
        ArgumentNullException.ThrowIfNull(currentObject);
        var at = currentObject.Transform;
        for (var i = 0; i < iterations; i++)
        {
            var next = getParent ? at.Parent : at.ChildCount > 0 ? at.GetChild(0) : null;
            if (next is null)
            {
                Log.ReportOnce($"hierarchy:{currentObject.Path}:{iterations}:{getParent}",
                    $"{currentObject.Path} has no {(getParent ? "parent" : "child")} {i + 1} steps {(getParent ? "up" : "down")}; " +
                    $"the walk of {iterations} stops at {at.SceneObject.Path}");
                break;
            }
            at = next;
        }
        return at.SceneObject;
    }
}
