/*
 * Builds the scene that the melee tests share: a wielder at height 1, an animated model and a
 * weapon mount as its children, and a sword made from a template. The constructor installs physics
 * and animation, fills in the subject's stats and weapon list, attaches it and runs two frames, so
 * that a test starts with a weapon in hand. Tests then place a victim with Victim, give an attack
 * order or scripted input, and step time with World.Frames or Until.
 */
using System.Numerics;
using Platform.Animation;
using Platform.Audio;
using Platform.Input;
using Platform.Physics;
using Platform.SceneGraph;
using Varnel;

namespace Framework.Tests.Weapons;

/// <summary>
/// A wielder with an animated model and a melee weapon whose hit volume reaches one unit ahead of it, and a spot
/// in that reach where victims can be put.
/// </summary>
internal sealed class Dojo
{
    /// <summary>
    /// The mount sits 0.9 ahead of the wielder and the sword's box reaches from 0 to 1 ahead of the
    /// mount, so it spans 0.9 to 1.9 and 1.4 is its middle.
    /// </summary>
    public static readonly Vector3 InReach = new(0, 1, 1.4f);
    public static readonly Vector3 OutOfReach = new(6, 1, 6);

    public Dojo(SubjectGroup group = SubjectGroup.Intellect, Action<Weapon>? configure = null, params MeleeAttack[] attacks)
    {
        World = new World(floatingText: false);
        PhysicsWorld.Install(Engine);
        AnimationSystem.Install(Engine);
        Input = new ScriptedInputDevice();
        Engine.Input.AddDevice(Input);
        Clip = new AudioClip("thud", new float[10000], 1000);
        Effect = SceneObject.CreateTemplate("impact");

        var obj = Engine.CreateObject("wielder");
        obj.Transform.Position = new Vector3(0, 1, 0);
        obj.AddComponent<CapsuleCollider>();
        var model = Engine.CreateObject("model");
        model.Transform.SetParent(obj.Transform, false);
        Animator = model.AddComponent<Animator>();
        Animator.Controller = AnimatorController.Humanoid;
        var mount = Engine.CreateObject("mount");
        mount.Transform.SetParent(obj.Transform, false);
        mount.Transform.LocalPosition = new Vector3(0, 0, 0.9f);
        // Only a Player group gets a controller, so Controls is null for the default group and
        // tests that use it must ask for Player.
        if (group == SubjectGroup.Player)
        {
            Controls = new PlayerController();
            Controls.ResetToDefaults();
            obj.Attach(Controls);
        }
        Wielder = new Subject();
        // The reset comes before the assignments below so that it cannot overwrite them.
        Wielder.ResetToDefaults();
        Wielder.Stats.SubjectGroup = group;
        Wielder.Stats.TeamId = 0;
        Wielder.Stats.UseKinetor = true;
        Wielder.Stats.UseWeaponIk = false;
        Wielder.Stats.AnimatorHostObj = model;
        Wielder.Stats.WeaponMountPoint = mount;
        Wielder.WeaponListEditor.Add(Sword(configure, attacks.Length > 0 ? attacks : [Attack()]));
        obj.Attach(Wielder);
        World.Frames(2);
    }

    public World World { get; }
    public Engine Engine => World.Engine;
    public ScriptedInputDevice Input { get; }
    public Subject Wielder { get; }
    public PlayerController? Controls { get; }
    public Animator Animator { get; }
    public AudioClip Clip { get; }
    public SceneObject Effect { get; }
    /// <summary>
    /// Looked up on each call and assumed to exist, which holds once the constructor's frames have
    /// equipped the sword.
    /// </summary>
    public Weapon Weapon => Wielder.GetCurrentWeaponComponent()!;

    /// <summary>An attack of 10 damage live from 0.4 to 0.6 of the 0.8-second "Melee1" state (16 to 24 frames in).</summary>
    public static MeleeAttack Attack(string input = "Fire1", string trigger = "Melee1", int damage = 10, float cooldown = 0)
    {
        var a = new MeleeAttack
        {
            Damage = damage,
            Cooldown = cooldown,
            TriggerStartAt = 0.4f,
            TriggerEndAt = 0.6f,
            InputReference = input,
            AnimatorTriggerName = trigger,
        };
        // The attack needs an object of its own, because Sword passes a.SceneObject to the
        // weapon's prefab list.
        SceneObject.CreateTemplate("attack " + input).Attach(a);
        return a;
    }

    private SceneObject Sword(Action<Weapon>? configure, MeleeAttack[] attacks)
    {
        var t = SceneObject.CreateTemplate("sword");
        var volume = t.AddComponent<BoxCollider>();
        volume.IsTrigger = true;
        volume.Size = new Vector3(1, 1, 1);
        volume.Center = new Vector3(0, 0, 0.5f);
        var trail = SceneObject.CreateTemplate("trail");
        trail.Transform.SetParent(t.Transform, false);
        var w = new Weapon();
        w.ResetToDefaults();
        w.Stats.WeaponType = WeaponType.Melee;
        w.Stats.Title = "Sword";
        w.Stats.WeaponTrail = trail;
        w.Mask = ~0;
        // Clip and Effect take entry 0 of their lists, so whatever configure adds lands at entry 1
        // or later.
        w.ImpactSounds.Add(Clip);
        w.ImpactEffects.Add(Effect);
        foreach (var a in attacks) w.AttackPrefabs.Add(a.SceneObject);
        // Runs after the defaults and before the weapon is attached, so a test can override any
        // value set above.
        configure?.Invoke(w);
        t.Attach(w);
        return t;
    }

    /// <summary>
    /// Team 1 makes the victim an opponent of the wielder's team 0. The tests count on it starting
    /// with 99 health, so one default hit leaves 89.
    /// </summary>
    public Subject Victim(Vector3 at, string name = "victim", string tag = "Flesh")
    {
        var s = World.MakeSubject(name, team: 1);
        s.SceneObject.Tag = tag;
        s.Transform.Position = at;
        s.SceneObject.AddComponent<CapsuleCollider>().Radius = 0.3f;
        return s;
    }

    public bool InMelee1 => Animator.GetCurrentStateInfo(0).IsName("Melee1");

    /// <summary>
    /// Reads whichever state is playing on layer 0, so the value describes a swing only while an
    /// attack state is current; combine it with InMelee1 where that matters.
    /// </summary>
    public float SwingTime => Animator.GetCurrentStateInfo(0).NormalizedTime;

    /// <summary>Steps frame by frame until the condition holds; fails after <paramref name="limit"/> frames.</summary>
    public void Until(Func<bool> condition, int limit = 200)
    {
        // The condition is tested before each step, so one that already holds costs no frame.
        for (int i = 0; i < limit; i++)
        {
            if (condition()) return;
            World.Frames(1);
        }
        Assert.Fail("the condition never held");
    }
}
