using System.Numerics;

namespace Platform.SceneGraph;

/// <summary>
/// Reusable copies of the templates that levels spawn in bulk (shots, effects, one-shot sounds, floating texts,
/// dropped pick-ups). A despawned copy comes back here instead of being thrown away, and the next spawn of the
/// same template hands it out again brought back to exactly what a new copy would be: creation, enable and
/// first-frame hooks run again, configuration comes from the template, run-time state from the constructor, and
/// components added during its life are gone.
/// A reference kept to a copy after its despawn would see the object alive again once it is reused, so spawn only
/// kinds through here that nothing holds on to after they are gone; everything else goes through
/// <see cref="Engine.Spawn"/>.
/// </summary>
public sealed class SpawnPool
{
    private readonly Engine _engine;
    private readonly Dictionary<SceneObject, Entry> _entries = [];

    private SpawnPool(Engine engine) => _engine = engine;

    /// <summary>The engine's pool, made on first use.</summary>
    public static SpawnPool Of(Engine engine)
    {
        var pool = engine.GetService<SpawnPool>();
        if (pool is null)
        {
            pool = new SpawnPool(engine);
            engine.SetService(pool);
        }
        return pool;
    }

    /// <summary>With pooling off every spawn is a new copy and every despawn destroys.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Spawns served by a reused copy since the engine started.</summary>
    public long Reuses { get; private set; }

    /// <summary>Copies of the template waiting to be reused.</summary>
    public int FreeCopies(SceneObject template) => _entries.TryGetValue(template, out var e) ? e.Free.Count : 0;

    /// <summary>Spawns a copy of the template into the active scene, reusing a despawned one when there is one.</summary>
    public SceneObject Spawn(SceneObject template, Vector3? position = null, Quaternion? rotation = null, Transform? parent = null)
    {
        if (!Enabled) return _engine.Spawn(template, position, rotation, parent);
        if (!template.IsAlive) throw new InvalidOperationException($"Cannot spawn '{template.Name}': it has been destroyed.");
        if (!_entries.TryGetValue(template, out var entry))
        {
            entry = new Entry(CanReuse(template));
            _entries[template] = entry;
        }
        if (!entry.Reusable) return _engine.Spawn(template, position, rotation, parent);
        SceneObject copy;
        PooledCopy? reused = null;
        while (entry.Free.Count > 0)
        {
            var candidate = entry.Free.Pop();
            if (candidate.Fits(template))
            {
                reused = candidate;
                break;
            }
        }
        if (reused is not null)
        {
            copy = reused.Revive();
            Reuses++;
        }
        else
        {
            var map = new CloneMap();
            copy = ObjectCloner.Clone(template, map);
            copy.Pooled = new PooledCopy(this, template, map);
        }
        return _engine.Place(copy, position, rotation, parent);
    }

    internal void Return(PooledCopy copy)
    {
        if (_entries.TryGetValue(copy.Template, out var entry) && copy.Template.IsAlive) entry.Free.Push(copy);
    }

    /// <summary>Whether every component type in the template's tree can be brought back to a new instance's state.</summary>
    private static bool CanReuse(SceneObject template)
    {
        foreach (var c in template.Components)
        {
            if (ComponentPlan.For(c.GetType()).ReuseProblem is not null) return false;
        }
        foreach (var child in template.Transform.Children)
        {
            if (!CanReuse(child.SceneObject)) return false;
        }
        return true;
    }

    private sealed class Entry(bool reusable)
    {
        public bool Reusable { get; } = reusable;

        public Stack<PooledCopy> Free { get; } = new();
    }
}
