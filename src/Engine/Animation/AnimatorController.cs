namespace Bulwark.Engine.Animation;

public enum AnimatorControllerParameterType { Float, Int, Bool, Trigger }

/// <summary>A parameter of a controller: its name, type and starting value.</summary>
public sealed class AnimatorControllerParameter
{
    public string name = "";
    public AnimatorControllerParameterType type;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;

    public int nameHash => Animator.StringToHash(name);

    public AnimatorControllerParameter() { }

    public AnimatorControllerParameter(string name, AnimatorControllerParameterType type)
    {
        this.name = name;
        this.type = type;
    }

    public override string ToString() => $"{name} ({type})";
}

/// <summary>A state of a layer: a clip played at a speed, looping or not.</summary>
public sealed class AnimatorState
{
    public string name = "";
    /// <summary>No clip: the state holds the pose and lasts one second.</summary>
    public AnimationClip? clip;
    public float speed = 1f;
    /// <summary>A float parameter that multiplies the speed, or empty.</summary>
    public string speedParameter = "";
    /// <summary>Null: the clip's own loop flag.</summary>
    public bool? loop;
    public string tag = "";
    /// <summary>Transitions that leave this state, in the order they are checked.</summary>
    public List<AnimatorStateTransition> transitions = new();

    /// <summary>"Layer.State", set when the state joins a layer.</summary>
    public string fullPath = "";

    public bool Loops => loop ?? clip?.loop ?? false;
    /// <summary>Seconds of clip time in one play-through (1 for an empty state).</summary>
    public float ClipLength => clip is { length: > 0 } c ? c.length : 1f;

    public override string ToString() => name;
}

public enum AnimatorConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

/// <summary>One test on a parameter: a bool or trigger is set (If) or not (IfNot), a number compared with a threshold.</summary>
public struct AnimatorCondition
{
    public string parameter;
    public AnimatorConditionMode mode;
    public float threshold;

    public AnimatorCondition(string parameter, AnimatorConditionMode mode, float threshold = 0f)
    {
        this.parameter = parameter;
        this.mode = mode;
        this.threshold = threshold;
    }
}

/// <summary>
/// A way from one state (or from any state) to another: taken when every condition holds and, with an
/// exit time, once the source state has played that far; the two states then blend over the duration.
/// </summary>
public sealed class AnimatorStateTransition
{
    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState? from;
    public AnimatorState to = null!;
    public List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    /// <summary>Normalised time of the source state; for looping states, the fraction of each loop.</summary>
    public float exitTime = 1f;
    /// <summary>Blend duration: normalised by the source state's length, or seconds when <see cref="hasFixedDuration"/>.</summary>
    public float duration;
    public bool hasFixedDuration;
    /// <summary>Normalised time the destination starts at.</summary>
    public float offset;
    /// <summary>Any-state transitions may restart the state they lead to only when this is set.</summary>
    public bool canTransitionToSelf;

    public override string ToString() => $"{from?.name ?? "Any"} -> {to.name}";
}

/// <summary>A layer of a controller: its states, the state it starts in and its weight.</summary>
public sealed class AnimatorControllerLayer
{
    public string name = "Base Layer";
    public float defaultWeight = 1f;
    public List<AnimatorState> states = new();
    public AnimatorState? defaultState;
    /// <summary>Transitions from any state, checked before the current state's own.</summary>
    public List<AnimatorStateTransition> anyStateTransitions = new();

    public AnimatorState? FindState(string stateName)
    {
        foreach (var s in states)
            if (s.name == stateName || s.fullPath == stateName) return s;
        return null;
    }

    public AnimatorState AddState(string stateName, AnimationClip? clip = null)
    {
        var s = new AnimatorState { name = stateName, clip = clip, fullPath = name + "." + stateName };
        states.Add(s);
        defaultState ??= s;
        return s;
    }
}

/// <summary>
/// Parameters and layers of states (content/animation/NAME.json), shared by every animator that plays
/// it; each animator keeps its own parameter values and playback.
/// </summary>
public sealed class AnimatorController : Asset
{
    public List<AnimatorControllerParameter> parameters = new();
    public List<AnimatorControllerLayer> layers = new();

    public string name => Name;

    /// <summary>Every clip the states play, each once.</summary>
    public AnimationClip[] animationClips =>
        layers.SelectMany(l => l.states).Select(s => s.clip).OfType<AnimationClip>().Distinct().ToArray();

    public AnimatorControllerLayer AddLayer(string layerName, float weight = 1f)
    {
        var l = new AnimatorControllerLayer { name = layerName, defaultWeight = weight };
        layers.Add(l);
        return l;
    }

    public AnimatorControllerParameter AddParameter(string parameterName, AnimatorControllerParameterType type)
    {
        var p = new AnimatorControllerParameter(parameterName, type);
        parameters.Add(p);
        return p;
    }
}
