using Bulwark.Engine;

namespace Bulwark.Game.UI;

/// <summary>Closes the game (a menu's quit button).</summary>
public sealed class AppQuit : Behaviour
{
    public void Quit() => Runtime.Quit();
}
