using System.Numerics;
using Bulwark.Engine;

namespace Bulwark.Bench;

/// <summary>
/// The scripted object of the frame benchmark: drifts a little every physics step and reads its world
/// position back every frame, the way a simple pickup or projectile script would.
/// </summary>
public sealed class Drifter : Behaviour
{
    public Vector3 velocity;
    public float travelled;
    [NonSerializedField] public int fixedSteps;
    [NonSerializedField] public int frames;
    private Vector3 last;

    protected internal override void Start() => last = Transform.Position;

    protected internal override void FixedUpdate()
    {
        var t = Transform;
        t.LocalPosition += velocity * Time.DeltaTime;
        fixedSteps++;
    }

    protected internal override void Update()
    {
        var p = Transform.Position;
        travelled += Vector3.Distance(p, last);
        last = p;
        frames++;
    }
}

/// <summary>A headless runtime with <c>N</c> active root objects, one <see cref="Drifter"/> each.</summary>
public sealed class FrameWorld
{
    public Runtime Runtime { get; }
    public IReadOnlyList<Drifter> Drifters => drifters;
    private readonly List<Drifter> drifters;

    public FrameWorld(int count, int seed = 1)
    {
        Runtime = new Runtime(seed);
        var rng = Runtime.Rng;
        drifters = new List<Drifter>(count);
        for (var i = 0; i < count; i++)
        {
            var obj = Runtime.CreateObject("Drifter " + i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            obj.Transform.LocalPosition = new Vector3(rng.Range(-200f, 200f), rng.Range(0f, 5f), rng.Range(-200f, 200f));
            var d = obj.AddComponent<Drifter>();
            d.velocity = new Vector3(rng.Range(-1f, 1f), 0f, rng.Range(-1f, 1f));
            drifters.Add(d);
        }
        // The first frame runs every Start; a few more settle the lists and the JIT.
        Runtime.RunFrames(30);
        var (fixedCount, updateCount, _) = Runtime.CallbackCounts;
        if (fixedCount != count || updateCount != count)
            throw new InvalidOperationException($"expected {count} FixedUpdate and Update callbacks, the runtime has {fixedCount} and {updateCount}");
    }

    /// <summary>Total FixedUpdate and Update calls so far, to check what a measured frame contained.</summary>
    public (long fixedCalls, long updateCalls) CallTotals()
    {
        long f = 0, u = 0;
        foreach (var d in drifters) { f += d.fixedSteps; u += d.frames; }
        return (f, u);
    }
}

// ---- the Instantiate template ---------------------------------------------------------------

/// <summary>A plain record held by a component: Instantiate copies it deeply.</summary>
public sealed class TurretStats
{
    public float range = 30f;
    public float fireRate = 4f;
    public int burst = 3;
    public string ammo = "Shell";
}

public sealed class Turret : Behaviour
{
    public string displayName = "Turret";
    public float health = 250f;
    public List<Vector3> patrol = new();
    public Barrel? barrel;
    public SceneObject? target;
    public TurretStats stats = new();
    private float cooldown;

    protected internal override void Update()
    {
        cooldown -= Time.DeltaTime;
        if (cooldown <= 0f) cooldown = 1f / stats.fireRate;
    }
}

public sealed class Barrel : Behaviour
{
    public float spinSpeed = 720f;
    public Transform? muzzle;
    private float angle;

    protected internal override void FixedUpdate() => angle = (angle + spinSpeed * Time.DeltaTime) % 360f;
}

public sealed class Marker : Component
{
    public string label = "";
    public Color tint = Color.White;
    public int index;
}

/// <summary>
/// Builds the 20-object prototype: a root with three children and sixteen grandchildren, a turret script
/// whose fields hold a list, a plain record, a reference to a child's barrel and a reference to a live
/// object outside the tree, two barrels that reference their muzzles, and markers on the rest.
/// </summary>
public static class TurretTemplate
{
    public const int ObjectCount = 20;

