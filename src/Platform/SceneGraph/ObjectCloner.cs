namespace Platform.SceneGraph;

/// <summary>
/// Copies an object tree with its components through each type's <see cref="ComponentPlan"/>. Configuration fields
/// are copied; references to objects, transforms and components inside the tree point into the copy, references
/// outside it are kept, configuration records are copied by value and assets are shared.
/// </summary>
internal static class ObjectCloner
{
    public static SceneObject Clone(SceneObject source) => Clone(source, new CloneMap());

    /// <summary>Copies the tree, recording every pair in <paramref name="map"/>.</summary>
    public static SceneObject Clone(SceneObject source, CloneMap map)
    {
        var copy = CopyTree(source, null, map);
        foreach (var (from, _) in map.ObjectPairs)
        {
            foreach (var c in from.Components)
            {
                if (!c.IsDestroyed) map.AddComponent(c, ComponentPlan.For(c.GetType()).Create());
            }
        }
        foreach (var (from, to) in map.ComponentPairs)
        {
            ComponentPlan.For(from.GetType()).CopyConfiguration(from, to, map);
            to.CopyEnabledFrom(from);
            to.Bind(map.Object(from.SceneObject)!);
            to.SceneObject.AddComponentRaw(to);
        }
        return copy;
    }

    /// <summary>Copies the template's name, tag, layer, activity and local placement onto an object.</summary>
    public static void CopyObject(SceneObject from, SceneObject to)
    {
        to.Name = from.Name;
        to.Tag = from.Tag;
        to.Layer = from.Layer;
        to.SetActiveSilently(from.ActiveSelf);
        to.Transform.LocalPosition = from.Transform.LocalPosition;
        to.Transform.LocalRotation = from.Transform.LocalRotation;
        to.Transform.LocalScale = from.Transform.LocalScale;
    }

    private static SceneObject CopyTree(SceneObject source, Transform? parent, CloneMap map)
    {
        var copy = SceneObject.CreateTemplate(source.Name);
        CopyObject(source, copy);
        if (parent is not null) copy.Transform.SetParentDetached(parent);
        map.AddObject(source, copy);
        foreach (var child in source.Transform.Children)
        {
            if (child.SceneObject.IsAlive) CopyTree(child.SceneObject, copy.Transform, map);
        }
        return copy;
    }
}
