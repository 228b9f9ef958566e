/*
 * Forwards ray casts, sphere queries and collision-ignore settings to the PhysicsWorld service of
 * whichever engine is current at the moment of the call. No state is kept here: the service is
 * looked up on each call, so an engine that has it must be current first. The array-returning
 * queries run the list-filling ones on a fresh list and copy it out.
 */
using System.Numerics;
using Platform.SceneGraph;

namespace Platform.Physics;

/// <summary>Shortcuts to the running engine's <see cref="PhysicsWorld"/>.</summary>
public static class Physics
{
    /// <summary>
    /// All 32 bits set, so the test mask &amp; (1 &lt;&lt; layer) passes for layers 0 to 31.
    /// </summary>
    public const int AllLayers = ~0;

    /// <summary>Layers are numbered 0 to this.</summary>
    public const int LastLayer = 31;

    // The shortcuts below are names the game's rules call with no engine in hand, so this alone reaches the running one.
#pragma warning disable RS0030
    public static PhysicsWorld World => Engine.Current.RequireService<PhysicsWorld>();
#pragma warning restore RS0030

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = AllLayers, bool hitTriggers = false) =>
        World.Raycast(origin, direction, out hit, maxDistance, layerMask, hitTriggers);

    public static int SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask,
        List<RaycastHit> results, bool hitTriggers = false) =>
        World.SphereCastAll(origin, radius, direction, maxDistance, layerMask, results, hitTriggers);

    /// <summary>
    /// Allocates a list and an array per call; frequent callers can reuse a list through the other
    /// overload. With no trigger parameter, the world method's own default applies.
    /// </summary>
    public static RaycastHit[] SphereCastAll(Vector3 origin, float radius, Vector3 direction, float maxDistance, int layerMask = AllLayers)
    {
        var results = new List<RaycastHit>();
        World.SphereCastAll(origin, radius, direction, maxDistance, layerMask, results);
        return results.ToArray();
    }

    /// <summary>
    /// Triggers are included by default here, unlike in Raycast and the list-filling SphereCastAll.
    /// </summary>
    public static int OverlapSphere(Vector3 center, float radius, int layerMask, List<Collider> results, bool hitTriggers = true) =>
        World.OverlapSphere(center, radius, layerMask, results, hitTriggers);

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = AllLayers)
    {
        var results = new List<Collider>();
        World.OverlapSphere(center, radius, layerMask, results);
        return results.ToArray();
    }

    public static void IgnoreCollision(Collider a, Collider b, bool ignore = true) => World.IgnoreCollision(a, b, ignore);

    /// <summary>
    /// Passing false lets the two layers collide again, as PhysicsLayers does for layers in a
    /// rule's mask.
    /// </summary>
    public static void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true) => World.IgnoreLayerCollision(layerA, layerB, ignore);

    public static bool GetIgnoreLayerCollision(int layerA, int layerB) => World.GetIgnoreLayerCollision(layerA, layerB);
}
