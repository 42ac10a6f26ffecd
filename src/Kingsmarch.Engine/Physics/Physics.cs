/*
 * Forwards each static call to the current world's physics and keeps no state of its own.
 */
using System.Numerics;

namespace Kingsmarch.Engine;

/// <summary>The current world's physics queries.</summary>
public static class Physics
{
    /// <inheritdoc cref="PhysicsWorld.DefaultRaycastLayers"/>
    public const int DefaultRaycastLayers = PhysicsWorld.DefaultRaycastLayers;

    /// <summary>
    /// Looked up on every call, so queries follow a change of current world.
    /// </summary>
    private static PhysicsWorld World => Engine.World.CurrentOrThrow.physics;

    /// <summary>
    /// The direction is normalized, so its length doesn't scale distances; a near-zero one gives
    /// false. Infinite reach is cut to 10,000 units.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, triggers);

    /// <summary>
    /// With two slots and hits at 5, 3 and 9, keeps 3 and 5. Slots past the returned count keep old
    /// data.
    /// </summary>
    public static int RaycastNonAlloc(Vector3 origin, Vector3 direction, RaycastHit[] results, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.RaycastNonAlloc(origin, direction, results, maxDistance, layerMask, triggers);

    /// <summary>
    /// When full, keeps the first colliders visited, not the nearest.
    /// </summary>
    public static int OverlapSphereNonAlloc(Vector3 center, float radius, Collider[] results, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapSphereNonAlloc(center, radius, results, layerMask, triggers);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) =>
        World.OverlapSphere(center, radius, layerMask, triggers);

    /// <summary>
    /// Needed when a transform moves after the frame's first query, which already synced;
    /// recomputes every collider's box.
    /// </summary>
    public static void SyncTransforms() => World.SyncTransforms();
}
