/*
 * Moves between the main menu, the shop and the mission panel, and stores the chosen slot and the
 * purchases in PlayerPrefs. A purchase checks the stored balance, sets the rifle's unlock flag,
 * hides its buy control and saves. Start reads the same flags to hide the controls of rifles
 * already bought.
 */
namespace Marksman.Game;

// Weapon shop. Rifles are slots 7..12 of the inventory; the five bought ones are sold by GunUnlock1..5,
// GunUnlockN selling the rifle that weapon(N+1) selects.
public partial class MainManager
{
    public static readonly int[] Prices = { 4000, 4500, 5000, 5500, 6000 };

    public void Weaponmenu()
    {
        mainpanel.SetActive(false);
        gunPanel.SetActive(true);
        Adverts.Current.ShowInterstitial();
    }

    public void WeaponBack()
    {
        Back2.SetActive(false);
        mainpanel.SetActive(true);
        gunPanel.SetActive(false);
    }

    public void MissionBack2()
    {
        Back2.SetActive(false);
        gunPanel.SetActive(true);
        LevelPanel.SetActive(false);
    }

    public void weapon1()
    {
        // GoBack reads Back2 too: while it is up, Esc on the mission panel returns to the shop.
        Back2.SetActive(true);
        ChooseWeapon(7);
    }

    public void weapon2() => ChooseWeapon(8);
    public void weapon3() => ChooseWeapon(9);
    public void weapon4() => ChooseWeapon(10);
    public void weapon5() => ChooseWeapon(11);
    public void weapon6() => ChooseWeapon(12);
    public void Weaponfoe() => ChooseWeapon(7);

    // the choice is on disk when it is made, like a purchase: a game killed later still has it
    static void ChooseWeapon(int slot)
    {
        PlayerPrefs.SetInt("Weapon", slot);
        PlayerPrefs.Save();
    }

    public void GunUnlock1() => Buy(1, Gun1buy);
    public void GunUnlock2() => Buy(2, Gun2Buy);
    public void GunUnlock3() => Buy(3, Gun3Buy);
    public void GunUnlock4() => Buy(4, Gun4Buy);
    public void GunUnlock5() => Buy(5, Gun5Buy);

    void Buy(int n, GameObject buyControl)
    {
        int price = Prices[n - 1];
        // A balance equal to the price is enough: 4000 coins buy the first rifle and leave 0.
        if (PlayerPrefs.GetInt("Coins", 0) < price)
        {
            NoCoins.SetActive(true);
            Invoke(nameof(NoCoinsCall), 1.5f);
            return;
        }
        PlayerPrefs.SetInt(UnlockKey(n), 1);
        buyControl.SetActive(false);
        Coins -= price;
        // Update draws the coin labels from this stored value, so the write is what changes the
        // display.
        PlayerPrefs.SetInt("Coins", Coins);
        PlayerPrefs.Save();
    }

    /// <summary>
    /// These keys must match the literals in Start, or bought rifles would show their buy controls
    /// again after a restart.
    /// </summary>
    public static string UnlockKey(int n) => n switch
    {
        1 => "WeaponUnlock1",
        2 => "WeaponUnlock2",
        3 => "WeaponUnlock3",
        4 => "WeaponUnlock4",
        5 => "WeaponUnlock5",
        _ => throw new ArgumentOutOfRangeException(nameof(n)),
    };

    public void NoCoinsCall() => NoCoins.SetActive(false);
}