    public static SceneObject Build(SceneObject? target)
    {
        var root = new SceneObject("Turret") { Tag = "Enemy", Layer = 8 };
        var turret = root.AddComponent<Turret>();
        turret.target = target;
        turret.stats = new TurretStats { range = 42f, fireRate = 6f, burst = 4, ammo = "Flak" };
        for (var i = 0; i < 6; i++) turret.patrol.Add(new Vector3(i * 3f, 0f, i % 2 * 5f));

        var bas = Child(root, "Base", new Vector3(0f, 0f, 0f));
        for (var i = 0; i < 4; i++) Child(bas, "Leg " + (char)('A' + i), new Vector3(i % 2 == 0 ? -1f : 1f, -0.5f, i < 2 ? -1f : 1f));
        Child(bas, "Plate", new Vector3(0f, 0.2f, 0f));

        var head = Child(root, "Head", new Vector3(0f, 1.5f, 0f));
        var barrelL = Child(head, "Barrel L", new Vector3(-0.3f, 0f, 0.5f)).AddComponent<Barrel>();
        var barrelR = Child(head, "Barrel R", new Vector3(0.3f, 0f, 0.5f)).AddComponent<Barrel>();
        barrelL.muzzle = Child(head, "Muzzle L", new Vector3(-0.3f, 0f, 1.4f)).Transform;
        barrelR.muzzle = Child(head, "Muzzle R", new Vector3(0.3f, 0f, 1.4f)).Transform;
        Child(head, "Sight", new Vector3(0f, 0.4f, 0.2f));
        Child(head, "Lamp", new Vector3(0f, 0.6f, 0f));
        turret.barrel = barrelL;

        var sensors = Child(root, "Sensors", new Vector3(0f, 2.2f, 0f));
        for (var i = 0; i < 5; i++) Child(sensors, "Sensor " + i, new Vector3(MathF.Cos(i * 1.25f), 0f, MathF.Sin(i * 1.25f)));

        var count = 0;
        Count(root.Transform, ref count);
        if (count != ObjectCount) throw new InvalidOperationException($"the template has {count} objects, expected {ObjectCount}");
        return root;
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 local)
    {
        // A prototype: linked under its parent but never added to a scene.
        var obj = new SceneObject(name);
        obj.Transform.SetParent(parent.Transform, false);
        obj.Transform.LocalPosition = local;
        var marker = obj.AddComponent<Marker>();
        marker.label = name;
        marker.index = parent.Transform.ChildCount;
        marker.tint = new Color(0.8f, 0.3f, 0.2f);
        return obj;
    }

    private static void Count(Transform t, ref int count)
    {
        count++;
        foreach (var c in t.Children) Count(c, ref count);
    }
}

/// <summary>A live scene with some static scenery (plain root objects, no scripts) and the template.</summary>
public sealed class InstantiateWorld
{
    public Runtime Runtime { get; }
    public SceneObject Template { get; }

    public InstantiateWorld(int sceneryObjects, int seed = 1)
    {
        Runtime = new Runtime(seed);
        var target = Runtime.CreateObject("Core");
        for (var i = 0; i < sceneryObjects; i++) Runtime.CreateObject("Crate");
        Template = TurretTemplate.Build(target);
        if (Template.Scene is not null) throw new InvalidOperationException("the template must stay a prototype");
        CheckCopy(target);
        Runtime.Step();
    }

    /// <summary>One copy made and checked before timing, so the benchmark is known to time a real deep copy.</summary>
    private void CheckCopy(SceneObject target)
    {
        var copy = Runtime.Instantiate(Template);
        var turret = copy.GetComponent<Turret>();
        var original = Template.GetComponent<Turret>()!;
        var ok = copy.Scene == Runtime.ActiveScene && copy.ActiveInHierarchy && copy.Name == "Turret(Clone)"
                 && copy.GetComponentsInChildren<Marker>().Length == TurretTemplate.ObjectCount - 1
                 && turret is not null && turret.target == target
                 && turret.barrel is not null && turret.barrel != original.barrel && turret.barrel.SceneObject.Transform.IsChildOf(copy.Transform)
                 && turret.patrol != original.patrol && turret.patrol.SequenceEqual(original.patrol)
                 && turret.stats != original.stats && turret.stats.ammo == original.stats.ammo
                 && turret.barrel.muzzle is not null && turret.barrel.muzzle.IsChildOf(copy.Transform);
        if (!ok) throw new InvalidOperationException("Instantiate did not make the expected deep copy of the turret template");
        Runtime.DestroyImmediate(copy);
    }
}
