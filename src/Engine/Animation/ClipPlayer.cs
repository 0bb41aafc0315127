using Bulwark.Engine.Services;

namespace Bulwark.Engine.Animation;

/// <summary>
/// The simple player for UI and effects: a list of clips by name, one playing at a time on this object
/// and its children. <see cref="Play(string)"/> restarts; a one-shot clip stops at its end and holds its
/// last pose. Events of the clips are sent to this object's components.
/// </summary>
public sealed class ClipPlayer : Behaviour
{
    public List<AnimationClip> clips = new();
    /// <summary>Plays the first clip whenever the player is enabled.</summary>
    public bool playAutomatically;
    /// <summary>Plays on through pauses (time scale 0): menus and pop-ups.</summary>
    public bool useUnscaledTime;
    public float speed = 1f;

    private AnimationClip? current;
    private double time;
    private bool playing;
    private PropertyBinder? binder;
    private PoseBuffer? pose;
    private readonly List<AnimationEvent> crossed = new();

    /// <summary>True from Play until a one-shot clip has reached its end or Stop is called.</summary>
    public bool IsPlaying => playing;
    /// <summary>The clip last played (it may have ended), or null.</summary>
    public AnimationClip? CurrentClip => current;
    /// <summary>Seconds into the clip last played (not wrapped for looping clips).</summary>
    public float ClipTime => (float)time;

    public bool IsPlayingClip(string name) => playing && current is not null && current.Name == name;

    public AnimationClip? GetClip(string name)
    {
        foreach (var c in clips)
            if (c is not null && c.Name == name) return c;
        return null;
    }

    public void AddClip(AnimationClip clip)
    {
        clips.RemoveAll(c => c is not null && c.Name == clip.Name);
        clips.Add(clip);
    }

    /// <summary>Plays the clip of that name from its start (restarting it when it already plays); false when there is none.</summary>
    public bool Play(string name)
    {
        var clip = GetClip(name);
        if (clip is null)
        {
            Log.ReportOnce($"clipplayer:{(OwnerOrNull is null ? "" : SceneObject.Path)}:{name}",
                $"{(OwnerOrNull is null ? "ClipPlayer" : SceneObject.Path)}: ClipPlayer has no clip '{name}' ({string.Join(", ", clips.Where(c => c is not null).Select(c => c.Name))})");
            return false;
        }
        current = clip;
        time = 0;
        playing = true;
        return true;
    }

    /// <summary>Plays the first clip.</summary>
    public bool Play() => clips.Count > 0 && clips[0] is { } c && Play(c.Name);

    /// <summary>Stops where it is; the pose stays.</summary>
    public void Stop() => playing = false;

    /// <summary>Sets the pose of a clip at a time without playing it.</summary>
    public void Sample(string name, float seconds)
    {
        if (GetClip(name) is not { } clip) return;
        ApplyPose(clip, Pose.SampleTime(seconds, clip.length, clip.loop));
    }

    /// <summary>Binds the clips' properties to the object tree again (after children were added or renamed).</summary>
    public void Rebind() => binder = null;

    protected internal override void OnEnable()
    {
        AnimationSystem.Of(Runtime).players.Add(this);
        if (playAutomatically) Play();
    }

    protected internal override void OnDisable()
    {
        AnimationSystem.Of(Runtime).players.Remove(this);
        playing = false;
    }

    internal void Advance(float scaledDelta)
    {
        if (!playing || current is null) return;
        var clip = current;
        var dt = (useUnscaledTime ? Runtime.Time.UnscaledDeltaTime : scaledDelta) * speed;
        var before = time;
        time += dt;
        var ended = !clip.loop && (dt >= 0 ? time >= clip.length : time <= 0);
        ApplyPose(clip, Pose.SampleTime(time, clip.length, clip.loop));
        if (ended) playing = false;
        if (clip.events.Count == 0) return;
        crossed.Clear();
        // A one-shot's event at its very end still fires as playback reaches it.
        AnimationEvents.Crossed(clip, before, ended && dt >= 0 ? Math.Max(time, clip.length + 1e-6) : time, clip.loop, crossed);
        // A receiver may play, stop or disable this player, never advance it: the list is not re-entered.
        for (var i = 0; i < crossed.Count; i++)
        {
            if (!IsActiveAndEnabled) break;
            AnimationEvents.Send(SceneObject, crossed[i], clip);
        }
    }

    private void ApplyPose(AnimationClip clip, float t)
    {
        binder ??= new PropertyBinder(SceneObject);
        pose ??= new PoseBuffer();
        var slots = binder.SlotsOf(clip);
        pose.Clear(binder.SlotCount);
        if (slots.Length == 0) return;
        Pose.Sample(clip, t, slots, pose);
        var set = pose.Set;
        for (var i = 0; i < set.Count; i++) binder.Slots[set[i]]!.Set(pose[set[i]]);
        binder.Commit();
    }
}
