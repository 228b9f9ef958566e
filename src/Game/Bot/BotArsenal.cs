using System.Numerics;
using Platform.Input;
using Varnel;

/// <summary>
/// Which weapon the bot holds: the one with something to fire that deals the most damage per second to the enemy
/// fought, at its distance and through its armour (armour that nullifies takes its value off every shot, each pellet
/// of a scattergun's fan counting as a shot). A blade counts only in contact, a blast that would reach the bot not at
/// all close up, and the weapon that has just failed to hurt the enemy is passed over for a while. The wheel moves
/// one slot per turn.
/// </summary>
public sealed class BotArsenal
{
    /// <summary>How much better another weapon must be to be worth the switch.</summary>
    private const float SwitchGain = 1.15f;

    /// <summary>Half the width of a body a shot must land on, and the bot's aim error in radians with the target's
    /// own movement: together they give the share of thin shots that land at a distance.</summary>
    private const float BodyRadius = 0.4f;
    private const float AimSpread = 0.06f;
    private const float ThinShot = 0.05f;

    /// <summary>A shot that passes through one enemy into the next is worth this much more in a crowd.</summary>
    private const float PiercingGain = 1.2f;

    /// <summary>Seconds a swing takes beyond its cooldown, about.</summary>
    private const float SwingTime = 0.6f;

    /// <summary>Distance at which a fan of pellets still lands all of them on a body.</summary>
    private const float FanReach = 4f;

    private const float FrameTime = 1f / 60f;

    private int _shunned = -1;
    private float _shunnedUntil;
    private float _nextScroll;

    /// <summary>The weapon in this slot is not doing it: another gets its turn for a while.</summary>
    public void Shun(int slot, float until)
    {
        _shunned = slot;
        _shunnedUntil = until;
    }

    public void Choose(InputState state, Subject player, Weapon? current, Subject? enemy, float time)
    {
        if (player.IsSwitchingWeapons || time < _nextScroll) return;
        // Further off than a fight is held at, the bot walks closer: the gun is chosen for the fight to come.
        float distance = enemy is null ? float.MaxValue
            : MathF.Min(LevelBot.FarEnough, Vector3.Distance(BotPerception.Flat(BotPerception.Centre(enemy)), BotPerception.Flat(player.Transform.Position)));
        var list = player.WeaponListRuntime;
        int slot = player.CurrentWeaponSlot;
        float currentScore = current is not null && CanFire(current) ? Score(current, slot) : float.MinValue;
        int best = -1;
        float bestScore = currentScore;
        for (int i = 0; i < list.Count; i++)
        {
            if (i == slot || list[i].GetComponent<Weapon>() is not { } w || !CanFire(w)) continue;
            float score = Score(w, i);
            bool better = currentScore > 0 ? score > bestScore * SwitchGain && score > bestScore : score > bestScore;
            if (better)
            {
                best = i;
                bestScore = score;
            }
        }
        if (best < 0) return;
        state.AddAxis(InputNames.ScrollWheel, 1);
        _nextScroll = time + 0.2f;

        float Score(Weapon w, int at)
        {
            float dps = enemy is null ? IdleScore(w) : DamagePerSecond(w, enemy, distance);
            // A shunned weapon still beats one that cannot hurt at all, and loses to any other that can.
            return at == _shunned && time < _shunnedUntil ? MathF.Min(dps, 0.5f) - 1f : dps;
        }
    }

    /// <summary>
    /// With no enemy about, the gun to have in hand for the next: a single-barrelled one (it serves at any range),
    /// never a blade or a blast launcher.
    /// </summary>
    private static float IdleScore(Weapon w)
    {
        if (w.Stats.WeaponType == WeaponType.Melee) return 0.1f;
        var shot = Shot(w);
        if (shot is { CauseAoeDamage: true }) return 0.2f;
        return w.Stats.ProjectileSpawnPoints.Count > 1 ? 0.5f : 1f;
    }

    /// <summary>The damage per second a weapon deals to this enemy at this distance, reloads counted in.</summary>
    private static float DamagePerSecond(Weapon w, Subject enemy, float distance)
    {
        int armour = enemy.Stats.ArmorType == ArmorType.Nullify ? Math.Max(0, enemy.Armor) : 0;
        if (w.Stats.WeaponType == WeaponType.Melee)
        {
            if (distance > w.Stats.EffectiveRange + BotAim.MeleeSlack + 0.8f) return 0.05f;
            int best = 0;
            float cooldown = 0;
            foreach (var attack in w.Attacks)
            {
                if (attack is null || attack.InputReference != InputNames.Fire1) continue;
                best = Math.Max(best, attack.Damage - armour);
                cooldown = attack.Cooldown;
            }
            return best <= 0 ? 0 : best / (SwingTime + cooldown);
        }
        var shot = Shot(w);
        if (shot is null) return 0;
        int perHit = shot.Damage - armour;
        if (perHit <= 0) return 0;
        // A blast that would reach the bot is no choice close up.
        if (shot.CauseAoeDamage && distance < shot.AoeRadius + 1.5f) return 0;
        if (shot.MaxDistance > 0 && distance > shot.MaxDistance) return 0;
        float period = MathF.Max(w.Stats.TimeToCooldown + FrameTime, w.Stats.FireStyle == FireStyle.SemiAuto ? 2 * FrameTime : FrameTime);
        int cost = Math.Max(1, w.Stats.AmmoCost);
        int shotsPerMagazine = Math.Max(1, w.Stats.MagazineSize / cost);
        float cycle = shotsPerMagazine * period + (w.HasMags() ? w.Stats.ReloadTime : 0);
        bool fan = w.Stats.ProjectileSpawnPoints.Count > 1;
        bool piercing = shot.weaponType == ProjectileStats.WeaponType.PiercingRaycast;
        // A thick beam lands where a thin bullet misses; a fan spreads its pellets wider with distance.
        float radius = piercing ? shot.BeamRadius : ThinShot;
        float landed = Math.Clamp((BodyRadius + radius) / (AimSpread * MathF.Max(distance, 1f)), 0.1f, 1f);
        if (fan) landed *= Math.Clamp(FanReach / MathF.Max(distance, 1f), 0.1f, 1f);
        if (w.Stats.Accuracy is > 0 and < 1) landed *= Math.Clamp(1f - (1f - w.Stats.Accuracy) * distance / 6f, 0.3f, 1f);
        if (w.Stats.EffectiveRange > 0 && distance > w.Stats.EffectiveRange) landed *= 0.5f;
        return perHit * landed * shotsPerMagazine / cycle * (piercing ? PiercingGain : 1f);
    }

    private static ProjectileStats? Shot(Weapon w) => w.Stats.FiresProjectile?.GetComponent<Projectile>()?.Stats;

    public static bool CanFire(Weapon w) =>
        w.Stats.WeaponType == WeaponType.Melee || w.Stats.CurrentAmmo >= w.Stats.AmmoCost || w.HasMags();
}
