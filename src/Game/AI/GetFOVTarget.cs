using System.Reflection;
using Bulwark.Engine;
using Bulwark.Engine.Services;

namespace Bulwark.Game.AI;

/// <summary>
/// Makes parts of a combatant's model follow what the combatant perceives: every frame it copies the
/// transform of the <see cref="FOV"/>'s target eye into the <see cref="LookAt"/> and/or the particle
/// trigger on its own object, as <see cref="scriptType"/> names them. Without a live target the followers
/// keep their last target.
/// </summary>
public class GetFOVTarget : Behaviour
{
    /// <summary>Which followers to feed: contains "LookAt", "ParticleTrigger", or both.</summary>
    public string scriptType = "";
    /// <summary>The <see cref="FOV"/> on the root of this hierarchy, found on creation.</summary>
    [NonSerializedField] public FOV? fov;
    /// <summary>The <see cref="LookAt"/> on this object, found on creation when asked for.</summary>
    [NonSerializedField] public LookAt? lookAt;
    /// <summary>The particle trigger on this object, found on creation when asked for.</summary>
    [NonSerializedField] public Component? particleTrigger;

    private bool feedLook;
    private Action<Transform>? setTriggerTarget;

    protected override void Awake() => Bind(report: false);

    // Objects assembled in code may get their pieces after this component: bind what is still missing
    // once more before the first frame, and report what stays missing.
    protected override void Start() => Bind(report: true);

    private void Bind(bool report)
    {
        var type = scriptType ?? "";
        fov ??= Transform.Root.SceneObject.GetComponent<FOV>();
        if (fov is null && report) Missing("an FOV on its root");
        feedLook = type.Contains("LookAt", StringComparison.Ordinal);
        if (feedLook)
        {
            lookAt ??= GetComponent<LookAt>();
            if (lookAt is null && report) Missing("LookAt");
        }
        if (type.Contains("ParticleTrigger", StringComparison.Ordinal) && setTriggerTarget is null)
        {
            // Reached by class name and its public "target" (a Transform field or property), so this
            // component does not depend on the turret code.
            particleTrigger = SceneObject.GetComponent("ParticleTrigger");
            setTriggerTarget = particleTrigger is null ? null : TargetSetter(particleTrigger);
            if (setTriggerTarget is null && report) Missing("ParticleTrigger with a Transform \"target\"");
        }
    }

    protected override void LateUpdate()
    {
        var eye = fov is null ? null : fov.targetEye;
        if (!Alive(eye)) return;
        var target = eye!.Transform;
        if (feedLook && lookAt is not null) lookAt.lookObject = target;
        if (setTriggerTarget is not null && Alive(particleTrigger)) setTriggerTarget(target);
    }

    private static Action<Transform>? TargetSetter(Component c)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var type = c.GetType();
        if (type.GetField("target", flags) is { } f && f.FieldType.IsAssignableFrom(typeof(Transform)))
            return t => f.SetValue(c, t);
        if (type.GetProperty("target", flags) is { SetMethod.IsPublic: true } p && p.PropertyType.IsAssignableFrom(typeof(Transform)))
            return t => p.SetValue(c, t);
        return null;
    }

    private void Missing(string piece) =>
        Log.ReportOnce($"GetFOVTarget:{SceneObject.Path}:{piece}", $"{SceneObject.Path}: GetFOVTarget has no {piece}; that follower is not fed");
}
