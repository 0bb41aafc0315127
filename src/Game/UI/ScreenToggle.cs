using Bulwark.Engine;
using Bulwark.Engine.Input;

namespace Bulwark.Game.UI;

/// <summary>
/// Opens and closes a screen laid over the running game (the supply shop). While it is open the window lets
/// the mouse go, so the pointer works the screen; closing it gives the mouse back as it was (to the look while
/// playing, still free over a finish menu).
/// </summary>
public sealed class ScreenToggle : Behaviour
{
    /// <summary>The screen's root object; it is shown and hidden.</summary>
    public SceneObject? screen;
    /// <summary>Free the mouse while the screen is open.</summary>
    public bool releaseMouse = true;
    public Hook onOpen = new();
    public Hook onClose = new();

    public bool IsOpen => screen is not null && screen.ActiveSelf;

    private bool captureBefore = true;

    public void Toggle()
    {
        if (IsOpen) Close();
        else Open();
    }

    /// <summary>Shows the screen; a switched-off toggle (<see cref="Behaviour.Enabled"/> false) opens nothing.</summary>
    public void Open()
    {
        if (screen is null || screen.ActiveSelf || !Enabled) return;
        screen.SetActive(true);
        if (releaseMouse)
        {
            captureBefore = Input.CaptureMouse;
            Input.CaptureMouse = false;
        }
        onOpen.Invoke();
    }

    public void Close()
    {
        if (screen is null || !screen.ActiveSelf) return;
        screen.SetActive(false);
        if (releaseMouse) Input.CaptureMouse = captureBefore;
        onClose.Invoke();
    }

    protected override void OnDisable()
    {
        // A screen that outlives its toggle must not keep the mouse free.
        if (releaseMouse && IsOpen) Input.CaptureMouse = captureBefore;
    }
}
