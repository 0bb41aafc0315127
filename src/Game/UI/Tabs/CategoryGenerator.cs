using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;
using Bulwark.Game.Core;

namespace Bulwark.Game.UI.Tabs;

/// <summary>One category of a generated screen: its tab and panel (both named <see cref="identifier"/>) and the task that fills the panel.</summary>
public sealed class UniversalCategories
{
    /// <summary>The category's key; the name of both its tab and its panel. Must not contain "?" (the selected-tab mark).</summary>
    public string identifier = "";
    /// <summary>Caption shown on the tab (its "Title" child).</summary>
    public LocalizedString title;
    /// <summary>Content path of the icon sprite shown on the tab (its "Icon" child).</summary>
    [ContentFile]
    public string icon = "";
    /// <summary>The tab button.</summary>
    public SceneObject? categoryTemplate;
    /// <summary>The panel.</summary>
    public SceneObject? panelTemplate;
    /// <summary>
    /// Fills this category's panel; receives the generator and the new tab. The panel is the child of the
    /// generator's <see cref="CategoryGenerator.panelsContainer"/> named like the tab, and already exists.
    /// </summary>
    public Hook<CategoryGenerator, SceneObject> task = new();
}

/// <summary>
/// Builds a tabbed screen from a list of categories: a panels container with one panel per category, then a
/// tabs container with one tab per category (each tab named like its panel), asking every category's
/// <see cref="UniversalCategories.task"/> to fill its panel, and finally hands the main container to
/// <see cref="triggerTabSystem"/> (wired to a <see cref="TabSystem"/>).
/// </summary>
public sealed class CategoryGenerator : Behaviour
{
    public UniversalCategories[] universalCategories = [];
    /// <summary>Where the panels went in the last generation.</summary>
    public RectTransform? panelsContainer;
    /// <summary>Where the tabs went in the last generation.</summary>
    public RectTransform? categoriesContainer;
    /// <summary>First-child levels from the instantiated tabs container down to the object that holds the tabs.</summary>
    public int categoriesParentCount;
    /// <summary>First-child levels from the instantiated panels container down to the object that holds the panels.</summary>
    public int panelsParentCount;
    public SceneObject? categoriesContainerTemplate;
    public SceneObject? panelsContainerTemplate;
    /// <summary>Invoked at the end of a generation with the main container (wire to TabSystem.AssignMainContainer, then DefineDefaults).</summary>
    public Hook<RectTransform> triggerTabSystem = new();

    public const string IconChild = "Icon";
    public const string TitleChild = "Title";

    private bool generating;

    /// <summary>True while <see cref="Generate"/> runs (its tasks included).</summary>
    public bool IsGenerating => generating;

    /// <summary>Builds the panels, then the tabs (running each category's task), then invokes <see cref="triggerTabSystem"/>.</summary>
    public void Generate(RectTransform mainContainer)
    {
        if (!Alive(mainContainer))
        {
            Log.ReportOnce($"categories:{SceneObject.Path}:main", $"{SceneObject.Path}: a category generation was asked for with no main container; nothing is built");
            return;
        }
        if (generating)
        {
            // A category whose task generates into this same generator again would never end.
            Log.ReportOnce($"categories:{SceneObject.Path}:nested", $"{SceneObject.Path}: a category task asked this generator to generate again inside its own generation; the inner generation is skipped");
            return;
        }
        generating = true;
        try
        {
            var panelsHolder = Container(panelsContainerTemplate, panelsParentCount, mainContainer, "panels");
            if (panelsHolder is null) return;
            panelsContainer = panelsHolder;
            foreach (var category in universalCategories)
            {
                if (category is null) continue;
                if (category.panelTemplate is null)
                {
                    Log.ReportOnce($"categories:{SceneObject.Path}:panel:{category.identifier}", $"{SceneObject.Path}: category '{category.identifier}' has no panel template; it gets no panel");
                    continue;
                }
                var panel = Instantiate(category.panelTemplate, panelsHolder.Transform);
                panel.Name = category.identifier ?? "";
            }

            var tabsHolder = Container(categoriesContainerTemplate, categoriesParentCount, mainContainer, "tabs");
            if (tabsHolder is null) return;
            categoriesContainer = tabsHolder;
            foreach (var category in universalCategories)
            {
                if (category is null) continue;
                if (category.categoryTemplate is null)
                {
                    Log.ReportOnce($"categories:{SceneObject.Path}:tab:{category.identifier}", $"{SceneObject.Path}: category '{category.identifier}' has no tab template; it gets no tab and its task is not run");
                    continue;
                }
                var tab = Instantiate(category.categoryTemplate, tabsHolder.Transform);
                tab.Name = category.identifier ?? "";
                Decorate(tab, category);
                category.task.Invoke(this, tab);
            }
        }
        finally { generating = false; }

        triggerTabSystem.Invoke(mainContainer);
    }

