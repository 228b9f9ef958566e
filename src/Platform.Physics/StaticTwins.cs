using System.Numerics;

namespace Platform.Physics;

/// <summary>
/// Static boxes that stand exactly where another one stands, as large, turned the same way and on the same layer (a
/// copied object pasted many times), share the first one's Jitter shape. Jitter looks for pairs whenever a shape
/// enters its tree by walking every shape whose bounds overlap the new one, so a stack of thousands of identical
/// boxes would cost the square of their number to load; shared, it costs one shape. The shape stands for every box
/// of the group: contacts, trigger overlaps and queries that meet it are reported for each of them.
/// <para>
/// Only plain static boxes share: no trigger, no ignored pair. A box that moves, changes, is disabled or starts
/// ignoring a collider leaves its group; when the box holding the shape leaves, the others are rebuilt at the next
/// sync and group again among themselves.
/// </para>
/// </summary>
internal sealed class StaticTwins
{
    internal readonly record struct Pose(int Layer, Vector3 Position, Quaternion Rotation, Vector3 Size, Vector3 Offset);

    private readonly Dictionary<Pose, ColliderLink> _holders = [];

    /// <summary>Makes the link a twin of the box already holding a shape at this pose, or the holder of that pose.
    /// Returns true when it became a twin (and so needs no shape of its own).</summary>
    public bool Join(ColliderLink link, in Pose pose)
    {
        if (_holders.TryGetValue(pose, out var holder))
        {
            var twins = holder.Twins ??= [];
            link.SharedPose = pose;
            link.TwinOf = holder;
            link.TwinIndex = twins.Count;
            twins.Add(link);
            return true;
        }
        _holders.Add(pose, link);
        link.SharedPose = pose;
        return false;
    }

    /// <summary>Takes the link out of its group. A holder's twins are sent to be rebuilt.</summary>
    public void Leave(ColliderLink link)
    {
        if (link.TwinOf is { Twins: { } siblings })
        {
            var last = siblings[^1];
            siblings[link.TwinIndex] = last;
            last.TwinIndex = link.TwinIndex;
            siblings.RemoveAt(siblings.Count - 1);
            link.TwinOf = null;
            link.SharedPose = null;
            return;
        }
        if (link.SharedPose is not { } pose) return;
        _holders.Remove(pose);
        link.SharedPose = null;
        if (link.Twins is not { } twins) return;
        foreach (var twin in twins)
        {
            twin.TwinOf = null;
            twin.SharedPose = null;
            twin.ForgetShapes();
            twin.Collider.Transform.NotifyWatcher();
        }
        twins.Clear();
    }
}
