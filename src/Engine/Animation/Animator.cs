using System.Runtime.CompilerServices;
using Bulwark.Engine.Services;

namespace Bulwark.Engine.Animation;

public enum AnimatorUpdateMode { Normal, UnscaledTime }

/// <summary>What a layer is playing: which state, how far (normalised; past 1 it counts play-throughs), how long it lasts.</summary>
public readonly struct AnimatorStateInfo
{
    private readonly AnimatorState? state;

    internal AnimatorStateInfo(AnimatorState state, double time, float speedMultiplier)
    {
        this.state = state;
        this.speedMultiplier = speedMultiplier;
        normalizedTime = (float)(time / state.ClipLength);
        var rate = Math.Abs(state.speed * speedMultiplier);
        length = rate > 1e-6f ? state.ClipLength / rate : state.ClipLength;
    }

    /// <summary>True for the state's short name ("Reload") or its full path ("Base Layer.Reload").</summary>
    public bool IsName(string name) => state is not null && (state.name == name || state.fullPath == name);
    public bool IsTag(string tag) => state is not null && state.tag == tag;

    /// <summary>The state's name, or "" when nothing plays.</summary>
    public string name => state?.name ?? "";
    public int shortNameHash => state is null ? 0 : Animator.StringToHash(state.name);
    public int fullPathHash => state is null ? 0 : Animator.StringToHash(state.fullPath);
    public int tagHash => state is null ? 0 : Animator.StringToHash(state.tag);

    /// <summary>Play-throughs so far: 0.5 is half-way, 2.25 a quarter into the third loop (or 2.25 lengths after a one-shot ended).</summary>
    public float normalizedTime { get; }
    /// <summary>Seconds one play-through takes at the state's speed (the animator's own speed aside).</summary>
    public float length { get; }
    /// <summary>The state's speed times its multiplier parameter.</summary>
    public float speed => state is null ? 0f : state.speed * speedMultiplier;
    public float speedMultiplier { get; }
    public bool loop => state?.Loops ?? false;
}

/// <summary>A clip a layer plays and how much of the layer's pose it makes.</summary>
public readonly record struct AnimatorClipInfo(AnimationClip clip, float weight);

/// <summary>A blend in progress between two states of a layer.</summary>
public readonly struct AnimatorTransitionInfo
{
    internal AnimatorTransitionInfo(float normalizedTime, float duration, bool anyState)
    {
        this.normalizedTime = normalizedTime;
        this.duration = duration;
        this.anyState = anyState;
    }

    /// <summary>0 at the start of the blend, 1 at its end.</summary>
    public float normalizedTime { get; }
    /// <summary>Seconds the blend takes.</summary>
    public float duration { get; }
    public bool anyState { get; }
}

/// <summary>
/// Plays an <see cref="AnimatorController"/> on its object and children: typed parameters, layers blended
/// by weight, states, cross-fades and transitions, animation events. Runs after Update and the frame
/// routines (events fire there).
/// </summary>
public sealed class Animator : Behaviour
{
    [SerializeField] private AnimatorController? controller;
    /// <summary>Multiplies every layer's playback.</summary>
    public float speed = 1f;
    public AnimatorUpdateMode updateMode = AnimatorUpdateMode.Normal;
    /// <summary>When off (the default), disabling the animator or its object sends it back to its default states and parameter values.</summary>
    public bool keepAnimatorStateOnDisable;

    private Playback? playback;
    private PropertyBinder? binder;

    /// <summary>The controller played; swapping it (or setting null and back) starts from its default states and parameter values.</summary>
    public AnimatorController? runtimeAnimatorController
    {
        get => controller;
        set
        {
            if (ReferenceEquals(controller, value)) return;
            controller = value;
            playback = null;
        }
    }

    protected internal override void OnEnable() => AnimationSystem.Of(Runtime).animators.Add(this);

    protected internal override void OnDisable()
    {
        AnimationSystem.Of(Runtime).animators.Remove(this);
        if (!keepAnimatorStateOnDisable) playback = null;
    }

