/*
 * Checks which weapon slot is selected at mission start from the stored "Weapon" preference. Each
 * case writes the preference before the rig is built, arms one fake weapon per slot, runs two
 * frames, then compares the inventory's view with the state of the weapons themselves.
 */
using Marksman.Framework;

namespace Marksman.Game.Tests.Framework;

public class InventoryTests
{
    static readonly int[] AllSlots = { 0, 7, 8, 9, 10, 11, 12 };

    [Theory]
    [InlineData(null, 0)]
    [InlineData(0, 0)]
    [InlineData(7, 7)]
    [InlineData(8, 8)]
    [InlineData(9, 9)]
    [InlineData(10, 10)]
    [InlineData(11, 11)]
    [InlineData(12, 12)]
    // a value no weapon sits in (damaged save, old version) falls back to the free rifle
    [InlineData(3, 0)]
    [InlineData(-4, 0)]
    [InlineData(99, 0)]
    public void WeaponPreferenceSelectsItsSlotAtMissionStart(int? stored, int expected)
    {
        using var f = new RigFixture();
        // A null case writes nothing, which covers a player with no stored choice.
        if (stored is int s) PlayerPrefs.SetInt("Weapon", s);
        var rig = f.BuildRig();
        var weapons = FakeWeapon.Arm(rig, AllSlots);
        f.Host.RunFrames(2);

        Assert.Equal(expected, rig.inventory.currentWeapon);
        Assert.True(rig.inventory.owned[expected]);
        for (int i = 0; i < AllSlots.Length; i++)
        {
            // For a stored 9 only index 3 is active and initialised once; the other six stay
            // untouched.
            bool selected = AllSlots[i] == expected;
            Assert.Equal(selected, weapons[i].gameObject.activeSelf);
            Assert.Equal(selected ? 1 : 0, weapons[i].initCount);
        }
        Assert.Same(weapons[Array.IndexOf(AllSlots, expected)], rig.inventory.CurrentWeapon);
        Assert.False(rig.inventory.switching);
    }
}
