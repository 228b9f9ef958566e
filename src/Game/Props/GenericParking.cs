using Platform.Physics;
using Platform.SceneGraph;
using Platform.Scenes;

/// <summary>
/// A goal zone: every time an object on layer <see cref="Tag"/> enters, it fires its event list (a layer number,
/// whatever the object's tag).
/// </summary>
[SceneComponent]
public sealed class GenericParking : Component, ITriggerReceiver
{
    public SceneEvent completion = new();
    public int Tag;
    public bool fixrigidbody;
    public Rigidbody? car;
    public SceneObject? player;
    public SceneObject? levelPos;

    public void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.Layer != Tag) return;
        Engine.Log.Info("reached", SceneObject);
        completion.Invoke(Engine);
    }
}
