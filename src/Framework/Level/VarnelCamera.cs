using System.Numerics;
using Platform.Audio;
using Platform.Maths;
using Platform.Physics;
using Platform.Rendering;
using Platform.SceneGraph;

namespace Varnel;

/// <summary>
/// The level's top-down follow camera. Every physics step it moves toward a point above the average of its
/// targets, carries the audio listener above the action, and can keep actors inside the view with four invisible
/// walls along the edges of its ground footprint.
/// </summary>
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
    private readonly SceneObject?[] _confines = new SceneObject?[4];
    private readonly Mesh?[] _confineMeshes = new Mesh?[4];
    private readonly MeshCollider?[] _confineColliders = new MeshCollider?[4];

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

    /// <summary>Where a ray meets the horizontal plane at the height of the average.</summary>
    public Vector3 GetGoal(Ray ray) =>
        ray.Origin + ray.Direction * ((ray.Origin.Y - _averagePos.Y) / -ray.Direction.Y);

    public void SetupFrustumConfines()
    {
        UpdateCorners();
        var container = Engine.CreateObject("Frustum Constraints Container");
        for (int i = 0; i < 4; i++)
        {
            var wall = Engine.CreateObject("Frustum Confines - " + WallNames[i]);
            wall.Transform.SetParent(container.Transform);
            var mesh = new Mesh(WallNames[i], [], []);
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

    public void UpdateFrustumConfines()
    {
        if (!ConfineIsSetup) SetupFrustumConfines();
        if (Cam is null || !Cam.IsAlive) return;
        UpdateRays();
        var verts = new Vector3[8];
        verts[0] = GetGoal(_bottomLeft);
        verts[1] = GetGoal(_topLeft);
        verts[2] = GetGoal(_topRight);
        verts[3] = GetGoal(_bottomRight);
        for (int i = 0; i < 4; i++) verts[i + 4] = verts[i] + _confineBorderHeight;
        for (int w = 0; w < 4; w++)
        {
            var mesh = _confineMeshes[w];
            var collider = _confineColliders[w];
            if (mesh is null || collider is null || !collider.IsAlive) continue;
            var map = VertMaps[w];
            mesh.SetGeometry([verts[map[0]], verts[map[1]], verts[map[2]], verts[map[3]]], Triangles);
            collider.Mesh = mesh;
        }
    }

    /// <summary>A set-up command: follow the targets once, or face the point the offset looks at.</summary>
    public void CalibrateRotation()
    {
        if (Targets.Count > 0) FollowTargets();
        else Transform.LookAt(Transform.Position - Offset);
    }
}
