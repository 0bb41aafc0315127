using System.Numerics;
using Bulwark.Engine.Services;

namespace Bulwark.Engine.Audio;

/// <summary>
/// Plays a clip (and any number of one-shots) from its object. Playback advances with game time — a time
/// scale of 0 or a listener pause freezes it — or with real time when <see cref="ignoreListenerPause"/>.
/// With <see cref="spatialBlend"/> above 0 the sound fades with distance from the listener and pans to
/// the side it comes from.
/// </summary>
public sealed class AudioSource : Behaviour
{
    public AudioClip? clip;
    public float volume = 1f;
    /// <summary>Playback rate (0..3): 2 plays an octave up and twice as fast.</summary>
    public float pitch = 1f;
    public bool loop;
    /// <summary>Plays the clip each time the source is enabled.</summary>
    public bool playOnAwake = true;
    public bool mute;
    /// <summary>0 is flat (2-D), 1 fully positional (3-D); between mixes the two.</summary>
    public float spatialBlend;
    /// <summary>Full volume up to this distance.</summary>
    public float minDistance = 1f;
    /// <summary>Logarithmic roll-off stops falling here; linear roll-off reaches silence here.</summary>
    public float maxDistance = 500f;
    public AudioRolloffMode rolloffMode = AudioRolloffMode.Logarithmic;
    /// <summary>-1 left .. 1 right, for the flat part of the sound.</summary>
    public float panStereo;
    /// <summary>Plays on through listener pauses and time scale 0, in real time (menu sounds).</summary>
    public bool ignoreListenerPause;

    internal readonly List<AudioVoice> voices = new(2);
    private AudioVoice? main;
    /// <summary>The clip's voice that last came to its end, made new by the next <see cref="Play"/> instead of another (a gun plays its shot once a shot).</summary>
    private AudioVoice? ended;

    /// <summary>True while the clip or a one-shot sounds (or is only frozen by the time scale or a listener pause); false after Stop, Pause or the end.</summary>
    public bool isPlaying
    {
        get
        {
            foreach (var v in voices)
                if (!v.UserPaused && !v.Finished) return true;
            return false;
        }
    }

    /// <summary>Seconds into the clip (not the one-shots). Setting it moves the engine's playhead; a device may only follow on the next restart.</summary>
    public float time
    {
        get => main?.Time ?? 0f;
        set
        {
            if (main is not null) main.Time = Math.Clamp(value, 0f, main.Clip.length);
        }
    }

    /// <summary>Plays <see cref="clip"/> from the start (restarting it when it already plays).</summary>
    public void Play()
    {
        if (!CanPlay("Play")) return;
        if (clip is null)
        {
            Log.ReportOnce($"audiosource-noclip:{SceneObject.Path}", $"{SceneObject.Path}: AudioSource.Play with no clip");
            return;
        }
        if (main is null || main.Clip != clip)
        {
            if (main is not null) voices.Remove(main);
            main = ended?.Renew(clip) ?? new AudioVoice(this, clip, false, 1f);
            ended = null;
            voices.Insert(0, main);
        }
        else main.Generation++;
        main.Time = 0f;
        main.Loop = loop;
        main.UserPaused = false;
        Attach();
    }

    /// <summary>Plays another clip over whatever plays, once, at <paramref name="volumeScale"/> of the source's volume.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (!CanPlay("PlayOneShot")) return;
        if (oneShot is null)
        {
            Log.ReportOnce($"audiosource-nullshot:{SceneObject.Path}", $"{SceneObject.Path}: AudioSource.PlayOneShot with no clip");
            return;
        }
        var v = new AudioVoice(this, oneShot, true, Math.Max(0f, volumeScale));
        voices.Add(v);
        Attach();
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        voices.Clear();
        main = null;
    }

    /// <summary>Holds the clip where it is (one-shots end); <see cref="UnPause"/> goes on from there.</summary>
    public void Pause()
    {
        voices.RemoveAll(v => v.OneShot);
        if (main is not null) main.UserPaused = true;
    }

    public void UnPause()
    {
        if (main is not null) main.UserPaused = false;
    }

    /// <summary>Plays a clip once at a point in the world from a temporary object that removes itself when done.</summary>
    public static AudioSource PlayClipAtPoint(AudioClip clip, Vector3 position, float volume = 1f)
    {
        var runtime = Runtime.Require();
        var obj = runtime.CreateObject("One shot audio");
        obj.Transform.Position = position;
        var s = obj.AddComponent<AudioSource>();
        s.clip = clip;
        s.volume = volume;
        s.spatialBlend = 1f;
        s.Play();
        runtime.Destroy(obj, clip.length + 0.05f);
        return s;
    }

    private bool CanPlay(string what)
    {
        if (IsActiveAndEnabled) return true;
        Log.ReportOnce($"audiosource-disabled:{what}:{(OwnerOrNull is null ? "" : SceneObject.Path)}",
            $"{(OwnerOrNull is null ? "AudioSource" : SceneObject.Path)}: {what} on a disabled or inactive AudioSource does nothing");
        return false;
    }

    private void Attach()
    {
        var sys = AudioSystem.Of(Runtime);
        if (!sys.sources.Contains(this)) sys.sources.Add(this);
    }

    /// <summary>Moves every voice on by the frame's time (a voice started during the frame counts it too); finished ones go.</summary>
    internal void AdvanceVoices(float dt)
    {
        var rate = Math.Clamp(pitch, 0f, 3f);
        for (var i = voices.Count - 1; i >= 0; i--)
        {
            var v = voices[i];
            if (v == main) v.Loop = loop;
            if (v.UserPaused) continue;
            v.Time += dt * rate;
            if (v.Loop && v.Clip.length > 0)
            {
                if (v.Time >= v.Clip.length)
                {
                    v.Time %= v.Clip.length;
                    v.Generation++;
                }
            }
            else if (v.Time >= v.Clip.length)
            {
                // Ended: the voice goes, and the playhead of the clip reads 0 again.
                voices.RemoveAt(i);
                if (v == main)
                {
                    main = null;
                    ended = v;
                }
            }
        }
    }

    protected internal override void OnEnable()
    {
        Attach();
        if (playOnAwake && clip is not null) Play();
    }

    protected internal override void OnDisable()
    {
        Stop();
        AudioSystem.Of(Runtime).sources.Remove(this);
    }
}
