using System.Numerics;

namespace Bulwark.Engine.Input;

/// <summary>Makes each frame's input at the start of <see cref="Runtime.Step"/>, before any component runs.</summary>
public sealed class InputSystem : RuntimeSystem
{
    private InputState state = new();

    /// <summary>Input comes first in every frame; the UI event system follows it.</summary>
    public override int Order => -1000;

    public InputState State
    {
        get => state;
        set
        {
            state = value ?? throw new ArgumentNullException(nameof(value));
            InputState.Forget(Runtime);
        }
    }

    /// <summary>Says whether a screen point is on a UI element; the event system installs it.</summary>
    public Func<Vector2, bool>? PointIsOverUi { get; set; }

    public static InputSystem Of(Runtime runtime) => runtime.GetSystem<InputSystem>() ?? runtime.AddSystem(new InputSystem());

    protected internal override void FrameStart() => state.Advance(Runtime, Runtime.Time.UnscaledDeltaTime, PointIsOverUi);
}
