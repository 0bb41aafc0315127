using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;

namespace Bulwark.Game.UI;

/// <summary>Where a highlight overlay sits among its item's children.</summary>
public enum ChildMode
{
    /// <summary>First child: drawn below the item's content.</summary>
    First = 1,
    /// <summary>Last child: drawn on top.</summary>
    Last = 2,
}

/// <summary>One overlay given to every item of a highlighted list.</summary>
public class HighlightInstance
{
    public SceneObject? hInstance;
    /// <summary>Colour given to the overlay's first image.</summary>
    public Color hColor = Color.White;
    /// <summary>First or Last; any other value leaves the overlay where it was created.</summary>
    public ChildMode childMode = ChildMode.Last;
}

/// <summary>
/// Gives every item of a list (the children of <see cref="parent"/>) its overlays "Highlight0", "Highlight1", …
/// and switches them on for the items the player picks, keeping at most <see cref="highlightLimit"/> items
/// highlighted: the oldest pick is dropped.
/// </summary>
public sealed class UIHighlight : Behaviour
{
    public SceneObject? parent;
    public int highlightLimit = 1;
    /// <summary>Do not build the overlays on creation; the owner calls <see cref="CreateHInstances"/>.</summary>
    public bool triggerManually;
    public HighlightInstance[] highlightInstances = [];

    private readonly List<string> applied = new();

    /// <summary>Names of the highlighted items, oldest first.</summary>
    public IReadOnlyList<string> Applied => applied;

    protected override void Start()
    {
        if (parent is not null && !triggerManually) CreateHInstances();
    }

    public static string OverlayName(int index) => string.Format(System.Globalization.CultureInfo.InvariantCulture, "Highlight{0}", index);

    /// <summary>Builds the overlays of every item, switched off, and makes a click on an item highlight it.</summary>
    public void CreateHInstances()
    {
        if (parent is null) { Log.ReportOnce($"uihighlight:{SceneObject.Path}:parent", $"{SceneObject.Path}: the highlighted list has no parent object"); return; }
        foreach (var item in Items())
        {
            // The item's own button, looked for before its overlays exist and whether or not the list is shown
            // (a shop builds its tiles while hidden): one button per item, and it carries the highlight.
            var button = item.GetComponentInChildren<Button>(includeInactive: true);
            var name = item.Name;
            var clickAdded = false;
            for (var i = 0; i < highlightInstances.Length; i++)
            {
                var h = highlightInstances[i];
                if (h?.hInstance is null)
                {
                    Log.ReportOnce($"uihighlight:{SceneObject.Path}:{i}", $"{SceneObject.Path}: highlight {i} has no overlay template");
                    continue;
                }
                var overlay = Instantiate(h.hInstance, item.Transform);
                overlay.Name = OverlayName(i);
                var image = overlay.GetComponentInChildren<Image>(true);
                if (image is not null) image.color = h.hColor;
                if (h.childMode == ChildMode.First) overlay.Transform.SetAsFirstSibling();
                else if (h.childMode == ChildMode.Last) overlay.Transform.SetAsLastSibling();
                overlay.SetActive(false);

                // One click action however many overlays: the repeats would change nothing.
                if (clickAdded) continue;
                button ??= item.AddComponent<Button>();
                button.onClick.AddListener(() => Highlight(name));
                clickAdded = true;
            }
        }
    }

    /// <summary>Highlights the item of that name, then drops the oldest pick when more than the limit are highlighted.</summary>
    public void Highlight(string objectName)
    {
        var item = FindItem(objectName);
        if (item is not null)
        {
            if (!applied.Contains(objectName)) applied.Add(objectName);
            SetOverlays(item, true);
        }
        if (applied.Count > highlightLimit)
        {
            var oldest = applied[0];
            var old = FindItem(oldest);
            if (old is not null) SetOverlays(old, false);
            // Removed even when its item is gone, so the limit holds.
            applied.RemoveAt(0);
        }
    }

    /// <summary>Switches the overlays of every item on or off; the picks are kept.</summary>
    public void ToggleHInstances(bool toggle)
    {
        foreach (var item in Items()) SetOverlays(item, toggle);
    }

    /// <summary>Destroys the overlays of every item; the picks are kept.</summary>
    public void DeleteHInstances()
    {
        foreach (var item in Items())
            foreach (var overlay in Overlays(item)) Destroy(overlay);
    }

    private IEnumerable<SceneObject> Items()
    {
        if (parent is null || parent.IsDestroyed) yield break;
        foreach (var child in parent.Transform.Children.ToArray()) yield return child.SceneObject;
    }

    private SceneObject? FindItem(string name)
    {
        if (parent is null || parent.IsDestroyed) return null;
        foreach (var child in parent.Transform.Children)
            if (child.SceneObject.Name == name && !child.SceneObject.IsDestroyPending) return child.SceneObject;
        return null;
    }

    private void SetOverlays(SceneObject item, bool on)
    {
        foreach (var overlay in Overlays(item)) overlay.SetActive(on);
    }

    /// <summary>
    /// Every overlay of an item: each child named "Highlight{i}" for one of the instances, however many times they
    /// were built; overlays already being destroyed are left out, so a rebuild in the same frame lights the new ones.
    /// </summary>
    private List<SceneObject> Overlays(SceneObject item)
    {
        var found = new List<SceneObject>();
        foreach (var child in item.Transform.Children)
        {
            var obj = child.SceneObject;
            if (obj.IsDestroyPending || obj.IsDestroyed) continue;
            for (var i = 0; i < highlightInstances.Length; i++)
                if (obj.Name == OverlayName(i)) { found.Add(obj); break; }
        }
        return found;
    }
}
