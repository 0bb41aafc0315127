using System.Numerics;

namespace Bulwark.Engine.Audio;

/// <summary>
/// One sound being played: a source's clip or one of its one-shots. The audio system advances it with
/// game time and works out, every frame, what the device should do with it.
/// </summary>
public sealed class AudioVoice
{
    private static long nextId;

    internal AudioVoice(AudioSource source, AudioClip clip, bool oneShot, float volumeScale)
    {
        Id = Interlocked.Increment(ref nextId);
        Source = source;
        Clip = clip;
        OneShot = oneShot;
        VolumeScale = volumeScale;
    }

    /// <summary>
    /// Makes a voice that has ended and that nothing holds any more (it left its source's voices before the frame's
    /// list was made) a new one of a clip: a new id and everything as a voice just made, so a device starts it as a new sound.
    /// </summary>
    internal AudioVoice Renew(AudioClip clip)
    {
        Id = Interlocked.Increment(ref nextId);
        Clip = clip;
        OneShot = false;
        VolumeScale = 1f;
        Time = 0f;
        Loop = false;
        Paused = false;
        Generation = 0;
        Volume = Pan = Pitch = 0f;
        UserPaused = false;
        return this;
    }

    public long Id { get; private set; }
    public AudioClip Clip { get; private set; }
    public AudioSource Source { get; }
    public bool OneShot { get; private set; }
    internal float VolumeScale { get; private set; }

    /// <summary>Seconds into the clip.</summary>
    public float Time { get; internal set; }
    public bool Loop { get; internal set; }
    /// <summary>Frozen by Pause, a listener pause or a time scale of 0.</summary>
    public bool Paused { get; internal set; }
    /// <summary>Grows each time the voice is restarted (the device starts its sound again).</summary>
    public int Generation { get; internal set; }
    /// <summary>What is heard, 0..1: source volume × one-shot scale × master volume × distance attenuation (0 when muted).</summary>
    public float Volume { get; internal set; }
    /// <summary>-1 full left, 0 centre, 1 full right.</summary>
    public float Pan { get; internal set; }
    /// <summary>Playback rate: the source's pitch times the rate time runs at for it.</summary>
    public float Pitch { get; internal set; }

    internal bool UserPaused;

    public bool Finished => !Loop && Time >= Clip.length;
}

/// <summary>Where sounds are heard: nothing headless, Raylib's device in the window host.</summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False when the device runs silent (no sound card).</summary>
    bool IsAudible { get; }
    /// <summary>Called once a frame with every voice that should exist; voices missing since the last call have ended.</summary>
    void Sync(IReadOnlyList<AudioVoice> voices);
    /// <summary>Called once a frame with how muffled everything should sound (0..1, see <see cref="MuffleFilter"/>) and the zone's preset.</summary>
    void Muffle(float strength, AudioReverbPreset preset) { }
}

public enum AudioRolloffMode { Logarithmic, Linear }

/// <summary>
/// The sources and listeners of one runtime: advances every playing voice with game time after
/// LateUpdate (real time for sources that ignore the listener pause), works out volume, pan and pitch,
/// and hands the voices to the device when there is one.
/// </summary>
public sealed class AudioSystem : RuntimeSystem
{
    internal readonly List<AudioSource> sources = new();
    internal readonly List<AudioListener> listeners = new();
    internal readonly List<AudioReverbZone> zones = new();
    private readonly List<AudioVoice> voices = new();
    private float masterVolume = 1f;
    private IAudioDevice? device;

    public static AudioSystem Of(Runtime runtime) => runtime.GetSystem<AudioSystem>() ?? runtime.AddSystem(new AudioSystem());

    /// <summary>After the layout and animation systems.</summary>
    public override int Order => 100;

    /// <summary>The device that plays the voices; null (the default) runs silent. Setting another disposes the old one.</summary>
    public IAudioDevice? Device
    {
        get => device;
        set
        {
            if (ReferenceEquals(device, value)) return;
            device?.Dispose();
            device = value;
        }
    }

