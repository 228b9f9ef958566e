using Jitter2.Collision;

namespace Platform.Physics;

/// <summary>
/// Which collider pairs may touch: the layer matrix and the ignored pairs. Jitter asks on worker threads when the step
/// is multithreaded, so it only reads state that changes between steps.
/// </summary>
internal sealed class ContactRules : IBroadPhaseFilter
{
    private readonly uint[] _ignoredLayers = new uint[32];

    public bool IsLayerPairIgnored(int a, int b) => (_ignoredLayers[a] & (1u << b)) != 0;

    public void SetLayerPairIgnored(int a, int b, bool ignore)
    {
        if (ignore)
        {
            _ignoredLayers[a] |= 1u << b;
            _ignoredLayers[b] |= 1u << a;
        }
        else
        {
            _ignoredLayers[a] &= ~(1u << b);
            _ignoredLayers[b] &= ~(1u << a);
        }
    }

    /// <summary>True when the two colliders may report to each other (contacts or trigger overlaps).</summary>
    public bool MayInteract(ColliderLink a, ColliderLink b) =>
        !IsLayerPairIgnored(a.Layer, b.Layer) && !a.Collider.Ignored.Contains(b.Collider);

    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is not IColliderShape a || proxyB is not IColliderShape b) return false;
        var la = a.Link;
        var lb = b.Link;
        return !la.IsTrigger && !lb.IsTrigger && MayInteract(la, lb);
    }
}
