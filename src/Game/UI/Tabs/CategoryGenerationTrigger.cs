using System.Collections;
using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;

namespace Bulwark.Game.UI.Tabs;

/// <summary>
/// Starts the generation of a tabbed screen a short while after it is created: takes the
/// <see cref="CategoryGenerator"/> of its own object, waits <see cref="initialLoadDelay"/> seconds of game
/// time, then generates into <see cref="mainContainer"/>.
/// </summary>
public sealed class CategoryGenerationTrigger : Behaviour
{
    public RectTransform? mainContainer;
    /// <summary>Seconds of game time between creation and generation.</summary>
    public float initialLoadDelay;
    /// <summary>The generator on the same object, found at creation.</summary>
    [NonSerializedField] public CategoryGenerator? categoryGenerator;

    protected override void Awake()
    {
        categoryGenerator = GetComponent<CategoryGenerator>();
        if (categoryGenerator is null)
        {
            Log.ReportOnce($"cgtrigger:{SceneObject.Path}", $"{SceneObject.Path}: CategoryGenerationTrigger has no CategoryGenerator on its object; nothing is generated");
            return;
        }
        StartRoutine(LoadAfterDelay());
    }

    private IEnumerator LoadAfterDelay()
    {
        yield return Wait.Seconds(initialLoadDelay);
        if (!Alive(categoryGenerator)) yield break;
        if (!Alive(mainContainer))
        {
            Log.ReportOnce($"cgtrigger:{SceneObject.Path}:main", $"{SceneObject.Path}: CategoryGenerationTrigger has no main container; nothing is generated");
            yield break;
        }
        categoryGenerator!.Generate(mainContainer!);
    }
}
