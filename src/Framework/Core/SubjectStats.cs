/*
 * Keeps an actor's configuration and its running counters in one mutable record. CreateDefault
 * builds a usable one in two steps: an initializer sets the plain fields, then
 * Subject.ResetCharacterStatValues receives the record for its statistics.
 */
using Platform.Audio;
using Platform.SceneGraph;

namespace Varnel;

/// <summary>
/// An actor's identity, team, rig set-up, levelled statistics and combat counters. A merely constructed record
/// holds zeros and no statistics; <see cref="CreateDefault"/> gives the configuration a subject starts from.
/// </summary>
[ConfigRecord]
public sealed class SubjectStats
{
    public SubjectGroup SubjectGroup;
    public ArmorType ArmorType;
    public AnimationRigType RigType;
    /// <summary>
    /// StaticUtil.SameTeam compares this for equality, so two subjects both left at 0 count as team
    /// mates.
    /// </summary>
    public int TeamId;
    public string Title = "";
    public AudioClip? HitSound;
    public AudioClip? DeathSound;
    public int MaxWeaponSlots;
    public float CrippledTime;
    public float CorpseTime;
    public SceneObject? DeathFx;
    public SceneObject? LevelUpFx;
    [SpawnsWithOwner] public SceneObject? SpawnFx;
    public bool ReactOnNoDmg;
    public bool UseKinetor;
    public SceneObject? WeaponMountPoint;
    public SceneObject? AnimatorHostObj;
    public bool UseWeaponIk;
    public bool UseLeftHandIk;
    public bool UseRightHandIk;
    [ConfigRange(0, ConfigLimits.Size)] public float CharacterScale;
    /// <summary>
    /// Null until assigned, despite the non-nullable type: reading a member such as Level.Actual on
    /// a merely constructed record throws.
    /// </summary>
    public Stat Level = null!;
    public Stat Experience = null!;
    public Stat XpReward = null!;
    public Stat Health = null!;
    public Stat Armor = null!;
    public Stat Strength = null!;
    public Stat Agility = null!;
    public Stat Dexterity = null!;
    public Stat Endurance = null!;
    /// <summary>
    /// Ten zeros here, whereas CreateDefault swaps in ten ones from
    /// StaticUtil.ResetDamageMultipliers, so that each factor starts neutral.
    /// </summary>
    public float[] DamageTypeMultipliers = new float[10];
    public int Kills;
    public int Deaths;
    public int DamageDealt;
    public int DamageTaken;
    public int ShotsConnected;
    public int ShotsMissed;
    public int Coin;
    public int Score;

    /// <summary>The default configuration of a subject's statistics.</summary>
    public static SubjectStats CreateDefault()
    {
        // Fields not listed keep their type's default, such as TeamId 0, MaxWeaponSlots 0 and no
        // sounds or effects.
        var s = new SubjectStats
        {
            SubjectGroup = SubjectGroup.Player,
            ArmorType = ArmorType.Absorb,
            RigType = AnimationRigType.Bipedal,
            Title = "Peon",
            CrippledTime = 8,
            CorpseTime = 15,
            UseKinetor = true,
            UseWeaponIk = true,
            UseLeftHandIk = true,
            UseRightHandIk = true,
            CharacterScale = 1,
            DamageTypeMultipliers = StaticUtil.ResetDamageMultipliers(),
        };
        // Comes after the initializer because it needs the record to exist; the Stat fields are
        // still null when it is called.
        Subject.ResetCharacterStatValues(s);
        return s;
    }
}
