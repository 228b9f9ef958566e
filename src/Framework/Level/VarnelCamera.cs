using System.Numerics;
using Platform.Audio;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.SceneGraph;
using Platform.Scenes;

namespace Varnel;

/// <summary>
/// The level's top-down follow camera. Every physics step it moves toward a point above the average of its
/// targets, carries the audio listener above the action, and can keep actors inside the view with four invisible
/// walls along the edges of its ground footprint.
/// </summary>
[SceneComponent]
public sealed class VarnelCamera : Component
{
    public enum MoveStyle
    {
        Loose = 0,
        Stiff = 1,
    }

    public enum TrackingStyle
    {
        PositionalAverage = 0,
        AimingAverage = 1,
    }

    public static readonly Vector3[] CornersMax = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)];

    private static readonly int[] VertMapForLeftPoly = [0, 4, 5, 1];
    private static readonly int[] VertMapForRightPoly = [2, 6, 7, 3];
    private static readonly int[] VertMapForTopPoly = [1, 5, 6, 2];
    private static readonly int[] VertMapForBottomPoly = [3, 7, 4, 0];
    private static readonly int[][] VertMaps = [VertMapForLeftPoly, VertMapForRightPoly, VertMapForTopPoly, VertMapForBottomPoly];
    private static readonly string[] WallNames = ["Left", "Right", "Top", "Bottom"];
    private static readonly int[] Triangles = [0, 1, 2, 2, 3, 0];

    public MoveStyle FollowingStyle;
    public MoveStyle RotationStyle;
    public TrackingStyle Tracking;

    // The camera and its confinement walls follow these; out of range they carry it beyond what can be simulated.
    [ConfigRange(-PhysicsLimits.Distance, PhysicsLimits.Distance)]
    public float TrackDistance;

    // A negative speed would carry the camera away from its goal a little further every step.
    [ConfigRange(0, PhysicsLimits.Distance)]
    public float TrackSpeed;

    public List<SceneObject?> Targets = [];

    [ConfigRange(-PhysicsLimits.Distance, PhysicsLimits.Distance)]
    public Vector3 Offset;

    public bool UseConfinement;

    [ConfigRange(0, Physics.LastLayer)]
    public int FrustumLayer;

    public bool UseFrustumBumper;

    [ConfigRange(-PhysicsLimits.Distance, PhysicsLimits.Distance)]
    public Vector2 FrustumBumperSize;

    public bool ShowDebugGizmos;
    public bool InEditorTracking;

    [RuntimeState] public Camera? Cam;
    [RuntimeState] public bool ConfineIsSetup;
    private readonly Vector3 _confineBorderHeight = new(0, 5, 0);
    private readonly Vector3 _listenerOffset = new(0, 10, 0);
    private Vector3 _averagePos;
    private SceneObject? _listenerAudio;
    private readonly Vector3[] _corners = new Vector3[4];
    private Ray _bottomLeft, _topLeft, _topRight, _bottomRight;
    private readonly Vector3[] _allRealtimeVertPositions = new Vector3[8];
    private SceneObject? _confineContainer;
    private readonly SceneObject?[] _confines = new SceneObject?[4];
    private readonly Mesh?[] _confineMeshes = new Mesh?[4];
    private readonly MeshCollider?[] _confineColliders = new MeshCollider?[4];

    // The walls' shape depends only on the view: what it was last built for. When only the camera's position changes
    // the walls' container is moved and the meshes stay as they are.
    private bool _confineBuilt;
    private Quaternion _builtRotation;
    private float _builtFieldOfView, _builtAspect, _builtHeight, _builtNearClip, _builtOrthographicSize;
    private bool _builtOrthographic;

    /// <summary>
    /// How far from the camera a view edge that never reaches the ground (the top of a view tilted up to the horizon
    /// or above) still puts its wall: far past anything a level shows, and small enough for the physics tree.
    /// </summary>
    public const float FarGroundDistance = 250f;

    public override void ResetToDefaults()
    {
        FollowingStyle = MoveStyle.Loose;
        RotationStyle = MoveStyle.Stiff;
        Tracking = TrackingStyle.AimingAverage;
        TrackDistance = 2;
        TrackSpeed = 5;
        Targets = [];
        Offset = new Vector3(0.5f, 10, -0.5f);
        UseConfinement = false;
        FrustumLayer = 0;
        UseFrustumBumper = false;
        FrustumBumperSize = new Vector2(5, 10);
        ShowDebugGizmos = true;
        InEditorTracking = false;
    }

    public Vector3 AveragePosition => _averagePos;

    public SceneObject? ListenerObject => _listenerAudio;

    public IReadOnlyList<SceneObject?> Confines => _confines;

    protected override void OnCreate()
    {
        StaticUtil.Init();
        Cam = GetComponent<Camera>();
        if (UseConfinement) SetupFrustumConfines();
        _listenerAudio = Engine.CreateObject("Audio Listener");
        _listenerAudio.AddComponent<AudioListener>();
    }

    protected override void OnPhysicsStep()
    {
        if (Targets.Count > 0) FollowTargets();
        if (UseConfinement) UpdateFrustumConfines();
    }

    public void FollowTargets()
    {
        _averagePos = GetAveragePos();
        var goal = _averagePos + Offset;
        if (FollowingStyle == MoveStyle.Stiff)
        {
            Transform.Position = goal;
        }
        else
        {
            float t = MathF.Min(1f, TrackSpeed * Engine.Time.FixedDeltaTime);
            Transform.Position = Vector3.Lerp(Transform.Position, goal, t);
        }
        if (RotationStyle == MoveStyle.Loose) Transform.LookAt(_averagePos);
        if (_listenerAudio is not null && _listenerAudio.IsAlive)
        {
            _listenerAudio.Transform.Position = _averagePos + _listenerOffset;
            _listenerAudio.Transform.Rotation = Transform.Rotation;
        }
    }

    public Vector3 GetAveragePos()
    {
        _averagePos = Vector3.Zero;
        for (int i = 0; i < Targets.Count; i++)
        {
            var t = Targets[i];
            if (t is null || !t.IsAlive)
            {
                Targets.RemoveAt(i);
                i--;
            }
        }
        if (Targets.Count == 0) return Transform.Position - Offset;
        var sum = Vector3.Zero;
        foreach (var t in Targets)
        {
            var p = t!.Transform.Position;
            if (Tracking == TrackingStyle.AimingAverage) p += t.Transform.Forward * TrackDistance;
            sum += p;
        }
        return sum / Targets.Count;
    }

    /// <summary>
    /// Where a ray meets the horizontal plane at the height of the average. A ray that does not meet it in front of
    /// the camera within <see cref="FarGroundDistance"/> (level with the horizon or above it) gives the point below
    /// its far end, so the walls always stay finite.
    /// </summary>
    public Vector3 GetGoal(Ray ray) =>
        TryGround(ray, out var point) ? point : Flatten(ray.Origin + ray.Direction * FarGroundDistance);

    private bool TryGround(Ray ray, out Vector3 point)
    {
        float along = (ray.Origin.Y - _averagePos.Y) / -ray.Direction.Y;
        point = ray.Origin + ray.Direction * along;
        return along is >= 0f and <= FarGroundDistance;
    }

    private Vector3 Flatten(Vector3 p) => new(p.X, _averagePos.Y, p.Z);

    public void SetupFrustumConfines()
    {
        UpdateCorners();
        var container = Engine.CreateObject("Frustum Constraints Container");
        _confineContainer = container;
        _confineBuilt = false;
        for (int i = 0; i < 4; i++)
        {
            var wall = Engine.CreateObject("Frustum Confines - " + WallNames[i]);
            wall.Transform.SetParent(container.Transform);
            var mesh = new Mesh(WallNames[i], new Vector3[4], Triangles);
            var collider = wall.AddComponent<MeshCollider>();
            collider.Mesh = mesh;
            wall.Layer = FrustumLayer;
            _confines[i] = wall;
            _confineMeshes[i] = mesh;
            _confineColliders[i] = collider;
        }
        ConfineIsSetup = true;
    }

    public void UpdateCorners()
    {
        Array.Copy(CornersMax, _corners, 4);
        if (!UseFrustumBumper) return;
        float bx = FrustumBumperSize.X / 100f, by = FrustumBumperSize.Y / 100f;
        _corners[0] += new Vector3(bx, by, 0);
        _corners[1] += new Vector3(bx, -by, 0);
        _corners[2] += new Vector3(-bx, -by, 0);
        _corners[3] += new Vector3(-bx, by, 0);
    }

    public void UpdateRays()
    {
        var cam = Cam;
        if (cam is null || !cam.IsAlive) return;
        _bottomLeft = cam.ViewportPointToRay(new Vector2(_corners[0].X, _corners[0].Y));
        _topLeft = cam.ViewportPointToRay(new Vector2(_corners[1].X, _corners[1].Y));
        _topRight = cam.ViewportPointToRay(new Vector2(_corners[2].X, _corners[2].Y));
        _bottomRight = cam.ViewportPointToRay(new Vector2(_corners[3].X, _corners[3].Y));
    }

    /// <summary>
    /// Keeps the four walls along the edges of the view's ground footprint. The meshes are edited in place, and only
    /// when the view's shape changes (the camera's rotation, lens or height above the average); otherwise the walls'
    /// container is carried along under the camera. Vertices are kept relative to that container, which stands below
    /// the camera at the average's height.
    /// </summary>
    public void UpdateFrustumConfines()
    {
        if (!ConfineIsSetup) SetupFrustumConfines();
        var cam = Cam;
        if (cam is null || !cam.IsAlive) return;
        var position = Transform.Position;
        var anchor = new Vector3(position.X, _averagePos.Y, position.Z);
        if (ViewChanged(cam, position.Y - _averagePos.Y))
        {
            UpdateRays();
            _allRealtimeVertPositions[0] = FootprintCorner(_bottomLeft, _bottomLeft, 0, 0) - anchor;
            _allRealtimeVertPositions[1] = FootprintCorner(_topLeft, _bottomLeft, 1, 0) - anchor;
            _allRealtimeVertPositions[2] = FootprintCorner(_topRight, _bottomRight, 2, 3) - anchor;
            _allRealtimeVertPositions[3] = FootprintCorner(_bottomRight, _bottomRight, 3, 3) - anchor;
            for (int i = 0; i < 4; i++) _allRealtimeVertPositions[i + 4] = _allRealtimeVertPositions[i] + _confineBorderHeight;
            for (int w = 0; w < 4; w++)
            {
                var mesh = _confineMeshes[w];
                var collider = _confineColliders[w];
                if (mesh is null || collider is null || !collider.IsAlive) continue;
                var map = VertMaps[w];
                var vertices = mesh.Vertices;
                for (int k = 0; k < 4; k++) vertices[k] = _allRealtimeVertPositions[map[k]];
                mesh.MarkChanged();
                collider.Mesh = mesh;
            }
        }
        if (_confineContainer is { IsAlive: true } container && container.Transform.Position != anchor) container.Transform.Position = anchor;
    }

    private bool ViewChanged(Camera cam, float height)
    {
        var rotation = Transform.Rotation;
        float aspect = cam.Aspect;
        if (_confineBuilt && rotation == _builtRotation && cam.FieldOfView == _builtFieldOfView && aspect == _builtAspect
            && height == _builtHeight && cam.NearClip == _builtNearClip && cam.Orthographic == _builtOrthographic
            && cam.OrthographicSize == _builtOrthographicSize)
        {
            return false;
        }
        _confineBuilt = true;
        _builtRotation = rotation;
        _builtFieldOfView = cam.FieldOfView;
        _builtAspect = aspect;
        _builtHeight = height;
        _builtNearClip = cam.NearClip;
        _builtOrthographic = cam.Orthographic;
        _builtOrthographicSize = cam.OrthographicSize;
        return true;
    }

    /// <summary>
    /// A corner of the footprint. A top corner whose ray misses the ground is moved down its view edge, toward the
    /// bottom corner below it, to the highest ray that still meets the ground within reach: that point lies on the
    /// view edge's own line across the ground, so the side walls keep following the view's edges.
    /// </summary>
    private Vector3 FootprintCorner(Ray ray, Ray below, int corner, int belowCorner)
    {
        if (TryGround(ray, out var point)) return point;
        if (corner == belowCorner || Cam is not { } cam || !TryGround(below, out point)) return GetGoal(ray);
        float x = _corners[corner].X, reached = _corners[belowCorner].Y, missed = _corners[corner].Y;
        for (int i = 0; i < 24; i++)
        {
            float y = 0.5f * (reached + missed);
            if (TryGround(cam.ViewportPointToRay(new Vector2(x, y)), out var p))
            {
                reached = y;
                point = p;
            }
            else
            {
                missed = y;
            }
        }
        return point;
    }

    /// <summary>A set-up command: follow the targets once, or face the point the offset looks at.</summary>
    public void CalibrateRotation()
    {
        if (Targets.Count > 0) FollowTargets();
        else Transform.LookAt(Transform.Position - Offset);
    }
}
