using Platform.Physics;
using Platform.SceneGraph;
using Platform.Scenes;

namespace Varnel;

/// <summary>
/// A pickup that changes the health, armour, ammunition or spare magazines of the subject that touches it, then
/// vanishes. Ammunition and magazines go to the selected weapon or to every weapon carried; melee weapons take none.
/// </summary>
[SceneComponent]
public sealed class Powerup : Component, ITriggerReceiver
{
    public enum Target
    {
        Health = 0,
        Armor = 1,
        Ammo = 2,
        Magazines = 3,
    }

    public enum ActionType
    {
        Add = 0,
        Subtract = 1,
        Set = 2,
    }

    public enum PickupAffect
    {
        Current = 0,
        All = 1,
    }

    private const int MostMagazines = 999;

    public int Value;
    public Target TargetStat;
    public ActionType Act;
    public PickupAffect Pickup;
    public int Mask;

    public void OnTriggerEnter(Collider other)
    {
        // Kept in locals: a powerup that stays on the ground must not hold on to whatever last touched it.
        var collector = other.SceneObject;
        if (!StaticUtil.LayerMatchTest(Mask, collector)) return;
        var keeper = collector.GetComponent<Subject>();
        if (keeper is null) return;
        switch (TargetStat)
        {
            case Target.Health:
                keeper.Health = Apply(keeper.Health);
                break;
            case Target.Armor:
                keeper.Armor = Apply(keeper.Armor);
                break;
            case Target.Ammo:
            case Target.Magazines:
                if (!ApplyToWeapons(keeper)) return;
                break;
        }
        keeper.DoGrabPowerup();
        StaticUtil.DeSpawn(SceneObject);
    }

    private int Apply(int value) => Act switch
    {
        ActionType.Set => Value,
        ActionType.Subtract => value - Value,
        _ => value + Value,
    };

    /// <summary>False when the keeper has no selected weapon to take a current-weapon powerup.</summary>
    private bool ApplyToWeapons(Subject keeper)
    {
        if (Pickup == PickupAffect.All)
        {
            foreach (var obj in keeper.WeaponListRuntime)
            {
                var weapon = obj is not null && obj.IsAlive ? obj.GetComponent<Weapon>() : null;
                if (weapon is not null) ApplyToWeapon(weapon);
            }
            return true;
        }
        var current = keeper.GetCurrentWeaponComponent();
        if (current is null) return false;
        ApplyToWeapon(current);
        return true;
    }

    private void ApplyToWeapon(Weapon weapon)
    {
        if (weapon.Stats.WeaponType == WeaponType.Melee) return;
        if (TargetStat == Target.Ammo)
        {
            switch (Act)
            {
                case ActionType.Add: weapon.AddAmmoToMagazine(Value); break;
                case ActionType.Subtract: weapon.AddAmmoToMagazine(-Value); break;
                default: weapon.SetAmmoInMagazineTo(Value); break;
            }
            return;
        }
        int n = Math.Clamp(Value, 0, MostMagazines);
        switch (Act)
        {
            case ActionType.Add: weapon.AddMagazine(n); break;
            case ActionType.Subtract: weapon.AddMagazine(-n); break;
            default: weapon.SetMagazineCount(n); break;
        }
    }
}
