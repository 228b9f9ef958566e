using System.Numerics;
using Platform.Physics;
using Platform.SceneGraph;
using Varnel;

/// <summary>
/// Once the level is up, puts the player in the middle of the room nearest its start, so the room's trigger fires
/// on the next physics step and the benchmark's run is the fight rather than the walk to it.
/// </summary>
public sealed class FirstRoomEntry : Component
{
    protected override void OnUpdate()
    {
        Subject? player = null;
        foreach (var s in Engine.Enabled<Subject>())
        {
            if (s.GetController() is not null) player = s;
        }
        if (player is null) return;
        var start = player.Transform.Position;
        Vector3? nearest = null;
        foreach (var room in Engine.Enabled<SpawnTrigger>())
        {
            var centre = Centre(room);
            if (nearest is null || Vector3.DistanceSquared(centre, start) < Vector3.DistanceSquared(nearest.Value, start)) nearest = centre;
        }
        if (nearest is null) return;
        player.Transform.Position = nearest.Value with { Y = start.Y };
        Enabled = false;
    }

    private static Vector3 Centre(Component room)
    {
        foreach (var part in room.SceneObject.Components)
        {
            if (part is Collider { IsTrigger: true } volume) return volume.WorldCenter;
        }
        return room.Transform.Position;
    }
}
