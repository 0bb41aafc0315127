using Bulwark.Engine;
using Bulwark.Engine.Input;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;

namespace Bulwark.Game.Mission;

/// <summary>
/// The pause menu of a mission. The pause control (Esc, the gamepad's Start) stops the world — the fight, the
/// income and the wave timers all run on game time, which stands still at a time scale of 0 — frees the mouse for
/// the menu and switches the player's desktop controls off, so no key shoots, reloads, jumps, swaps or opens the
/// shop behind it. The control again, or Resume, goes on where play stopped, with the mouse held as before.
/// The menu's Restart and Menu buttons leave through <see cref="Player.MissionHud"/>, as the finish screen's do
/// (loading a scene sets the time scale back to 1). Once the mission is won or lost its finish or defeat screen is all there is: the control
/// no longer pauses.
/// </summary>
public sealed class PauseMenu : Behaviour
{
    /// <summary>The menu shown while paused; kept inactive otherwise.</summary>
    public SceneObject? menu;
    /// <summary>The mission's end: once it is won or lost there is no pausing.</summary>
    public MissionOutcome? outcome;
    /// <summary>The named desktop control (<see cref="ControlBinding.Defaults"/>) whose keys and buttons open and close the menu.</summary>
    public string control = "Pause";
    public Hook onPause = new();
    public Hook onResume = new();

    /// <summary>The menu is open and the world stopped.</summary>
    public bool IsPaused { get; private set; }

    private float timeScaleBefore = 1f;
    private bool captureBefore = true;
    private readonly List<ControlBinding> switchedOff = new();

    private bool MissionOver => Alive(outcome) && outcome!.Over;

    protected override void Awake() => menu?.SetActive(false);

    protected override void Update()
    {
        // The end of the mission takes over from a pause (its screen needs the mouse and the stopped world).
        if (IsPaused && MissionOver)
        {
            Close(restore: false);
            return;
        }
        if (ControlPressed()) Toggle();
    }

    private bool ControlPressed()
    {
        if (!ControlBinding.Defaults.TryGetValue(control, out var binding))
        {
            Log.ReportOnce($"pause:{SceneObject.Path}:control", $"{SceneObject.Path}: there is no control named '{control}'; the pause menu opens from its callers only");
            return false;
        }
        for (var i = 0; i < binding.Keys.Count; i++) if (Input.GetKeyDown(binding.Keys[i])) return true;
        for (var i = 0; i < binding.GamepadButtons.Count; i++) if (Input.GetGamepadButtonDown(binding.GamepadButtons[i])) return true;
        return false;
    }

    /// <summary>Opens the menu and stops the world (not once the mission is won or lost).</summary>
    public void Pause()
    {
        if (IsPaused || MissionOver) return;
        IsPaused = true;
        timeScaleBefore = Time.TimeScale;
        Time.TimeScale = 0f;
        captureBefore = Input.CaptureMouse;
        Input.CaptureMouse = false;
        SwitchOffControls();
        menu?.SetActive(true);
        onPause.Invoke();
    }

    /// <summary>Closes the menu and lets the world go on, with the mouse held again when it was before.</summary>
    public void Resume()
    {
        if (!IsPaused) return;
        Close(restore: true);
        onResume.Invoke();
    }

    /// <summary>Pauses, or goes on when paused (the pause control; an on-screen pause button can call it too).</summary>
    public void Toggle()
    {
        if (IsPaused) Resume();
        else Pause();
    }

    private void Close(bool restore)
    {
        IsPaused = false;
        menu?.SetActive(false);
        foreach (var binding in switchedOff)
            if (Alive(binding)) binding.Enabled = true;
        switchedOff.Clear();
        if (!restore) return;
        Time.TimeScale = timeScaleBefore;
        Input.CaptureMouse = captureBefore;
    }

    /// <summary>Every desktop binding of the scene goes off while paused; each lets go of a control it holds down.</summary>
    private void SwitchOffControls()
    {
        foreach (var binding in Runtime.FindObjectsOfType<ControlBinding>())
        {
            if (!binding.Enabled) continue;
            binding.Enabled = false;
            switchedOff.Add(binding);
        }
    }

    protected override void OnDisable()
    {
        // A pause menu taken away while open must not leave the world stopped or the controls off.
        if (IsPaused) Close(restore: true);
    }
}
