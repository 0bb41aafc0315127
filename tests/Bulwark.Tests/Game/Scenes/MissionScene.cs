using Bulwark.Engine.Input;
using Bulwark.Game.Economy;
using Bulwark.Game.Mission;
using Bulwark.Tests.Engine.Services;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.Scenes;

/// <summary>
/// A mission scene of the game's content started as the menu starts it: saves in a temporary data folder, the
/// mission number chosen in the preferences, the mouse captured by the game, and a few frames run.
/// </summary>
internal sealed class MissionScene : IDisposable
{
    private readonly TempDataDirectory data = new();

    public TestWorld World { get; }
    public InputState Input { get; }

    public MissionScene(string scene, int? mission = null, int seed = 21)
    {
        World = TestWorld.WithContent(seed: seed);
        if (mission is { } m) World.Runtime.Prefs.SetInt(DataLoader.MissionKey, m);
        World.Runtime.LoadScene(scene);
        Input = InputState.Inject();
        Input.CaptureMouse = true;
        World.Frames(3);
    }

    public BaseEconomy Economy => World.Runtime.FindObjectOfType<BaseEconomy>()!;
    public SpawnManager Spawner => World.Runtime.FindObjectOfType<SpawnManager>()!;

    public void Dispose()
    {
        World.Dispose();
        data.Dispose();
    }
}
