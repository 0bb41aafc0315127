using Bulwark.Engine;
using Bulwark.Engine.UI;
using Bulwark.Game.UI;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.UI;

/// <summary>Small UI trees built in code for the menu component tests.</summary>
internal static class UiFixtures
{
    public static LocalizedText Label(TestWorld w, string name, Transform parent)
    {
        var obj = w.Create(name, parent);
        obj.AddComponent<Text>();
        return obj.AddComponent<LocalizedText>();
    }

    /// <summary>An inactive pop-up panel: a backdrop image and a content body, animated by a PopupAnimation of about 0.2 s.</summary>
    public static PopupAnimation Panel(TestWorld w, string name = "Panel", Transform? parent = null)
    {
        var panel = w.Create(name, parent);
        panel.SetActive(false);
        var bg = w.Create("BG", panel.Transform).AddComponent<Image>();
        bg.color = new Color(0.1f, 0.2f, 0.3f, 1f);
        var content = w.Create("Content", panel.Transform);
        var fade = panel.AddComponent<PopupAnimation>();
        fade.BG = bg;
        fade.content = content.Transform;
        fade.minScale = 0.5f;
        fade.lerpSpeed = 5f;
        fade.BGAlpha = 204;
        return fade;
    }
}
