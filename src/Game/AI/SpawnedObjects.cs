using Bulwark.Engine;
using Bulwark.Engine.Services;

namespace Bulwark.Game.AI;

/// <summary>
/// The mission's registry of everything alive that fights or can be attacked, on both sides, as groups of
/// one side and one kind. It is the only source of targets: combatants never search the scene. One per
/// mission scene, on the "Scripts" object.
/// </summary>
/// <remarks>
/// At most one group exists per (side, kind) pair: every writer goes through <see cref="GetGroup"/>,
/// which creates and appends a group only when the exact pair has none. Groups are never removed, only
/// emptied. Readers treat destroyed members (dead entries) as absent.
/// </remarks>
public class SpawnedObjects : Behaviour
{
    /// <summary>The groups in order of creation; scene data may list initial ones.</summary>
    public List<SpawnedInstances> spawnedInstances = new();

    /// <summary>The group of exactly this side and kind, created and appended when there is none.</summary>
    public SpawnedInstances GetGroup(bool isEnemy, InstanceVariation instanceVariation)
    {
        var groups = spawnedInstances;
        for (var i = 0; i < groups.Count; i++)
        {
            var g = groups[i];
            if (g is not null && g.isEnemy == isEnemy && g.instanceVariation == instanceVariation) return g;
        }
        var created = new SpawnedInstances(instanceVariation, isEnemy);
        groups.Add(created);
        return created;
    }

    /// <summary>Registers an object: appends it to the members of its side and kind.</summary>
    public void AddInstance(bool isEnemy, SceneObject instance, InstanceVariation instanceVariation) =>
        GetGroup(isEnemy, instanceVariation).instances.Add(instance);

    /// <summary>
    /// Takes the first occurrence of <paramref name="instance"/> out of the group of that side and kind
    /// (the group is created if missing, so removing an unregistered object leaves an empty group).
    /// </summary>
    public void RemoveInstance(bool isEnemy, SceneObject instance, InstanceVariation instanceVariation) =>
        GetGroup(isEnemy, instanceVariation).instances.Remove(instance);

    protected override void Awake() => LiveRegistries.Of(Runtime).registries.Add(this);

    protected override void OnDestroy() => LiveRegistries.Of(Runtime).registries.Remove(this);

    /// <summary>
    /// The scene's registry: the one on the "Scripts" object, else the first in the scene. While the runtime
    /// holds a single registry that is active in the scene, that one is the answer whatever the tags say, and
    /// is returned without searching the scene (every combatant asks once when it starts).
    /// </summary>
    public static SpawnedObjects? Find(Component from)
    {
        var live = LiveRegistries.Of(from.Runtime).registries;
        if (live.Count > 1 || (live.Count == 1 && !Alive(live[0]))) live.RemoveAll(IsGone);
        if (live.Count == 1 && live[0] is var only && only.SceneObject.ActiveInHierarchy
            && from.Runtime.InSearchedScene(only.SceneObject))
            return only;
        var scripts = from.FindWithTag("Scripts");
        return scripts?.GetComponent<SpawnedObjects>() ?? from.FindObjectOfType<SpawnedObjects>();
    }

    private static readonly Predicate<SpawnedObjects> IsGone = static r => !Alive(r);

    /// <summary>The registries of one runtime that have woken and are not destroyed.</summary>
    private sealed class LiveRegistries : RuntimeSystem
    {
        public readonly List<SpawnedObjects> registries = new();

        public static LiveRegistries Of(Runtime runtime) => runtime.GetSystem<LiveRegistries>() ?? runtime.AddSystem(new LiveRegistries());
    }

    /// <summary>
    /// The registry a component should use: its own reference when set, else the scene's (stored into the
    /// reference). Null when the reference points at a destroyed registry (the scene is closing) or when
    /// there is none at all, which is reported once.
    /// </summary>
    internal static SpawnedObjects? Resolve(Component owner, ref SpawnedObjects? field)
    {
        if (field is not null) return Alive(field) ? field : null;
        field = Find(owner);
        if (field is null)
            Log.ReportOnce($"{owner.GetType().Name}:registry:{owner.SceneObject.Path}",
                $"{owner.SceneObject.Path}: {owner.GetType().Name} has no SpawnedObjects to work with (none was set and the scene has none); it does nothing");
        return field;
    }
}
