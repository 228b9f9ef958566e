/*
 * Selects a subject's armour mode; an unset field reads as Absorb.
 */
namespace Varnel;

public enum ArmorType
{
    Absorb = 0,
    Nullify = 1,
}
