using System.Diagnostics.CodeAnalysis;
using Platform.SceneGraph;
using Platform.Scenes;

namespace Varnel;

/// <summary>
/// One attack of a melee weapon, carried by an attack object that the weapon lists. It has no behaviour of its own:
/// the weapon collects these when it is created and its swing reads them. Code-built and scene-built attacks start
/// from the same values.
/// </summary>
[SceneComponent]
public sealed class MeleeAttack : Component
{
    public int Damage;

    /// <summary>Seconds the weapon waits after the swing; 0 or less means no wait.</summary>
    public float Cooldown;

    public bool IsVeryFast;

    /// <summary>Normalised time of the owner's current animation at which the hit volume turns on.</summary>
    public float TriggerStartAt;

    /// <summary>Normalised animation time at which the hit volume turns off and the swing ends.</summary>
    public float TriggerEndAt;

    /// <summary>The fire input that selects this attack: "Fire1" or "Fire2".</summary>
    public string InputReference;

    public string AnimatorTriggerName;

    /// <summary>Written to the animator float parameter named by <see cref="AnimatorAttackSpeed"/>.</summary>
    [ConfigRange(0, ConfigLimits.Speed)] public float AnimatonSpeed;

    public string AnimatorAttackSpeed;

    public int DamageType;

    public MeleeAttack() => ApplyDefaults();

    public override void ResetToDefaults() => ApplyDefaults();

    [MemberNotNull(nameof(InputReference), nameof(AnimatorTriggerName), nameof(AnimatorAttackSpeed))]
    private void ApplyDefaults()
    {
        Damage = 0;
        Cooldown = 0f;
        IsVeryFast = false;
        TriggerStartAt = 0.2f;
        TriggerEndAt = 0.8f;
        InputReference = "Fire1";
        AnimatorTriggerName = "Melee1";
        AnimatonSpeed = 1f;
        AnimatorAttackSpeed = "AttackSpeed";
        DamageType = 0;
    }
}
