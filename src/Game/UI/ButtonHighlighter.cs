using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;

namespace Bulwark.Game.UI;

/// <summary>
/// Marks one button of a container as selected: its image is tinted by <see cref="colorMultiplier"/> and
/// <see cref="mark"/> is appended to its name; the previously marked buttons get their colour and name back.
/// </summary>
public sealed class ButtonHighlighter : Behaviour
{
    public SceneObject? buttonContainer;
    public float colorMultiplier = 1.5f;
    public string mark = "?";

    private List<SceneObject>? buttons;
    private SceneObject? selectedButton;

    public SceneObject? SelectedButton => selectedButton;

    /// <summary>Selects the button named exactly <paramref name="buttonName"/>; nothing changes when none is, or it is already selected.</summary>
    public void Highlight(string buttonName)
    {
        if (buttons is null)
        {
            // Without a container there is nothing to fill yet; the list is filled once one is set.
            if (buttonContainer is null || buttonContainer.IsDestroyed)
            {
                Log.ReportOnce($"buttonhighlighter:{SceneObject.Path}:container", $"{SceneObject.Path}: no button container is set");
                return;
            }
            buttons = new List<SceneObject>();
            foreach (var child in buttonContainer.Transform.Children) buttons.Add(child.SceneObject);
        }

        SceneObject? found = null;
        foreach (var b in buttons)
            if (!b.IsDestroyed && b.Name == buttonName) { found = b; break; }
        if (found is null || found == selectedButton) return;

        if (colorMultiplier == 0)
        {
            Log.ReportOnce($"buttonhighlighter:{SceneObject.Path}:multiplier", $"{SceneObject.Path}: the colour multiplier is 0; buttons are marked without a tint");
        }
        selectedButton = found;
        Tint(found, colorMultiplier);
        found.Name += mark;

        if (string.IsNullOrEmpty(mark)) return;
        foreach (var b in buttons)
        {
            if (b == found || b.IsDestroyed || !b.Name.Contains(mark, StringComparison.Ordinal)) continue;
            if (colorMultiplier != 0) Tint(b, 1f / colorMultiplier);
            b.Name = b.Name.Replace(mark, "", StringComparison.Ordinal);
        }
    }

    /// <summary>Uses the buttons under <paramref name="container"/>; a button list already filled is kept.</summary>
    public void SetContainer(RectTransform container) => buttonContainer = container.SceneObject;

    private void Tint(SceneObject button, float factor)
    {
        if (factor == 0) return;
        var image = button.GetComponent<Image>();
        if (image is null) return;
        var c = image.color;
        image.color = new Color(c.R * factor, c.G * factor, c.B * factor, c.A);
    }
}
