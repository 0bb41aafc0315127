using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Animation;
using Bulwark.Engine.Navigation;
using Bulwark.Engine.Physics;
using Bulwark.Game.AI;
using Bulwark.Game.Core;
using Bulwark.Tests.Support;

namespace Bulwark.Tests.Game.AI;

/// <summary>
/// A flat walkable ground with the game's layers, a registry, targets (a root with Health, a box collider
/// and an "Eye") and walkers (soldier, melee monster, follower) built as a template would build them: the
/// root carries the navigation agent, the FOV, the animator and the behaviour, configured before creation.
/// The game's layer table is process-wide, so tests using this join the content collection.
/// </summary>
internal sealed class WalkerRig
{
    public const float EyeHeight = 1.5f;
    public const float Step = 0.02f;

    public readonly TestWorld World;
    public readonly SpawnedObjects Registry;
    public readonly int PlayerLayer, EnemyLayer, FriendlyLayer, CoverLayer;

    public WalkerRig(int seed = 1234)
    {
        World = TestWorld.WithContent(seed);
        PlayerLayer = Layers.NameToLayer("Player");
        EnemyLayer = Layers.NameToLayer("Enemy");
        FriendlyLayer = Layers.NameToLayer("Friendly");
        CoverLayer = Layers.NameToLayer("Cover");
        var ground = World.Create("Ground");
        ground.Layer = Layers.NameToLayer("Ground");
        ground.Transform.Position = new Vector3(0, -0.5f, 0);
        ground.AddComponent<BoxCollider>().size = new Vector3(120, 1, 120);
        var scripts = World.Create("Scripts");
        scripts.Tag = "Scripts";
        Registry = scripts.AddComponent<SpawnedObjects>();
    }

    public Runtime Runtime => World.Runtime;

    /// <summary>Runs one frame holding exactly one physics step.</summary>
    public void Steps(int n)
    {
        for (var i = 0; i < n; i++) Runtime.Step(Step);
    }

    /// <summary>Runs steps until <paramref name="done"/> holds or the time runs out; returns whether it held.</summary>
    public bool RunUntil(Func<bool> done, float seconds)
    {
        for (var t = 0f; t < seconds; t += Step)
        {
            if (done()) return true;
            Runtime.Step(Step);
        }
        return done();
    }

    /// <summary>A targetable body: character capsule and Health on the root, "Eye" child; registered on the friendly side when asked.</summary>
    public SceneObject Target(string name, Vector3 position, int layer, bool register = false, bool assign = false, bool health = true)
    {
        var root = World.Create(name);
        root.SetActive(false);
        root.Layer = layer;
        root.Tag = Layers.LayerToName(layer);
        root.Transform.Position = position;
        // A character body, like the player's: queries and triggers see it, the navigation bake does not.
        var body = root.AddComponent<CharacterController>();
        body.height = 1.8f;
        body.radius = 0.4f;
        body.center = new Vector3(0, 0.9f, 0);
        if (health) root.AddComponent<Health>().maxHealth = 1000;
        Child(root, FOV.EyeName, new Vector3(0, EyeHeight, 0));
        if (assign) Assign(root, isEnemy: false);
        root.SetActive(true);
        if (register) Registry.AddInstance(false, root, InstanceVariation.Player);
        return root;
    }

    /// <summary>Target assignment on a body, with timers long enough that only retaliation changes its target.</summary>
    public AssignTarget Assign(SceneObject root, bool isEnemy)
    {
        root.AddComponent<FOV>().range = 1000;
        var a = root.AddComponent<AssignTarget>();
        a.isEnemy = isEnemy;
        a.spawnedObjects = Registry;
        a.targetCheckDelay = 1e6f;
        a.targetSwapDelay = 1e6f;
        a.targetChangeDelay = 0.01f;
        return a;
    }

    public static SceneObject Child(SceneObject parent, string name, Vector3 localPosition = default)
    {
        var obj = new SceneObject(name) { Layer = parent.Layer };
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = localPosition;
        return obj;
    }

    /// <summary>
    /// An inactive walker root facing +Z on the enemy side: "Eye", agent, FOV that sees everything within
    /// 100 m, an animator playing <paramref name="controller"/>. Add the behaviour, then <see cref="Activate"/>.
    /// </summary>
    public SceneObject Walker(string name, Vector3 position, AnimatorController? controller = null)
    {
        var root = World.Create(name);
        root.SetActive(false);
        root.Layer = EnemyLayer;
        root.Tag = "Enemy";
        root.Transform.Position = position;
        Child(root, FOV.EyeName, new Vector3(0, EyeHeight, 0));
        var agent = root.AddComponent<NavAgent>();
        agent.speed = 4;
        agent.acceleration = 100;
        agent.angularSpeed = 720;
        agent.stoppingDistance = 0.1f;
        var fov = root.AddComponent<FOV>();
        fov.angle = 180;
        fov.range = 100;
        fov.obstacleMask = LayerMask.FromNames("Wall");
        root.AddComponent<Animator>().runtimeAnimatorController = controller ?? Controller("Walker", ["Idle", "Run"]);
        return root;
    }

