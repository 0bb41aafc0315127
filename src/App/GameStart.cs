using Bulwark.Engine;
using Bulwark.Engine.Content;
using Bulwark.Engine.Input;
using Bulwark.Engine.Services;

namespace Bulwark.App;

/// <summary>
/// How the program starts the game, the same for the window and the headless host: the content and the game's
/// component types, then a runtime whose input exists before the first scene is created, then that scene.
/// </summary>
public static class GameStart
{
    /// <summary>Opens the content folder, registers the game's component types and checks all the content.</summary>
    public static ContentStore OpenContent(string? root = null)
    {
        var store = EngineSetup.OpenContent(root);
        Game.GameTypes.Register();
        CheckContent(store);
        return store;
    }

    /// <summary>
    /// Loads every scene, template and asset once, on a runtime of its own, so that a bad file stops the game
    /// before its first scene rather than when a mission reaches it. The first problem is thrown (with the count
    /// of the others); what loaded stays cached for the game.
    /// </summary>
    public static void CheckContent(ContentStore store)
    {
        var previous = Runtime.Current;
        var check = new Runtime(0, Prefs.InMemory());
        IReadOnlyList<ContentException> problems;
        try
        {
            store.Apply(check);
            problems = store.CheckAll(check);
        }
        finally { previous?.MakeCurrent(); }
        if (problems.Count == 0) return;
        var first = problems[0];
        if (problems.Count == 1) throw first;
        throw new ContentException(first.File, first.Node, $"{first.Problem} (and {problems.Count - 1} more content problems)", first);
    }

    /// <summary>The scene to start in: the named one, else the first in build order; an unknown name is an options error.</summary>
    public static string FirstScene(ContentStore store, string? named)
    {
        var scene = named ?? (store.SceneCount > 0 ? store.SceneName(0) : throw new ContentException("content/project.json", "scenes", "lists no scene to start with"));
        if (store.BuildIndexOf(scene) < 0)
            throw new OptionsException($"there is no scene named '{scene}' (content/scenes/{scene}.json)");
        return scene;
    }

    /// <summary>
    /// Makes the runtime for <paramref name="host"/> and loads <paramref name="scene"/> into it. The input system
    /// is made first: what the scene's objects set on creation (a menu that frees the mouse) is set on the state
    /// the host then feeds, not on a stand-in that the host's first poll would replace.
    /// </summary>
    public static Runtime Begin(ContentStore store, Prefs prefs, int seed, string scene, IFrameHost host)
    {
        var runtime = new Runtime(seed, prefs);
        store.Apply(runtime);
        runtime.Host = host;
        InputSystem.Of(runtime);
        runtime.LoadScene(scene);
        return runtime;
    }
}
