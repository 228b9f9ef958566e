using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Platform.SceneGraph;

namespace Platform.Physics;

/// <summary>
/// Which colliders and bodies the Jitter world holds and how they map onto each other: enable and disable requests
/// queued by components, the links made for them, a collider's move onto the rigid body above it, and the transforms
/// changed since they were last synced (so a query brings only those up to date).
/// </summary>
internal sealed class PhysicsRegistry(World world) : ITransformWatcher
{
    private readonly List<Rigidbody> _pendingBodies = [];
    private readonly List<Collider> _pendingColliders = [];
    private readonly List<Arbiter> _arbiterScratch = [];
    private readonly Stack<Transform> _walk = new();
    private readonly List<Transform> _changed = [];

    // Mesh colliders, whose meshes may be edited in place without the collider hearing of it: the one check that
    // walks a list before each query, and levels have few of them.
    private readonly List<MeshCollider> _meshColliders = [];
    private readonly World _world = world;
    private readonly StaticTwins _statics = new();
    private int _lastColliderId;

    public List<BodyLink> Bodies { get; } = [];

    public List<ColliderLink> Colliders { get; } = [];

    public ShapeTable Shapes { get; } = new();

    public void Queue(Collider collider)
    {
        if (collider.PhysicsQueued) return;
        collider.PhysicsQueued = true;
        _pendingColliders.Add(collider);
    }

    public void Queue(Rigidbody body)
    {
        if (body.PhysicsQueued) return;
        body.PhysicsQueued = true;
        _pendingBodies.Add(body);
    }

    void ITransformWatcher.Changed(Transform transform) => _changed.Add(transform);

    /// <summary>
    /// Brings what changed since the last sync up to date: pending registrations, meshes edited in place, then the
    /// colliders of every transform written or collider edited since (their setters put them on the list, so only
    /// those are visited). Queries also move those transforms' bodies; a step leaves that to its push, which moves
    /// every body its own way.
    /// </summary>
    public void SyncChanged(bool moveBodies)
    {
        ProcessPending();
        foreach (var mesh in CollectionsMarshal.AsSpan(_meshColliders))
        {
            if (mesh.MeshEditedSinceSync()) mesh.Transform.NotifyWatcher();
        }
        for (int i = 0; i < _changed.Count; i++)
        {
            var t = _changed[i];
            t.WatchQueued = false;
            if (!t.SceneObject.IsAlive) continue;
            var components = t.SceneObject.Components;
            for (int k = 0; k < components.Count; k++)
            {
                switch (components[k])
                {
                    case Collider { Link: { } link }:
                        RefreshCollider(link);
                        if (moveBodies && link.Body is { Rigidbody: null } own) SyncMoved(own);
                        break;
                    case Rigidbody { Link: { } body } when moveBodies:
                        SyncMoved(body);
                        break;
                }
            }
        }
        _changed.Clear();
    }

    /// <summary>Forgets the changes gathered so far: a step has just synced everything.</summary>
    public void ClearChanged()
    {
        for (int i = 0; i < _changed.Count; i++) _changed[i].WatchQueued = false;
        _changed.Clear();
    }

    private static void SyncMoved(BodyLink body)
    {
        var t = body.Owner.Transform;
        if (t.Version == body.Version) return;
        if (body.Rigidbody is { IsKinematic: true }) body.SweepFrom ??= (body.Jitter.Position, body.Jitter.Orientation);
        BodySync.Teleport(body);
    }

    /// <summary>Enable and disable hooks only queue; the world changes here, before a step or a query, so hooks that
    /// run while notifications are delivered never touch the lists being walked.</summary>
    public void ProcessPending()
    {
        if (_pendingBodies.Count == 0 && _pendingColliders.Count == 0) return;
        for (int i = 0; i < _pendingBodies.Count; i++)
        {
            var rb = _pendingBodies[i];
            rb.PhysicsQueued = false;
            bool wanted = rb.IsActiveAndEnabled;
            if (wanted && rb.Link is null) AddBody(rb);
            else if (!wanted && rb.Link is { } link) RemoveBody(link);
        }
        _pendingBodies.Clear();
        for (int i = 0; i < _pendingColliders.Count; i++)
        {
            var c = _pendingColliders[i];
            c.PhysicsQueued = false;
            if (c.IsActiveAndEnabled)
            {
                var link = c.Link ?? AddCollider(c);
                AssignBody(link);
            }
            else if (c.Link is { } link)
            {
                RemoveCollider(link);
            }
        }
        _pendingColliders.Clear();
    }

