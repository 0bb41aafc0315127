using Bulwark.Engine;
using Bulwark.Engine.Audio;
using Bulwark.Engine.Content;
using Bulwark.Engine.Services;
using Bulwark.Engine.UI;

namespace Bulwark.Game.UI.Sound;

/// <summary>The named menu sounds; each one's clip is "UISounds/NAME".</summary>
public enum SoundType
{
    Open = 1,
    Close = 2,
    Unlock = 3,
}

/// <summary>How one menu sound is played: its volume and pitch.</summary>
public sealed class UISoundObject
{
    public SoundType soundType = SoundType.Open;
    public float volume = 1f;
    public float pitch = 1f;
}

/// <summary>
/// The single player of the menu sounds. The first manager created becomes <see cref="instance"/>; it plays
/// through a flat audio source of its own that keeps sounding while the game is paused. When its object
/// carries nothing else it is kept across scene loads, and a manager that a reloaded menu creates again
/// removes itself, so exactly one plays. Each sound's clip is loaded from "UISounds/NAME" on every play and
/// cuts off whatever the manager was playing.
/// </summary>
public sealed class UISoundManager : Behaviour
{
    /// <summary>The manager that plays; empty until one is created and again once it is destroyed.</summary>
    public static UISoundManager? instance { get; private set; }

    [SerializeField] private List<UISoundObject> soundObjects = new();

    private AudioSource? audioSource;
    private bool duplicate;

    /// <summary>The resource folder of the clips.</summary>
    public const string ClipFolder = "UISounds";

    /// <summary>The volume and pitch of each sound (the first entry of a type counts).</summary>
    public IList<UISoundObject> SoundObjects => soundObjects;

    /// <summary>The source the sounds play from; only the active manager has one.</summary>
    public AudioSource? Source => audioSource;

    /// <summary>The resource path of a sound's clip.</summary>
    public static string ClipPath(SoundType soundType) => $"{ClipFolder}/{soundType}";

    protected override void Awake()
    {
        if (instance is { } current && current != this && Alive(current) && current.Runtime == Runtime)
        {
            // Removed at its first frame: destroying a component while its object is still being created
            // would disturb the creation calls of the components after it.
            duplicate = true;
            return;
        }
        Adopt();
    }

    protected override void Start()
    {
        if (duplicate)
        {
            if (instance is { } current && current != this && Alive(current)) Destroy(this);
            else Adopt(); // the manager it deferred to is gone meanwhile: this one takes over
            return;
        }
        // A nested object is detached now rather than during creation, where it would upset its siblings' calls.
        if (instance == this && SceneObject.Transform.Parent is not null && CanTravel()) KeepAcrossScenes();
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>Plays <paramref name="soundType"/> at its configured volume and pitch, cutting off the sound before it.</summary>
    public void PlayUISound(SoundType soundType)
    {
        if (audioSource is null)
        {
            // A second manager plays nothing of its own: it hands the sound to the one that plays.
            if (instance is { } main && main != this && Alive(main)) main.PlayUISound(soundType);
            return;
        }
        if (!Alive(audioSource))
        {
            Log.ReportOnce($"uisound:{SceneObject.Path}:source", $"{SceneObject.Path}: the menu sounds' audio source was destroyed; no sound plays");
            return;
        }
        UISoundObject? sound = null;
        foreach (var s in soundObjects)
            if (s is not null && s.soundType == soundType) { sound = s; break; }
        if (sound is null)
        {
            Log.ReportOnce($"uisound:{SceneObject.Path}:type:{soundType}", $"{SceneObject.Path}: no UISoundObject is set for the menu sound {soundType}; nothing plays");
            return;
        }
        var path = ClipPath(soundType);
        var clip = ContentStore.Current is null ? null : Resources.Load<AudioClip>(path);
        if (clip is null)
        {
            Log.ReportOnce($"uisound:{SceneObject.Path}:clip:{path}", $"{SceneObject.Path}: there is no clip '{path}' for the menu sound {soundType}; nothing plays");
            return;
        }
        audioSource.clip = clip;
        audioSource.pitch = sound.pitch;
        audioSource.volume = sound.volume;
        audioSource.Play();
    }

    private void Adopt()
    {
        duplicate = false;
        instance = this;
        audioSource = SceneObject.AddComponent<AudioSource>();
        audioSource.playOnAwake = false;
        audioSource.spatialBlend = 0f;
        audioSource.ignoreListenerPause = true;
        if (SceneObject.Transform.Parent is null && CanTravel()) KeepAcrossScenes();
    }

    /// <summary>
    /// Only an object that holds nothing but the manager is kept across scene loads: keeping a shared object
    /// would carry the rest of the menu along. Otherwise the manager lives and dies with its scene.
    /// </summary>
    private bool CanTravel()
    {
        var obj = SceneObject;
        var alone = obj.Transform.ChildCount == 0
                    && obj.Components.All(c => c == this || c == audioSource || c is Engine.Transform or RectTransform);
        if (!alone)
            Log.ReportOnce($"uisound:{obj.Path}:travel", $"{obj.Path}: the menu sound manager shares its object, so it is not kept across scene loads; give it an object of its own");
        return alone;
    }

    private void KeepAcrossScenes()
    {
        if (SceneObject.Transform.Parent is not null) SceneObject.Transform.SetParent(null, true);
        Runtime.KeepAcrossScenes(SceneObject);
    }
}
