/*
 * Lets game code reach physics through static calls, without holding a world. World finds the
 * physics world of the current runtime and keeps it in a per-thread cache; queries, gravity,
 * transform syncing and ignores between two colliders are passed on to it, with an origin and
 * direction packed into a Ray where needed. The layer rules go to Layers instead and neither look
 * up nor create a world. Overloads without a hit drop the one the world gives back.
 */
using System.Numerics;

namespace Bulwark.Engine.Physics;

/// <summary>The physics queries and settings of the current runtime (<see cref="Runtime.Current"/>).</summary>
public static class Physics
{
    /// <summary>
    /// Each thread has its own copy of the two cache fields, so they need no lock, and both start
    /// as null on every thread. cachedWorld belongs to cachedRuntime, so the two must change
    /// together.
    /// </summary>
    [ThreadStatic] private static Runtime? cachedRuntime;
    [ThreadStatic] private static PhysicsWorld? cachedWorld;

    /// <summary>The physics world of the current runtime (made on first use).</summary>
    public static PhysicsWorld World
    {
        get
        {
            var runtime = Runtime.Require();
            if (runtime == cachedRuntime) return cachedWorld!;
            // Reached on a thread's first use, or when the runtime differs from the last one seen
            // on this thread. If Of throws, neither field has changed and the next access tries
            // again.
            cachedWorld = PhysicsWorld.Of(runtime);
            cachedRuntime = runtime;
            return cachedWorld;
        }
    }

    public static Vector3 Gravity
    {
        get => World.Gravity;
        set => World.Gravity = value;
    }

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, LayerMask? layerMask = null,
        QueryTriggers triggers = QueryTriggers.Ignore) =>
        World.Raycast(ray, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// Runs the same world query as the overload with a hit and drops the result, so leaving the
    /// hit out saves no work.
    /// </summary>
    public static bool Raycast(Ray ray, float maxDistance = float.PositiveInfinity, LayerMask? layerMask = null,
        QueryTriggers triggers = QueryTriggers.Ignore) =>
        World.Raycast(ray, out _, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        LayerMask? layerMask = null, QueryTriggers triggers = QueryTriggers.Ignore) =>
        World.Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        LayerMask? layerMask = null, QueryTriggers triggers = QueryTriggers.Ignore) =>
        World.Raycast(new Ray(origin, direction), out _, maxDistance, layerMask, triggers);

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, LayerMask? layerMask = null,
        QueryTriggers triggers = QueryTriggers.Ignore) =>
        World.RaycastAll(ray, maxDistance, layerMask, triggers);

    /// <summary>
    /// The hits go into the caller's array; go by the returned count, not the array's length, when
    /// reading them.
    /// </summary>
    public static int RaycastNonAlloc(Ray ray, RaycastHit[] results, float maxDistance = float.PositiveInfinity, LayerMask? layerMask = null,
        QueryTriggers triggers = QueryTriggers.Ignore) =>
        World.RaycastNonAlloc(ray, results, maxDistance, layerMask, triggers);

    /// <summary>
    /// Takes two points and no maximum distance: with start (1, 0, 0) and end (1, 0, 5) the second
    /// value is a place, where Raycast would read it as a direction.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, LayerMask? layerMask = null,
        QueryTriggers triggers = QueryTriggers.Ignore) =>
        World.Linecast(start, end, out hit, layerMask, triggers);

    public static bool Linecast(Vector3 start, Vector3 end, LayerMask? layerMask = null, QueryTriggers triggers = QueryTriggers.Ignore) =>
        World.Linecast(start, end, out _, layerMask, triggers);

    public static bool SphereCast(Ray ray, float radius, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        LayerMask? layerMask = null, QueryTriggers triggers = QueryTriggers.Ignore) =>
        World.SphereCast(ray, radius, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// The radius stands between origin and direction here, while the overload above takes it after
    /// the whole ray.
    /// </summary>
    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        LayerMask? layerMask = null, QueryTriggers triggers = QueryTriggers.Ignore) =>
        World.SphereCast(new Ray(origin, direction), radius, out hit, maxDistance, layerMask, triggers);

    public static Collider[] OverlapSphere(Vector3 position, float radius, LayerMask? layerMask = null,
        QueryTriggers triggers = QueryTriggers.Ignore) =>
        World.OverlapSphere(position, radius, layerMask, triggers);

    public static int OverlapSphereNonAlloc(Vector3 position, float radius, Collider[] results, LayerMask? layerMask = null,
        QueryTriggers triggers = QueryTriggers.Ignore) =>
        World.OverlapSphereNonAlloc(position, radius, results, layerMask, triggers);

    public static bool CheckSphere(Vector3 position, float radius, LayerMask? layerMask = null, QueryTriggers triggers = QueryTriggers.Ignore) =>
        World.CheckSphere(position, radius, layerMask, triggers);

    /// <summary>
    /// Takes half sizes, unlike BoxCollider.size: a box of 2 by 4 by 2 metres is passed as (1, 2,
    /// 1). The orientation has no default, so an unturned box needs Quaternion.Identity.
    /// </summary>
    public static Collider[] OverlapBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, LayerMask? layerMask = null,
        QueryTriggers triggers = QueryTriggers.Ignore) =>
        World.OverlapBox(center, halfExtents, orientation, layerMask, triggers);

    public static bool CheckBox(Vector3 center, Vector3 halfExtents, Quaternion orientation, LayerMask? layerMask = null,
        QueryTriggers triggers = QueryTriggers.Ignore) =>
        World.CheckBox(center, halfExtents, orientation, layerMask, triggers);

    /// <summary>Moves the bodies of colliders whose transforms changed since the last physics step.</summary>
    public static void SyncTransforms() => World.SyncTransforms();

    /// <summary>Stops (or lets again) colliders of the two layers touching each other.</summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => Layers.IgnoreCollision(layerA, layerB, ignore);

    /// <summary>
    /// Layers answers whether the two layers may touch, so the answer is negated to mean ignored.
    /// </summary>
    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => !Layers.Collide(layerA, layerB);

    /// <summary>Stops (or lets again) two particular colliders touching each other.</summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World.IgnoreCollision(a, b, ignore);
}
