namespace Bulwark.Engine.Audio;

/// <summary>
/// The ears of the scene (on the camera): 3-D sources are attenuated and panned from its position and
/// facing. <see cref="volume"/> and <see cref="pause"/> act on every source of the current runtime.
/// </summary>
public sealed class AudioListener : Behaviour
{
    private static float looseVolume = 1f;
    private static bool loosePause;

    /// <summary>Master volume, 0..1, of the current runtime (kept across scene loads).</summary>
    public static float volume
    {
        get => Runtime.Current is { } rt ? AudioSystem.Of(rt).MasterVolume : looseVolume;
        set
        {
            if (Runtime.Current is { } rt) AudioSystem.Of(rt).MasterVolume = value;
            else looseVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        }
    }

    /// <summary>Freezes every source that does not ignore the listener pause.</summary>
    public static bool pause
    {
        get => Runtime.Current is { } rt ? AudioSystem.Of(rt).Paused : loosePause;
        set
        {
            if (Runtime.Current is { } rt) AudioSystem.Of(rt).Paused = value;
            else loosePause = value;
        }
    }

    protected internal override void OnEnable() => AudioSystem.Of(Runtime).listeners.Add(this);
    protected internal override void OnDisable() => AudioSystem.Of(Runtime).listeners.Remove(this);
}
