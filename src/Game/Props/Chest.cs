using System.Numerics;
using Platform.Physics;
using Platform.SceneGraph;
using Platform.Scenes;
using Varnel;

/// <summary>
/// A chest whose lid swings open when something on the player's layer touches it, optionally switching on a box
/// collider elsewhere (a floor, a bridge) at the same time.
/// </summary>
[SceneComponent]
public sealed class Chest : Component, ICollisionReceiver
{
    public SceneObject? cap;
    public SceneObject? door;

    public void OnCollision(Collision collision)
    {
        if (collision.Collider.SceneObject.Layer != Layers.Reach) return;
        if (cap is null || !cap.IsAlive)
        {
            Engine.Log.Error("Chest: no lid (cap) is set, so the chest cannot open.", SceneObject);
            return;
        }
        Engine.Tweens.LocalRotate(cap.Transform, Vector3.Zero, 1f);
        if (door is null || !door.IsAlive) return;
        var box = door.GetComponent<BoxCollider>();
        if (box is not null) box.Enabled = true;
    }
}