    /// <summary>Binds the clips' properties to the object tree again (after children were added or renamed).</summary>
    public void Rebind() => binder = null;

    private Playback? P => controller is null ? null : playback ??= new Playback(controller);

    // ---- parameters -------------------------------------------------------------------------

    public AnimatorControllerParameter[] parameters => controller?.parameters.ToArray() ?? [];
    public int parameterCount => controller?.parameters.Count ?? 0;
    public AnimatorControllerParameter GetParameter(int index) => controller!.parameters[index];

    public void SetBool(string name, bool value) => SetParam(name, value ? 1f : 0f, AnimatorControllerParameterType.Bool);
    public void SetFloat(string name, float value) => SetParam(name, value, AnimatorControllerParameterType.Float);
    public void SetInteger(string name, int value) => SetParam(name, value, AnimatorControllerParameterType.Int);
    public void SetTrigger(string name) => SetParam(name, 1f, AnimatorControllerParameterType.Trigger);
    public void ResetTrigger(string name) => SetParam(name, 0f, AnimatorControllerParameterType.Trigger);

    /// <summary>A bool or trigger parameter (triggers read true until a transition uses them or they are reset).</summary>
    public bool GetBool(string name) => GetParam(name, AnimatorControllerParameterType.Bool) != 0f;
    public float GetFloat(string name) => GetParam(name, AnimatorControllerParameterType.Float);
    public int GetInteger(string name) => (int)GetParam(name, AnimatorControllerParameterType.Int);

    private int ParamIndex(string name, AnimatorControllerParameterType wanted)
    {
        var p = P;
        if (p is null)
        {
            Log.ReportOnce($"animator-none:{SceneObject.Path}", $"{SceneObject.Path}: Animator has no controller (parameter '{name}')");
            return -1;
        }
        var i = p.IndexOf(name);
        if (i < 0)
        {
            Log.ReportOnce($"animator-param:{controller!.Name}:{name}", $"{SceneObject.Path}: controller '{controller!.Name}' has no parameter '{name}'");
            return -1;
        }
        var type = controller!.parameters[i].type;
        var fits = type == wanted || (wanted == AnimatorControllerParameterType.Bool && type == AnimatorControllerParameterType.Trigger);
        if (!fits)
        {
            Log.ReportOnce($"animator-param-type:{controller.Name}:{name}:{wanted}",
                $"{SceneObject.Path}: parameter '{name}' of controller '{controller.Name}' is a {type}, not a {wanted}");
            return -1;
        }
        return i;
    }

    private void SetParam(string name, float value, AnimatorControllerParameterType type)
    {
        var i = ParamIndex(name, type);
        if (i < 0) return;
        var p = P!;
        p.Values[i] = value;
        p.Version++;
    }

    private float GetParam(string name, AnimatorControllerParameterType type)
    {
        var i = ParamIndex(name, type);
        return i >= 0 ? P!.Values[i] : 0f;
    }

    // ---- layers -----------------------------------------------------------------------------

    public int layerCount => controller?.layers.Count ?? 0;

    public string GetLayerName(int layer) => Layer(layer)?.Def.name ?? "";

    public int GetLayerIndex(string layerName)
    {
        if (controller is null) return -1;
        return controller.layers.FindIndex(l => l.name == layerName);
    }

    /// <summary>The base layer always plays at full weight.</summary>
    public float GetLayerWeight(int layer) => layer == 0 && Layer(0) is not null ? 1f : Layer(layer)?.Weight ?? 0f;

    public void SetLayerWeight(int layer, float weight)
    {
        if (Layer(layer) is { } l && layer > 0) l.Weight = Math.Clamp(weight, 0f, 1f);
    }

    private LayerPlay? Layer(int index)
    {
        var p = P;
        if (p is null) return null;
        if (index < 0 || index >= p.Layers.Length)
        {
            Log.ReportOnce($"animator-layer:{controller!.Name}:{index}", $"{SceneObject.Path}: controller '{controller!.Name}' has no layer {index}");
            return null;
        }
        return p.Layers[index];
    }

    // ---- states -----------------------------------------------------------------------------

