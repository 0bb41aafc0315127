using Bulwark.Engine;
using EngineScene = Bulwark.Engine.Scene;

namespace Bulwark.Tests.Engine.Scene;

/// <summary>
/// Writes every lifecycle call it receives to a journal shared by all recorders of the running test
/// (one per thread, so parallel tests never mix), as "label.Call".
/// </summary>
public class ProbeRecorder : Behaviour
{
    [ThreadStatic] private static List<string>? journal;

    public static List<string> Journal => journal ??= new List<string>();
    public static void ResetJournal() => journal = new List<string>();

    /// <summary>The journal without the per-frame calls, for checking creation and destruction order.</summary>
    public static List<string> Events(params string[] calls) =>
        Journal.Where(line => calls.Any(c => line.EndsWith("." + c, StringComparison.Ordinal))).ToList();

    [ThreadStatic] private static string? nextLabel;

    /// <summary>Adds a recorder whose label is set before its Awake runs.</summary>
    public static ProbeRecorder AddTo(SceneObject obj, string label)
    {
        nextLabel = label;
        try { return obj.AddComponent<ProbeRecorder>(); }
        finally { nextLabel = null; }
    }

    private static string TakeLabel()
    {
        var l = nextLabel ?? "";
        nextLabel = null;
        return l;
    }

    public string label = TakeLabel();
    public bool throwInUpdate;
    public int updates;
    public int fixedUpdates;

    private string Who => label.Length > 0 ? label : SceneObject.Name;
    private void Note(string call) => Journal.Add($"{Who}.{call}");

    protected internal override void Awake() => Note("Awake");
    protected internal override void OnEnable() => Note("OnEnable");
    protected internal override void Start() => Note("Start");

    protected internal override void FixedUpdate()
    {
        fixedUpdates++;
        Note("FixedUpdate");
    }

    protected internal override void Update()
    {
        updates++;
        Note("Update");
        if (throwInUpdate) throw new InvalidOperationException("probe failure");
    }

    protected internal override void LateUpdate() => Note("LateUpdate");
    protected internal override void OnDisable() => Note("OnDisable");
    protected internal override void OnDestroy() => Note("OnDestroy");
}

/// <summary>Runs a piece of test code in one of its lifecycle calls.</summary>
public class ProbeScript : Behaviour
{
    [NonSerializedField] public Action<ProbeScript>? onStart;
    [NonSerializedField] public Action<ProbeScript>? onUpdate;
    [NonSerializedField] public Action<ProbeScript>? onFixedUpdate;
    [NonSerializedField] public Action<ProbeScript>? onLateUpdate;

    protected internal override void Start() => onStart?.Invoke(this);
    protected internal override void Update() => onUpdate?.Invoke(this);
    protected internal override void FixedUpdate() => onFixedUpdate?.Invoke(this);
    protected internal override void LateUpdate() => onLateUpdate?.Invoke(this);
}

/// <summary>Builds scenes in code for scene loads, by name, in build order.</summary>
public sealed class ProbeSceneSource : ISceneSource
{
    private readonly List<(string name, Action<EngineScene> build)> scenes = new();

    public ProbeSceneSource Add(string name, Action<EngineScene> build)
    {
        scenes.Add((name, build));
        return this;
    }

    public int SceneCount => scenes.Count;
    public string SceneName(int buildIndex) => scenes[buildIndex].name;
    public int BuildIndexOf(string name) => scenes.FindIndex(s => s.name == name);
    public void Populate(EngineScene scene) => scenes[BuildIndexOf(scene.Name)].build(scene);
}
