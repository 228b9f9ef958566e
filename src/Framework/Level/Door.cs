using System.Collections;
using System.Numerics;
using Platform.Audio;
using Platform.Navigation;
using Platform.Physics;
using Platform.SceneGraph;
using Platform.Scenes;

namespace Varnel;

/// <summary>
/// A sliding door: <see cref="DoorMesh"/> moves along <see cref="OpenDirection"/> on a curve over
/// <see cref="TotalTimeToUse"/>. Unlocked, it opens while approved occupants stand in its volume and closes when the
/// volume empties; locked or manual, it moves only when told to. While it is not fully open, a navigation obstacle
/// on the door (if it has one) keeps paths out of the doorway. The panel belongs under the door's object: the surface
/// never bakes what lies under an obstacle, so the moving panel leaves no wall behind in it.
/// </summary>
[SceneComponent]
public sealed class Door : Component, ITriggerReceiver
{
    public SceneObject? DoorMesh;
    public int CanUseThisDoor;
    public Vector3 OpenDirection = new(1, 0, 0);
    public Curve OpenCurve = Linear();
    public Curve CloseCurve = Linear();
    public float TotalTimeToUse = 0.5f;
    public AudioClip? OpenSound;
    public AudioClip? CloseSound;
    public bool ManuallyTriggered;
    public bool Locked;
    public bool StartClosed;

    private bool _doorIsMoving;
    private bool _doorIsOpen;
    private float _progress;
    private int _occupancy;
    private Vector3 _closedPosition;
    private Vector3 _openPosition;
    private AudioSource? _noiseMaker;
    private NavObstacle? _obstacle;

    public bool IsMoving => _doorIsMoving;

    public bool IsOpen => _doorIsOpen;

    public int Occupancy => _occupancy;

    public Vector3 ClosedPosition => _closedPosition;

    public Vector3 OpenPosition => _openPosition;

    public override void ResetToDefaults()
    {
        DoorMesh = null;
        CanUseThisDoor = 0;
        OpenDirection = new Vector3(1, 0, 0);
        OpenCurve = Linear();
        CloseCurve = Linear();
        TotalTimeToUse = 0.5f;
        OpenSound = null;
        CloseSound = null;
        ManuallyTriggered = false;
        Locked = false;
        StartClosed = false;
    }

    protected override void OnCreate()
    {
        _closedPosition = Transform.Position;
        _openPosition = _closedPosition + ToLocal(OpenDirection);
        _obstacle = SceneObject.GetComponentInChildren<NavObstacle>(includeInactive: true);
        if (_obstacle is not null) _obstacle.Enabled = true;
    }

    protected override void OnStart()
    {
        _noiseMaker = GetComponent<AudioSource>();
        _occupancy = 0;
        if (StartClosed) StartRoutine(StartClose());
    }

    public void OnTriggerEnter(Collider other)
    {
        if (ManuallyTriggered || Locked || DoorMesh is null) return;
        if (StaticUtil.LayerMatchTest(CanUseThisDoor, other.SceneObject)) _occupancy++;
    }

    public void OnTriggerExit(Collider other)
    {
        if (ManuallyTriggered || Locked || DoorMesh is null) return;
        // Someone who came in while the door was locked leaves uncounted; going below zero would strand the door.
        if (StaticUtil.LayerMatchTest(CanUseThisDoor, other.SceneObject) && _occupancy > 0) _occupancy--;
    }

    protected override void OnUpdate()
    {
        if (_doorIsMoving) _progress += Engine.Time.DeltaTime;
        if (ManuallyTriggered || Locked) return;
        if (_doorIsOpen && !_doorIsMoving && _occupancy == 0)
        {
            StartRoutine(CloseDoor());
            return;
        }
        if (!_doorIsOpen && !_doorIsMoving && _occupancy > 0) StartRoutine(OpenDoor());
    }

    [EventCallable]
    public void Open() => StartRoutine(OpenDoor());

    [EventCallable]
    public void Close() => StartRoutine(CloseDoor());

    public IEnumerator OpenDoor()
    {
        while (_doorIsMoving) yield return null;
        if (_doorIsOpen) yield break;
        BeginMove(OpenSound);
        while (_progress <= TotalTimeToUse)
        {
            Place(_closedPosition + ToLocal(OpenDirection * OpenCurve.Evaluate(Fraction())));
            yield return null;
        }
        _doorIsMoving = false;
        _doorIsOpen = true;
        if (_obstacle is not null) _obstacle.Enabled = false;
        yield return null;
    }

    public IEnumerator CloseDoor()
    {
        while (_doorIsMoving) yield return null;
        if (!_doorIsOpen) yield break;
        BeginMove(CloseSound);
        if (_obstacle is not null) _obstacle.Enabled = true;
        while (_progress <= TotalTimeToUse)
        {
            Place(_openPosition + ToLocal(-OpenDirection * CloseCurve.Evaluate(Fraction())));
            yield return null;
        }
        _doorIsMoving = false;
        _doorIsOpen = false;
        yield return null;
    }

    public IEnumerator StartClose()
    {
        yield return Platform.Routines.Wait.Seconds(0.5f);
        StartRoutine(CloseDoor());
    }

    private void BeginMove(AudioClip? sound)
    {
        _progress = 0;
        _doorIsMoving = true;
        if (sound is null || _noiseMaker is null) return;
        _noiseMaker.Clip = sound;
        _noiseMaker.Play();
    }

    /// <summary>Normalised time of the movement; a door with no duration is at its end at once.</summary>
    private float Fraction() => TotalTimeToUse > 0 ? _progress / TotalTimeToUse : 1f;

    private void Place(Vector3 position)
    {
        if (DoorMesh is not null && DoorMesh.IsAlive) DoorMesh.Transform.Position = position;
    }

    // The direction is given in world axes and turned by the inverse of the door's rotation, then used as a world
    // offset; level data is laid out for that.
    private Vector3 ToLocal(Vector3 v) => Vector3.Transform(v, Quaternion.Inverse(Transform.Rotation));

    private static Curve Linear() => new(new Keyframe(0, 0, 1, 1), new Keyframe(1, 1, 1, 1));
}