    private void AddBody(Rigidbody rb)
    {
        var body = rb.Parked ?? new BodyLink(_world.CreateRigidBody(), rb.SceneObject, rb);
        if (rb.Parked is not null)
        {
            rb.Parked = null;
            body.Unpark();
        }
        body.Index = Bodies.Count;
        var jitter = body.Jitter;
        rb.Transform.Watcher = this;
        Bodies.Add(body);
        rb.Link = body;
        jitter.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        BodySync.Teleport(body);
        if (!rb.IsKinematic)
        {
            jitter.Velocity = rb.Velocity.ToJitter();
            jitter.AngularVelocity = rb.AngularVelocity.ToJitter();
        }
        // Colliders already live below the new body move onto it.
        _walk.Push(rb.Transform);
        while (_walk.Count > 0)
        {
            var t = _walk.Pop();
            foreach (var c in t.SceneObject.Components)
            {
                if (c is Collider { Link: not null } col) Queue(col);
            }
            foreach (var child in t.Children) _walk.Push(child);
        }
    }

    public void RemoveBody(BodyLink body)
    {
        DetachColliders(body, park: false);
        DropBody(body);
        body.Rigidbody!.Link = null;
    }

    /// <summary>Takes a despawned pooled copy's body out of the simulation but keeps it, and the shapes of its
    /// colliders, for the copy's next life (see <see cref="BodyLink.Park"/>).</summary>
    public void ParkBody(BodyLink body)
    {
        DetachColliders(body, park: true);
        Unlist(body);
        body.Park();
        body.Rigidbody!.Link = null;
        body.Rigidbody.Parked = body;
    }

    public void DropParked(Rigidbody rb)
    {
        if (rb.Parked is not { } parked) return;
        _world.Remove(parked.Jitter);
        rb.Parked = null;
    }

    private void DetachColliders(BodyLink body, bool park)
    {
        while (body.Colliders.Count > 0)
        {
            var link = body.Colliders[^1];
            if (park) link.ParkShapes();
            else link.RemoveShapes();
            link.Body = null;
            Queue(link.Collider);
        }
    }

    private void DropBody(BodyLink body)
    {
        _world.Remove(body.Jitter);
        Unlist(body);
    }

    private void Unlist(BodyLink body)
    {
        var last = Bodies[^1];
        Bodies[body.Index] = last;
        last.Index = body.Index;
        Bodies.RemoveAt(Bodies.Count - 1);
    }

    private ColliderLink AddCollider(Collider c)
    {
        if (c.PhysicsId == 0) c.PhysicsId = ++_lastColliderId;
        var link = c.Parked ?? new ColliderLink(c, Shapes, _statics);
        c.Parked = null;
        link.Index = Colliders.Count;
        link.Version = -1;
        c.Transform.Watcher = this;
        Colliders.Add(link);
        if (c is MeshCollider mesh) _meshColliders.Add(mesh);
        c.Link = link;
        return link;
    }

    public void RemoveCollider(ColliderLink link) => RemoveCollider(link, park: false);

    /// <summary>Takes a despawned pooled copy's collider out of the world but keeps its shapes for its next life.</summary>
    public void ParkCollider(ColliderLink link) => RemoveCollider(link, park: true);

    private void RemoveCollider(ColliderLink link, bool park)
    {
        if (park)
        {
            var body = link.Body;
            link.ParkShapes();
            link.Body = null;
            if (body is { Rigidbody: null }) DropBody(body);
            link.Collider.Parked = link;
        }
        else
        {
            ReleaseBody(link);
        }
        var last = Colliders[^1];
        Colliders[link.Index] = last;
        last.Index = link.Index;
        Colliders.RemoveAt(Colliders.Count - 1);
        if (link.Collider is MeshCollider mesh) _meshColliders.Remove(mesh);
        link.Collider.Link = null;
    }

