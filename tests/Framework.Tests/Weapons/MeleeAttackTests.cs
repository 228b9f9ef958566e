/*
 * Checks that a MeleeAttack built in code and one passed through ResetToDefaults hold the same
 * values, first pinning the constructor's values and then comparing the two field by field.
 */
using Varnel;

namespace Framework.Tests.Weapons;

public sealed class MeleeAttackTests
{
    [Fact]
    public void CodeBuiltAndSceneDefaultAttacksStartFromTheSameValues()
    {
        var attack = new MeleeAttack();
        Assert.Equal(
            (0, 0f, false, 0.2f, 0.8f, "Fire1", "Melee1", 1f, "AttackSpeed", 0),
            (attack.Damage, attack.Cooldown, attack.IsVeryFast, attack.TriggerStartAt, attack.TriggerEndAt, attack.InputReference,
                attack.AnimatorTriggerName, attack.AnimatonSpeed, attack.AnimatorAttackSpeed, attack.DamageType));

        // Each value differs from its default, so a field that the reset forgets shows up in the
        // comparison.
        var reset = new MeleeAttack
        {
            Damage = 30,
            Cooldown = 1.5f,
            IsVeryFast = true,
            TriggerStartAt = 0.1f,
            TriggerEndAt = 0.5f,
            InputReference = "Fire2",
            AnimatorTriggerName = "Melee2",
            AnimatonSpeed = 2f,
            AnimatorAttackSpeed = "Speed",
            DamageType = 3,
        };
        reset.ResetToDefaults();
        Assert.Empty(FieldDifferences.Between(attack, reset));
    }
}
