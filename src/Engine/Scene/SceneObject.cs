/*
 * Keeps a node's components and active flags, and answers component searches on the node itself,
 * down its subtree or up its parents. Parent and child links live in the Transform that the
 * constructor creates, so searches step from object to object through Transform.children and
 * Transform.Parent. Components added later are attached, listed and, if the object is already
 * active in the hierarchy, woken through Lifecycle. SetActive changes only the object's own flag
 * and leaves the consequences to Lifecycle.RefreshActive; nothing in this class assigns
 * activeInHierarchy. The lookups skip components marked IsDestroyed, since the list may still hold
 * them.
 */
namespace Bulwark.Engine;

/// <summary>
/// A node of the scene tree: a name, a tag, a layer, an active flag, a transform and components.
/// An object with no scene is a prototype (a loaded template): it never receives lifecycle calls.
/// </summary>
public sealed class SceneObject : EngineObject
{
    /// <summary>
    /// Order matters: the constructor puts the Transform in first, and the single-result lookups
    /// return the earliest match.
    /// </summary>
    internal readonly List<Component> components = new(4);
    internal bool activeSelf = true;
    internal bool activeInHierarchy;
    private int layer;

    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public Transform Transform { get; }
    public Scene? Scene { get; internal set; }

    public SceneObject(string name = "SceneObject")
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        components.Add(Transform);
    }

    /// <summary>Creates a live object at the root of the current runtime's active scene.</summary>
    public static SceneObject Create(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        // Joins the parent's scene through SetParent, keeping the local pose. Under a prototype
        // parent the new object therefore has no scene either, and no current runtime is required.
        if (parent is not null) obj.Transform.SetParent(parent, false);
        else Runtime.Require().ActiveScene.AddRoot(obj);
        return obj;
    }

    public int Layer
    {
        get => layer;
        // The range test comes before the assignment, so a rejected value such as -1 or 32 leaves
        // the old layer in place.
        set => layer = value is >= 0 and < 32 ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "layers are 0..31");
    }

    public bool ActiveSelf => activeSelf;
    public bool ActiveInHierarchy => activeInHierarchy;
    public Runtime? Runtime => Scene?.Runtime;
    /// <summary>
    /// A view of the live list, not a copy: adding a component while enumerating it makes the
    /// enumeration throw.
    /// </summary>
    public IReadOnlyList<Component> Components => components;

    public bool CompareTag(string tag) => Tag == tag;

    public void SetActive(bool value)
    {
        if (activeSelf == value) return;
        // Must be stored before RefreshActive, which is handed only the object and not the new
        // value.
        activeSelf = value;
        Lifecycle.RefreshActive(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        // Transform is refused because the constructor has already made the one that the Transform
        // property returns.
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
            throw new ArgumentException($"{type.Name} cannot be added as a component", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    internal Component AddComponent(Component component)
    {
        // The owner is set before the component is listed or woken, so its first lifecycle calls
        // can already reach this object.
        component.Attach(this);
        components.Add(component);
        // On an inactive object or a prototype the component is only listed here, without being
        // woken.
        if (activeInHierarchy) Lifecycle.AwakeAndEnable(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in components)
            if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Finds a component by its class name (the short name, as content writes it).</summary>
    public Component? GetComponent(string typeName)
    {
        foreach (var c in components)
            if (!c.IsDestroyed && TypeMatches(c.GetType(), typeName)) return c;
        return null;
    }

    /// <summary>
    /// Compares the exact, case-sensitive name with the type and its bases, stopping before
    /// Component. With Door : Hinge : Component, both "Door" and "Hinge" match a Door, but
    /// "Component" matches nothing.
    /// </summary>
    private static bool TypeMatches(Type t, string name)
    {
        for (var x = t; x is not null && x != typeof(Component); x = x.BaseType)
            if (x.Name == name) return true;
        return false;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        return list.ToArray();
    }

    /// <summary>Self first, then depth-first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // An inactive object ends the search for its whole subtree, not just for itself.
        if (!includeInactive && !ActiveForSearch()) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Active in the hierarchy; for a prototype (no scene), active itself and under active parents.</summary>
    private bool ActiveForSearch()
    {
        // A prototype is judged by walking activeSelf up to its root: a child switched on under a
        // root switched off counts as inactive.
        if (Scene is not null) return activeInHierarchy;
        for (var t = Transform; t is not null; t = t.Parent)
            if (!t.SceneObject.activeSelf) return false;
        return true;
    }

    /// <summary>
    /// Appends to the caller's list, so one list serves the whole recursion and results come out
    /// parent first, then children in order.
    /// </summary>
    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveForSearch()) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in Transform.children)
            child.SceneObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        // Starts at this object and ignores active flags, so a component on an inactive parent is
        // found too.
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The path from the scene root, e.g. "/Base/Wall (1)"; handy in messages.</summary>
    public string Path => Transform.Parent is null ? "/" + Name : Transform.Parent.SceneObject.Path + "/" + Name;

    public override string ToString() => Name;
}
