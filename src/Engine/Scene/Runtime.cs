using System.Numerics;
using System.Reflection;
using Bulwark.Engine.Services;

namespace Bulwark.Engine;

/// <summary>An engine subsystem driven by the runtime loop (physics, animation, UI layout, audio...).</summary>
public abstract class RuntimeSystem
{
    public Runtime Runtime { get; internal set; } = null!;
    /// <summary>Systems run in ascending order within each phase.</summary>
    public virtual int Order => 0;
    /// <summary>After FixedUpdate and the fixed-step routines of one physics step.</summary>
    protected internal virtual void PhysicsStep(float dt) { }
    /// <summary>After Update and the frame routines: animators and clip players.</summary>
    protected internal virtual void Animate(float dt) { }
    /// <summary>After LateUpdate: layout, then drawing by the host.</summary>
    protected internal virtual void LateFrame() { }
    /// <summary>Before the objects of a scene are destroyed by a scene change.</summary>
    protected internal virtual void SceneUnloading(Scene scene) { }
    /// <summary>After a scene has gone live.</summary>
    protected internal virtual void SceneLoaded(Scene scene) { }
    /// <summary>At the start of every frame, once its time is known and before any component runs (input, UI events).</summary>
    protected internal virtual void FrameStart() { }
}

/// <summary>Where scenes come from: the content layer implements it.</summary>
public interface ISceneSource
{
    int SceneCount { get; }
    string SceneName(int buildIndex);
    int BuildIndexOf(string name);
    /// <summary>Builds the objects of the named scene into <paramref name="scene"/> (not yet live).</summary>
    void Populate(Scene scene);
}

/// <summary>What draws the frame: nothing headless, Raylib in a window.</summary>
public interface IFrameHost
{
    void Render(Runtime runtime);
}

/// <summary>An asynchronous scene load; a routine may yield it.</summary>
public sealed class SceneLoadOperation : IRoutineWait
{
    internal string Name = "";
    internal int Index;
    public bool allowSceneActivation = true;
    public float progress { get; internal set; }
    public bool isDone { get; internal set; }
    bool IRoutineWait.IsDone => isDone;
}

/// <summary>
/// One engine instance: time, the active scene, the lifecycle lists, routines, systems and the frame loop.
/// </summary>
public sealed class Runtime
{
    [ThreadStatic] private static Runtime? current;

    private readonly List<Behaviour> fixedUpdaters = new();
    private readonly List<Behaviour> updaters = new();
    private readonly List<Behaviour> lateUpdaters = new();
    private readonly List<Behaviour> pendingStart = new();
    // Systems are created on first use (the first agent, renderer or source asks for its world), possibly in
    // the middle of another system's phase: the phases walk an array that an addition replaces, never edits.
    private RuntimeSystem[] systems = [];
    private readonly List<EngineObject> destroyQueue = new();
    private readonly List<(double at, EngineObject obj)> delayedDestroys = new();
    private readonly Dictionary<Type, (bool fixedU, bool update, bool late)> overrides = new();
    private bool listsDirty;
    private long creationCounter;
    private (string? name, int index, SceneLoadOperation? op)? pendingLoad;
    private bool inFrame;

    public GameTime Time { get; } = new();
    public Rng Rng { get; private set; }
    public RoutineScheduler Routines { get; }
    public Prefs Prefs { get; set; }
    public ISceneSource? Scenes { get; set; }
    public IFrameHost? Host { get; set; }
    public Scene ActiveScene { get; private set; }
    /// <summary>Objects kept across scene loads live here.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Whether the object is in one of the scenes that searches such as FindWithTag look in (the active one, the kept objects).</summary>
    public bool InSearchedScene(SceneObject obj) => obj.Scene == ActiveScene || obj.Scene == PersistentScene;
    /// <summary>Exceptions thrown by components; each is logged and counted. Tests may rethrow instead.</summary>
    public int ErrorCount { get; private set; }
    public bool RethrowErrors { get; set; }
    /// <summary>True while <see cref="Step"/> runs a frame.</summary>
    internal bool InFrame => inFrame;
    /// <summary>Set to end the program's loop (the host checks it).</summary>
    public bool QuitRequested { get; private set; }
    public event Action<Scene>? SceneLoaded;

