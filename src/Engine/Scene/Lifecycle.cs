using System.Buffers;
namespace Bulwark.Engine;

/// <summary>
/// Keeps the active-in-hierarchy flags and sends the creation, enable and disable calls.
/// Objects of a live scene get calls; prototypes (no scene) never do.
/// </summary>
internal static class Lifecycle
{
    /// <summary>Recomputes the active flag of an object and its subtree and sends the calls it implies.</summary>
    public static void RefreshActive(SceneObject obj)
    {
        var parent = obj.Transform.Parent;
        var should = obj.activeSelf && obj.Scene is { IsLive: true } && !obj.IsDestroyed
                     && (parent is null || parent.SceneObject.activeInHierarchy);
        if (should == obj.activeInHierarchy)
        {
            // The children may still differ (e.g. an object moved between scenes); only recurse when needed.
            return;
        }
        if (should) Activate(obj);
        else Deactivate(obj);
    }

    private static void Activate(SceneObject obj)
    {
        obj.activeInHierarchy = true;
        // Components added during these calls are awakened by AddComponent itself. The lists are walked as they
        // stood when the activation began (a copy in a rented array, so that activating makes no garbage), so a
        // callback that removes a component or moves a child away does not make the walk skip the next one.
        var compCount = obj.components.Count;
        var comps = ArrayPool<Component>.Shared.Rent(compCount);
        obj.components.CopyTo(comps);
        try
        {
            for (var i = 0; i < compCount; i++)
            {
                if (!obj.activeInHierarchy) return; // a callback deactivated the object again
                AwakeAndEnable(comps[i]);
            }
        }
        finally { ArrayPool<Component>.Shared.Return(comps, clearArray: true); }
        var children = obj.Transform.children;
        var kidCount = children.Count;
        if (kidCount == 0) return;
        var kids = ArrayPool<Transform>.Shared.Rent(kidCount);
        children.CopyTo(kids);
        try
        {
            for (var i = 0; i < kidCount; i++)
            {
                if (!obj.activeInHierarchy) return;
                if (kids[i].Parent != obj.Transform) continue; // moved elsewhere meanwhile: its new place activates it
                var child = kids[i].SceneObject;
                if (child.activeSelf && !child.activeInHierarchy && !child.IsDestroyed) Activate(child);
            }
        }
        finally { ArrayPool<Transform>.Shared.Return(kids, clearArray: true); }
    }

    private static void Deactivate(SceneObject obj)
    {
        obj.activeInHierarchy = false;
        var comps = obj.components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            c.StopAllRoutines();
            if (c is Behaviour b && b.enableCalled) CallDisable(b);
        }
        var kids = obj.Transform.children;
        for (var i = 0; i < kids.Count; i++)
        {
            var child = kids[i].SceneObject;
            if (child.activeInHierarchy) Deactivate(child);
        }
    }

    /// <summary>Awake (once) then OnEnable for a component of an active live object.</summary>
    public static void AwakeAndEnable(Component c)
    {
        if (c.IsDestroyed) return;
        var runtime = c.OwnerOrNull?.Scene?.Runtime;
        if (runtime is null) return;
        if (!c.awakened)
        {
            c.awakened = true;
            c.creationIndex = runtime.NextCreationIndex();
            if (c is Behaviour nb)
            {
                runtime.Register(nb);
                runtime.Safely(nb, static b => b.Awake());
            }
        }
        if (c is Behaviour b && b.enabled && !b.enableCalled && c.OwnerOrNull!.activeInHierarchy)
        {
            b.enableCalled = true;
            runtime.Safely(b, static x => x.OnEnable());
        }
    }

    public static void RefreshEnabled(Behaviour b)
    {
        var obj = b.OwnerOrNull;
        if (obj is null || !obj.activeInHierarchy || !b.awakened || b.IsDestroyed) return;
        if (b.enabled && !b.enableCalled)
        {
            b.enableCalled = true;
            obj.Runtime!.Safely(b, static x => x.OnEnable());
        }
        else if (!b.enabled && b.enableCalled) CallDisable(b);
    }

    private static void CallDisable(Behaviour b)
    {
        b.enableCalled = false;
        b.Runtime.Safely(b, static x => x.OnDisable());
    }

    /// <summary>Moves a subtree into another scene (or out of all scenes) and refreshes its active state.</summary>
    public static void MoveToScene(SceneObject obj, Scene? scene)
    {
        SetScene(obj, scene);
        RefreshActive(obj);
    }

    private static void SetScene(SceneObject obj, Scene? scene)
    {
        obj.Scene = scene;
        foreach (var child in obj.Transform.children) SetScene(child.SceneObject, scene);
    }

    /// <summary>Ends an object's life: disable and destroy calls, then it reports destroyed.</summary>
    public static void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj.activeInHierarchy) Deactivate(obj);
        DestroyTree(obj);
        var parent = obj.Transform.Parent;
        if (parent is not null) parent.children.Remove(obj.Transform);
        else obj.Scene?.RemoveRoot(obj);
    }

    private static void DestroyTree(SceneObject obj)
    {
        foreach (var child in obj.Transform.children.ToArray()) DestroyTree(child.SceneObject);
        foreach (var c in obj.components.ToArray()) DestroyComponentCalls(c);
        obj.IsDestroyed = true;
        obj.IsDestroyPending = true;
    }

    private static void DestroyComponentCalls(Component c)
    {
        if (c.IsDestroyed) return;
        c.StopAllRoutines();
        if (c is Behaviour b)
        {
            if (b.enableCalled) CallDisable(b);
            if (b.awakened) b.Runtime.Safely(b, static x => x.OnDestroy());
            b.OwnerOrNull?.Scene?.Runtime.Unregister(b);
        }
        c.IsDestroyed = true;
        c.IsDestroyPending = true;
    }

    public static void DestroyComponentNow(Component c)
    {
        if (c is Transform) throw new InvalidOperationException("a transform cannot be destroyed on its own; destroy the object");
        DestroyComponentCalls(c);
        c.OwnerOrNull?.components.Remove(c);
    }
}
