using System.Numerics;

namespace Bulwark.Engine.Input;

public enum TouchPhase { Began, Moved, Stationary, Ended, Canceled }

/// <summary>One finger on the screen this frame, in pixels (origin bottom-left, +y up).</summary>
public readonly record struct Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase, float deltaTime)
{
    /// <summary>True for the synthetic look touch made from mouse motion or the right stick.</summary>
    public bool IsVirtual => fingerId == Input.LookTouchId;
}

/// <summary>Keys, mouse buttons or gamepad buttons: what is held, and what went down or up this frame.</summary>
internal sealed class ButtonStates(int count)
{
    private readonly bool[] raw = new bool[count];
    private readonly bool[] rawDown = new bool[count];
    private readonly bool[] rawUp = new bool[count];
    internal readonly bool[] held = new bool[count];
    internal readonly bool[] down = new bool[count];
    internal readonly bool[] up = new bool[count];

    public int Count => count;
    public bool AnyDown { get; private set; }
    public bool AnyHeld { get; private set; }

    /// <summary>Records the device's state; a change between frames becomes a down or up edge, even one that is undone before the frame.</summary>
    public void Set(int i, bool on)
    {
        if ((uint)i >= (uint)count || raw[i] == on) return;
        raw[i] = on;
        if (on) rawDown[i] = true;
        else rawUp[i] = true;
    }

    public bool RawHeld(int i) => (uint)i < (uint)count && raw[i];

    /// <summary>Makes the recorded changes this frame's: a key pressed and released between two frames is down, held and up for one frame.</summary>
    public void Advance()
    {
        var anyDown = false;
        var anyHeld = false;
        for (var i = 0; i < count; i++)
        {
            down[i] = rawDown[i];
            up[i] = rawUp[i];
            held[i] = raw[i] || rawDown[i];
            rawDown[i] = rawUp[i] = false;
            anyDown |= down[i];
            anyHeld |= held[i];
        }
        AnyDown = anyDown;
        AnyHeld = anyHeld;
    }

    public bool Held(int i) => (uint)i < (uint)count && held[i];
    public bool Down(int i) => (uint)i < (uint)count && down[i];
    public bool Up(int i) => (uint)i < (uint)count && up[i];

    /// <summary>Hides a button from this frame's view (a click that only captured the mouse).</summary>
    public void Suppress(int i)
    {
        if ((uint)i >= (uint)count) return;
        held[i] = down[i] = up[i] = false;
    }

    public void Clear()
    {
        for (var i = 0; i < count; i++)
        {
            if (raw[i]) rawUp[i] = true;
            raw[i] = false;
        }
    }
}
