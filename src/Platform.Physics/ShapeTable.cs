using Jitter2.Collision.Shapes;

namespace Platform.Physics;

/// <summary>
/// The bridge's shapes in one world, by id. Jitter orders a pair's two shapes, and the contacts it solves, by shape
/// id, and it would take every id from one counter shared by every world in the process: two engines running side
/// by side would then number each other's shapes, and a hash of ids would differ with what else the process did.
/// Each world numbers its own shapes here, in the order they are registered, so a world plays the same whatever
/// runs beside it. A kept shape coming back takes the newest number, so it sorts where a new copy's shape would.
/// </summary>
internal sealed class ShapeTable
{
    private readonly Dictionary<ulong, RigidBodyShape> _byId = [];
    private ulong _lastId;

    /// <summary>Gives the shape the next id of this world and makes it findable by it.</summary>
    public void Add(RigidBodyShape shape)
    {
        ColliderLink.ShapeIdOf(shape) = ++_lastId;
        _byId.Add(shape.ShapeId, shape);
    }

    public void Remove(RigidBodyShape shape) => _byId.Remove(shape.ShapeId);

    public bool TryGet(ulong id, out RigidBodyShape shape) => _byId.TryGetValue(id, out shape!);
}