    /// <summary>A collider rides on the nearest rigid body above it when that body is live; otherwise it gets a static
    /// body of its own.</summary>
    private void AssignBody(ColliderLink link)
    {
        var c = link.Collider;
        var owner = c.AttachedRigidbody?.Link;
        if (owner is not null ? link.Body == owner : link.Body is { Rigidbody: null }) return;
        ReleaseBody(link);
        if (owner is null)
        {
            var jitter = _world.CreateRigidBody();
            jitter.MotionType = MotionType.Static;
            owner = new BodyLink(jitter, c.SceneObject, null) { Index = Bodies.Count };
            Bodies.Add(owner);
            BodySync.Teleport(owner);
        }
        link.Body = owner;
        link.Version = -1;
        link.Unpark();
        RefreshCollider(link);
    }

    private void ReleaseBody(ColliderLink link)
    {
        if (link.Body is not { } body) return;
        link.RemoveShapes();
        link.Body = null;
        if (body.Rigidbody is null) DropBody(body);
    }

    public void RefreshCollider(ColliderLink link)
    {
        var c = link.Collider;
        if (c is MeshCollider mesh) mesh.NoteMeshSynced();
        if (link.Layer != c.SceneObject.Layer)
        {
            link.Layer = c.SceneObject.Layer;
            link.ForgetShapes();
        }
        if (link.IsTrigger != c.IsTrigger)
        {
            link.IsTrigger = c.IsTrigger;
            RemoveContacts(link, null, -1);
            link.Body?.MassDirty();
            // A trigger has a shape of its own (a shared one would make its twins triggers too).
            if (link.SharedPose is not null) link.ForgetShapes();
        }
        int version = c.Transform.Version;
        if (version != link.Version)
        {
            // Moving in the hierarchy can change which body the collider belongs to.
            AssignBody(link);
            if (link.Version == version) return;
        }
        if (version == link.Version && !link.ConfigurationChanged) return;
        link.Version = version;
        try
        {
            if (link.Refresh()) link.Body!.MassDirty();
        }
        catch (Exception ex) when (ex is InvalidOperationException or ArgumentException)
        {
            c.Engine.Log.Error($"{c.GetType().Name} on '{c.SceneObject.Name}' cannot be simulated: {ex.Message}", c.SceneObject);
        }
    }

    /// <summary>
    /// Gives a collider new shapes at the next sync: Jitter keeps no pair its tree filter once refused, and new
    /// shapes are paired afresh.
    /// </summary>
    public void RebuildForNewPairs(ColliderLink link)
    {
        link.ForgetShapes();
        link.Collider.Transform.NotifyWatcher();
    }

    /// <summary>Removes Jitter's contacts of <paramref name="link"/> with one collider, with a layer, or with anything.</summary>
    public void RemoveContacts(ColliderLink link, ColliderLink? with, int withLayer)
    {
        if (link.Body is null) return;
        _arbiterScratch.Clear();
        Collect(link.Body.Jitter);
        if (with?.Body is { } other && other != link.Body) Collect(other.Jitter);
        foreach (var arbiter in _arbiterScratch) _world.Remove(arbiter);
        _arbiterScratch.Clear();

        void Collect(RigidBody jitter)
        {
            foreach (var arbiter in jitter.Contacts)
            {
                ref var key = ref arbiter.Handle.Data.Key;
                if (!Shapes.TryGet(key.Key1, out var sa) || !Shapes.TryGet(key.Key2, out var sb)) continue;
                var a = ((IColliderShape)sa).Link;
                var b = ((IColliderShape)sb).Link;
                var partner = a == link ? b : b == link ? a : null;
                if (partner is null || (with is not null && partner != with) || (withLayer >= 0 && partner.Layer != withLayer)) continue;
                if (!_arbiterScratch.Contains(arbiter)) _arbiterScratch.Add(arbiter);
            }
        }
    }
}
