using Bulwark.Engine.Content;

namespace Bulwark.Game;

/// <summary>Makes the game's component and record types known to content loading by class name.</summary>
public static class GameTypes
{
    public static void Register() => TypeRegistry.Register(typeof(GameTypes).Assembly);

    /// <summary>The code the game runs on: the engine, the game and the physics library (what the start-up warm-up compiles).</summary>
    public static IReadOnlyList<System.Reflection.Assembly> CodeAssemblies =>
        [typeof(Bulwark.Engine.Runtime).Assembly, typeof(GameTypes).Assembly, typeof(Jitter2.World).Assembly];
}