    /// <summary>
    /// The shape of a category task, for nesting: generates this generator's categories into the panel of
    /// <paramref name="category"/> (the child of <paramref name="categoryGenerator"/>'s panels container named like it).
    /// </summary>
    public void LoopGeneration(CategoryGenerator categoryGenerator, SceneObject category)
    {
        if (!Alive(categoryGenerator) || !Alive(category) || !Alive(categoryGenerator.panelsContainer))
        {
            Log.ReportOnce($"categories:{SceneObject.Path}:loop", $"{SceneObject.Path}: a nested generation needs a generator with a panels container and a category; nothing is built");
            return;
        }
        var panel = ChildNamed(categoryGenerator.panelsContainer!.Transform, category.Name);
        if (panel is null)
        {
            Log.ReportOnce($"categories:{SceneObject.Path}:loop:{category.Name}", $"{categoryGenerator.SceneObject.Path}: there is no panel named '{category.Name}' to generate into");
            return;
        }
        if (panel.GetComponent<RectTransform>() is not { } rect)
        {
            Log.ReportOnce($"categories:{SceneObject.Path}:looprect:{category.Name}", $"{panel.Path}: the panel has no rectangle to generate into");
            return;
        }
        Generate(rect);
    }

    /// <summary>Instantiates a container template under the main container and walks down to the rectangle that holds the items.</summary>
    private RectTransform? Container(SceneObject? template, int parentCount, RectTransform mainContainer, string what)
    {
        if (template is null)
        {
            Log.ReportOnce($"categories:{SceneObject.Path}:{what}template", $"{SceneObject.Path}: there is no {what} container template; the generation stops");
            return null;
        }
        var container = Instantiate(template, mainContainer.Transform);
        var holder = HierarchyWalk.GetHierarchyObject(container, parentCount, false);
        if (holder.GetComponent<RectTransform>() is { } rect) return rect;
        Log.ReportOnce($"categories:{SceneObject.Path}:{what}rect", $"{holder.Path}: the {what} container has no rectangle; the generation stops");
        return null;
    }

    /// <summary>The first direct child named exactly <paramref name="name"/> (names are not paths here).</summary>
    private static SceneObject? ChildNamed(Transform parent, string name)
    {
        foreach (var child in parent.Children)
            if (!child.SceneObject.IsDestroyPending && child.SceneObject.Name == name) return child.SceneObject;
        return null;
    }

    /// <summary>Sets the tab's "Icon" image and "Title" text where the template has those children.</summary>
    private void Decorate(SceneObject tab, UniversalCategories category)
    {
        if (ChildNamed(tab.Transform, IconChild) is { } icon)
        {
            if (icon.GetComponent<Image>() is { } image) image.sprite = category.icon ?? "";
            else Log.ReportOnce($"categories:{SceneObject.Path}:icon:{category.identifier}", $"{icon.Path}: the tab's Icon has no Image; no icon is set");
        }
        if (ChildNamed(tab.Transform, TitleChild) is { } title)
        {
            if (title.GetComponent<LocalizedText>() is { } text) text.SetReference(category.title);
            else Log.ReportOnce($"categories:{SceneObject.Path}:title:{category.identifier}", $"{title.Path}: the tab's Title has no LocalizedText; no caption is set");
        }
    }
}