    public bool HasState(string stateName, int layer = -1) => FindState(stateName, layer, false) is not null;

    private (LayerPlay layer, AnimatorState state)? FindState(string stateName, int layer, bool report)
    {
        var p = P;
        if (p is null)
        {
            if (report) Log.ReportOnce($"animator-none:{SceneObject.Path}", $"{SceneObject.Path}: Animator has no controller to play '{stateName}'");
            return null;
        }
        if (layer >= 0)
        {
            if (Layer(layer) is { } l && l.Def.FindState(stateName) is { } s) return (l, s);
        }
        else
        {
            foreach (var l in p.Layers)
                if (l.Def.FindState(stateName) is { } s) return (l, s);
        }
        if (report)
            Log.ReportOnce($"animator-state:{controller!.Name}:{stateName}:{layer}",
                $"{SceneObject.Path}: controller '{controller!.Name}' has no state '{stateName}'{(layer >= 0 ? $" in layer {layer}" : "")}");
        return null;
    }

    /// <summary>
    /// Jumps to a state at once, at a normalised time (0 restarts it; negative infinity keeps a state that
    /// is already playing). Layer -1 is the first layer holding the state. The state info reports it at once.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = 0f)
    {
        if (FindState(stateName, layer, true) is not var (l, s)) return;
        if (float.IsNegativeInfinity(normalizedTime))
        {
            if (l.Current?.State == s && l.Next is null) return;
            normalizedTime = 0f;
        }
        var old = l.Current;
        var oldNext = l.Next;
        l.Current = l.Start(s, normalizedTime * s.ClipLength);
        l.EndFade();
        l.Retire(old);
        l.Retire(oldNext);
    }

    /// <summary>Blends from the current state to another over a duration given in lengths of the current state.</summary>
    public void CrossFade(string stateName, float normalizedTransitionDuration, int layer = -1, float normalizedTimeOffset = 0f)
    {
        if (FindState(stateName, layer, true) is not var (l, s)) return;
        var source = l.Current ?? l.Next;
        var seconds = normalizedTransitionDuration * (source is null ? s.ClipLength : StateSeconds(source.State));
        StartFade(l, s, seconds, normalizedTimeOffset * s.ClipLength, null);
    }

    /// <summary>Blends from the current state to another over <paramref name="fixedTransitionDuration"/> seconds.</summary>
    public void CrossFadeInFixedTime(string stateName, float fixedTransitionDuration, int layer = -1, float fixedTimeOffset = 0f)
    {
        if (FindState(stateName, layer, true) is not var (l, s)) return;
        StartFade(l, s, fixedTransitionDuration, fixedTimeOffset, null);
    }

    private float StateSeconds(AnimatorState s)
    {
        var rate = Math.Abs(s.speed * P!.Multiplier(s));
        return rate > 1e-6f ? s.ClipLength / rate : s.ClipLength;
    }

    private static void StartFade(LayerPlay l, AnimatorState to, float seconds, double startTime, AnimatorStateTransition? transition)
    {
        if (l.Next is not null)
        {
            if (l.Next.State == to) return;
            // Interrupted: the state that weighs more carries on as the source.
            if (l.FadeProgress >= 0.5f)
            {
                l.Retire(l.Current);
                l.Current = l.Next;
            }
            else l.Retire(l.Next);
            l.Next = null;
        }
        if (l.Current is null || seconds <= 0f)
        {
            var old = l.Current;
            l.Current = l.Start(to, startTime);
            l.Retire(old);
            l.EndFade();
            return;
        }
        l.Next = l.Start(to, startTime);
        l.FadeTime = 0;
        l.FadeDuration = seconds;
        l.Transition = transition;
    }

