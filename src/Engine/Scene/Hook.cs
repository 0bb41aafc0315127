using System.Reflection;

namespace Bulwark.Engine;

/// <summary>How a persistent call gets its argument.</summary>
public enum HookArgument { None, Constant, Dynamic }

/// <summary>
/// A call authored in content: a target object, a component type (or the object itself), a method or
/// property setter, and an argument (none, a constant, or the hook's own argument).
/// </summary>
public sealed class PersistentCall
{
    public SceneObject? Target;
    /// <summary>The component type to call on, or null to call the object's own operation.</summary>
    public Type? ComponentType;
    public string Member = "";
    public HookArgument ArgumentKind;
    public object? Constant;

    private MethodInfo? method;

    /// <summary>Resolves the method now; throws with a readable message when it does not exist.</summary>
    public void Bind(Type[] hookArgumentTypes)
    {
        var owner = ComponentType ?? typeof(SceneObject);
        method = Resolve(owner, Member, ArgumentKind, Constant, hookArgumentTypes);
        if (method is null && ArgumentKind == HookArgument.Constant && Constant is IConvertible)
        {
            // A number written as 3 may call a float method; "true" may be text: convert to the one-parameter overload.
            const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
            foreach (var m in owner.GetMethods(flags).Concat(owner.GetProperty(Member, flags)?.SetMethod is { } s ? [s] : []))
            {
                if (m.Name != Member && m != owner.GetProperty(Member, flags)?.SetMethod) continue;
                var ps = m.GetParameters();
                if (ps.Length != 1 || !TryConvert(Constant, ps[0].ParameterType, out var converted)) continue;
                Constant = converted;
                method = m;
                break;
            }
        }
        if (method is null) throw new InvalidOperationException(Describe(owner, hookArgumentTypes));
    }

    private string Describe(Type owner, Type[] hookArgs)
    {
        var arg = ArgumentKind switch
        {
            HookArgument.None => "no argument",
            HookArgument.Dynamic => "the hook's argument (" + string.Join(", ", hookArgs.Select(t => t.Name)) + ")",
            _ => "the argument " + (Constant is null ? "null" : $"{Constant} ({Constant.GetType().Name})"),
        };
        return $"{owner.Name} has no public method or property '{Member}' that takes {arg}";
    }

    internal static MethodInfo? Resolve(Type owner, string member, HookArgument kind, object? constant, Type[] hookArgs)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var prop = owner.GetProperty(member, flags);
        var candidates = owner.GetMethods(flags).Where(m => m.Name == member && !m.IsGenericMethodDefinition).ToList();
        if (prop?.SetMethod is { IsPublic: true } setter) candidates.Add(setter);
        foreach (var m in candidates)
        {
            var ps = m.GetParameters();
            switch (kind)
            {
                case HookArgument.None when ps.Length == 0:
                    return m;
                case HookArgument.Dynamic when ps.Length == hookArgs.Length
                                               && ps.Select(p => p.ParameterType).Zip(hookArgs).All(x => x.First.IsAssignableFrom(x.Second)):
                    return m;
                case HookArgument.Dynamic when ps.Length == 0:
                    return m;
                case HookArgument.Constant when ps.Length == 1 && Accepts(ps[0].ParameterType, constant):
                    return m;
            }
        }
        return null;
    }

    private static bool TryConvert(object value, Type target, out object? converted)
    {
        converted = null;
        try
        {
            if (target.IsEnum)
            {
                converted = value is string s ? Enum.Parse(target, s) : Enum.ToObject(target, Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return true;
            }
            if (target == typeof(string) || target.IsPrimitive)
            {
                converted = Convert.ChangeType(value, target, System.Globalization.CultureInfo.InvariantCulture);
                return true;
            }
        }
        catch (Exception e) when (e is FormatException or InvalidCastException or OverflowException or ArgumentException) { }
        return false;
    }

    private static bool Accepts(Type t, object? value) =>
        value is null ? !t.IsValueType : t.IsInstanceOfType(value);

    internal void Invoke(object?[] hookArgs)
    {
        if (!EngineObject.Alive(Target)) return;
        object? receiver = ComponentType is null ? Target : Target!.GetComponent(ComponentType);
        if (receiver is null)
        {
            Services.Log.ReportOnce($"hook:{Target!.Path}:{ComponentType!.Name}",
                $"hook target {Target.Path} has no {ComponentType.Name}; the call to {Member} is skipped");
            return;
        }
        if (method is null) Bind(hookArgs.Select(a => a?.GetType() ?? typeof(object)).ToArray());
        var ps = method!.GetParameters().Length;
        object?[] args = ArgumentKind switch
        {
            HookArgument.Constant => [Constant],
            HookArgument.Dynamic when ps > 0 => hookArgs,
            _ => [],
        };
        method.Invoke(receiver, args);
    }

    internal PersistentCall CloneWith(Func<SceneObject?, SceneObject?> remap) => new()
    {
        Target = remap(Target), ComponentType = ComponentType, Member = Member,
        ArgumentKind = ArgumentKind, Constant = Constant is EngineObject eo ? remapObject(eo, remap) : Constant, method = method,
    };

    private static object? remapObject(EngineObject eo, Func<SceneObject?, SceneObject?> remap) => eo switch
    {
        SceneObject so => remap(so),
        Component c when remap(c.OwnerOrNull) is { } copy && copy != c.OwnerOrNull => FindSameComponent(c, copy),
        _ => eo,
    };

    private static Component? FindSameComponent(Component original, SceneObject copy)
    {
        var index = original.SceneObject.components.IndexOf(original);
        return index >= 0 && index < copy.components.Count ? copy.components[index] : null;
    }
}