    /// <summary>The runtime of this thread: the one most recently created or stepped.</summary>
    public static Runtime? Current => current;
    public static Runtime Require() => current ?? throw new InvalidOperationException("no runtime is running on this thread");

    public Runtime(int seed = 0, Prefs? prefs = null)
    {
        Rng = new Rng(seed);
        Routines = new RoutineScheduler(this);
        Prefs = prefs ?? Prefs.InMemory();
        ActiveScene = new Scene(this, "Untitled", -1);
        ActiveScene.GoLive();
        PersistentScene = new Scene(this, "Persistent", -1);
        PersistentScene.GoLive();
        current = this;
    }

    public void MakeCurrent() => current = this;
    public void Reseed(int seed) => Rng = new Rng(seed);
    public void Quit() => QuitRequested = true;

    // ---- systems -------------------------------------------------------------------------

    public T AddSystem<T>(T system) where T : RuntimeSystem
    {
        system.Runtime = this;
        systems = [.. systems.Append(system).OrderBy(x => x.Order)];
        return system;
    }

    public T? GetSystem<T>() where T : RuntimeSystem
    {
        foreach (var s in systems)
            if (s is T t) return t;
        return null;
    }

    // ---- registration --------------------------------------------------------------------

    internal long NextCreationIndex() => ++creationCounter;

