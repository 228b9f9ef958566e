/*
 * Pins the number behind each listed enumeration member, so that reordering or inserting members
 * cannot silently change the meaning of stored data.
 */
using Varnel;

namespace Framework.Tests.Weapons;

public sealed class EnumerationValueTests
{
    // Scene data and saved configurations store these as 32-bit numbers, so the numbers are part of the contract.
    [Theory]
    [InlineData(FireStyle.FullAuto, 0)]
    [InlineData(FireStyle.SemiAuto, 1)]
    [InlineData(WeaponType.Ranged, 0)]
    [InlineData(WeaponType.Melee, 1)]
    [InlineData(MountPivot.LowerSpine, 0)]
    [InlineData(MountPivot.Shoulder, 1)]
    [InlineData(Hand.Right, 0)]
    [InlineData(Hand.Left, 1)]
    [InlineData(ProjectileStats.WeaponType.Standard, 0)]
    [InlineData(ProjectileStats.WeaponType.Raycast, 1)]
    [InlineData(ProjectileStats.WeaponType.PiercingRaycast, 2)]
    [InlineData(ProjectileStats.ProjectileLocomotion.Translation, 0)]
    [InlineData(ProjectileStats.ProjectileLocomotion.Physics, 1)]
    public void EnumerationsAreStoredAsTheirNumbers(Enum value, int number)
    {
        // The underlying type is checked separately, since the conversion below would give the
        // same number for a byte or long enumeration.
        Assert.Equal(typeof(int), Enum.GetUnderlyingType(value.GetType()));
        Assert.Equal(number, Convert.ToInt32(value, System.Globalization.CultureInfo.InvariantCulture));
    }
}
