using Bulwark.Engine;
using Bulwark.Engine.Content;
using Bulwark.Engine.Services;

namespace Bulwark.Tests.Support;

/// <summary>A headless runtime with a fixed seed, in-memory preferences and errors rethrown, for one test.</summary>
public sealed class TestWorld : IDisposable
{
    public Runtime Runtime { get; }
    public Scene Scene => Runtime.ActiveScene;
    public GameTime Time => Runtime.Time;

    public TestWorld(int seed = 1234, bool rethrow = true)
    {
        Runtime = new Runtime(seed, Prefs.InMemory()) { RethrowErrors = rethrow };
    }

    /// <summary>A runtime with the game's real content loaded (layers, tags, scenes, templates).</summary>
    public static TestWorld WithContent(int seed = 1234)
    {
        var w = new TestWorld(seed);
        var store = global::Bulwark.Engine.EngineSetup.OpenContent();
        global::Bulwark.Game.GameTypes.Register();
        store.Apply(w.Runtime);
        w.Content = store;
        return w;
    }

    /// <summary>The store <see cref="WithContent"/> loaded, set up as the program sets it up; null otherwise.</summary>
    public ContentStore? Content { get; private set; }

    public SceneObject Create(string name, Transform? parent = null) => Runtime.CreateObject(name, parent);

    public T Add<T>(string name = "Object") where T : Component, new() => Create(name).AddComponent<T>();

    /// <summary>Runs frames of 1/60 s for the given game seconds.</summary>
    public void Run(float seconds) => Runtime.RunFor(seconds);

    public void Frames(int n) => Runtime.RunFrames(n);

    /// <summary>Destroys every object, so static singletons (the save store, the wallet) let go of this world.</summary>
    public void Dispose()
    {
        var previous = Runtime.Current;
        Runtime.MakeCurrent();
        Runtime.RethrowErrors = false;
        Runtime.Shutdown();
        previous?.MakeCurrent();
    }
}
