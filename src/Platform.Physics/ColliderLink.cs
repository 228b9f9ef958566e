using System.Numerics;
using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using Platform.Rendering;

namespace Platform.Physics;

/// <summary>
/// The Jitter shapes built for one enabled collider, the values they were built from, and the body that carries
/// them. Sizes are baked in world units (the object's scale applied); the placement is in the body's frame.
/// </summary>
internal sealed class ColliderLink(Collider collider, ShapeTable shapes, StaticTwins statics)
{
    private Vector3 _size;
    private float _radius;
    private float _height;
    private Vector3 _center;
    private Vector3 _scale;
    private Mesh? _mesh;
    private int _meshVersion;
    private Vector3 _placedAt;
    private Quaternion _placedRotation;
    private bool _built;

    // Shapes taken off their body while the collider's pooled copy is parked, and the kind of body they were built for.
    private bool _parked;
    private bool _parkedOnStaticBody;

    public Collider Collider { get; } = collider;

    public int Id => Collider.PhysicsId;

    public BodyLink? Body;

    public List<RigidBodyShape> Shapes { get; } = [];

    public int Index;

    /// <summary>The collider's transform version when its shapes were last checked.</summary>
    public int Version = -1;

    // Copied from the component at each sync so filters on worker threads read plain fields.
    public int Layer;
    public bool IsTrigger;

    public float ThinnestHalfExtent { get; private set; } = float.PositiveInfinity;

    /// <summary>Where a static box sharing a shape with identical ones stands (see <see cref="StaticTwins"/>).</summary>
    public StaticTwins.Pose? SharedPose;

    /// <summary>The box whose shape this one shares, or null when it holds its own.</summary>
    public ColliderLink? TwinOf;

    public int TwinIndex;

    /// <summary>The boxes sharing this one's shape: whatever meets the shape meets each of them too.</summary>
    public List<ColliderLink>? Twins;

    // Equals, unlike ==, finds NaN equal to itself, so a collider refused for a NaN size is not rebuilt every step.
    public bool ConfigurationChanged => Collider switch
    {
        BoxCollider b => !_built || !b.Size.Equals(_size) || !b.Center.Equals(_center),
        SphereCollider s => !_built || !s.Radius.Equals(_radius) || !s.Center.Equals(_center),
        CapsuleCollider c => !_built || !c.Radius.Equals(_radius) || !c.Height.Equals(_height) || !c.Center.Equals(_center),
        MeshCollider m => !_built || m.Mesh != _mesh || (m.Mesh?.Version ?? 0) != _meshVersion || !m.Center.Equals(_center),
        _ => false,
    };

    /// <summary>
    /// Brings the shapes up to date with the component: new shapes when the size, scale or mesh changed, otherwise a
    /// new placement when the collider moved relative to its body. Returns true when the body's shape set changed.
    /// </summary>
    public bool Refresh()
    {
        var body = Body!;
        var t = Collider.Transform;
        var scale = t.LossyScale;
        Vector3 at;
        Quaternion rotation;
        if (body.Owner == Collider.SceneObject)
        {
            at = Collider.Center * scale;
            rotation = Quaternion.Identity;
        }
        else
        {
            var bt = body.Owner.Transform;
            var inverse = Quaternion.Conjugate(bt.Rotation);
            at = Vector3.Transform(t.TransformPoint(Collider.Center) - bt.Position, inverse);
            rotation = Quaternion.Normalize(inverse * t.Rotation);
        }

        // A shared shape stays where the group stands, so a box that moved takes a shape of its own.
        bool leftGroup = SharedPose is { } pose && (pose.Position != t.Position || pose.Rotation != t.Rotation);
        if (ConfigurationChanged || scale != _scale || leftGroup || (Collider is MeshCollider && (at != _placedAt || rotation != _placedRotation)))
        {
            Rebuild(scale, at, rotation);
            return true;
        }
        if (at == _placedAt && rotation == _placedRotation) return false;
        var translation = at.ToJitter();
        var matrix = JMatrix.CreateFromQuaternion(rotation.ToJitter());
        foreach (var s in Shapes)
        {
            var placed = (ColliderShape)s;
            placed.Translation = translation;
            placed.Transformation = matrix;
        }
        _placedAt = at;
        _placedRotation = rotation;
        return true;
    }

    /// <summary>Makes the next refresh build new shapes even though no setting changed.</summary>
    public void ForgetShapes() => _built = false;

    public void RemoveShapes()
    {
        if (!_parked) Body?.Detach(this);
        _parked = false;
        ClearShapes();
        _built = false;
    }

    /// <summary>
    /// Takes the shapes off the body but keeps them for the collider's next life as a pooled copy; a collider whose
    /// shapes were refused, that has none or that shares one with identical static boxes is simply cleared, so it is
    /// built (and reported) again like a new one.
    /// </summary>
    public void ParkShapes()
    {
        // A body's park takes its colliders' shapes off first; their own park then finds them parked.
        if (_parked) return;
        // A static box standing in for identical ones must give its shape up, or its twins would lose it too.
        if (Shapes.Count == 0 || SharedPose is not null)
        {
            RemoveShapes();
            return;
        }
        _parkedOnStaticBody = Body is { Rigidbody: null };
        Body?.Detach(this);
        foreach (var s in Shapes) shapes.Remove(s);
        _parked = true;
    }

    /// <summary>
    /// Puts parked shapes on the body the collider now belongs to, as a new collider's shapes would be; shapes made for
    /// the other kind of body (the pair filter reads that from the shape) are dropped and built anew.
    /// </summary>
    public void Unpark()
    {
        if (!_parked) return;
        _parked = false;
        var body = Body!;
        if (_parkedOnStaticBody != (body.Rigidbody is null))
        {
            ClearShapes();
            _built = false;
            return;
        }
        foreach (var s in Shapes) shapes.Add(s);
        body.Attach(this);
    }

