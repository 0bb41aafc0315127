using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Input;
using Bulwark.Engine.UI;
using In = Bulwark.Engine.Input.Input;

namespace Bulwark.Game.Player;

/// <summary>
/// Hides the on-screen touch controls (the joystick and the FIRE, AIM, JUMP… buttons) while the keyboard and mouse
/// play: a key press, the window taking the mouse, or motion or a click of the held mouse hides them; a finger on
/// the screen, or a click of the free mouse on one of them, shows them again. Hidden controls are only
/// see-through: they still take touches and clicks, and their desktop bindings go on working.
/// </summary>
public sealed class TouchControlsVisibility : Behaviour
{
    /// <summary>The on-screen controls to hide; the rest of the HUD always shows.</summary>
    public List<SceneObject> controls = new();
    /// <summary>The controls are hidden now.</summary>
    public bool hidden;

    private readonly List<(Graphic graphic, float alpha)> shownAlpha = new();
    private bool wasCaptured;

    protected override void Update()
    {
        var captured = In.MouseCaptured;
        var captureTaken = captured && !wasCaptured;
        wasCaptured = captured;
        if (hidden)
        {
            if (Touched()) Show();
        }
        else if (captureTaken || DesktopInUse(captured)) Hide();
    }

    private static bool DesktopInUse(bool captured) =>
        In.AnyKeyDown
        || (captured && (In.MouseDelta != Vector2.Zero || In.MouseWheel != 0f
                         || In.GetMouseButtonDown(MouseButton.Left) || In.GetMouseButtonDown(MouseButton.Right)));

    /// <summary>A finger went down anywhere, or the free mouse went down on one of the controls.</summary>
    private bool Touched()
    {
        // Indexed: this runs every frame while hidden, and an enumerator over the touch list would be garbage.
        for (var i = 0; i < In.touchCount; i++)
        {
            var t = In.GetTouch(i);
            if (t.IsVirtual || t.phase != TouchPhase.Began) continue;
            if (In.TouchSupported || OnAControl(t.position)) return true;
        }
        return false;
    }

    /// <summary>
    /// Whether the front-most UI element at the point is one of the controls (or part of one): a click on a screen
    /// laid over them (the shop, the pause menu) works that screen and leaves them hidden.
    /// </summary>
    private bool OnAControl(Vector2 point)
    {
        if (EventSystem.Of(Runtime).Raycast(point) is not { } hit) return false;
        foreach (var c in controls)
            if (Alive(c) && c.ActiveInHierarchy && hit.Transform.IsChildOf(c.Transform)) return true; // the control itself or a part of it
        return false;
    }

    /// <summary>Makes the controls see-through, keeping each graphic's own opacity for <see cref="Show"/>.</summary>
    public void Hide()
    {
        if (hidden) return;
        hidden = true;
        shownAlpha.Clear();
        foreach (var c in controls)
        {
            if (!Alive(c)) continue;
            foreach (var g in c.GetComponentsInChildren<Graphic>(includeInactive: true))
            {
                shownAlpha.Add((g, g.color.A));
                g.color = g.color with { A = 0f };
            }
        }
    }

    /// <summary>Gives the controls back their opacity.</summary>
    public void Show()
    {
        if (!hidden) return;
        hidden = false;
        foreach (var (g, alpha) in shownAlpha)
            if (Alive(g)) g.color = g.color with { A = alpha };
        shownAlpha.Clear();
    }

    protected override void OnDisable() => Show();
}
