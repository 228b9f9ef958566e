using System.Numerics;
using Platform.SceneGraph;
using Platform.Scenes;
using Varnel;

/// <summary>
/// Keeps a firing range stocked: each listed target that is removed (after its death) comes back as a fresh copy
/// at its starting place <see cref="Delay"/> seconds later, so a player can keep trying weapons.
/// </summary>
[SceneComponent(ExecutionOrder = ExecutionOrder)]
public sealed class TargetRespawner : Component
{
    /// <summary>Before subjects set themselves up, so the spare copies are taken as the scene made them.</summary>
    public const int ExecutionOrder = Subject.ExecutionOrder - 100;

    public List<SceneObject?> Targets = [];

    /// <summary>Seconds between a target's removal and its return.</summary>
    public float Delay = 3;

    private readonly List<Slot> _slots = [];

    public override void ResetToDefaults()
    {
        Targets = [];
        Delay = 3;
    }

    protected override void OnStart()
    {
        // Spares live under an inactive holder: in the scene, but never created, started or drawn.
        var holder = Engine.CreateObject("Spare Targets");
        holder.SetActive(false);
        holder.Transform.SetParent(Transform, false);
        foreach (var target in Targets)
        {
            if (target is null || !target.IsAlive) continue;
            var t = target.Transform;
            var spare = Engine.Spawn(target, t.Position, t.Rotation, holder.Transform);
            _slots.Add(new Slot(spare, t.Position, t.Rotation) { Live = target });
        }
    }

    protected override void OnUpdate()
    {
        float now = Engine.Time.Time;
        foreach (var slot in _slots)
        {
            if (slot.Live is { IsAlive: true }) continue;
            if (slot.Due is not { } due)
            {
                slot.Due = now + Delay;
                continue;
            }
            if (now < due || !slot.Spare.IsAlive) continue;
            slot.Live = Engine.Spawn(slot.Spare, slot.Position, slot.Rotation);
            slot.Due = null;
        }
    }

    private sealed class Slot(SceneObject spare, Vector3 position, Quaternion rotation)
    {
        public SceneObject Spare { get; } = spare;
        public Vector3 Position { get; } = position;
        public Quaternion Rotation { get; } = rotation;
        public SceneObject? Live { get; set; }
        public float? Due { get; set; }
    }
}
