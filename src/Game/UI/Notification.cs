using System.Collections;
using Bulwark.Engine;
using Bulwark.Engine.Audio;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;

namespace Bulwark.Game.UI;

/// <summary>One kind of HUD message: its text, sound, button action, template and timings.</summary>
public class NotificationData
{
    public string nReference = "";
    public LocalizedString nText;
    public AudioClip? nAudio;
    /// <summary>Seconds of game time after this notification during which no other may start.</summary>
    public float nDelay;
    /// <summary>Seconds the notification object lives.</summary>
    public float nDuration = 3f;
    public Hook nButtonEvent = new();
    public SceneObject? nObject;
}

/// <summary>
/// Pops short messages into the HUD area named <see cref="rectName"/> under the object tagged <see cref="UITag"/>,
/// by reference name or at random; a request inside the previous message's delay is dropped.
/// </summary>
public sealed class Notification : Behaviour
{
    public List<NotificationData> notificationData = new();
    public string UITag = "UI";
    public string rectName = "Notification";

    private AudioSource? sound;
    private Transform? spawnRect;
    private bool inDelay;

    public bool InDelay => inDelay;
    public AudioSource? Sound => sound;
    public Transform? SpawnRect => spawnRect;

    protected override void Awake()
    {
        sound = SceneObject.AddComponent<AudioSource>();
        sound.spatialBlend = 0;
        sound.playOnAwake = false;
        sound.loop = false;
        spawnRect = FindWithTag(UITag)?.Transform.Find(rectName);
        if (spawnRect is null)
            Log.ReportOnce($"notification:{SceneObject.Path}:rect", $"{SceneObject.Path}: no child '{rectName}' under an object tagged '{UITag}'; notifications are not shown");
    }

    /// <summary>Shows the first entry whose reference equals <paramref name="nReference"/>; nothing when none does.</summary>
    public void SendNotification(string nReference)
    {
        if (notificationData.Count == 0) return;
        var entry = notificationData.FirstOrDefault(n => n is not null && n.nReference == nReference);
        if (entry is not null) Show(entry);
    }

    public void SendRandomNotification()
    {
        if (notificationData.Count == 0) return;
        Show(notificationData[Rng.Range(0, notificationData.Count)]);
    }

    /// <summary>The notification object made by the last request that was shown, or null.</summary>
    public SceneObject? LastShown { get; private set; }

    private void Show(NotificationData data)
    {
        if (inDelay) return;
        if (data.nObject is null || spawnRect is null)
        {
            Log.ReportOnce($"notification:{SceneObject.Path}:{data.nReference}", $"{SceneObject.Path}: notification '{data.nReference}' has no template or no area to appear in");
            return;
        }
        var obj = Instantiate(data.nObject, spawnRect);
        LastShown = obj;
        if (obj.GetComponentInChildren<LocalizedText>(includeInactive: true) is { } text) text.SetReference(data.nText);
        else Log.ReportOnce($"notification:{data.nObject.Name}:text", $"notification template {data.nObject.Name} has no localised text");

        var button = obj.GetComponentInChildren<Button>(includeInactive: true);
        var hook = data.nButtonEvent;
        if (hook is not null && hook.PersistentCount + hook.ListenerCount > 0)
        {
            if (button is not null) button.onClick.AddListener(hook.Invoke);
        }
        else button?.SceneObject.SetActive(false);

        if (data.nAudio is not null && sound is not null)
        {
            sound.clip = data.nAudio;
            sound.Play();
        }
        Destroy(obj, data.nDuration);
        inDelay = true;
        StartRoutine(EndDelay(data.nDelay));
    }

    /// <summary>
    /// Shows a message made at run time (not a localised reference) in a copy of <paramref name="template"/> for
    /// <paramref name="duration"/> seconds, once the area is free. Returns false, showing nothing, while another
    /// message is up or inside its delay, or with no area or template, so the caller can try again later.
    /// </summary>
    public bool ShowText(SceneObject? template, string text, float duration)
    {
        if (inDelay || spawnRect is null || template is null || !AreaFree) return false;
        var obj = Instantiate(template, spawnRect);
        LastShown = obj;
        // The message is written as it stands: the card's localised label would write over it.
        if (obj.GetComponentInChildren<LocalizedText>(includeInactive: true) is { } localized) localized.Enabled = false;
        if (obj.GetComponentInChildren<Text>(includeInactive: true) is { } label) label.text = text;
        else Log.ReportOnce($"notification:{template.Name}:label", $"notification template {template.Name} has no text label");
        obj.GetComponentInChildren<Button>(includeInactive: true)?.SceneObject.SetActive(false);
        Destroy(obj, duration);
        return true;
    }

    /// <summary>True when no message stands in the area.</summary>
    public bool AreaFree
    {
        get
        {
            if (spawnRect is null) return false;
            foreach (var child in spawnRect.Children)
                if (Alive(child.SceneObject) && child.SceneObject.ActiveSelf) return false;
            return true;
        }
    }

    private IEnumerator EndDelay(float seconds)
    {
        yield return Wait.Seconds(seconds);
        inDelay = false;
    }
}