/// <summary>Shared workings of the hook types: persistent calls then run-time listeners, in order.</summary>
public abstract class HookBase
{
    public readonly List<PersistentCall> Persistent = new();

    /// <summary>The argument types this hook passes to a dynamic call.</summary>
    public abstract Type[] ArgumentTypes { get; }

    public int PersistentCount => Persistent.Count;

    protected void InvokePersistent(object?[] args)
    {
        if (Persistent.Count == 0) return;
        foreach (var call in Persistent.ToArray())
        {
            try { call.Invoke(args); }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                Runtime.Current?.Report(call.Target, e.InnerException);
            }
        }
    }

    /// <summary>A copy with the persistent calls retargeted; run-time listeners are not copied.</summary>
    internal HookBase CloneWith(Func<SceneObject?, SceneObject?> remap)
    {
        var copy = (HookBase)Activator.CreateInstance(GetType())!;
        foreach (var call in Persistent) copy.Persistent.Add(call.CloneWith(remap));
        return copy;
    }
}

public class Hook : HookBase
{
    private Action[] listeners = [];
    public override Type[] ArgumentTypes => [];
    public void AddListener(Action a) => listeners = [.. listeners, a];
    public void RemoveListener(Action a) { var i = Array.IndexOf(listeners, a); if (i >= 0) listeners = [.. listeners[..i], .. listeners[(i + 1)..]]; }
    public void RemoveAllListeners() => listeners = [];
    public int ListenerCount => listeners.Length;

    public void Invoke()
    {
        InvokePersistent([]);
        foreach (var l in listeners) l();
    }
}

public class Hook<T> : HookBase
{
    private Action<T>[] listeners = [];
    public override Type[] ArgumentTypes => [typeof(T)];
    public void AddListener(Action<T> a) => listeners = [.. listeners, a];
    public void RemoveListener(Action<T> a) { var i = Array.IndexOf(listeners, a); if (i >= 0) listeners = [.. listeners[..i], .. listeners[(i + 1)..]]; }
    public void RemoveAllListeners() => listeners = [];
    public int ListenerCount => listeners.Length;

    public void Invoke(T arg)
    {
        InvokePersistent([arg]);
        foreach (var l in listeners) l(arg);
    }
}

public class Hook<T1, T2> : HookBase
{
    private Action<T1, T2>[] listeners = [];
    public override Type[] ArgumentTypes => [typeof(T1), typeof(T2)];
    public void AddListener(Action<T1, T2> a) => listeners = [.. listeners, a];
    public void RemoveListener(Action<T1, T2> a) { var i = Array.IndexOf(listeners, a); if (i >= 0) listeners = [.. listeners[..i], .. listeners[(i + 1)..]]; }
    public void RemoveAllListeners() => listeners = [];
    public int ListenerCount => listeners.Length;

    public void Invoke(T1 a, T2 b)
    {
        InvokePersistent([a, b]);
        foreach (var l in listeners) l(a, b);
    }
}
