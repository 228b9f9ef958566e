/*
 * Builds armed subjects in a World for tests that need weapons and input. Gun and RayShot make
 * templates that belong to no particular arena, and Soldier turns such templates into a subject in
 * this arena's scene. Scripted key and axis values go in through Input and take effect as Frames
 * advances the world.
 */
using System.Numerics;
using Platform.Input;
using Platform.SceneGraph;
using Varnel;

namespace Framework.Tests;

/// <summary>A world with an armed subject: weapon templates on a mount point, optionally player-controlled.</summary>
internal sealed class Arena
{
    public Arena(bool autoSwitch = false)
    {
        World = new World();
        World.Prefs.WeaponPickupAutoSwitch = autoSwitch;
        Input = new ScriptedInputDevice();
        // Values set on Input reach the game only because the device is registered with this
        // engine.
        World.Engine.Input.AddDevice(Input);
    }

    public World World { get; }
    public Engine Engine => World.Engine;
    public ScriptedInputDevice Input { get; }

    /// <summary>A projectile template that resolves as an instant ray (a miss without a physics world).</summary>
    public static SceneObject RayShot(string name = "shot")
    {
        var t = SceneObject.CreateTemplate(name);
        var p = new Projectile();
        p.ResetToDefaults();
        p.Stats.weaponType = ProjectileStats.WeaponType.Raycast;
        t.Attach(p);
        return t;
    }

    /// <summary>
    /// Makes a weapon template with a muzzle half a unit in front of it. Without a shot argument it
    /// fires a ray, so no projectile has to travel before a shot resolves.
    /// </summary>
    public static SceneObject Gun(string name, Action<WeaponStats>? configure = null, SceneObject? shot = null, SceneObject? pickup = null)
    {
        var t = SceneObject.CreateTemplate(name);
        var muzzle = SceneObject.CreateTemplate("muzzle");
        muzzle.Transform.SetParent(t.Transform, false);
        muzzle.Transform.LocalPosition = new Vector3(0, 0, 0.5f);
        var w = new Weapon();
        w.ResetToDefaults();
        w.Stats.ProjectileSpawnPoints.Add(muzzle);
        w.Stats.FiresProjectile = shot ?? RayShot();
        w.PickupReference = pickup;
        // The callback runs after the defaults, muzzle and shot are set, so it can override any of
        // them, and before Attach, so the weapon is complete when it joins the template.
        configure?.Invoke(w.Stats);
        t.Attach(w);
        return t;
    }

    /// <summary>
    /// Player and enemy differ in group, team and controller: only the player gets a
    /// PlayerController, and the teams 0 and 1 keep friendly fire rules out of fights between them.
    /// </summary>
    public Subject Soldier(SubjectGroup group, params SceneObject[] weapons)
    {
        var obj = Engine.CreateObject(group == SubjectGroup.Player ? "player" : "enemy");
        var mount = Engine.CreateObject("mount");
        mount.Transform.SetParent(obj.Transform, false);
        if (group == SubjectGroup.Player)
        {
            var pc = new PlayerController();
            pc.ResetToDefaults();
            obj.Attach(pc);
        }
        var s = new Subject();
        s.ResetToDefaults();
        // Without Kinetor the subject needs an explicit weapon mount point, which is why the mount
        // object is made above and assigned below.
        s.Stats.UseKinetor = false;
        s.Stats.UseWeaponIk = false;
        s.Stats.SubjectGroup = group;
        s.Stats.TeamId = group == SubjectGroup.Player ? 0 : 1;
        s.Stats.WeaponMountPoint = mount;
        s.WeaponListEditor.AddRange(weapons);
        // Attached last, so that the controller is already on the object and the stats and weapon
        // list are filled in when the subject sets itself up.
        obj.Attach(s);
        return s;
    }

    public void Frames(int n) => World.Frames(n);
}
