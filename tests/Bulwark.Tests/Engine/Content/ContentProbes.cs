using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Content;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Engine.Content;

public enum ProbeKind { Light, Medium, Heavy }

[Flags]
public enum ProbeTargets { None = 0, Soldier = 1, Monster = 2, Vehicle = 4 }

public class ProbeWave
{
    public string name = "";
    public int count;
    public float delay;
    public ProbeKind kind;
}

/// <summary>A component with a field of every kind content can write.</summary>
public class ProbeSpawner : Behaviour
{
    public float rate;
    public int count;
    public string label = "";
    public ProbeKind kind;
    public ProbeTargets targets;
    public Color tint;
    public Color glow;
    public LayerMask hitMask;
    public Vector3 offset;
    public Vector2 size;
    public Quaternion aim = Quaternion.Identity;
    public List<ProbeWave> waves = new();
    public int[] levels = [];
    public SceneObject? target;
    public ProbeSwitchboard? remote;
    public ProbeSwitchboard? board;
    public Transform? anchor;
    public SceneObject? muzzle;
    public SceneObject? prefab;
    public ProbeData? data;
    public Hook onFire = new();
    public Hook<int> onScore = new();
    [SerializeField] private float secret = -1f;

    public float Secret => secret;
}

/// <summary>A target for hook calls: each call lands in <see cref="calls"/>.</summary>
public class ProbeSwitchboard : Behaviour
{
    [NonSerializedField] public List<string> calls = new();
    public int level;

    public void Ping() => calls.Add("Ping");
    public void SetLevel(int value) { level = value; calls.Add($"SetLevel {value}"); }
    public void SetRatio(float ratio) => calls.Add($"SetRatio {ratio.ToString(System.Globalization.CultureInfo.InvariantCulture)}");
    public void Say(string text) => calls.Add($"Say {text}");
    public void Point(SceneObject? obj) => calls.Add($"Point {obj?.Path ?? "null"}");

    public int Score
    {
        get => score;
        set { score = value; calls.Add($"Score {value}"); }
    }

    private int score;
}

public class ProbeLink : Behaviour
{
    public SceneObject? other;
    public ProbeSwitchboard? board;
    public ProbeSwitchboard? self;
    public Transform? point;
}

public sealed class ProbeData : DataAsset
{
    public string title = "";
    public int power;
    public ProbeKind kind;
    public List<ProbeWave> waves = new();
    public ProbeData? next;
}

public sealed class ProbeOtherData : DataAsset
{
    public string note = "";
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ContentCollection
{
    /// <summary>Tests that set the process-wide layer names, tags and current content store run alone.</summary>
    public const string Name = "Content (process-wide layers and tags)";
}

/// <summary>
/// A test world with the little project under fixtures/content applied. Layers, tags, collisions and the
/// current store are process-wide, so they are put back as they were when the test ends.
/// </summary>
public sealed class FixtureContent : IDisposable
{
    private readonly ContentStateScope saved = new();

    public TestWorld World { get; }
    public ContentStore Store { get; }
    public Runtime Runtime => World.Runtime;

    public static string Root => Path.Combine(AppContext.BaseDirectory, "fixtures", "content");

    public FixtureContent(bool rethrow = true)
    {
        ProbeRecorderReset();
        World = new TestWorld(rethrow: rethrow);
        Store = new ContentStore(Root);
        Store.Apply(World.Runtime);
    }

    private static void ProbeRecorderReset() => Scene.ProbeRecorder.ResetJournal();

    public void Dispose()
    {
        saved.Dispose();
        World.Dispose();
    }
}
