using System.Numerics;
using Platform.Physics;
using Platform.SceneGraph;
using Platform.Scenes;

namespace Varnel;

/// <summary>
/// Moves its object straight ahead: either one push of its rigid body, or a fixed step each physics step with a ray
/// along the step that stops it on the first thing of <see cref="Mask"/> it would pass through.
/// </summary>
[SceneComponent]
public sealed class Mover : Component
{
    public const string NoRigidbodyError = "You must have a Rigidbody on the Projectile!";

    /// <summary>Distance per physics step for each unit of speed, whatever the step's length.</summary>
    private const float StepScale = 0.03f;

    public bool UsePhysics;
    [ConfigRange(-ConfigLimits.Speed, ConfigLimits.Speed)] public float Speed;
    public bool Constantly;
    public Subject? Owner;
    public int Mask;

    private float _distance;
    private Vector3 _heading;
    private bool _firstShot = true;
    private Vector3 _lastPos;
    private Vector3 _thisPos;
    private Rigidbody? _rb;
    private bool _done;

    public Vector3 Heading => _heading;

    public float StepDistance => _distance;

    public static Mover AddMover(SceneObject onThis, bool usePhysics, float speed, bool constant, Subject? owner, int mask)
    {
        var mover = onThis.AddComponent<Mover>();
        mover.Speed = speed;
        mover.UsePhysics = usePhysics;
        mover.Constantly = constant;
        mover.Owner = owner;
        mover.Mask = mask;
        return mover;
    }

    protected override void OnStart()
    {
        _firstShot = true;
        _rb = GetComponent<Rigidbody>();
        if (_rb is null) Engine.Log.Error(NoRigidbodyError, SceneObject);
    }

    protected override void OnPhysicsStep()
    {
        if (UsePhysics)
        {
            if (!_done) DoPhysics();
        }
        else
        {
            DoTranslate();
        }
    }

    public void DoPhysics()
    {
        if (_rb is null) return;
        var forward = Transform.Forward;
        if (Constantly) _rb.Velocity = forward * Speed;
        else _rb.AddForce(forward * Speed * 2f);
        _done = true;
    }

    public void DoTranslate()
    {
        _lastPos = Transform.Position;
        Transform.Position += Transform.TransformDirection(new Vector3(0, 0, Speed * StepScale));
        _thisPos = Transform.Position;
        _heading = _thisPos - _lastPos;
        if (_firstShot)
        {
            _distance = _heading.Length();
            _firstShot = false;
        }
        if (_distance <= 0 || _heading == Vector3.Zero) return;
        var world = Engine.GetService<PhysicsWorld>();
        if (world is not null && world.Raycast(_lastPos, Vector3.Normalize(_heading), out var hit, _distance, Mask, false))
            Transform.Position = hit.Point;
    }
}
