using System.Numerics;
using Platform.Audio;
using Platform.Rendering;
using Platform.SceneGraph;
using Platform.UI;

namespace Varnel;

/// <summary>
/// The tuning of one weapon, owned by value by its weapon component: copies of a weapon template each get their
/// own record, so they never share ammunition. A new record holds the constructed values; the weapon component's
/// default configuration starts from <see cref="CreateDefault"/> instead.
/// </summary>
[ConfigRecord]
public sealed class WeaponStats
{
    public string Title = "";

    public WeaponType WeaponType = WeaponType.Ranged;

    public Sprite? UiImage;

    public FireStyle FireStyle = FireStyle.FullAuto;

    [ConfigRange(0, ConfigLimits.Distance)] public float EffectiveRange;

    public float SwapTime;

    public int TypeId;

    public Transform? NonDominantHandGoal;

    public Vector3 NonDominantHandPos;

    public Vector3 NonDominantHandRot;

    public Transform? WeaponInHandOffset;

    public Vector3 NonDominantElbowOffset;

    public Vector3 DominantElbowOffset;

    public bool UseElbowHintL;

    public bool UseElbowHintR;

    public MountPivot MountPivot = MountPivot.LowerSpine;

    public Vector3 PositionOffset;

    public Vector3 RotationOffset;

    public Hand WeaponHeldInHand = Hand.Right;

    /// <summary>Peak recoil: x turns the weapon hand (degrees), y and z displace it.</summary>
    public Vector3 Recoil = new(20f, 0.08f, -0.07f);

    /// <summary>Recoil envelope over one cooldown, read at elapsed time / cooldown.</summary>
    public Curve RecoilCurve = new(new Keyframe(0f, 0f), new Keyframe(0.1f, 1f), new Keyframe(1f, 0f));

    public float RecoilChaos = 1f;

    public AudioClip? FireSound;

    public SceneObject? FiresProjectile;

    public List<SceneObject> ProjectileSpawnPoints = [];

    public AudioClip? NoAmmoSound;

    public AudioClip? ReloadSound;

    public ParticleEmitter? AmmoEjector;

    public float ReloadTime;

    public int AmmoCost;

    public int StartingMagazines;

    public int MagazineSize;

    public int MagazineMaxCount = 5;

    public int CurrentMagazines;

    public int CurrentAmmo;

    public bool AutoReload;

    public float TimeToCooldown;

    public float Accuracy;

    /// <summary>Accuracy factor over seconds of continuous trigger hold.</summary>
    public Curve AccuracyCurve = new(new Keyframe(0f, 1f), new Keyframe(3f, 0.5f));

    public bool CanHitMultiples;

    public bool CanAttackAndMove;

    public SceneObject? WeaponTrail;

    /// <summary>
    /// The record a weapon component gets when it is first added in scene data, before the scene's own values are
    /// merged in. Each call builds a fresh record.
    /// </summary>
    public static WeaponStats CreateDefault() => new()
    {
        Title = "Vazorader",
        NonDominantElbowOffset = new Vector3(0f, -0.1f, 0.1f),
        DominantElbowOffset = new Vector3(0f, -0.1f, 0.1f),
        PositionOffset = new Vector3(0f, 0f, 0.5f),
        AmmoCost = 1,
        StartingMagazines = 8,
        MagazineSize = 6,
        // More spare magazines than MagazineMaxCount allows: the bound applies only when magazines are added or
        // set at run time, so a freshly loaded weapon keeps all eight.
        CurrentMagazines = 8,
        CurrentAmmo = 6,
        TimeToCooldown = 0.2f,
        Accuracy = 1f,
        CanHitMultiples = true,
    };
}
