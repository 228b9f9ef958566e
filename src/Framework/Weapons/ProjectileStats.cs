using Platform.SceneGraph;

namespace Varnel;

/// <summary>
/// The tuning of one projectile, owned by value by its projectile component. A new record holds the constructed
/// values; the projectile component's default configuration starts from <see cref="CreateDefault"/> instead.
/// </summary>
[ConfigRecord]
public sealed class ProjectileStats
{
    /// <summary>How a shot travels. Unrelated to the weapon-level <see cref="Varnel.WeaponType"/>.</summary>
    public enum WeaponType
    {
        Standard = 0,
        Raycast = 1,
        PiercingRaycast = 2,
    }

    public enum ProjectileLocomotion
    {
        Translation = 0,
        Physics = 1,
    }

    public string Title = "";

    public WeaponType weaponType = WeaponType.Standard;

    public int DamageType;

    [ConfigRange(0, ConfigLimits.Speed)] public float Speed;

    public int Damage;

    [ConfigRange(0, ConfigLimits.Distance)] public float MaxDistance;

    public float Lifetime;

    public bool Bouncer;

    public bool UsePhysics;

    public bool ConstantForce;

    public ProjectileLocomotion MoveStyle = ProjectileLocomotion.Physics;

    public bool CauseAoeDamage;

    public SceneObject? AoeEffect;

    [ConfigRange(0, ConfigLimits.Distance)] public float AoeRadius;

    public float AoeForce;

    /// <summary>Radius of a piercing beam, and how far ahead of the muzzle the beam starts.</summary>
    [ConfigRange(0, ConfigLimits.Distance)] public float BeamRadius = 1f;

    /// <summary>
    /// The record a projectile component gets when it is first added in scene data, before the scene's own values
    /// are merged in. Each call builds a fresh record.
    /// </summary>
    public static ProjectileStats CreateDefault() => new()
    {
        Title = "Pewpew",
        Speed = 40f,
        Damage = 10,
        MaxDistance = 10f,
        Lifetime = 4f,
        UsePhysics = true,
        ConstantForce = true,
        AoeRadius = 5f,
        AoeForce = 50f,
    };
}
