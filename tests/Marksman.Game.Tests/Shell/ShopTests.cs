/*
 * Covers buying and choosing rifles in the shop through MainManager's own operations, with the
 * starting balance put into PlayerPrefs before the menu loads. Buying, GunUnlock1 to GunUnlock5,
 * takes the coins and stores a WeaponUnlock key; choosing, weapon1 to weapon6, stores a slot under
 * Weapon. The two numberings are one apart: GunUnlock1 sells the rifle that weapon2 chooses, and
 * weapon1 needs no purchase. Most state is checked twice, on the menu and in the preferences.
 */
using Marksman.Game;

namespace Marksman.Game.Tests.Shell;

public class ShopTests
{
    static readonly string[] BuyNames = { "Gun1buy", "Gun2Buy", "Gun3Buy", "Gun4Buy", "Gun5Buy" };

    /// <summary>
    /// The method is found by name at run time, so renaming a GunUnlock method breaks these tests
    /// without a compile error.
    /// </summary>
    static void Buy(MainManager m, int n) => typeof(MainManager).GetMethod("GunUnlock" + n)!.Invoke(m, null);
    static GameObject BuyControl(MainManager m, int n) => n switch { 1 => m.Gun1buy, 2 => m.Gun2Buy, 3 => m.Gun3Buy, 4 => m.Gun4Buy, _ => m.Gun5Buy };

    [Theory]
    [InlineData(1, 4000)]
    [InlineData(2, 4500)]
    [InlineData(3, 5000)]
    [InlineData(4, 5500)]
    [InlineData(5, 6000)]
    public void ABalanceOfExactlyThePriceBuysTheRifleAndIsOnDiskAtOnce(int n, int price)
    {
        using var h = new ShellHarness(() => PlayerPrefs.SetInt("Coins", price));
        var m = h.Menu;
        // Ties the field to the scene object of the expected name, so the checks below look at the
        // right control.
        Assert.Equal(BuyNames[n - 1], BuyControl(m, n).name);
        Buy(m, n);
        Assert.False(BuyControl(m, n).activeSelf);
        Assert.False(m.NoCoins.activeSelf);
        Assert.Equal(0, m.Coins);
        Assert.Equal(0, PlayerPrefs.GetInt("Weapon", 0)); // buying does not select
        h.Frames(1);
        Assert.Equal("0", m.coin2.text);

        PlayerPrefs.Folder = h.DataDir; // forget memory, read the file
        Assert.Equal(1, PlayerPrefs.GetInt("WeaponUnlock" + n, 0));
        // The default of -1 tells a stored zero from a missing key.
        Assert.Equal(0, PlayerPrefs.GetInt("Coins", -1));
    }

    [Theory]
    [InlineData(1, 4000)]
    [InlineData(3, 5000)]
    [InlineData(5, 6000)]
    public void OneCoinShortShowsTheNoticeForOneAndAHalfSecondsAndChangesNothing(int n, int price)
    {
        using var h = new ShellHarness(() => PlayerPrefs.SetInt("Coins", price - 1));
        var m = h.Menu;
        Buy(m, n);
        Assert.True(m.NoCoins.activeSelf);
        Assert.True(BuyControl(m, n).activeSelf);
        Assert.Equal(price - 1, m.Coins);
        Assert.Equal(price - 1, PlayerPrefs.GetInt("Coins", 0));
        Assert.False(PlayerPrefs.HasKey("WeaponUnlock" + n));
        // 1.45 s and then 0.1 s more put the two checks on either side of the 1.5 second limit.
        h.Host.RunFor(1.45f);
        Assert.True(m.NoCoins.activeSelf);
        h.Host.RunFor(0.1f);
        Assert.False(m.NoCoins.activeSelf);
    }

    [Fact]
    public void APressDuringTheNoticeIsHiddenByTheFirstScheduledHide()
    {
        using var h = new ShellHarness();
        var m = h.Menu;
        m.GunUnlock2();
        h.Host.RunFor(1f);
        // The second press comes at 1 s and does not extend the notice: the hide from the first
        // press falls at 1.5 s, before the check at 1.55 s. A restarted timer would keep it up
        // until 2.5 s.
        m.GunUnlock2();
        h.Host.RunFor(0.55f);
        Assert.False(m.NoCoins.activeSelf);
    }

    [Fact]
    public void BoughtRiflesStayBoughtAcrossRuns()
    {
        // Key 3 holds 2 rather than 1, and its buy control stays visible: only the value 1 counts
        // as bought.
        using var h = new ShellHarness(() => { PlayerPrefs.SetInt("WeaponUnlock2", 1); PlayerPrefs.SetInt("WeaponUnlock5", 1); PlayerPrefs.SetInt("WeaponUnlock3", 2); });
        var m = h.Menu;
        Assert.Equal(new[] { true, false, true, true, false }, Enumerable.Range(1, 5).Select(n => BuyControl(m, n).activeSelf));
    }

    /// <summary>Each rifle choice's operation and the slot it stores.</summary>
    public static readonly TheoryData<string, int> RifleChoices = new()
    {
        { "weapon1", 7 }, { "weapon2", 8 }, { "weapon3", 9 }, { "weapon4", 10 }, { "weapon5", 11 }, { "weapon6", 12 }, { "Weaponfoe", 7 },
    };

    [Theory]
    [MemberData(nameof(RifleChoices))]
    public void ChoosingARifleStoresItsSlot(string op, int slot)
    {
        using var h = new ShellHarness();
        typeof(MainManager).GetMethod(op)!.Invoke(h.Menu, null);
        Assert.Equal(slot, PlayerPrefs.GetInt("Weapon", 0));
        // weapon1 and Weaponfoe both store slot 7, but only weapon1 shows Back2.
        Assert.Equal(op == "weapon1", h.Menu.Back2.activeSelf);
    }

    [Fact]
    public void ARiflesSelectButtonIsBlockedUntilItIsBought()
    {
        using var h = new ShellHarness(() => PlayerPrefs.SetInt("Coins", 4000));
        var m = h.Menu;
        m.Weaponmenu();
        h.Frames(1);
        var select = Enumerable.Range(1, 6).Select(i => h.Obj("weapon" + i).GetComponent<Button>()!).ToArray();
        // Just the first rifle can be selected, although the 4000 coins would pay for the second:
        // the balance alone unlocks nothing.
        Assert.Equal(new[] { true, false, false, false, false, false }, select.Select(b => b.interactable));
        m.GunUnlock1(); // sells the rifle of weapon2
        h.Frames(1);
        Assert.Equal(new[] { true, true, false, false, false, false }, select.Select(b => b.interactable));
    }

    [Fact]
    public void ShopNavigation()
    {
        using var h = new ShellHarness();
        var m = h.Menu;
        m.Weaponmenu();
        Assert.False(m.mainpanel.activeSelf);
        Assert.True(m.gunPanel.activeSelf);
        Assert.Equal("interstitial", h.Ads.Calls[^1]);
        m.weapon1();
        m.LevelClick();
        // Goes back one step, to the gun panel, whereas WeaponBack below leaves for the main
        // panel. Both must hide Back2, which is why weapon1 is called again in between.
        m.MissionBack2();
        Assert.False(m.Back2.activeSelf);
        Assert.True(m.gunPanel.activeSelf);
        Assert.False(m.LevelPanel.activeSelf);
        m.weapon1();
        m.WeaponBack();
        Assert.False(m.Back2.activeSelf);
        Assert.True(m.mainpanel.activeSelf);
        Assert.False(m.gunPanel.activeSelf);
    }
}
