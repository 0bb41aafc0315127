using System.Collections;
using System.Numerics;
using Bulwark.Engine;
using Bulwark.Engine.Physics;
using Bulwark.Engine.Rendering;
using Bulwark.Engine.Services;
using Bulwark.Game.Economy;

namespace Bulwark.Game.Upgrades;

/// <summary>
/// An area around its object that, every <see cref="refreshDelay"/> seconds, applies
/// <see cref="parameterDatas"/> to every object standing within <see cref="radius"/> that has an
/// <see cref="Upgrade"/> and a component of every class named there: for one period (<see cref="isTemp"/>), so
/// the change lapses a period after the object leaves, or permanently. It draws its reach as a circle.
/// </summary>
/// <remarks>
/// A permanent zone changes each object once: at the first check that finds it in range. Later checks, and
/// later visits after the object has walked out and back in, leave it as it is, since its change is already
/// for good; so neither the time spent in range nor walking to and fro at the edge makes it grow.
/// </remarks>
public class UpgradeZone : Behaviour
{
    /// <summary>Reach in world units.</summary>
    public float radius = 5f;
    /// <summary>Width profile of the drawn circle.</summary>
    public AnimationCurve lineWidth = AnimationCurve.Constant(0f, 1f, 0.1f);
    /// <summary>Points of the drawn circle.</summary>
    public int circleResolution = 32;
    /// <summary>Seconds between checks; also how long a temporary application lasts.</summary>
    public float refreshDelay = 1f;
    public ParameterData[] parameterDatas = [];
    /// <summary>The layers whose colliders are considered.</summary>
    public LayerMask affectedLayers = LayerMask.Everything;
    /// <summary>True: each application lasts one period; false: the change is permanent, made once per object.</summary>
    public bool isTemp;
    /// <summary>The line renderer of this object, taken when the zone starts.</summary>
    public LineRenderer? lineRenderer;
    /// <summary>The class of every entry, joined by "/" (rebuilt when the zone starts).</summary>
    public string allClasses = "";
    public string[] sepratedClasses = [];

    private readonly HashSet<SceneObject> inRange = new(ReferenceEqualityComparer.Instance);
    /// <summary>The objects a permanent zone has changed (destroyed ones are dropped at each check).</summary>
    private readonly HashSet<SceneObject> appliedRoots = new(ReferenceEqualityComparer.Instance);

    protected override void OnEnable()
    {
        LoadData();
        allClasses = string.Join('/', (parameterDatas ?? []).Select(p => p?.className ?? ""));
        sepratedClasses = allClasses.Split('/');
        StopAllRoutines();
        StartRoutine(TimedCheck());
    }

    private void LoadData()
    {
        lineRenderer = GetComponent<LineRenderer>() ?? (Alive(lineRenderer) ? lineRenderer : null);
        DrawRange();
    }

    /// <summary>Lays the circle of <see cref="radius"/> on the line renderer: a closed loop in the object's own space.</summary>
    public void DrawRange()
    {
        if (!Alive(lineRenderer))
        {
            Log.ReportOnce($"UpgradeZone:line:{SceneObject.Path}",
                $"{SceneObject.Path}: the upgrade zone has no line renderer; its reach is not drawn");
            return;
        }
        var n = Math.Max(circleResolution, 0);
        var points = new Vector3[n];
        for (var i = 0; i < n; i++)
        {
            var theta = (float)i / n * 2f * MathF.PI;
            points[i] = new Vector3(MathF.Cos(theta) * radius, 0f, MathF.Sin(theta) * radius);
        }
        lineRenderer!.loop = true;
        lineRenderer.useWorldSpace = false;
        lineRenderer.widthCurve = lineWidth;
        lineRenderer.SetPositions(points);
    }

    private IEnumerator TimedCheck()
    {
        while (true)
        {
            yield return Wait.Seconds(refreshDelay);
            Check();
        }
    }

    /// <summary>
    /// One check: every qualifying object in reach (each hierarchy once) gets the zone's change; with a
    /// permanent zone only an object it has never changed before.
    /// </summary>
    public void Check()
    {
        inRange.Clear();
        appliedRoots.RemoveWhere(root => root.IsDestroyed);
        foreach (var collider in Physics.OverlapSphere(Transform.Position, radius, affectedLayers, QueryTriggers.Collide))
        {
            var root = collider.Transform.Root.SceneObject;
            if (!inRange.Add(root)) continue;
            if (root.GetComponentInChildren<Upgrade>() is not { } upgrade || !CarriesEveryClass(root)) continue;
            if (isTemp) upgrade.TempUpgrade(refreshDelay, parameterDatas);
            else if (appliedRoots.Add(root)) upgrade.ChangeParameters(true, parameterDatas);
        }
    }

    private bool CarriesEveryClass(SceneObject root)
    {
        foreach (var className in sepratedClasses)
            if (ParameterFields.FindComponent(root, className, descendants: true) is null) return false;
        return true;
    }
}