    internal void Register(Behaviour b)
    {
        var type = b.GetType();
        if (!overrides.TryGetValue(type, out var o))
        {
            o = (Overrides(type, "FixedUpdate"), Overrides(type, "Update"), Overrides(type, "LateUpdate"));
            overrides[type] = o;
        }
        if (o.fixedU) fixedUpdaters.Add(b);
        if (o.update) updaters.Add(b);
        if (o.late) lateUpdaters.Add(b);
        pendingStart.Add(b);
    }

    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes);
        return m is not null && m.DeclaringType != typeof(Behaviour);
    }

    /// <summary>A destroyed behaviour stays in the lists (the calls skip it) until enough are dead to compact.</summary>
    internal void Unregister(Behaviour b)
    {
        deadBehaviours++;
        listsDirty = deadBehaviours > 16 + updaters.Count / 8;
    }

    private int deadBehaviours;

    /// <summary>Runs a lifecycle call; an exception is logged against its component and the loop goes on.</summary>
    internal void Safely<T>(T target, Action<T> call) where T : Component
    {
        try { call(target); }
        catch (Exception e) { Report(target, e); }
    }

    internal void Report(object? source, Exception e)
    {
        ErrorCount++;
        if (RethrowErrors) throw new ComponentException(source, e);
        Log.Error($"{source}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    // ---- the frame loop ------------------------------------------------------------------

    /// <summary>Runs one frame of <paramref name="realDeltaSeconds"/> real time.</summary>
    public void Step(float realDeltaSeconds = 1f / 60f)
    {
        current = this;
        inFrame = true;
        var t = Time;
        var real = Math.Clamp(realDeltaSeconds, 0f, t.MaximumDeltaTime);
        t.UnscaledDeltaTime = real;
        t.unscaledTime += real;
        t.frameDelta = real * t.TimeScale;
        t.frameTime += t.frameDelta;
        foreach (var s in systems) s.FrameStart();

        RunStarts();
        if (t.TimeScale > 0)
        {
            while (t.fixedTime + t.FixedDeltaTime <= t.frameTime + 1e-9)
            {
                t.fixedTime += t.FixedDeltaTime;
                t.inFixedStep = true;
                try
                {
                    RunStarts();
                    Call(fixedUpdaters, static b => b.FixedUpdate());
                    Routines.Run(RoutinePhase.FixedStep);
                    foreach (var s in systems) s.PhysicsStep(t.FixedDeltaTime);
                }
                finally { t.inFixedStep = false; }
            }
        }

        RunStarts();
        Call(updaters, static b => b.Update());
        Routines.Run(RoutinePhase.Frame);
        foreach (var s in systems) s.Animate(t.frameDelta);
        Call(lateUpdaters, static b => b.LateUpdate());
        foreach (var s in systems) s.LateFrame();
        Host?.Render(this);
        Routines.Run(RoutinePhase.EndOfFrame);
        FlushDestroys();
        if (listsDirty) CompactLists();
        FlushPrefs();
        t.FrameCount++;
        inFrame = false;
        if (pendingLoad is { } load) { pendingLoad = null; PerformLoad(load.name, load.index, load.op); }
    }

    /// <summary>
    /// Writes changed preferences at the end of a frame. Storage that refuses them never ends the game: the store
    /// keeps its values in memory and reports the refusal itself; anything it let through is logged once here.
    /// </summary>
    private void FlushPrefs()
    {
        try { Prefs.Flush(); }
        catch (Exception e) when (AtomicFile.IsStorageFault(e))
        {
            Log.ReportOnce("runtime:prefs-flush", $"the preferences could not be written ({e.Message}); they are kept in memory");
        }
    }

    /// <summary>Runs frames of <paramref name="frameSeconds"/> until <paramref name="seconds"/> of real time have passed.</summary>
    public void RunFor(float seconds, float frameSeconds = 1f / 60f)
    {
        var frames = (int)Math.Ceiling(seconds / frameSeconds - 1e-6);
        for (var i = 0; i < frames && !QuitRequested; i++) Step(frameSeconds);
    }

    public void RunFrames(int frames, float frameSeconds = 1f / 60f)
    {
        for (var i = 0; i < frames && !QuitRequested; i++) Step(frameSeconds);
    }

    private void RunStarts()
    {
        if (pendingStart.Count == 0) return;
        // Start may create objects that join the list; they start in the same pass.
        for (var i = 0; i < pendingStart.Count; i++)
        {
            var b = pendingStart[i];
            if (b.IsDestroyed || b.started) { pendingStart[i] = null!; continue; }
            if (!b.IsActiveAndEnabled) continue;
            b.started = true;
            pendingStart[i] = null!;
            Safely(b, static x => x.Start());
        }
        pendingStart.RemoveAll(static b => b is null);
    }

    private void Call(List<Behaviour> list, Action<Behaviour> call)
    {
        var count = list.Count;
        for (var i = 0; i < count; i++)
        {
            var b = list[i];
            if (!b.started || !b.enabled || b.IsDestroyed) continue;
            var obj = b.OwnerOrNull!;
            if (!obj.activeInHierarchy) continue;
            try { call(b); }
            catch (Exception e) { Report(b, e); }
        }
    }

    private void CompactLists()
    {
        listsDirty = false;
        deadBehaviours = 0;
        fixedUpdaters.RemoveAll(static b => b.IsDestroyed);
        updaters.RemoveAll(static b => b.IsDestroyed);
        lateUpdaters.RemoveAll(static b => b.IsDestroyed);
        pendingStart.RemoveAll(static b => b.IsDestroyed);
    }

    /// <summary>The number of behaviours with FixedUpdate and Update calls (for diagnostics and benchmarks).</summary>
    public (int fixedUpdate, int update, int lateUpdate) CallbackCounts => (Live(fixedUpdaters), Live(updaters), Live(lateUpdaters));

    private static int Live(List<Behaviour> list)
    {
        var n = 0;
        foreach (var b in list) if (!b.IsDestroyed) n++;
        return n;
    }

    // ---- destruction ---------------------------------------------------------------------

    /// <summary>Destroys an object or component at the end of the frame, or after a delay in game time.</summary>
    public void Destroy(EngineObject? obj, float delaySeconds = 0f)
    {
        if (obj is null || obj.IsDestroyed) return;
        // Refused here, where the caller can be told, rather than at the end of the frame.
        if (obj is Transform) throw new InvalidOperationException("a transform cannot be destroyed on its own; destroy the object");
        if (delaySeconds > 0)
        {
            delayedDestroys.Add((Time.frameTime + delaySeconds, obj));
            return;
        }
        if (obj.IsDestroyPending) return;
        obj.IsDestroyPending = true;
        destroyQueue.Add(obj);
        if (!inFrame) FlushDestroys();
    }

    /// <summary>Destroys at once, with its OnDisable and OnDestroy calls (for hosts and tests).</summary>
    public void DestroyImmediate(EngineObject? obj)
    {
        switch (obj)
        {
            case SceneObject so: Lifecycle.DestroyNow(so); break;
            case Component c: Lifecycle.DestroyComponentNow(c); break;
        }
    }

    private void FlushDestroys()
    {
        if (delayedDestroys.Count > 0)
        {
            var now = Time.frameTime;
            for (var i = delayedDestroys.Count - 1; i >= 0; i--)
            {
                var (at, obj) = delayedDestroys[i];
                if (at > now) continue;
                delayedDestroys.RemoveAt(i);
                if (!obj.IsDestroyPending) { obj.IsDestroyPending = true; destroyQueue.Add(obj); }
            }
        }
        // OnDestroy may destroy more; they go in the same flush.
        for (var i = 0; i < destroyQueue.Count; i++) DestroyImmediate(destroyQueue[i]);
        destroyQueue.Clear();
    }

    // ---- creation ------------------------------------------------------------------------

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(name);
        if (parent is not null) obj.Transform.SetParent(parent, false);
        else ActiveScene.AddRoot(obj);
        return obj;
    }

    /// <summary>A deep copy of an object (or of a component's object), named with "(Clone)", at the scene root.</summary>
    public T Instantiate<T>(T original) where T : EngineObject => Instantiate(original, null, false, null);

    public T Instantiate<T>(T original, Transform? parent, bool worldPositionStays = false) where T : EngineObject =>
        Instantiate(original, parent, worldPositionStays, null);

    public T Instantiate<T>(T original, Vector3 position, Quaternion rotation, Transform? parent = null) where T : EngineObject =>
        Instantiate(original, parent, false, (position, rotation));

    private T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, (Vector3 p, Quaternion r)? pose) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed) throw new ArgumentException("cannot copy a destroyed object", nameof(original));
        var source = original switch
        {
            SceneObject so => so,
            Component c => c.SceneObject,
            _ => throw new ArgumentException($"cannot copy a {original.GetType().Name}", nameof(original)),
        };
        var (copy, map) = Cloner.CloneTree(source);
        copy.Name = source.Name + "(Clone)";
        var t = copy.Transform;
        if (pose is { } ps)
        {
            if (parent is not null) t.SetParentDetached(parent);
            t.Position = ps.p;
            t.Rotation = ps.r;
        }
        else if (parent is not null)
        {
            if (worldPositionStays)
            {
                t.SetParentDetached(parent);
                t.Position = source.Transform.Position;
                t.Rotation = source.Transform.Rotation;
                t.LocalScale = Transform.DivideScale(source.Transform.LossyScale, parent.LossyScale);
            }
            else t.SetParentDetached(parent);
        }
        else if (source.Scene is not null && source.Transform.Parent is not null)
        {
            // A copy of a live child lands at the root with the original's world pose.
            t.Position = source.Transform.Position;
            t.Rotation = source.Transform.Rotation;
            t.LocalScale = source.Transform.LossyScale;
        }
        var scene = parent?.SceneObject.Scene ?? ActiveScene;
        if (parent is null) scene.AddRoot(copy);
        else Lifecycle.MoveToScene(copy, scene);
        return original is Component oc ? (T)(EngineObject)map[oc] : (T)(EngineObject)copy;
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public void KeepAcrossScenes(SceneObject obj)
    {
        var root = obj.Transform.Root.SceneObject;
        if (root.Scene != PersistentScene) PersistentScene.AddRoot(root);
    }

    // ---- finding -------------------------------------------------------------------------

    public SceneObject? FindWithTag(string tag) => ActiveScene.FindWithTag(tag) ?? PersistentScene.FindWithTag(tag);

    public T? FindObjectOfType<T>() where T : class
    {
        foreach (var scene in (Scene[])[ActiveScene, PersistentScene])
            foreach (var obj in scene.AllObjects())
                if (obj.activeInHierarchy && obj.GetComponent<T>() is { } c) return c;
        return null;
    }

    public List<T> FindObjectsOfType<T>() where T : class
    {
        var list = new List<T>();
        foreach (var scene in (Scene[])[ActiveScene, PersistentScene])
            foreach (var obj in scene.AllObjects())
                if (obj.activeInHierarchy)
                    foreach (var c in obj.components)
                        if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    // ---- scenes --------------------------------------------------------------------------

    /// <summary>Loads a scene by name: at once outside a frame, else at the end of the current frame.</summary>
    public void LoadScene(string name) => RequestLoad(name, -1, null);

    public void LoadScene(int buildIndex) => RequestLoad(null, buildIndex, null);

    /// <summary>Loads a scene over the next frame; yield the operation to wait for it.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation { Name = name, Index = -1 };
        RequestLoad(name, -1, op);
        return op;
    }

    public SceneLoadOperation LoadSceneAsync(int buildIndex)
    {
        var op = new SceneLoadOperation { Index = buildIndex };
        RequestLoad(null, buildIndex, op);
        return op;
    }

    private void RequestLoad(string? name, int index, SceneLoadOperation? op)
    {
        var source = Scenes ?? throw new InvalidOperationException("no scene source is set");
        if (name is not null && source.BuildIndexOf(name) < 0) throw new ArgumentException($"there is no scene named '{name}'");
        if (name is null && (index < 0 || index >= source.SceneCount))
            throw new ArgumentOutOfRangeException(nameof(index), index, $"there is no scene with build index {index}");
        if (op is not null) { op.progress = 0.1f; StartAsync(name, index, op); return; }
        if (inFrame) pendingLoad = (name, index, null);
        else PerformLoad(name, index, null);
    }

    private void StartAsync(string? name, int index, SceneLoadOperation op)
    {
        // The load happens at the end of a later frame, once activation is allowed.
        var driver = PersistentScene.Find("[SceneLoader]") ?? CreateLoaderObject();
        driver.GetComponent<AsyncLoadDriver>()!.Queue(name, index, op);
    }

    private SceneObject CreateLoaderObject()
    {
        var obj = new SceneObject("[SceneLoader]");
        obj.AddComponent<AsyncLoadDriver>();
        PersistentScene.AddRoot(obj);
        return obj;
    }

    internal void CompleteAsync(string? name, int index, SceneLoadOperation op)
    {
        op.progress = 0.9f;
        pendingLoad = (name, index, op);
    }

    private void PerformLoad(string? name, int index, SceneLoadOperation? op)
    {
        var source = Scenes!;
        if (name is null) name = source.SceneName(index);
        else index = source.BuildIndexOf(name);
        if (index >= source.SceneCount) index = -1; // a scene file that is not in the build list

        // Build the new scene first: bad content leaves the running scene as it was.
        var scene = new Scene(this, name, index);
        source.Populate(scene);

        UnloadActiveScene();
        ActiveScene = scene;
        Time.TimeScale = 1f;
        scene.GoLive();
        foreach (var s in systems) s.SceneLoaded(scene);
        if (op is not null) { op.progress = 1f; op.isDone = true; }
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>Ends the runtime: every object of the active and persistent scenes is destroyed with its calls
    /// (singletons clear themselves), and the game loop should stop.</summary>
    public void Shutdown()
    {
        foreach (var root in PersistentScene.RootObjects.ToArray()) Lifecycle.DestroyNow(root);
        UnloadActiveScene();
        QuitRequested = true;
    }

    /// <summary>Tells the systems, destroys every object of the active scene with its calls and marks it unloaded.</summary>
    private void UnloadActiveScene()
    {
        var old = ActiveScene;
        foreach (var s in systems) s.SceneUnloading(old);
        foreach (var root in old.RootObjects.ToArray()) Lifecycle.DestroyNow(root);
        old.IsUnloaded = true;
        CompactLists();
    }

    /// <summary>Makes the scene live now (for scenes built in code by tests and tools).</summary>
    public Scene NewScene(string name = "Scene")
    {
        UnloadActiveScene();
        var scene = new Scene(this, name, -1);
        ActiveScene = scene;
        scene.GoLive();
        return scene;
    }
}

/// <summary>Drives asynchronous scene loads: waits a frame, then for activation to be allowed.</summary>
internal sealed class AsyncLoadDriver : Behaviour
{
    private readonly Queue<(string? name, int index, SceneLoadOperation op)> queue = new();

    public void Queue(string? name, int index, SceneLoadOperation op) => queue.Enqueue((name, index, op));

    protected internal override void Update()
    {
        if (queue.Count == 0) return;
        var (name, index, op) = queue.Peek();
        op.progress = 0.9f;
        if (!op.allowSceneActivation) return;
        queue.Dequeue();
        Runtime.CompleteAsync(name, index, op);
    }
}

/// <summary>An exception thrown by a component, rethrown by runtimes that ask for it (tests).</summary>
public sealed class ComponentException(object? source, Exception inner)
    : Exception($"{source}: {inner.Message}", inner);
