using Bulwark.Engine;
using Bulwark.Engine.Input;

namespace Bulwark.Game.UI;

/// <summary>
/// Sets how a scene uses the mouse when it starts: menus leave it free for the pointer, the player's look
/// holds it (the window then takes it at the first click in the game view).
/// </summary>
public sealed class CursorMode : Behaviour
{
    public bool captureMouse;

    protected override void Awake() => Input.CaptureMouse = captureMouse;
}
