namespace Platform.SceneGraph;

/// <summary>
/// One pooled copy of a template: its objects and components paired with the template's, and the shape of its tree,
/// so that a despawn can tell whether the copy is still whole (a child detached, destroyed or added during its life
/// makes it an ordinary destroy) and a reuse can bring every part back.
/// </summary>
internal sealed class PooledCopy
{
    private readonly SpawnPool _pool;
    private readonly CloneMap _map;
    private readonly int[] _parents;
    private readonly int[] _childCounts;
    private readonly int[] _componentCounts;

    public PooledCopy(SpawnPool pool, SceneObject template, CloneMap map)
    {
        _pool = pool;
        Template = template;
        _map = map;
        var objects = map.ObjectPairs;
        _parents = new int[objects.Count];
        _childCounts = new int[objects.Count];
        _componentCounts = new int[objects.Count];
        for (int i = 0; i < objects.Count; i++)
        {
            var to = objects[i].To;
            _parents[i] = i == 0 ? -1 : objects.FindIndex(p => p.To.Transform == to.Transform.Parent);
            _childCounts[i] = to.Transform.Children.Count;
            _componentCounts[i] = to.Components.Count;
        }
    }

    public SceneObject Template { get; }

    private SceneObject Root => _map.ObjectPairs[0].To;

    /// <summary>Whether the template still has the shape this copy was made from (same objects, same component types).</summary>
    public bool Fits(SceneObject template)
    {
        int index = 0;
        int component = 0;
        return Fits(template, ref index, ref component) && index == _parents.Length;
    }

    /// <summary>Runs the destroy hooks and parks the copy in its pool; false when the copy is no longer whole, and
    /// the caller destroys it as usual.</summary>
    public bool TryRelease()
    {
        if (!_pool.Enabled || !IsWhole()) return false;
        var root = Root;
        var parent = root.Transform.Parent;
        DestroyHooks(root);
        foreach (var (_, to) in _map.ComponentPairs) to.OnReleasedToPool();
        for (int i = 0; i < _map.ObjectPairs.Count; i++)
        {
            var obj = _map.ObjectPairs[i].To;
            obj.ClearComponentsForPool();
            obj.MarkDestroyed();
        }
        // A parked copy outlives the scene it served: what its components picked up there (the shooter, the last
        // victim, the hits of a sweep) would keep that whole scene alive until the copy is used again, if ever.
        foreach (var (from, to) in _map.ComponentPairs) ComponentPlan.For(from.GetType()).Reset(from, to, _map);
        if (parent is not null) root.Transform.DetachForPool();
        _pool.Return(this);
        return true;
    }

    /// <summary>Makes every object and component what a new copy of the template would be; the caller places it.</summary>
    public SceneObject Revive()
    {
        foreach (var (from, to) in _map.ObjectPairs)
        {
            to.ReviveForReuse();
            ObjectCloner.CopyObject(from, to);
        }
        foreach (var (from, to) in _map.ComponentPairs)
        {
            to.ResetLifecycleForReuse();
            ComponentPlan.For(from.GetType()).Reset(from, to, _map);
            to.CopyEnabledFrom(from);
            to.SceneObject.AddComponentRaw(to);
        }
        return Root;
    }

    private bool Fits(SceneObject template, ref int index, ref int component)
    {
        if (index >= _parents.Length || _map.ObjectPairs[index].From != template) return false;
        int live = 0;
        var components = template.Components;
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            if (c.IsDestroyed) continue;
            if (component >= _map.ComponentPairs.Count || _map.ComponentPairs[component].From != c) return false;
            component++;
            live++;
        }
        if (live != _componentCounts[index]) return false;
        index++;
        var children = template.Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i].SceneObject;
            if (child.IsAlive && !Fits(child, ref index, ref component)) return false;
        }
        return true;
    }

    private bool IsWhole()
    {
        var objects = _map.ObjectPairs;
        for (int i = 0; i < objects.Count; i++)
        {
            var obj = objects[i].To;
            if (!obj.IsAlive || obj.Transform.Children.Count != _childCounts[i]) return false;
            if (i > 0 && obj.Transform.Parent != objects[_parents[i]].To.Transform) return false;
        }
        return true;
    }

    /// <summary>The hooks an ordinary destroy runs, in its order: children first, then the object's components.</summary>
    private static void DestroyHooks(SceneObject obj)
    {
        var children = obj.Transform.Children;
        for (int i = 0; i < children.Count; i++) DestroyHooks(children[i].SceneObject);
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++) components[i].MarkDestroyed();
    }
}
