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
        if (Receiver() is not { } receiver) return;
        if (method is null) Bind(hookArgs.Select(a => a?.GetType() ?? typeof(object)).ToArray());
        var ps = ParameterCount();
        object?[] args = ArgumentKind switch
        {
            HookArgument.Constant => ConstantArgs(),
            HookArgument.Dynamic when ps > 0 => hookArgs,
            _ => [],
        };
        method!.Invoke(receiver, args);
    }

    /// <summary>
    /// The call of a hook with no argument, without building an argument array: a method without parameters is
    /// called through a delegate made once for its receiver, a constant through an array kept for it.
    /// </summary>
    internal void InvokeWithout()
    {
        if (Receiver() is not { } receiver) return;
        if (method is null) Bind([]);
        if (ArgumentKind == HookArgument.Constant) method!.Invoke(receiver, ConstantArgs());
        else CallWithoutArgument(receiver);
    }

    /// <summary>The call of a hook with one argument (see <see cref="InvokeWithout"/>); the argument goes straight to a delegate where the method takes it as it is.</summary>
    internal void InvokeWith<T>(T arg)
    {
        if (Receiver() is not { } receiver) return;
        if (method is null) Bind([arg?.GetType() ?? typeof(object)]);
        if (ArgumentKind == HookArgument.Constant) method!.Invoke(receiver, ConstantArgs());
        else if (ArgumentKind == HookArgument.Dynamic && ParameterCount() > 0)
        {
            if (BoundTo(receiver, static (m, r) => TryDelegate<Action<T>>(m, r)) is Action<T> call) Direct(call, arg);
            else method!.Invoke(receiver, [arg]);
        }
        else CallWithoutArgument(receiver);
    }

    /// <summary>The receiver of the call, or null when there is none (reported once for a missing component).</summary>
    private object? Receiver()
    {
        if (!EngineObject.Alive(Target)) return null;
        object? receiver = ComponentType is null ? Target : Target!.GetComponent(ComponentType);
        if (receiver is null)
            Services.Log.ReportOnce($"hook:{Target!.Path}:{ComponentType!.Name}",
                $"hook target {Target.Path} has no {ComponentType.Name}; the call to {Member} is skipped");
        return receiver;
    }

    private void CallWithoutArgument(object receiver)
    {
        if (BoundTo(receiver, static (m, r) => TryDelegate<Action>(m, r)) is Action call) Direct(call);
        else method!.Invoke(receiver, []);
    }

    // The method's parameter count and the argument array of a constant, found once (GetParameters copies its array).
    private MethodInfo? countedMethod;
    private int parameterCount;
    private object?[]? constantArgs;
    // A delegate to the method on the last receiver, made again when the receiver or the method changes.
    private object? boundReceiver;
    private MethodInfo? boundMethod;
    private Delegate? bound;

    private int ParameterCount()
    {
        if (!ReferenceEquals(countedMethod, method))
        {
            parameterCount = method!.GetParameters().Length;
            countedMethod = method;
        }
        return parameterCount;
    }

    private object?[] ConstantArgs()
    {
        if (constantArgs is null || !ReferenceEquals(constantArgs[0], Constant)) constantArgs = [Constant];
        return constantArgs;
    }

    private Delegate? BoundTo(object receiver, Func<MethodInfo, object, Delegate?> make)
    {
        if (!ReferenceEquals(boundReceiver, receiver) || !ReferenceEquals(boundMethod, method))
        {
            bound = make(method!, receiver);
            boundReceiver = receiver;
            boundMethod = method;
        }
        return bound;
    }

    /// <summary>A delegate of that type to the method on the receiver, or null when the method does not fit it exactly (it returns a value, say).</summary>
    private static Delegate? TryDelegate<TDelegate>(MethodInfo m, object receiver) where TDelegate : Delegate
    {
        var invoke = typeof(TDelegate).GetMethod("Invoke")!;
        if (m.ReturnType != typeof(void) || m.IsStatic) return null;
        var ps = m.GetParameters();
        var wanted = invoke.GetParameters();
        if (ps.Length != wanted.Length) return null;
        for (var i = 0; i < ps.Length; i++)
            if (ps[i].ParameterType != wanted[i].ParameterType || ps[i].ParameterType.IsByRef) return null;
        return m.CreateDelegate(typeof(TDelegate), receiver);
    }

    // What the method throws is reported as when it is called by reflection (which wraps it).
    private static void Direct(Action call)
    {
        try { call(); }
        catch (Exception e) { throw new TargetInvocationException(e); }
    }

    private static void Direct<T>(Action<T> call, T arg)
    {
        try { call(arg); }
        catch (Exception e) { throw new TargetInvocationException(e); }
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
        foreach (var call in Snapshot())
        {
            try { call.Invoke(args); }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                Runtime.Current?.Report(call.Target, e.InnerException);
            }
        }
    }

    protected void InvokePersistentWithout()
    {
        if (Persistent.Count == 0) return;
        foreach (var call in Snapshot())
        {
            try { call.InvokeWithout(); }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                Runtime.Current?.Report(call.Target, e.InnerException);
            }
        }
    }

    protected void InvokePersistentWith<T>(T arg)
    {
        if (Persistent.Count == 0) return;
        foreach (var call in Snapshot())
        {
            try { call.InvokeWith(arg); }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                Runtime.Current?.Report(call.Target, e.InnerException);
            }
        }
    }

    private PersistentCall[] snapshot = [];

    /// <summary>
    /// The persistent calls as they are now, to run even if a call changes the list: an array kept while the list holds
    /// the same calls, a new one when it has changed (one in use is never written to).
    /// </summary>
    private PersistentCall[] Snapshot()
    {
        var same = snapshot.Length == Persistent.Count;
        for (var i = 0; same && i < snapshot.Length; i++) same = ReferenceEquals(snapshot[i], Persistent[i]);
        if (!same) snapshot = Persistent.ToArray();
        return snapshot;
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
        InvokePersistentWithout();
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
        InvokePersistentWith(arg);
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
        if (PersistentCount > 0) InvokePersistent([a, b]);
        foreach (var l in listeners) l(a, b);
    }
}
