using System.Numerics;
using Platform.Navigation;
using Platform.Physics;
using Platform.SceneGraph;
using Varnel;

namespace Framework.Tests.Level;

/// <summary>
/// A floor with physics and navigation for encounters: trigger volumes, walkers moved by hand (static boxes, which
/// triggers see as well as bodies), enemy templates, spawners and doors.
/// </summary>
internal sealed class Rooms
{
    public const int PlayerLayer = 8;
    public const int PlayerMask = 1 << PlayerLayer;

    public Rooms()
    {
        World = new World(floatingText: false);
        Physics = PhysicsWorld.Install(Engine);
        Navigation = NavSurface.Install(Engine);
        var floor = Engine.CreateObject("floor");
        floor.Transform.Position = new Vector3(0, -0.25f, 0);
        floor.Transform.LocalScale = new Vector3(40, 0.5f, 40);
        floor.AddComponent<BoxCollider>();
    }

    public World World { get; }
    public Engine Engine => World.Engine;
    public PhysicsWorld Physics { get; }
    public NavSurface Navigation { get; }

    public SceneObject Volume(string name, Vector3 centre, Vector3 size)
    {
        var obj = Engine.CreateObject(name);
        obj.Transform.Position = centre;
        obj.Transform.LocalScale = size;
        obj.AddComponent<BoxCollider>().IsTrigger = true;
        return obj;
    }

    /// <summary>A small box on a layer that is moved by setting its position.</summary>
    public SceneObject Walker(Vector3 position, int layer = PlayerLayer, string tag = "Untagged")
    {
        var obj = Engine.CreateObject("walker");
        obj.Layer = layer;
        obj.Tag = tag;
        obj.Transform.Position = position;
        obj.Transform.LocalScale = new Vector3(0.5f, 1, 0.5f);
        obj.AddComponent<BoxCollider>();
        return obj;
    }

    public static SceneObject EnemyTemplate(string name)
    {
        var t = SceneObject.CreateTemplate(name);
        var s = new Subject();
        s.ResetToDefaults();
        s.Stats.UseKinetor = false;
        s.Stats.SubjectGroup = SubjectGroup.Other;
        s.Stats.TeamId = 1;
        t.Attach(s);
        return t;
    }

    /// <summary>A spawner template (no spawn points of its own unless given) for triggers to copy.</summary>
    public static SceneObject SpawnerTemplate(Action<Spawner> configure, params (SceneObject Template, int Count)[] wave)
    {
        var t = SceneObject.CreateTemplate("spawner");
        var point = SceneObject.CreateTemplate("point");
        point.Transform.SetParent(t.Transform, false);
        point.Transform.LocalPosition = new Vector3(0, 0, 1);
        var s = new Spawner();
        s.ResetToDefaults();
        s.Positions.Add(point);
        foreach (var (template, count) in wave)
        {
            s.EnemyPrefabs.Add(template);
            s.EnemyCounts.Add(count);
        }
        configure(s);
        t.Attach(s);
        return t;
    }

    /// <summary>
    /// A door at <paramref name="position"/> whose trigger volume reaches two units to each side. The panel is a child
    /// of the door, as in level data, so a door with a navigation obstacle keeps its panel out of the baked surface.
    /// </summary>
    public Door Door(Vector3 position, Action<Door>? configure = null, float yaw = 0, bool navObstacle = false)
    {
        var obj = Engine.CreateObject("door");
        obj.Transform.Position = position;
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var volume = obj.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(3, 3, 4);
        if (navObstacle)
        {
            var obstacle = obj.AddComponent<NavObstacle>();
            obstacle.Size = new Vector3(3, 3, 0.5f);
        }
        var panel = Engine.CreateObject("panel");
        panel.Transform.SetParent(obj.Transform, false);
        panel.Transform.LocalScale = new Vector3(3, 3, 0.3f);
        panel.AddComponent<BoxCollider>();
        var door = new Door();
        door.ResetToDefaults();
        door.DoorMesh = panel;
        door.CanUseThisDoor = PlayerMask;
        door.OpenDirection = new Vector3(3, 0, 0);
        configure?.Invoke(door);
        obj.Attach(door);
        return door;
    }

    public int Alive(string name)
    {
        int n = 0;
        foreach (var c in Engine.AllComponents)
        {
            if (c is Subject { IsAlive: true, IsDead: false } s && s.SceneObject.Name == name) n++;
        }
        return n;
    }

    public List<Subject> Enemies(string name)
    {
        var list = new List<Subject>();
        foreach (var c in Engine.AllComponents)
        {
            if (c is Subject { IsAlive: true, IsDead: false } s && s.SceneObject.Name == name) list.Add(s);
        }
        return list;
    }

    public void KillAll(string name)
    {
        foreach (var s in Enemies(name)) s.Health = 0;
    }

    public void Frames(int n) => World.Frames(n);

    public void Run(float seconds) => World.Run(seconds);
}