    // Jitter keeps the id read-only; the package is pinned to one version because this accessor is checked only when
    // it runs (a test calls it, so a rename or a field turned property fails there). See ShapeTable for why the
    // bridge numbers its shapes itself.
    [UnsafeAccessor(UnsafeAccessorKind.Field, Name = nameof(Shape.ShapeId))]
    internal static extern ref ulong ShapeIdOf(Shape shape);

    private void ClearShapes()
    {
        foreach (var s in Shapes) shapes.Remove(s);
        Shapes.Clear();
        statics.Leave(this);
    }

    private void Rebuild(Vector3 scale, Vector3 at, Quaternion rotation)
    {
        var body = Body!;
        body.Detach(this);
        ClearShapes();
        if (!Buildable(scale, at))
        {
            // Remember what was refused, so the collider is reported once and tried again only when it changes.
            Remember(scale, at, rotation);
            body.Attach(this);
            throw new InvalidOperationException($"its size or placement (scale {scale}, offset {at}) is beyond what the physics can simulate; it is left out until that changes");
        }
        var abs = Vector3.Abs(scale);
        var translation = at.ToJitter();
        var matrix = JMatrix.CreateFromQuaternion(rotation.ToJitter());
        switch (Collider)
        {
            case BoxCollider b:
                {
                    var size = Vector3.Max(Vector3.Abs(b.Size) * abs, new Vector3(MinimumSize));
                    ThinnestHalfExtent = 0.5f * MathF.Min(size.X, MathF.Min(size.Y, size.Z));
                    if (body.Rigidbody is null && !IsTrigger && Collider.Ignored is not { Count: > 0 })
                    {
                        var t = Collider.Transform;
                        if (statics.Join(this, new StaticTwins.Pose(Layer, t.Position, t.Rotation, size, at))) break;
                    }
                    Shapes.Add(new ColliderShape(new BoxShape(size.ToJitter()), translation, matrix, this));
                    break;
                }
            case SphereCollider s:
                {
                    float r = MathF.Max(MathF.Abs(s.Radius) * MathF.Max(abs.X, MathF.Max(abs.Y, abs.Z)), MinimumSize);
                    Shapes.Add(new ColliderShape(new SphereShape(r), translation, matrix, this));
                    ThinnestHalfExtent = r;
                    break;
                }
            case CapsuleCollider c:
                {
                    float r = MathF.Max(MathF.Abs(c.Radius) * MathF.Max(abs.X, abs.Z), MinimumSize);
                    float length = MathF.Max(0f, MathF.Abs(c.Height) * abs.Y - 2f * r);
                    Shapes.Add(new ColliderShape(new CapsuleShape(r, length), translation, matrix, this));
                    ThinnestHalfExtent = r;
                    break;
                }
            case MeshCollider m:
                BuildTriangles(m, scale, at, rotation);
                break;
        }
        Remember(scale, at, rotation);
        foreach (var s in Shapes) shapes.Add(s);
        body.Attach(this);
    }

    private void Remember(Vector3 scale, Vector3 at, Quaternion rotation)
    {
        switch (Collider)
        {
            case BoxCollider b: _size = b.Size; break;
            case SphereCollider s: _radius = s.Radius; break;
            case CapsuleCollider c: _radius = c.Radius; _height = c.Height; break;
            case MeshCollider m: _mesh = m.Mesh; _meshVersion = m.Mesh?.Version ?? 0; break;
        }
        _center = Collider.Center;
        _scale = scale;
        _placedAt = at;
        _placedRotation = rotation;
        _built = true;
    }

    private bool Buildable(Vector3 scale, Vector3 at)
    {
        var abs = Vector3.Abs(scale);
        float largest = Collider switch
        {
            BoxCollider b => Largest(Vector3.Abs(b.Size) * abs),
            SphereCollider s => MathF.Abs(s.Radius) * Largest(abs),
            CapsuleCollider c => MathF.Max(MathF.Abs(c.Radius) * MathF.Max(abs.X, abs.Z), MathF.Abs(c.Height) * abs.Y),
            MeshCollider { Mesh: { } mesh } => FarthestVertex(mesh) * Largest(abs),
            _ => 0f,
        };
        return largest <= PhysicsLimits.ShapeExtent && Largest(Vector3.Abs(at)) <= PhysicsLimits.ShapeExtent;
    }

    private static float FarthestVertex(Mesh mesh)
    {
        float far = 0;
        foreach (var v in mesh.Vertices) far = MathF.Max(far, Largest(Vector3.Abs(v)));
        return far;
    }

    // NaN fails every comparison, so it counts as too large.
    private static float Largest(Vector3 v) => float.IsFinite(v.X + v.Y + v.Z) ? MathF.Max(v.X, MathF.Max(v.Y, v.Z)) : float.PositiveInfinity;

    private void BuildTriangles(MeshCollider collider, Vector3 scale, Vector3 at, Quaternion rotation)
    {
        ThinnestHalfExtent = float.PositiveInfinity;
        if (collider.Mesh is not { } mesh || mesh.Triangles.Length < 3) return;
        var vertices = new JVector[mesh.Vertices.Length];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = (at + Vector3.Transform(mesh.Vertices[i] * scale, rotation)).ToJitter();
        var triangles = TriangleMesh.Create(vertices, mesh.Triangles.AsSpan(0, mesh.Triangles.Length / 3 * 3), ignoreDegenerated: true);
        for (int i = 0; i < triangles.Indices.Length; i++) Shapes.Add(new MeshTriangleShape(triangles, i, this));
    }

    private const float MinimumSize = 1e-4f;
}
