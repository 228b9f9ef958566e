using System.Numerics;
using Platform.Input;
using Platform.Navigation;
using Platform.Physics;
using Platform.SceneGraph;
using Varnel;

namespace Framework.Tests.AI;

/// <summary>
/// A walled floor with physics and navigation, where brains, plain targets and a scripted player can be placed.
/// Actors stand with their pivot at their feet, as in the game's scenes.
/// </summary>
internal sealed class Battlefield
{
    public const int ActorLayer = 10;

    public Battlefield(float halfSize = 15, bool friendlyFire = false)
    {
        World = new World(friendlyFire, floatingText: false);
        Physics = PhysicsWorld.Install(Engine);
        Navigation = NavSurface.Install(Engine);
        Input = new ScriptedInputDevice();
        Engine.Input.AddDevice(Input);
        Block("floor", new Vector3(0, -0.25f, 0), new Vector3(halfSize * 2, 0.5f, halfSize * 2));
    }

    public World World { get; }
    public Engine Engine => World.Engine;
    public PhysicsWorld Physics { get; }
    public NavSurface Navigation { get; }
    public ScriptedInputDevice Input { get; }

    /// <summary>A static box (a wall, or a door when it carries a navigation obstacle).</summary>
    public SceneObject Block(string name, Vector3 centre, Vector3 size, bool navObstacle = false)
    {
        var obj = Engine.CreateObject(name);
        obj.Transform.Position = centre;
        obj.Transform.LocalScale = size;
        obj.AddComponent<BoxCollider>();
        if (navObstacle) obj.AddComponent<NavObstacle>();
        Navigation.MarkDirty();
        return obj;
    }

    /// <summary>An enemy with a brain (default configuration unless changed), facing +Z unless turned.</summary>
    public Intellect Brain(string name, Vector3 position, Action<Intellect>? configure = null, int team = 1, float yaw = 0, params SceneObject[] weapons)
    {
        var obj = Body(name, position, yaw);
        obj.AddComponent<NavAgent>();
        Soul(obj, SubjectGroup.Intellect, team, weapons);
        var brain = new Intellect();
        brain.ResetToDefaults();
        configure?.Invoke(brain);
        obj.Attach(brain);
        return brain;
    }

    /// <summary>A subject that only stands there to be seen; shots do not hurt it, but it can be killed.</summary>
    public Subject Target(string name, Vector3 position, int team = 0)
    {
        var s = Soul(Body(name, position, 0), SubjectGroup.Other, team, []);
        s.GodMode = true;
        return s;
    }

    /// <summary>A player-controlled subject moved by <see cref="Input"/>.</summary>
    public Subject Player(Vector3 position, params SceneObject[] weapons)
    {
        var obj = Body("player", position, 0);
        var pc = new PlayerController();
        pc.ResetToDefaults();
        obj.Attach(pc);
        return Soul(obj, SubjectGroup.Player, 0, weapons);
    }

    private SceneObject Body(string name, Vector3 position, float yaw)
    {
        var obj = Engine.CreateObject(name);
        obj.Layer = ActorLayer;
        obj.Transform.Position = position;
        obj.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        var body = obj.AddComponent<Rigidbody>();
        body.FreezeRotation = true;
        var capsule = obj.AddComponent<CapsuleCollider>();
        capsule.Radius = 0.45f;
        capsule.Height = 1.9f;
        capsule.Center = new Vector3(0, 0.95f, 0);
        return obj;
    }

    private Subject Soul(SceneObject obj, SubjectGroup group, int team, SceneObject[] weapons)
    {
        var mount = Engine.CreateObject("mount");
        mount.Transform.SetParent(obj.Transform, false);
        mount.Transform.LocalPosition = new Vector3(0.3f, 1.25f, 0.35f);
        var s = new Subject();
        s.ResetToDefaults();
        s.Stats.UseKinetor = false;
        s.Stats.UseWeaponIk = false;
        s.Stats.SubjectGroup = group;
        s.Stats.TeamId = team;
        s.Stats.WeaponMountPoint = mount;
        s.Stats.CrippledTime = 1;
        s.WeaponListEditor.AddRange(weapons);
        obj.Attach(s);
        return s;
    }

    public static SceneObject Gun(Action<WeaponStats>? configure = null, float shotSpeed = 40) =>
        Arena.Gun("gun", s =>
        {
            s.EffectiveRange = 10;
            s.TimeToCooldown = 0.1f;
            s.SwapTime = 0;
            s.MagazineSize = 100;
            s.CurrentMagazines = 2;
            configure?.Invoke(s);
        }, Shot(shotSpeed));

    public static SceneObject Blade(float range = 1.5f) =>
        Arena.Gun("blade", s =>
        {
            s.WeaponType = WeaponType.Melee;
            s.EffectiveRange = range;
            s.SwapTime = 0;
        });

    /// <summary>A projectile template with the given speed that resolves as an instant ray.</summary>
    private static SceneObject Shot(float speed)
    {
        var shot = Arena.RayShot();
        var projectile = shot.GetComponent<Projectile>()!;
        projectile.Stats.Speed = speed;
        projectile.Stats.Damage = 10;
        projectile.Mask = Platform.Physics.Physics.AllLayers;
        return shot;
    }

    public void Frames(int n) => World.Frames(n);
}
