using System.Collections;
using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;

namespace Bulwark.Game.UI;

/// <summary>The message and closing rule of one error type word.</summary>
public class ErrorElement
{
    public string errorType = "";
    /// <summary>Seconds of game time before the panel closes itself; 0 or less waits for the close button.</summary>
    public float closeTimer;
    public LocalizedString errorKey;
}

/// <summary>
/// The error panel. Refusals are reported by a type word ("NoCredit", "ConvertError", "MoneyLimit",
/// "SlotLimit", "RequirementLimit", "CountLimit", "CapacityLimit"); the panel shows that type's message and
/// either closes itself after the type's timer or waits for its close button. A timed message does not block
/// the pointer: what lies under the panel stays clickable while it shows.
/// </summary>
public sealed class Error : Behaviour
{
    public LocalizedText? localizeErrorEvent;
    public SceneObject? errorUI;
    public Button? closeButton;
    public PopupAnimation? fade;
    public ErrorElement[] errors = [];

    private Routine? closeRoutine;
    /// <summary>The panel's pictures and labels with whether they were authored to take pointer hits.</summary>
    private (Graphic graphic, bool authored)[]? panelTargets;

    /// <summary>The element shown last, or null.</summary>
    public ErrorElement? Shown { get; private set; }
    public bool ClosePending => closeRoutine is { IsRunning: true };

    /// <summary>Shows the first element whose type contains <paramref name="errorType"/>; nothing when none does.</summary>
    public void ShowError(string errorType)
    {
        ErrorElement? element = null;
        foreach (var e in errors)
        {
            if (e is not null && (e.errorType ?? "").Contains(errorType ?? "", StringComparison.Ordinal)) { element = e; break; }
        }
        if (element is null) return;
        Shown = element;

        if (errorUI is null) Log.ReportOnce($"error:{SceneObject.Path}:panel", $"{SceneObject.Path}: the error panel object is not set");
        else errorUI.SetActive(true);
        if (localizeErrorEvent is null) Log.ReportOnce($"error:{SceneObject.Path}:text", $"{SceneObject.Path}: the error panel has no localised text");
        else localizeErrorEvent.SetReference(element.errorKey);

        // The timer of an earlier error is stopped in both cases: a message that waits for its button must not
        // be closed by the timer of the message it replaced.
        StopClose();
        // A timed message only informs: its backdrop and box let clicks through to the screen below (the shop stays
        // usable). A message that waits for its button takes the pointer as it was authored to.
        LetClicksThrough(element.closeTimer > 0);
        if (element.closeTimer > 0)
        {
            closeButton?.SceneObject.SetActive(false);
            if (IsActiveAndEnabled) closeRoutine = StartRoutine(CloseAfter(element.closeTimer));
            else Log.ReportOnce($"error:{SceneObject.Path}:inactive", $"{SceneObject.Path}: the error component is inactive; a timed error cannot close itself");
        }
        else if (closeButton is not null) closeButton.SceneObject.SetActive(true);
        else Log.ReportOnce($"error:{SceneObject.Path}:button", $"{SceneObject.Path}: an untimed error has no close button to show");
    }

    /// <summary>Animates the panel closed.</summary>
    public void HideError()
    {
        StopClose();
        FadeOut();
    }

    /// <summary>Closes the panel at once, without its animation.</summary>
    public void HideImmediate()
    {
        StopClose();
        errorUI?.SetActive(false);
    }

    private void LetClicksThrough(bool through)
    {
        if (!Alive(errorUI)) return;
        panelTargets ??= errorUI!.GetComponentsInChildren<Graphic>(includeInactive: true).Select(g => (g, g.raycastTarget)).ToArray();
        foreach (var (graphic, authored) in panelTargets)
            if (Alive(graphic)) graphic.raycastTarget = authored && !through;
    }

    private IEnumerator CloseAfter(float seconds)
    {
        yield return Wait.Seconds(seconds);
        closeRoutine = null;
        FadeOut();
    }

    private void StopClose()
    {
        StopRoutine(closeRoutine);
        closeRoutine = null;
    }

    private void FadeOut()
    {
        if (fade is not null) { fade.FadeOut(); return; }
        Log.ReportOnce($"error:{SceneObject.Path}:fade", $"{SceneObject.Path}: the error panel has no pop-up animation; it closes at once");
        errorUI?.SetActive(false);
    }
}
