using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;

namespace Bulwark.Game.UI;

/// <summary>
/// Writes the current language's text of <see cref="reference"/> into the <see cref="Text"/> on this object,
/// again whenever the reference or the language changes. An empty reference clears the label.
/// </summary>
public sealed class LocalizedText : Behaviour
{
    public LocalizedString reference;
    /// <summary>The label written; the first text on this object or its children when unset.</summary>
    public Text? target;

    private bool listening;

    public string CurrentText => Label?.text ?? "";

    private Text? Label => target ??= GetComponentInChildren<Text>(includeInactive: true);

    /// <summary>Points the label at another text reference and refreshes it.</summary>
    public void SetReference(LocalizedString value)
    {
        reference = value;
        RefreshString();
    }

    public void RefreshString()
    {
        if (Label is not { } label)
        {
            Log.ReportOnce($"localizedtext:{SceneObject.Path}", $"{SceneObject.Path} has a localised text but no Text label to write");
            return;
        }
        label.text = reference.GetLocalizedString();
    }

    protected override void OnEnable()
    {
        if (!listening) { Localization.Current.LanguageChanged += OnLanguageChanged; listening = true; }
        RefreshString();
    }

    protected override void OnDisable()
    {
        if (listening) { Localization.Current.LanguageChanged -= OnLanguageChanged; listening = false; }
    }

    private void OnLanguageChanged(string _) => RefreshString();
}