    /// <summary>Master volume, 0..1.</summary>
    public float MasterVolume { get => masterVolume; set => masterVolume = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }
    /// <summary>Freezes every source that does not ignore the listener pause.</summary>
    public bool Paused { get; set; }

    /// <summary>The listener sounds are heard from: the last one enabled.</summary>
    public AudioListener? Listener => listeners.Count > 0 ? listeners[^1] : null;

    /// <summary>Every voice as of the last frame, in the order sources were enabled.</summary>
    public IReadOnlyList<AudioVoice> Voices => voices;

    public int SourceCount => sources.Count;

    /// <summary>How muffled everything sounds as of the last frame: the strongest reverb zone's influence at the listener (0 without a listener).</summary>
    public float MuffleStrength { get; private set; }
    /// <summary>The preset of the zone that gives <see cref="MuffleStrength"/>.</summary>
    public AudioReverbPreset MufflePreset { get; private set; }

    private void UpdateMuffle(bool listenerAlive, System.Numerics.Vector3 listenerPosition)
    {
        float best = 0f;
        var preset = AudioReverbPreset.Off;
        if (listenerAlive)
            foreach (var z in zones)
            {
                var k = z.Influence(listenerPosition);
                if (k > best) { best = k; preset = z.reverbPreset; }
            }
        MuffleStrength = best;
        MufflePreset = preset;
    }

    /// <summary>Gain from distance: 1 up to <paramref name="minDistance"/>, then min/d (held beyond max) or a straight fall to 0 at max.</summary>
    public static float Attenuation(float distance, float minDistance, float maxDistance, AudioRolloffMode mode)
    {
        minDistance = Math.Max(1e-4f, minDistance);
        maxDistance = Math.Max(minDistance, maxDistance);
        var d = Math.Clamp(distance, minDistance, maxDistance);
        if (mode == AudioRolloffMode.Linear)
            return maxDistance > minDistance ? 1f - (d - minDistance) / (maxDistance - minDistance) : 1f;
        return minDistance / d;
    }

    protected internal override void LateFrame()
    {
        var time = Runtime.Time;
        var listener = Listener;
        var listenerAlive = listener is not null && EngineObject.Alive(listener);
        var lpos = listenerAlive ? listener!.Transform.Position : Vector3.Zero;
        var lright = listenerAlive ? listener!.Transform.Right : Vector3.UnitX;
        voices.Clear();
        for (var i = 0; i < sources.Count; i++)
        {
            var s = sources[i];
            if (s.IsDestroyed) continue;
            var free = s.ignoreListenerPause;
            var rate = free ? 1f : Paused ? 0f : time.TimeScale;
            var dt = free ? time.UnscaledDeltaTime : Paused ? 0f : time.DeltaTime;
            s.AdvanceVoices(dt);
            if (s.voices.Count == 0) continue;

            float gain = 1f, pan = Math.Clamp(s.panStereo, -1f, 1f);
            var blend = Math.Clamp(s.spatialBlend, 0f, 1f);
            if (blend > 0f && listenerAlive)
            {
                var offset = s.Transform.Position - lpos;
                var distance = offset.Length();
                var att = Attenuation(distance, s.minDistance, s.maxDistance, s.rolloffMode);
                var side = distance > 1e-5f ? Vector3.Dot(offset / distance, lright) : 0f;
                gain = 1f + (att - 1f) * blend;
                pan += (side - pan) * blend;
            }
            var baseVolume = s.mute ? 0f : Math.Clamp(s.volume, 0f, 1f) * gain * masterVolume;
            var pitch = Math.Clamp(s.pitch, 0f, 3f);
            foreach (var v in s.voices)
            {
                v.Volume = Math.Clamp(baseVolume * v.VolumeScale, 0f, 1f);
                v.Pan = Math.Clamp(pan, -1f, 1f);
                v.Pitch = pitch * rate;
                v.Paused = v.UserPaused || rate <= 0f || pitch <= 0f;
                voices.Add(v);
            }
        }
        UpdateMuffle(listenerAlive, lpos);
        device?.Sync(voices);
        device?.Muffle(MuffleStrength, MufflePreset);
    }
}
