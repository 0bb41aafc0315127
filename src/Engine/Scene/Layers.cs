namespace Bulwark.Engine;

/// <summary>The project's layer names (index 0..31) and tags, set from project.json at start-up.</summary>
public static class Layers
{
    private static readonly string[] names = new string[32];
    private static readonly HashSet<string> tags = new(StringComparer.Ordinal) { "Untagged", "MainCamera", "Player" };
    private static bool[,] ignored = new bool[32, 32];

    static Layers() => SetNames(new Dictionary<int, string> { [0] = "Default", [1] = "TransparentFX", [2] = "Ignore Raycast", [4] = "Water", [5] = "UI" });

    public static void SetNames(IReadOnlyDictionary<int, string> table)
    {
        Array.Clear(names);
        foreach (var (index, name) in table)
        {
            if (index is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(table), index, "layers are 0..31");
            names[index] = name;
        }
    }

    public static void SetTags(IEnumerable<string> list)
    {
        tags.Clear();
        tags.Add("Untagged");
        tags.Add("MainCamera");
        foreach (var t in list) tags.Add(t);
    }

    public static bool IsTag(string tag) => tags.Contains(tag);
    public static IReadOnlyCollection<string> Tags => tags;

    /// <summary>The layer index of a name, or −1.</summary>
    public static int NameToLayer(string name)
    {
        for (var i = 0; i < 32; i++)
            if (names[i] == name) return i;
        return -1;
    }

    public static string LayerToName(int layer) => layer is >= 0 and < 32 ? names[layer] ?? "" : "";

    /// <summary>Stops colliders of the two layers from touching each other.</summary>
    public static void IgnoreCollision(int a, int b, bool ignore = true)
    {
        ignored[a, b] = ignore;
        ignored[b, a] = ignore;
    }

    public static bool Collide(int a, int b) => !ignored[a, b];

    public static void ResetCollisions() => ignored = new bool[32, 32];
}

/// <summary>A set of layers as a bit mask.</summary>
public readonly record struct LayerMask(int Value)
{
    public static readonly LayerMask Everything = new(-1);
    public static readonly LayerMask Nothing = new(0);

    public bool Contains(int layer) => (Value & (1 << layer)) != 0;

    /// <summary>The mask of the named layers; an unknown name is an error.</summary>
    public static LayerMask FromNames(params string[] layerNames)
    {
        var v = 0;
        foreach (var n in layerNames)
        {
            var i = Layers.NameToLayer(n);
            if (i < 0) throw new ArgumentException($"there is no layer named '{n}'");
            v |= 1 << i;
        }
        return new LayerMask(v);
    }

    /// <summary>The mask of those of the named layers the project has; an unknown name adds nothing (defaults that name optional layers).</summary>
    public static LayerMask FromKnownNames(IEnumerable<string> layerNames)
    {
        var v = 0;
        foreach (var n in layerNames)
        {
            var i = Layers.NameToLayer(n);
            if (i >= 0) v |= 1 << i;
        }
        return new LayerMask(v);
    }

    public static implicit operator int(LayerMask m) => m.Value;
    public static implicit operator LayerMask(int v) => new(v);
}
