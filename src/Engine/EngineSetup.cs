using Bulwark.Engine.Content;

namespace Bulwark.Engine;

/// <summary>Opens the content folder with every engine asset loader installed (materials, animation, sounds, UI rects)
/// and the project's default language loaded.</summary>
public static class EngineSetup
{
    public static ContentStore OpenContent(string? root = null)
    {
        var store = new ContentStore(root ?? ContentStore.FindRoot());
        UI.UiContent.Install();
        Rendering.RenderingContent.Install(store);
        Animation.AnimationContent.Install(store);
        Audio.AudioContent.Install(store);
        Services.Localization.Current.Load(store.Root, store.Project.defaultLanguage);
        return store;
    }
}
