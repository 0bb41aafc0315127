using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;
using Bulwark.Game.Core;

namespace Bulwark.Game.UI.Tabs;

/// <summary>
/// Pairs the tab buttons of a screen with its panels by name and shows one panel at a time. The tabs and
/// panels are the children of two containers under <see cref="mainContainer"/>, found by part of their name.
/// The selected tab's image colour is multiplied by <see cref="colorMultiplier"/> and "?" is appended to its
/// name; the previously selected tab gets its colour and name back.
/// </summary>
public sealed class TabSystem : Behaviour
{
    /// <summary>The object whose children are the tabs container and the panels container.</summary>
    public SceneObject? mainContainer;
    /// <summary>The first tab and the first panel whose names contain this text are selected first; empty selects the first of each.</summary>
    public string defaultTabName = "";
    /// <summary>A child of <see cref="mainContainer"/> whose name contains this text is the tabs container.</summary>
    public string tabsContainerName = "";
    /// <summary>A child of <see cref="mainContainer"/> whose name contains this text (and not the tabs text) is the panels container.</summary>
    public string panelsContainerName = "";
    /// <summary>The selected tab's red, green and blue are multiplied by it (alpha unchanged).</summary>
    public float colorMultiplier = 1f;
    /// <summary>First-child levels inside the tabs container down to the object whose children are the tabs.</summary>
    public int tabsParentCount;
    /// <summary>First-child levels inside the panels container down to the object whose children are the panels.</summary>
    public int panelsParentCount;
    /// <summary>Invoked with this tab system once the defaults have been applied.</summary>
    public Hook<TabSystem> onLoad = new();
    public List<SceneObject> tabs = new();
    public List<SceneObject> panels = new();
    /// <summary>The highlighted tab.</summary>
    public SceneObject? selectedTab;

    /// <summary>Appended to the selected tab's name; category identifiers must not contain it.</summary>
    public const string Mark = "?";

    /// <summary><see cref="mainContainer"/> = the container's object.</summary>
    public void AssignMainContainer(RectTransform container)
    {
        if (!Alive(container))
        {
            Log.ReportOnce($"tabs:{SceneObject.Path}:assign", $"{SceneObject.Path}: AssignMainContainer was given no container");
            return;
        }
        mainContainer = container.SceneObject;
    }

    /// <summary>Empties <see cref="tabs"/> and <see cref="panels"/>; nothing else changes (<see cref="selectedTab"/> stays).</summary>
    public void Revert()
    {
        tabs.Clear();
        panels.Clear();
    }

    /// <summary>
    /// Collects the tabs and panels (appending to what is already collected), adds to every tab's button the
    /// click actions "show its panel" and "highlight it" (again on every call: screens call <see cref="Revert"/>
    /// first), selects the default tab and panel, and invokes <see cref="onLoad"/>.
    /// </summary>
    public void DefineDefaults()
    {
        Collect();

        foreach (var tab in tabs.ToArray())
        {
            if (!Alive(tab)) continue;
            SceneObject? panel = null;
            foreach (var p in panels)
                if (Alive(p) && p.Name == tab.Name) { panel = p; break; }
            var button = tab.GetComponentInChildren<Button>(includeInactive: true);
            if (button is null)
            {
                Log.ReportOnce($"tabs:{SceneObject.Path}:button:{tab.Name}", $"{tab.Path}: the tab has no Button; clicking it does nothing");
                continue;
            }
            if (panel is null)
                Log.ReportOnce($"tabs:{SceneObject.Path}:panel:{tab.Name}", $"{tab.Path}: no panel is named '{tab.Name}'; the tab only highlights itself");
            var chosen = tab;
            button.onClick.AddListener(() => EnablePanel(panel));
            button.onClick.AddListener(() => ChooseTab(chosen));
        }

        var defaultName = defaultTabName ?? "";
        foreach (var tab in tabs)
            if (Alive(tab) && tab.Name.Contains(defaultName, StringComparison.Ordinal)) { ChooseTab(tab); break; }
        foreach (var panel in panels)
            if (Alive(panel) && panel.Name.Contains(defaultName, StringComparison.Ordinal)) { EnablePanel(panel); break; }

        onLoad.Invoke(this);
    }

    /// <summary>Highlights <paramref name="tab"/> and takes the highlight off every other marked tab; choosing the selected tab again changes nothing.</summary>
    public void ChooseTab(SceneObject tab)
    {
        if (!Alive(tab) || tab == selectedTab) return;
        selectedTab = tab;
        Tint(tab, colorMultiplier);
        tab.Name += Mark;

        foreach (var other in tabs)
        {
            if (!Alive(other) || other.Name == tab.Name || !other.Name.Contains(Mark, StringComparison.Ordinal)) continue;
            if (colorMultiplier != 0) Tint(other, 1f / colorMultiplier);
            other.Name = other.Name.Replace(Mark, "", StringComparison.Ordinal);
        }
    }

    /// <summary>Highlights the first tab named exactly <paramref name="tabName"/> (a selected tab's name carries the mark); nothing happens when none is.</summary>
    public void ChooseTab(string tabName)
    {
        foreach (var tab in tabs)
            if (Alive(tab) && tab.Name == tabName) { ChooseTab(tab); return; }
    }

    /// <summary>Hides every collected panel, then shows <paramref name="panel"/>.</summary>
    public void EnablePanel(SceneObject? panel)
    {
        if (!Alive(panel)) return;
        foreach (var p in panels)
            if (Alive(p)) p.SetActive(false);
        panel!.SetActive(true);
    }

    /// <summary>Shows the first panel named exactly <paramref name="panelName"/>; nothing happens when none is.</summary>
    public void EnablePanel(string panelName)
    {
        foreach (var panel in panels)
            if (Alive(panel) && panel.Name == panelName) { EnablePanel(panel); return; }
    }

    private void Collect()
    {
        if (!Alive(mainContainer))
        {
            Log.ReportOnce($"tabs:{SceneObject.Path}:main", $"{SceneObject.Path}: the tab system has no main container; no tabs or panels are collected");
            return;
        }
        var tabsName = tabsContainerName ?? "";
        var panelsName = panelsContainerName ?? "";
        foreach (var child in mainContainer!.Transform.Children.ToArray())
        {
            var container = child.SceneObject;
            // An object already asked to be destroyed (old tabs of a regenerated screen) goes at the end of the frame.
            if (container.IsDestroyPending) continue;
            if (container.Name.Contains(tabsName, StringComparison.Ordinal))
                AddChildren(HierarchyWalk.GetHierarchyObject(container, tabsParentCount, false), tabs);
            else if (container.Name.Contains(panelsName, StringComparison.Ordinal))
                AddChildren(HierarchyWalk.GetHierarchyObject(container, panelsParentCount, false), panels);
        }
    }

    private static void AddChildren(SceneObject holder, List<SceneObject> into)
    {
        foreach (var child in holder.Transform.Children)
            if (!child.SceneObject.IsDestroyPending) into.Add(child.SceneObject);
    }

    private void Tint(SceneObject tab, float factor)
    {
        if (factor == 0)
        {
            Log.ReportOnce($"tabs:{SceneObject.Path}:multiplier", $"{SceneObject.Path}: the colour multiplier is 0; tabs are marked without a tint");
            return;
        }
        if (tab.GetComponent<Image>() is not { } image) return;
        var c = image.color;
        image.color = new Color(c.R * factor, c.G * factor, c.B * factor, c.A);
    }
}