    /// <summary>Activates a walker, registers it on the enemy side and aims its FOV at <paramref name="target"/>.</summary>
    public void Activate(SceneObject walker, SceneObject? target, InstanceVariation kind = InstanceVariation.Soldier)
    {
        walker.SetActive(true);
        Registry.AddInstance(true, walker, kind);
        if (target is not null) walker.GetComponent<FOV>()!.SetTarget(target);
    }

    /// <summary>A rifle soldier that always hits when it fires; <paramref name="tune"/> changes the numbers before creation.</summary>
    public SoldierAI Soldier(string name, Vector3 position, SceneObject? target, Action<SoldierAI>? tune = null, float reloadClip = 1f)
    {
        var root = Walker(name, position, SoldierController(reloadClip));
        var s = root.AddComponent<SoldierAI>();
        s.targetTag = "Player";
        s.safeDistance = 1;
        s.coverRadius = 10;
        s.coverDuration = 0.5f;
        s.coverCooldown = 1;
        s.coverFireDuration = 0.5f;
        s.attackRange = 8;
        s.chaseRange = 12;
        s.maxChaseFireRange = 10;
        s.shotPossibility = 100;
        s.fireRate = 0.1f;
        s.speed = 4;
        s.maxForwardAngle = 60;
        s.smooth = 10;
        s.damage = 10;
        s.magCount = 30;
        s.coverMask = LayerMask.FromNames("Cover");
        s.penetrable = true;
        tune?.Invoke(s);
        Activate(root, target);
        return s;
    }

    public MeleeAI Monster(string name, Vector3 position, SceneObject? target, Action<MeleeAI, MeleeAttack>? tune = null)
    {
        var root = Walker(name, position, MonsterController());
        var m = root.AddComponent<MeleeAI>();
        m.attackRange = 2;
        m.chaseRange = 3;
        m.speed = 4;
        m.smooth = 10;
        m.attackAnimationCount = 1;
        m.normalizedAnimationDelay = 0.8f;
        m.attackDelay = 1;
        m.CATransitionDuration = 0.2f;
        m.cooldownAnimation = "Cooldown";
        var a = root.AddComponent<MeleeAttack>();
        a.damage = 25;
        a.areaDamageAngle = 30;
        a.rangeMultiplier = 1.5f;
        a.targetMask = LayerMask.FromNames("Player", "Friendly");
        a.penetrable = true;
        tune?.Invoke(m, a);
        Activate(root, target, InstanceVariation.Monster);
        return m;
    }

    public BasicAI Follower(string name, Vector3 position, SceneObject? target, float staticDistance, float dynamicDistance)
    {
        var root = Walker(name, position);
        var b = root.AddComponent<BasicAI>();
        b.staticDistance = staticDistance;
        b.dynamicDistance = dynamicDistance;
        Activate(root, target, InstanceVariation.Bot);
        return b;
    }

    public BoxCollider Box(string name, Vector3 position, Vector3 size, string layer, bool trigger = false)
    {
        var obj = World.Create(name);
        obj.Layer = Layers.NameToLayer(layer);
        obj.Transform.Position = position;
        var box = obj.AddComponent<BoxCollider>();
        box.size = size;
        box.isTrigger = trigger;
        return box;
    }

    public static float Hp(SceneObject target) => target.GetComponent<Health>()!.currentHealth;

    /// <summary>A one-layer controller with the given bools, each leading (at once, from any state) to a state of its name.</summary>
    public static AnimatorController Controller(string name, string[] bools)
    {
        var c = new AnimatorController { Name = name };
        var layer = c.AddLayer("Base Layer");
        foreach (var b in bools) BoolState(c, layer, b, new AnimationClip(b, 1f, loop: true));
        return c;
    }

    /// <summary>A state entered from any state while its bool is set.</summary>
    public static AnimatorState BoolState(AnimatorController c, AnimatorControllerLayer layer, string name, AnimationClip clip)
    {
        c.AddParameter(name, AnimatorControllerParameterType.Bool);
        var state = layer.AddState(name, clip);
        layer.anyStateTransitions.Add(new AnimatorStateTransition
        {
            to = state,
            conditions = { new AnimatorCondition(name, AnimatorConditionMode.If) },
        });
        return state;
    }

    /// <summary>The soldier's bools on layer 0, "Shoot" on layer 1 and "Reload" on layer 2 (no clip named "Reload" when the length is 0).</summary>
    public static AnimatorController SoldierController(float reloadClip)
    {
        var c = Controller("Soldier", ["Idle", "Run", "AimRun", "AimIdle", "AimIdleCrouch"]);
        c.AddLayer("Upper").AddState("Shoot", new AnimationClip("Shoot", 0.1f));
        var reload = c.AddLayer("Reload");
        reload.AddState("Empty");
        if (reloadClip > 0) reload.AddState("Reload", new AnimationClip("Reload", reloadClip));
        return c;
    }

    /// <summary>
    /// "Idle", "Run", "Cooldown" and "Attack0" (clip "Attack0" of 0.5 s whose event at 0.25 s calls
    /// MeleeAttack.Attack).
    /// </summary>
    public static AnimatorController MonsterController()
    {
        var c = Controller("Monster", ["Idle", "Run", "Cooldown"]);
        var strike = new AnimationClip("Attack0", 0.5f);
        strike.AddEvent(new AnimationEvent(0.25f, nameof(MeleeAttack.Attack)));
        BoolState(c, c.layers[0], "Attack0", strike);
        return c;
    }
}
