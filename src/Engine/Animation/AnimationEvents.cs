using System.Collections.Concurrent;
using System.Reflection;
using Bulwark.Engine.Services;

namespace Bulwark.Engine.Animation;

/// <summary>
/// Finds the events a stretch of playback crosses and calls them on the components of the animated
/// object by method name, with the argument the method takes.
/// </summary>
internal static class AnimationEvents
{
    /// <summary>More loops than this in one frame are not replayed event by event.</summary>
    private const int MaxLoopsPerFrame = 64;

    /// <summary>
    /// Adds the events crossed when clip time moves from <paramref name="from"/> to <paramref name="to"/>
    /// (seconds, not wrapped): the interval is [from, to) going forward and (to, from] going back.
    /// Looping clips repeat their events every <paramref name="length"/> seconds.
    /// </summary>
    public static void Crossed(AnimationClip clip, double from, double to, bool loop, List<AnimationEvent> into)
    {
        var events = clip.events;
        if (events.Count == 0 || from == to) return;
        double length = clip.length;
        if (!loop || length <= 0)
        {
            if (to > from)
            {
                foreach (var e in events)
                    if (e.time >= from && e.time < to) into.Add(e);
            }
            else
            {
                for (var i = events.Count - 1; i >= 0; i--)
                    if (events[i].time > to && events[i].time <= from) into.Add(events[i]);
            }
            return;
        }
        if (to > from)
        {
            var k = Math.Floor(from / length);
            var last = Math.Min(Math.Floor(to / length), k + MaxLoopsPerFrame);
            for (; k <= last; k++)
            {
                var offset = k * length;
                foreach (var e in events)
                {
                    var t = offset + e.time;
                    if (t >= from && t < to) into.Add(e);
                }
            }
        }
        else
        {
            var k = Math.Floor(from / length);
            var last = Math.Max(Math.Floor(to / length), k - MaxLoopsPerFrame);
            for (; k >= last; k--)
            {
                var offset = k * length;
                for (var i = events.Count - 1; i >= 0; i--)
                {
                    var t = offset + events[i].time;
                    if (t > to && t <= from) into.Add(events[i]);
                }
            }
        }
    }

    private enum ArgKind { None, String, Float, Int, Bool, Event }

    // Read on every event, written once per component type and name: reads take no lock.
    private static readonly ConcurrentDictionary<(Type, string), (MethodInfo method, ArgKind kind)?> receivers = new();

    /// <summary>Calls the event on every component of the object that has a receiver; reports when none has.</summary>
    public static void Send(SceneObject target, AnimationEvent e, AnimationClip clip)
    {
        if (e.functionName.Length == 0) return;
        var runtime = target.Runtime;
        var received = false;
        var comps = target.Components;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.IsDestroyed || c is Transform) continue;
            if (Receiver(c.GetType(), e.functionName) is not { } r) continue;
            received = true;
            object?[]? args = r.kind switch
            {
                ArgKind.None => null,
                ArgKind.String => [e.stringParameter],
                ArgKind.Float => [e.floatParameter],
                ArgKind.Int => [e.intParameter],
                ArgKind.Bool => [e.intParameter != 0],
                _ => [e],
            };
            try { r.method.Invoke(c, args); }
            catch (TargetInvocationException tie) when (runtime is not null)
            {
                runtime.Report(c, tie.InnerException ?? tie);
            }
            if (target.IsDestroyed) return;
        }
        if (!received)
            Log.ReportOnce($"animation-event:{target.Path}:{e.functionName}",
                $"{target.Path}: animation event '{e.functionName}' of clip '{clip.Name}' has no receiver (no component has a method of that name)");
    }

    private static (MethodInfo method, ArgKind kind)? Receiver(Type type, string name)
    {
        if (receivers.TryGetValue((type, name), out var hit)) return hit;
        hit = Find(type, name);
        receivers[(type, name)] = hit;
        return hit;
    }

    /// <summary>The most derived instance method of the name with no parameter or one the event can fill.</summary>
    private static (MethodInfo, ArgKind)? Find(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour); t = t.BaseType)
        {
            (MethodInfo, ArgKind)? best = null;
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (m.Name != name || m.IsGenericMethodDefinition) continue;
                var ps = m.GetParameters();
                ArgKind? kind = ps.Length switch
                {
                    0 => ArgKind.None,
                    1 when ps[0].ParameterType == typeof(string) => ArgKind.String,
                    1 when ps[0].ParameterType == typeof(float) => ArgKind.Float,
                    1 when ps[0].ParameterType == typeof(int) => ArgKind.Int,
                    1 when ps[0].ParameterType == typeof(bool) => ArgKind.Bool,
                    1 when ps[0].ParameterType == typeof(AnimationEvent) => ArgKind.Event,
                    _ => null,
                };
                if (kind is null) continue;
                // With overloads, one taking an argument wins over the bare one.
                if (best is null || (best.Value.Item2 == ArgKind.None && kind != ArgKind.None)) best = (m, kind.Value);
            }
            if (best is not null) return best;
        }
        return null;
    }
}
