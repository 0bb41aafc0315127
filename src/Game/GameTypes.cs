using Bulwark.Engine.Content;

namespace Bulwark.Game;

/// <summary>Makes the game's component and record types known to content loading by class name.</summary>
public static class GameTypes
{
    public static void Register() => TypeRegistry.Register(typeof(GameTypes).Assembly);
}
