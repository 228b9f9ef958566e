using Platform.SceneGraph;

namespace Platform.Physics;

/// <summary>
/// A scene's layer collision matrix, applied to the physics world when the scene starts: pairs of layers that
/// ignore each other, and layers that collide only with a mask of others.
/// </summary>
public sealed class PhysicsLayers : Component
{
    public List<LayerPair> Ignore = [];

    public List<LayerRule> OnlyWith = [];

    protected internal override void OnCreate()
    {
        var world = Engine.GetService<PhysicsWorld>();
        if (world is null) return;
        foreach (var pair in Ignore) world.IgnoreLayerCollision(pair.A, pair.B);
        foreach (var rule in OnlyWith)
        {
            for (int other = 0; other < 32; other++) world.IgnoreLayerCollision(rule.Layer, other, (rule.Mask & (1 << other)) == 0);
        }
    }
}
