using Platform.Routines;
using Platform.SceneGraph;
using Platform.Scenes;

namespace Varnel;

/// <summary>Removes its object after <see cref="Lifetime"/> seconds, or asks it to despawn itself.</summary>
[SceneComponent]
public sealed class Lifetimer : Component
{
    public float Lifetime;

    /// <summary>True: send "DeSpawn" to the object's components; false: despawn the object directly.</summary>
    public bool CallDespawn;

    public static Lifetimer AddTimer(SceneObject onThis, float timeInSeconds, bool callDespawn)
    {
        var timer = onThis.AddComponent<Lifetimer>();
        timer.Lifetime = timeInSeconds;
        timer.CallDespawn = callDespawn;
        return timer;
    }

    private Deadline _end = Deadline.Never;

    // The wait starts with the timer's first frame, not when it was added.
    protected override void OnStart() => _end = Deadline.After(Engine.Time, Lifetime);

    protected override void OnUpdate()
    {
        if (!_end.IsOver(Engine.Time)) return;
        _end = Deadline.Never;
        if (CallDespawn) SceneObject.SendDeSpawn();
        else StaticUtil.DeSpawn(SceneObject);
        Engine.Destroy(this);
    }
}
