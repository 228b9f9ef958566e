/*
 * Turns a hit into lost armour and health. DoDamage filters the hit, scales it through
 * MultiplierFor, lets armour absorb its part, then writes the rest through the Health setter,
 * which calls Die at the lower limit. The Armor and Health setters hold the limits and raise
 * OnHealthChanged, so code that writes Stats directly skips clamping, death and the event. The
 * damage totals and OnAttacked follow the health write.
 */
namespace Varnel;

// The subject's health and armour and how a hit is taken: team test, damage-type multiplier, armour, then health.
public sealed partial class Subject
{
    public int Health
    {
        get => (int)Stats.Health.Actual;
        set
        {
            if (GodMode) return;
            Stats.Health.Actual = value;
            if (LogDebug) Engine.Log.Info("Health After Damage: " + StaticUtil.ToText(Health), SceneObject);
            // Die runs before OnHealthChanged, so after a lethal write listeners to that event
            // already find IsDead set.
            if (Stats.Health.Min >= Health) Die();
            if (Stats.Health.Max < Health) Stats.Health.Actual = Stats.Health.Max;
            OnHealthChanged?.Invoke();
        }
    }

    public int Armor
    {
        get => (int)Stats.Armor.Actual;
        set
        {
            if (GodMode) return;
            Stats.Armor.Actual = value;
            if (LogDebug) Engine.Log.Info("Armor After Damage: " + StaticUtil.ToText(Armor), SceneObject);
            if (Stats.Armor.Min > Armor) Stats.Armor.Actual = Stats.Armor.Min;
            if (Stats.Armor.Max < Armor) Stats.Armor.Actual = Stats.Armor.Max;
            OnHealthChanged?.Invoke();
        }
    }

    public void DoDamage(int damage, int damageType, Subject? dealer)
    {
        if (IsDead) return;
        if (!StaticUtil.PreferencesOrDefault.FriendlyFire && dealer is not null && StaticUtil.SameTeam(this, dealer)) return;
        LastAttacker = dealer;

        int final = (int)(MultiplierFor(damageType) * damage);
        int armor = Armor;
        if (armor >= 1)
        {
            if (Stats.ArmorType == ArmorType.Nullify)
            {
                // Nullifying armour is subtracted from the hit but not spent: 30 damage against 10
                // armour gives 20 each time.
                final = damage - armor;
            }
            else
            {
                Armor = armor - damage;
                if (Armor < 0)
                {
                    final = -Armor;
                    Armor = 0;
                }
                else
                {
                    final = 0;
                }
            }
        }
        // Capping at the health left keeps overkill out of the totals: 80 damage at 30 health
        // counts as 30.
        if (final < 0) final = 0;
        else if (Stats.Health.Actual < final) final = (int)Stats.Health.Actual;

        if (Stats.HitSound is not null && (final > 0 || Stats.ReactOnNoDmg)) StaticUtil.PlaySound(Stats.HitSound, Transform.Position);
        Health -= final;
        LastDamage = final;
        Stats.DamageTaken += final;
        if (dealer is not null)
        {
            // A dealer removed from the scene still has its record; the credit lands there.
            dealer.Stats.DamageDealt += final;
            dealer.Stats.ShotsConnected += 1;
        }
        StaticUtil.SpawnFloatingText(SceneObject, Transform.Position, StaticUtil.ToText(final));
        OnAttacked?.Invoke();
    }

    private float MultiplierFor(int damageType)
    {
        // A missing table, a negative type or one past the end falls through to the warning and a
        // neutral factor.
        var m = Stats.DamageTypeMultipliers;
        if (m is not null && damageType >= 0 && damageType < m.Length) return m[damageType];
        Engine.Log.Warning($"Damage type {damageType} has no multiplier on {SceneObject.Name}; using 1.", SceneObject);
        return 1f;
    }
}
