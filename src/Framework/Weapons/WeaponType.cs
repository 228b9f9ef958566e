namespace Varnel;

/// <summary>Chooses which weapon loop drives a weapon.</summary>
public enum WeaponType
{
    Ranged = 0,
    Melee = 1,
}
