namespace Bulwark.Engine;

/// <summary>Fog, sky and ambient settings of a scene, authored in its "environment" block.</summary>
public sealed class SceneEnvironment
{
    public bool fog;
    public Color fogColor = new(0.62f, 0.7f, 0.78f);
    public float fogDensity = 0.01f;
    public Color ambientColor = new(0.38f, 0.4f, 0.46f);
    public Color skyColor = new(0.5f, 0.65f, 0.85f);
    /// <summary>
    /// A sky material (written as its content path), or none for the plain <see cref="skyColor"/>. Its colour
    /// property "_Tint" times its float "_Exposure" (1 when absent) is the colour of the sky.
    /// </summary>
    public Rendering.Material? sky;

    public const string SkyTint = "_Tint";
    public const string SkyExposure = "_Exposure";

    /// <summary>The colour the sky is drawn in: the sky material's tint times its exposure, else <see cref="skyColor"/>.</summary>
    public Color SkyColor
    {
        get
        {
            if (sky is null) return skyColor;
            var tint = sky.HasProperty(SkyTint) ? sky.GetColor(SkyTint) : skyColor;
            var exposure = sky.floats.TryGetValue(SkyExposure, out var e) && float.IsFinite(e) ? Math.Max(0f, e) : 1f;
            return new Color(Math.Clamp(tint.R * exposure, 0f, 1f), Math.Clamp(tint.G * exposure, 0f, 1f), Math.Clamp(tint.B * exposure, 0f, 1f));
        }
    }
}

/// <summary>A tree of live objects loaded by name; the runtime holds the active one and a persistent one.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> roots = new();
    private readonly List<Transform> rootTransforms = new();

    public string Name { get; }
    public int BuildIndex { get; }
    public Runtime Runtime { get; }
    public SceneEnvironment Environment { get; set; } = new();
    /// <summary>The content file the scene came from, for messages; empty for scenes made in code.</summary>
    public string SourcePath { get; init; } = "";

    /// <summary>False while the scene is being built: its objects get their creation calls when it goes live.</summary>
    public bool IsLive { get; private set; }
    public bool IsUnloaded { get; internal set; }

    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public IReadOnlyList<SceneObject> RootObjects => roots;
    internal List<Transform> RootTransforms => rootTransforms;

    /// <summary>Adds an object (and its subtree) at the root of this scene.</summary>
    public void AddRoot(SceneObject obj)
    {
        if (obj.Transform.Parent is not null) obj.Transform.SetParent(null, true);
        if (obj.Scene == this && roots.Contains(obj)) return;
        obj.Scene?.RemoveRoot(obj);
        AddRootInternal(obj);
        Lifecycle.MoveToScene(obj, this);
    }

    internal void AddRootInternal(SceneObject obj)
    {
        roots.Add(obj);
        rootTransforms.Add(obj.Transform);
    }

    internal void RemoveRoot(SceneObject obj)
    {
        // Recently added roots (spawned enemies, effects) are removed most often: search from the end.
        var i = roots.LastIndexOf(obj);
        if (i < 0) return;
        roots.RemoveAt(i);
        rootTransforms.RemoveAt(i);
    }

    internal void SetRootIndex(SceneObject obj, int index)
    {
        RemoveRoot(obj);
        index = Math.Clamp(index, 0, roots.Count);
        roots.Insert(index, obj);
        rootTransforms.Insert(index, obj.Transform);
    }

    /// <summary>Sends the creation calls to every object: Awake and OnEnable for all before any Start.</summary>
    internal void GoLive()
    {
        IsLive = true;
        foreach (var root in roots.ToArray()) Lifecycle.RefreshActive(root);
    }

    /// <summary>Finds an object by a path from the scene root such as "/UI/Error" or "UI/Error".</summary>
    public SceneObject? Find(string path)
    {
        var trimmed = path.TrimStart('/');
        var slash = trimmed.IndexOf('/');
        var head = slash < 0 ? trimmed : trimmed[..slash];
        foreach (var root in roots)
        {
            if (root.Name != head) continue;
            if (slash < 0) return root;
            var found = root.Transform.Find(trimmed[(slash + 1)..]);
            if (found is not null) return found.SceneObject;
        }
        return null;
    }

    /// <summary>Every object of the scene, depth-first in child order.</summary>
    public IEnumerable<SceneObject> AllObjects()
    {
        var stack = new Stack<Transform>();
        for (var i = rootTransforms.Count - 1; i >= 0; i--) stack.Push(rootTransforms[i]);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            yield return t.SceneObject;
            for (var i = t.children.Count - 1; i >= 0; i--) stack.Push(t.children[i]);
        }
    }

    /// <summary>The first active object with the tag, in the order of <see cref="AllObjects"/> (walked without garbage).</summary>
    public SceneObject? FindWithTag(string tag)
    {
        for (var i = 0; i < rootTransforms.Count; i++)
            if (FindWithTag(rootTransforms[i], tag) is { } found) return found;
        return null;
    }

    private static SceneObject? FindWithTag(Transform t, string tag)
    {
        var obj = t.SceneObject;
        if (obj.activeInHierarchy && obj.Tag == tag) return obj;
        var kids = t.children;
        for (var i = 0; i < kids.Count; i++)
            if (FindWithTag(kids[i], tag) is { } found) return found;
        return null;
    }

    public override string ToString() => Name;
}
