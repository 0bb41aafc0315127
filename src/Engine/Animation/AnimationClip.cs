namespace Bulwark.Engine.Animation;

/// <summary>One animated float: a child object by relative path ("" for the animated object itself), a property and its curve.</summary>
public sealed class ClipCurve
{
    /// <summary>A path of child names from the animated object, e.g. "Hands/Gun"; empty for the object itself.</summary>
    public string path = "";
    /// <summary>A property of the binding table, e.g. "localPosition.x", "Image.color.a" (see <see cref="AnimationBindings"/>).</summary>
    public string property = "";
    public AnimationCurve curve = new();

    public ClipCurve() { }

    public ClipCurve(string path, string property, AnimationCurve curve)
    {
        this.path = path;
        this.property = property;
        this.curve = curve;
    }
}

/// <summary>
/// A call made when playback crosses <see cref="time"/>: every component of the animated object with an
/// instance method named <see cref="functionName"/> taking nothing, a string, a float, an int, a bool or
/// the event itself is called with the matching argument.
/// </summary>
public sealed class AnimationEvent
{
    /// <summary>Seconds from the start of the clip.</summary>
    public float time;
    public string functionName = "";
    public string stringParameter = "";
    public float floatParameter;
    public int intParameter;

    public AnimationEvent() { }

    public AnimationEvent(float time, string functionName)
    {
        this.time = time;
        this.functionName = functionName;
    }

    public override string ToString() => $"{functionName}@{time}";
}

/// <summary>
/// Keyframed curves on properties of child objects, a length, a loop flag and events
/// (content/animation/clips/NAME.json). Shared: players keep their own time.
/// </summary>
public sealed class AnimationClip : Asset
{
    /// <summary>Seconds of one play-through.</summary>
    public float length;
    /// <summary>Looping clips wrap around at <see cref="length"/>; others hold their last pose.</summary>
    public bool loop;
    public List<ClipCurve> curves = new();
    /// <summary>Kept sorted by time (the loader and <see cref="AddEvent"/> see to it).</summary>
    public List<AnimationEvent> events = new();

    public string name => Name;
    public bool isLooping => loop;
    public bool empty => curves.Count == 0;

    public AnimationClip() { }

    public AnimationClip(string name, float length, bool loop = false)
    {
        Name = name;
        this.length = length;
        this.loop = loop;
    }

    /// <summary>Adds (or, with an empty curve, keeps) the curve of a property on a path.</summary>
    public AnimationClip SetCurve(string path, string property, AnimationCurve curve)
    {
        curves.RemoveAll(c => c.path == path && c.property == property);
        curves.Add(new ClipCurve(path, property, curve));
        return this;
    }

    public AnimationClip AddEvent(AnimationEvent e)
    {
        var i = 0;
        while (i < events.Count && events[i].time <= e.time) i++;
        events.Insert(i, e);
        return this;
    }

    public override string ToString() => $"AnimationClip {Name} ({length} s{(loop ? ", loop" : "")})";
}
