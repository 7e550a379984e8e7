/*
 * Gives static access to the physics of whichever world is current. Each query, setting and ignore
 * rule goes through Current, which finds that world's PhysicsWorld and remembers it per thread,
 * and is then forwarded with its arguments unchanged. No physics state is kept here beyond that
 * remembered pair, so the same call can reach a different simulation once the current world
 * changes.
 */
using System.Runtime.CompilerServices;
namespace Skarnvold.Engine;

/// <summary>Physics queries and settings of the current world (see <see cref="PhysicsWorld"/>).</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = LayerMask.IgnoreRaycast;
    /// <summary>
    /// Equals -5, all bits but bit 2. As a constant used for default arguments it is compiled into
    /// the calling code, so callers in other assemblies must be rebuilt to see a new value.
    /// </summary>
    public const int DefaultRaycastLayers = LayerMask.DefaultRaycastLayers;
    public const int AllLayers = LayerMask.AllLayers;

    /// <summary>The physics of the current world (created on first use).</summary>
    public static PhysicsWorld Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            // Systems are never taken out of a world, so the last one found for it stays right.
            var world = World.RequireCurrent();
            // A hit costs one reference compare. The null-forgiving mark holds because
            // _lastPhysics is written along with _lastWorld, after the lookup has succeeded; if
            // the lookup throws, the old pair stays intact.
            if (ReferenceEquals(world, _lastWorld)) return _lastPhysics!;
            var physics = world.GetOrAddSystem<PhysicsWorld>();
            _lastWorld = world;
            _lastPhysics = physics;
            return physics;
        }
    }

    /// <summary>
    /// Each thread has its own pair, so no lock is needed and one thread cannot see another's
    /// half-written update. Both start as null on a new thread, which makes its first use take the
    /// lookup. Don't add initialisers: on thread-static fields they run on one thread only.
    /// </summary>
    [ThreadStatic] private static World? _lastWorld;
    [ThreadStatic] private static PhysicsWorld? _lastPhysics;

    /// <summary>
    /// Read and written on the current world alone; other worlds keep their own value.
    /// </summary>
    public static Vector3 Gravity { get => Current.Gravity; set => Current.Gravity = value; }
    public static bool QueriesHitTriggers { get => Current.QueriesHitTriggers; set => Current.QueriesHitTriggers = value; }

    /// <summary>
    /// The attribute has the method compiled fully optimised at once, skipping the quick first
    /// tier.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Current.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// The third argument is the distance, and an int converts to float silently. Name the argument
    /// when passing only a mask, as in layerMask: mask, or the mask becomes the range.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Current.Raycast(origin, direction, maxDistance, layerMask, triggers);

    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Current.RaycastAll(origin, direction, maxDistance, layerMask, triggers);

    public static bool Linecast(Vector3 start, Vector3 end, out RaycastHit hit, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Current.Linecast(start, end, out hit, layerMask, triggers);

    /// <summary>
    /// The two points fix the length, so there is no distance argument and the third one here
    /// really is the mask.
    /// </summary>
    public static bool Linecast(Vector3 start, Vector3 end, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Current.Linecast(start, end, layerMask, triggers);

    public static bool SphereCast(Vector3 origin, float radius, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Current.SphereCast(origin, radius, direction, out hit, maxDistance, layerMask, triggers);

    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Current.SphereCastAll(origin, radius, direction, maxDistance, layerMask, triggers);

    public static bool CapsuleCast(Vector3 point1, Vector3 point2, float radius, Vector3 direction, out RaycastHit hit,
        float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Current.CapsuleCast(point1, point2, radius, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// The default mask here is AllLayers, unlike the casts and CheckSphere. With default arguments
    /// layer 2 is therefore included in this mask but left out of theirs.
    /// </summary>
    public static Collider[] OverlapSphere(Vector3 position, float radius, int layerMask = AllLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Current.OverlapSphere(position, radius, layerMask, triggers);

    public static bool CheckSphere(Vector3 position, float radius, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Current.CheckSphere(position, radius, layerMask, triggers);

    /// <summary>
    /// The flag defaults to true, so a call with two colliders asks for the pair to be ignored.
    /// </summary>
    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => Current.IgnoreCollision(a, b, ignore);
    public static bool GetIgnoreCollision(Collider a, Collider b) => Current.GetIgnoreCollision(a, b);
    public static void IgnoreLayerCollision(int layer1, int layer2, bool ignore = true) => Current.IgnoreLayerCollision(layer1, layer2, ignore);
    public static bool GetIgnoreLayerCollision(int layer1, int layer2) => Current.GetIgnoreLayerCollision(layer1, layer2);
    public static void SyncTransforms() => Current.SyncTransforms();
}
