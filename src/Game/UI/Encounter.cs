using Bulwark.Engine;
using Bulwark.Engine.Services;

namespace Bulwark.Game.UI;

/// <summary>Fills an introduction card (title and text) for a newly met enemy or item.</summary>
public sealed class Encounter : Behaviour
{
    public LocalizedString introduction;
    public LocalizedString title;
    public SceneObject? template;

    /// <summary>Makes a card under <paramref name="container"/>; its texts sit in the first child of its second child, in "Introduction" and "Title".</summary>
    public SceneObject? Show(SceneObject container)
    {
        if (template is null || container is null)
        {
            Log.ReportOnce($"encounter:{SceneObject.Path}", $"{SceneObject.Path}: an encounter card needs a template and a container");
            return null;
        }
        var card = Instantiate(template, container.Transform);
        if (card.Transform.ChildCount < 2 || card.Transform.GetChild(1).ChildCount < 1)
        {
            Log.ReportOnce($"encounter:{template.Name}:layout", $"encounter card {template.Name} lacks the first child of its second child");
            return card;
        }
        var body = card.Transform.GetChild(1).GetChild(0);
        Point(body, "Introduction", introduction);
        Point(body, "Title", title);
        return card;
    }

    private void Point(Transform body, string child, LocalizedString text)
    {
        if (body.Find(child)?.SceneObject.GetComponentInChildren<LocalizedText>(includeInactive: true) is { } target) target.SetReference(text);
        else Log.ReportOnce($"encounter:{template?.Name}:{child}", $"encounter card {template?.Name} has no localised text in '{child}'");
    }
}
