using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Physics;
using Bulwark.Game.AI;
using Bulwark.Game.Core;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.AI;

/// <summary>
/// A headless mission in miniature: a "Scripts" object with the registry, and helpers that build
/// targetable bodies (root with a Health and an "Eye" child) and combatants (a body with FOV and
/// AssignTarget). Layers are used by index only, so nothing process-wide is touched.
/// </summary>
internal sealed class TargetingRig
{
    public const float EyeHeight = 1f;

    public readonly TestWorld World;
    public readonly SceneObject Scripts;
    public readonly SpawnedObjects Registry;

    public TargetingRig(int seed = 1234)
    {
        World = new TestWorld(seed);
        Scripts = World.Create("Scripts");
        Scripts.Tag = "Scripts";
        Registry = Scripts.AddComponent<SpawnedObjects>();
    }

    /// <summary>A root at <paramref name="position"/> with an "Eye" child one metre up; Health on the root unless told otherwise.</summary>
    public SceneObject Body(string name, Vector3 position, bool health = true, bool eye = true)
    {
        var root = World.Create(name);
        root.Transform.Position = position;
        if (eye) World.Create(FOV.EyeName, root.Transform).Transform.LocalPosition = new Vector3(0, EyeHeight, 0);
        if (health) root.AddComponent<Health>().maxHealth = 100;
        return root;
    }

    public SceneObject Registered(string name, Vector3 position, bool isEnemy, InstanceVariation kind)
    {
        var body = Body(name, position);
        Registry.AddInstance(isEnemy, body, kind);
        return body;
    }

    /// <summary>
    /// A combatant whose components are configured before its creation call, as scene data would be.
    /// Delays default to very long so that tests drive choices by hand unless they set them.
    /// </summary>
    public AssignTarget Combatant(string name, Vector3 position, bool isEnemy, Action<AssignTarget>? configure = null,
                                  float angle = 180, float range = 1000)
    {
        var root = World.Create(name);
        root.SetActive(false);
        root.Transform.Position = position;
        World.Create(FOV.EyeName, root.Transform).Transform.LocalPosition = new Vector3(0, EyeHeight, 0);
        root.AddComponent<Health>().maxHealth = 100;
        var fov = root.AddComponent<FOV>();
        fov.angle = angle;
        fov.range = range;
        var assign = root.AddComponent<AssignTarget>();
        assign.isEnemy = isEnemy;
        assign.spawnedObjects = Registry;
        assign.targetCheckDelay = 1e6f;
        assign.targetSwapDelay = 1e6f;
        assign.targetChangeDelay = 1f;
        configure?.Invoke(assign);
        root.SetActive(true);
        return assign;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, int layer, bool trigger = false)
    {
        var obj = World.Create(name);
        obj.Transform.Position = position;
        obj.Layer = layer;
        var box = obj.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    /// <summary>The name of the current target, or null.</summary>
    public static string? TargetName(AssignTarget a) => a.currentTarget?.target?.Name;
}