    /// <summary>The state a layer plays; during a blend, the state being left.</summary>
    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer)
    {
        var l = Layer(layer);
        var sp = l?.Current ?? l?.Next;
        return sp is null ? default : new AnimatorStateInfo(sp.State, sp.Time, P!.Multiplier(sp.State));
    }

    /// <summary>The same as <see cref="GetCurrentAnimatorStateInfo"/>.</summary>
    public AnimatorStateInfo GetCurrentStateInfo(int layer) => GetCurrentAnimatorStateInfo(layer);

    /// <summary>During a blend, the state being entered; otherwise empty.</summary>
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer)
    {
        var l = Layer(layer);
        return l?.Next is { } sp && l.Current is not null ? new AnimatorStateInfo(sp.State, sp.Time, P!.Multiplier(sp.State)) : default;
    }

    public bool IsInTransition(int layer) => Layer(layer) is { Next: not null, Current: not null };

    public AnimatorTransitionInfo GetAnimatorTransitionInfo(int layer)
    {
        var l = Layer(layer);
        if (l is not { Next: not null, Current: not null }) return default;
        return new AnimatorTransitionInfo(l.FadeProgress, (float)l.FadeDuration, l.Transition is { from: null });
    }

    public AnimatorClipInfo[] GetCurrentAnimatorClipInfo(int layer)
    {
        var l = Layer(layer);
        var sp = l?.Current ?? l?.Next;
        if (sp?.State.clip is not { } clip) return [];
        return [new AnimatorClipInfo(clip, l!.Next is not null && l.Current is not null ? 1f - l.FadeProgress : 1f)];
    }

    public AnimatorClipInfo[] GetNextAnimatorClipInfo(int layer)
    {
        var l = Layer(layer);
        if (l is not { Next: not null, Current: not null } || l.Next.State.clip is not { } clip) return [];
        return [new AnimatorClipInfo(clip, l.FadeProgress)];
    }

    /// <summary>The name of the clip a layer plays (the one being left during a blend), or "null" when it plays none.</summary>
    public string CurrentClipName(int layer = 0)
    {
        var clips = GetCurrentAnimatorClipInfo(layer);
        return clips.Length > 0 ? clips[0].clip.Name : "null";
    }

    // ---- the frame ----------------------------------------------------------------------------

    // Events crossed this frame, and the list being sent (swapped so that sending allocates nothing).
    private List<(AnimationEvent e, AnimationClip clip)> crossed = new(), sending = new();
    private readonly List<AnimationEvent> crossedScratch = new();
    /// <summary>Buffers of its own, for a pose made while the system's shared ones are busy.</summary>
    private PoseScratch? ownScratch;

    /// <summary>Advances every layer, takes transitions, writes the blended pose, then sends the events crossed.</summary>
    internal void Advance(float scaledDelta, PoseScratch? shared = null)
    {
        var p = P;
        if (p is null) return;
        var dt = (updateMode == AnimatorUpdateMode.UnscaledTime ? Runtime.Time.UnscaledDeltaTime : scaledDelta) * speed;
        crossed.Clear();
        var layers = p.Layers;
        for (var li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            if (l.Current is { } c) Step(c, dt);
            if (l.Next is { } n)
            {
                Step(n, dt);
                l.FadeTime += Math.Abs(dt);
                if (l.FadeTime >= l.FadeDuration)
                {
                    l.Retire(l.Current);
                    l.Current = n;
                    l.EndFade();
                }
            }
            if (l.Next is null && l.Current is not null) TakeTransition(l);
        }
        ApplyPose(p, shared);
        if (crossed.Count == 0) return;
        // A receiver may play, cross-fade or disable this animator, never advance it: the lists are not re-entered.
        (crossed, sending) = (sending, crossed);
        try
        {
            for (var i = 0; i < sending.Count; i++)
            {
                if (!IsActiveAndEnabled) break;
                var (e, clip) = sending[i];
                AnimationEvents.Send(SceneObject, e, clip);
            }
        }
        finally { sending.Clear(); }
    }

    private void Step(StatePlay sp, float dt)
    {
        var s = sp.State;
        sp.PreviousTime = sp.Time;
        sp.Time += dt * s.speed * P!.Multiplier(s);
        if (s.clip is { } clip && clip.events.Count > 0)
        {
            crossedScratch.Clear();
            AnimationEvents.Crossed(clip, sp.PreviousTime, sp.Time, s.Loops, crossedScratch);
            for (var i = 0; i < crossedScratch.Count; i++) crossed.Add((crossedScratch[i], clip));
        }
    }

    private void TakeTransition(LayerPlay l)
    {
        var p = P!;
        var current = l.Current!;
        var any = l.Def.anyStateTransitions;
        var own = current.State.transitions;
        // Transitions without an exit time depend only on the state and the parameters: when neither has changed
        // since they were all found not ready, they are not ready now.
        if (l.UnreadyState == current.State && l.UnreadyVersion == p.Version && l.UnreadyAny == any.Count && l.UnreadyOwn == own.Count) return;
        var timed = false;
        for (var i = 0; i < any.Count; i++)
        {
            var t = any[i];
            if (t.to == current.State && !t.canTransitionToSelf) continue;
            timed |= t.hasExitTime;
            if (Ready(t, current, p)) { Take(l, t, p); return; }
        }
        for (var i = 0; i < own.Count; i++)
        {
            timed |= own[i].hasExitTime;
            if (Ready(own[i], current, p)) { Take(l, own[i], p); return; }
        }
        l.UnreadyState = timed ? null : current.State;
        l.UnreadyVersion = p.Version;
        l.UnreadyAny = any.Count;
        l.UnreadyOwn = own.Count;
    }

    private static bool Ready(AnimatorStateTransition t, StatePlay sp, Playback p)
    {
        if (t.hasExitTime && !ExitReached(t.exitTime, sp)) return false;
        var conditions = t.conditions;
        if (!t.hasExitTime && conditions.Count == 0) return false;
        for (var i = 0; i < conditions.Count; i++)
            if (!p.Holds(conditions[i])) return false;
        return true;
    }

    /// <summary>
    /// For a looping state with an exit time below 1, each loop reaches it once (this frame when it was
    /// crossed); otherwise once the state has played that far.
    /// </summary>
    private static bool ExitReached(float exitTime, StatePlay sp)
    {
        var length = sp.State.ClipLength;
        var now = sp.Time / length;
        if (!sp.State.Loops || exitTime >= 1f) return now >= exitTime;
        var before = sp.PreviousTime / length;
        var mark = Math.Floor(before) + exitTime;
        if (mark < before) mark += 1;
        return now >= mark && before <= mark && now > before;
    }

    private void Take(LayerPlay l, AnimatorStateTransition t, Playback p)
    {
        for (var i = 0; i < t.conditions.Count; i++) p.Consume(t.conditions[i]);
        var seconds = t.hasFixedDuration ? t.duration : t.duration * StateSeconds(l.Current!.State);
        StartFade(l, t.to, seconds, t.offset * t.to.ClipLength, t);
    }

    private void ApplyPose(Playback p, PoseScratch? shared)
    {
        var b = binder;
        if (b is null)
        {
            binder = b = new PropertyBinder(SceneObject);
            b.Prebind(p.Controller);
        }
        var layers = p.Layers;
        // Bind every clip in play first so the buffers know the slot count.
        for (var li = 0; li < layers.Length; li++)
        {
            Bind(layers[li].Current, b);
            Bind(layers[li].Next, b);
        }
        var n = b.SlotCount;
        if (n == 0) return;
        var scratch = shared is { InUse: false } ? shared : ownScratch ??= new PoseScratch();
        scratch.InUse = true;
        try { Compose(p, b, n, scratch); }
        finally { scratch.InUse = false; }
        b.Commit();
    }

    /// <summary>Blends the layers' poses into the slots (the caller commits them).</summary>
    private static void Compose(Playback p, PropertyBinder b, int n, PoseScratch scratch)
    {
        var layers = p.Layers;
        var acc = scratch.Acc;
        var layerPose = scratch.Layer;
        var poseA = scratch.A;
        var poseB = scratch.B;
        acc.Clear(n);
        var slots = b.Slots;
        for (var li = 0; li < layers.Length; li++)
        {
            var l = layers[li];
            var w = li == 0 ? 1f : l.Weight;
            if (w <= 0f) continue;
            if (l is { Current: { } from, Next: { } to })
            {
                layerPose.Clear(n);
                poseA.Clear(n);
                poseB.Clear(n);
                SampleState(from, poseA);
                SampleState(to, poseB);
                var t = l.FadeProgress;
                var setA = poseA.Set;
                for (var i = 0; i < setA.Count; i++)
                {
                    var s = setA[i];
                    layerPose.Put(s, Pose.Blend(slots[s]!, poseA[s], poseB.Has(s) ? poseB[s] : Below(acc, slots, s), t));
                }
                var setB = poseB.Set;
                for (var i = 0; i < setB.Count; i++)
                {
                    var s = setB[i];
                    if (!poseA.Has(s)) layerPose.Put(s, Pose.Blend(slots[s]!, Below(acc, slots, s), poseB[s], t));
                }
            }
            else
            {
                // A state whose clip animates nothing (an empty "Rest") adds nothing: no buffer to fill.
                if ((l.Current ?? l.Next) is not { Slots.Length: > 0 } only) continue;
                layerPose.Clear(n);
                SampleState(only, layerPose);
            }
            var set = layerPose.Set;
            for (var i = 0; i < set.Count; i++)
            {
                var s = set[i];
                acc.Put(s, w >= 1f ? layerPose[s] : Pose.Blend(slots[s]!, Below(acc, slots, s), layerPose[s], w));
            }
        }
        var done = acc.Set;
        for (var i = 0; i < done.Count; i++)
        {
            var s = done[i];
            slots[s]!.Set(acc[s]);
        }
    }

    /// <summary>Resolves the slots of a state's clip once (again only after a rebind or a change of clip or curves).</summary>
    private static void Bind(StatePlay? sp, PropertyBinder b)
    {
        if (sp is null) return;
        if (sp.State.clip is not { } clip) { sp.Slots = null; return; }
        if (sp.Slots is null || !ReferenceEquals(sp.SlotsClip, clip) || !ReferenceEquals(sp.SlotsBinder, b) || sp.Slots.Length != clip.curves.Count)
        {
            sp.Slots = b.SlotsOf(clip);
            sp.SlotsClip = clip;
            sp.SlotsBinder = b;
        }
    }

    /// <summary>A slot's value under the layer being blended: what lower layers made, else the object's own.</summary>
    private static float Below(PoseBuffer acc, List<IAnimatedProperty?> slots, int slot) => acc.Has(slot) ? acc[slot] : slots[slot]!.Get();

    private static void SampleState(StatePlay sp, PoseBuffer into)
    {
        if (sp.State.clip is not { } clip || sp.Slots is not { } slots) return;
        Pose.Sample(clip, Pose.SampleTime(sp.Time, clip.length, sp.State.Loops), slots, into);
    }

    /// <summary>A stable 32-bit hash of a name (FNV-1a), for code that keys states or parameters by number.</summary>
    public static int StringToHash(string name)
    {
        unchecked
        {
            var h = 2166136261u;
            foreach (var ch in name) { h ^= ch; h *= 16777619u; }
            return (int)h;
        }
    }

    // ---- playback state -----------------------------------------------------------------------

    /// <summary>A state being played; a layer reuses the ones it has left.</summary>
    private sealed class StatePlay
    {
        public AnimatorState State = null!;
        /// <summary>Clip seconds since the state started (not wrapped).</summary>
        public double Time;
        public double PreviousTime;
        /// <summary>The binder's slot of each curve of <see cref="SlotsClip"/> (see <see cref="Bind"/>).</summary>
        public int[]? Slots;
        public AnimationClip? SlotsClip;
        public PropertyBinder? SlotsBinder;

        public StatePlay Reset(AnimatorState state, double time)
        {
            State = state;
            Time = PreviousTime = time;
            return this;
        }
    }

    private sealed class LayerPlay(AnimatorControllerLayer def)
    {
        public readonly AnimatorControllerLayer Def = def;
        public float Weight = def.defaultWeight;
        public StatePlay? Current = def.defaultState is { } s ? new StatePlay().Reset(s, 0) : null;
        public StatePlay? Next;
        /// <summary>State plays left behind, reused by the next ones started (neither <see cref="Current"/> nor <see cref="Next"/>): two, as a play during a blend leaves both.</summary>
        private StatePlay? spare, spare2;
        public double FadeTime, FadeDuration;
        public AnimatorStateTransition? Transition;
        /// <summary>The state, parameter version and transition counts with which no transition was ready (see TakeTransition).</summary>
        public AnimatorState? UnreadyState;
        public int UnreadyVersion, UnreadyAny, UnreadyOwn;

        public float FadeProgress => FadeDuration <= 0 ? 1f : (float)Math.Clamp(FadeTime / FadeDuration, 0, 1);

        public StatePlay Start(AnimatorState state, double time)
        {
            StatePlay sp;
            if (spare2 is not null) { sp = spare2; spare2 = null; }
            else { sp = spare ?? new StatePlay(); spare = null; }
            return sp.Reset(state, time);
        }

        /// <summary>Keeps a state play that is no longer current nor next for reuse.</summary>
        public void Retire(StatePlay? sp)
        {
            if (sp is null || ReferenceEquals(sp, spare) || ReferenceEquals(sp, spare2)) return;
            if (spare is null) spare = sp;
            else spare2 = sp;
        }

        public void EndFade()
        {
            Next = null;
            FadeTime = FadeDuration = 0;
            Transition = null;
        }
    }

    private sealed class Playback
    {
        public readonly AnimatorController Controller;
        public readonly LayerPlay[] Layers;
        public readonly float[] Values;
        /// <summary>Counts the writes of <see cref="Values"/>.</summary>
        public int Version;
        public readonly Dictionary<string, int> ParamIndex = new(StringComparer.Ordinal);
        // The index of a parameter name by the string object's identity: callers and conditions pass the same
        // strings frame after frame, so most lookups skip hashing the text. A miss falls back to the table.
        private const int NameCacheSize = 32;
        private readonly (string? name, int index)[] cachedNames = new (string?, int)[NameCacheSize];

        public Playback(AnimatorController controller)
        {
            Controller = controller;
            Layers = controller.layers.Select(l => new LayerPlay(l)).ToArray();
            Values = new float[controller.parameters.Count];
            for (var i = 0; i < Values.Length; i++)
            {
                var d = controller.parameters[i];
                ParamIndex.TryAdd(d.name, i);
                Values[i] = d.type switch
                {
                    AnimatorControllerParameterType.Float => d.defaultFloat,
                    AnimatorControllerParameterType.Int => d.defaultInt,
                    _ => d.defaultBool ? 1f : 0f,
                };
            }
        }

        /// <summary>The index of the parameter of that name, or -1.</summary>
        public int IndexOf(string name)
        {
            if (name is null) return ParamIndex.TryGetValue(name!, out var none) ? none : -1; // throws, as a null key does
            var slot = RuntimeHelpers.GetHashCode(name) & (NameCacheSize - 1);
            ref var cached = ref cachedNames[slot];
            if (ReferenceEquals(cached.name, name)) return cached.index;
            if (!ParamIndex.TryGetValue(name, out var i)) return -1;
            cached = (name, i);
            return i;
        }

        public float Multiplier(AnimatorState s) =>
            s.speedParameter.Length > 0 && IndexOf(s.speedParameter) is >= 0 and var i ? Values[i] : 1f;

        public bool Holds(AnimatorCondition c)
        {
            var i = IndexOf(c.parameter);
            if (i < 0) return false;
            var v = Values[i];
            return c.mode switch
            {
                AnimatorConditionMode.If => v != 0f,
                AnimatorConditionMode.IfNot => v == 0f,
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => v == c.threshold,
                AnimatorConditionMode.NotEqual => v != c.threshold,
                _ => false,
            };
        }

        /// <summary>A transition taken uses up the triggers it tested.</summary>
        public void Consume(AnimatorCondition c)
        {
            if (IndexOf(c.parameter) is >= 0 and var i && Controller.parameters[i].type == AnimatorControllerParameterType.Trigger)
            {
                Values[i] = 0f;
                Version++;
            }
        }
    }
}
