using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Input;
using In = Bulwark.Engine.Input.Input;
using Screen = Bulwark.Engine.Input.Screen;

namespace Bulwark.Game.Player;

/// <summary>
/// Turns the look finger into this frame's drag in pixels (<see cref="TouchDist"/>). Only a touch on the
/// right of the screen (x beyond width ÷ 2.5) can steer: the left 40 % belongs to the joystick. With
/// several touches the last one on the right is followed. While the mouse is captured its motion (and the
/// right stick's) arrives as a look touch on the right, so desktop look comes through here too: for that touch
/// the drag is the motion it reports, not the change of its position, because the window keeps it inside the
/// right half of the screen and a long sweep would stop at the edge.
/// </summary>
public sealed class TouchInput : Behaviour
{
    /// <summary>The look drag of this frame, in pixels (+y up).</summary>
    public Vector2 TouchDist;
    /// <summary>Last position of the look finger.</summary>
    public Vector2 PointerOld;
    public bool Pressed;
    /// <summary>A look finger is being followed this frame.</summary>
    public bool found;
    /// <summary>Look input is switched off.</summary>
    public bool stop;
    /// <summary>This frame's drag is desktop look (mouse counts, or the right stick as counts), not a finger's pixels.</summary>
    public bool desktopLook;

    private Touch touch;

    /// <summary>The touch followed last.</summary>
    public Touch TrackedTouch => touch;

    /// <summary>Switches look input off (wired in scene data).</summary>
    public void dontTouch() => stop = true;

    /// <summary>Switches look input back on.</summary>
    public void allowTouch() => stop = false;

    protected override void Update()
    {
        var count = In.touchCount;
        if (stop || count == 0)
        {
            Reset();
            return;
        }

        var zone = Screen.width / 2.5f;
        if (count > 1)
        {
            for (var i = 0; i < count; i++)
            {
                var t = In.GetTouch(i);
                if (t.position.X <= zone) continue;
                touch = t;
                found = true;
            }
        }
        else
        {
            touch = In.GetTouch(0);
            if (touch.position.X > zone) found = true;
        }
        if (!found) return;

        if (touch.phase == TouchPhase.Began)
        {
            Pressed = true;
            PointerOld = touch.position;
        }
        desktopLook = touch.IsVirtual;
        if (Pressed)
        {
            TouchDist = touch.IsVirtual ? touch.deltaPosition : touch.position - PointerOld;
            PointerOld = touch.position;
        }
        else TouchDist = Vector2.Zero;
        // A finger the system took away ends the look like one that was lifted.
        if (touch.phase is not (TouchPhase.Ended or TouchPhase.Canceled)) return;
        Reset();
    }

    private void Reset()
    {
        TouchDist = Vector2.Zero;
        Pressed = false;
        found = false;
        desktopLook = false;
    }
}
