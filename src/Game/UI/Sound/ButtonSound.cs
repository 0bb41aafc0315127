using Bulwark.Engine;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;

namespace Bulwark.Game.UI.Sound;

/// <summary>Makes a button sound: at creation the first button on this object or below it gets a click action that plays <see cref="soundType"/>.</summary>
public sealed class ButtonSound : Behaviour
{
    public SoundType soundType = SoundType.Open;

    /// <summary>The button that plays the sound, found at creation.</summary>
    public Button? Button { get; private set; }

    protected override void Awake()
    {
        Button = GetComponentInChildren<Button>(includeInactive: true);
        if (Button is null)
        {
            Log.ReportOnce($"bsound:{SceneObject.Path}", $"{SceneObject.Path}: ButtonSound has no Button on its object or below; it plays nothing");
            return;
        }
        Button.onClick.AddListener(Play);
    }

    protected override void OnDestroy()
    {
        if (Alive(Button)) Button!.onClick.RemoveListener(Play);
    }

    /// <summary>Plays <see cref="soundType"/> through the menu sound manager.</summary>
    public void Play()
    {
        if (UISoundManager.instance is not { } manager || !Alive(manager))
        {
            Log.ReportOnce($"bsound:{SceneObject.Path}:manager", $"{SceneObject.Path}: there is no menu sound manager; the {soundType} sound is not played");
            return;
        }
        manager.PlayUISound(soundType);
    }
}
