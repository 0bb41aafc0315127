/*
 * Each Get call picks one localised string at random and passes it to a LocalizedText, which
 * stores it and rewrites its label.
 */
using Bulwark.Engine;
using Bulwark.Engine.Services;

namespace Bulwark.Game.UI;

/// <summary>Shows a random hint from its list.</summary>
public sealed class Hint : Behaviour
{
    public LocalizedText? hintEvent;
    public LocalizedString[] hints = [];

    public void Get()
    {
        if (hintEvent is null || hints.Length == 0)
        {
            Log.ReportOnce($"hint:{SceneObject.Path}", $"{SceneObject.Path}: hints need a localised text and at least one hint");
            return;
        }
        // No earlier pick is remembered, so the same hint can come up twice running.
        hintEvent.SetReference(hints[Rng.Range(0, hints.Length)]);
    }
}
