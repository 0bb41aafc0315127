using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Input;
using Bulwark.Engine.UI;

namespace Bulwark.Tests.Support;

/// <summary>What a player's hands do to a running world through its injected input: tap a key or button, click a UI element.</summary>
public static class PlayerHands
{
    /// <summary>Presses the key for two frames and lets it go for two.</summary>
    public static void Tap(this TestWorld world, InputState input, Key key)
    {
        input.Press(key);
        world.Frames(2);
        input.Release(key);
        world.Frames(2);
    }

    /// <summary>Presses the gamepad button for two frames and lets it go for two.</summary>
    public static void Tap(this TestWorld world, InputState input, GamepadButton button)
    {
        input.Press(button);
        world.Frames(2);
        input.Release(button);
        world.Frames(2);
    }

    /// <summary>The middle of a UI element on screen.</summary>
    public static Vector2 CentreOf(SceneObject target)
    {
        var (min, size) = target.GetComponent<RectTransform>()!.ComputeScreenRect();
        return min + size * 0.5f;
    }

    /// <summary>Moves the mouse to the middle of <paramref name="target"/> and clicks the left button there.</summary>
    public static void Click(this TestWorld world, InputState input, SceneObject target)
    {
        input.MoveMouseTo(CentreOf(target));
        world.Frames(1);
        input.Press(MouseButton.Left);
        world.Frames(1);
        input.Release(MouseButton.Left);
        world.Frames(2);
    }
}
