using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.SceneGraph;
using Platform.Scenes;

/// <summary>
/// Makes a wall or roof see-through while an actor body is inside its volume, so it never hides the fight. The
/// colour is replaced by a fixed grey (half see-through, then opaque again), on this object's own material.
/// </summary>
[SceneComponent]
public sealed class Transparency : Component, ITriggerReceiver
{
    public static readonly Color SeeThrough = new(150f / 255f, 150f / 255f, 150f / 255f, 150f / 255f);
    public static readonly Color Solid = SeeThrough with { A = 1f };

    public void OnTriggerEnter(Collider other)
    {
        if (other.SceneObject.CompareTag(Spikes.FleshTag)) SetColor(SeeThrough);
    }

    public void OnTriggerExit(Collider other)
    {
        if (other.SceneObject.CompareTag(Spikes.FleshTag)) SetColor(Solid);
    }

    private void SetColor(Color color)
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer is not null) renderer.Material.Color = color;
    }
}
