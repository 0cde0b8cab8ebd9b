/*
 * Drives the menu through a ShellHarness, by MainManager's methods, button clicks or key taps, and
 * checks the panels, labels, service calls and stored values that result. A callback given to the
 * harness runs before the menu loads, which is how a test fills PlayerPrefs for a returning player
 * or swaps a service. The quality level is static and outlives a harness, so tests that depend on
 * the level in force at load set it first. A tapped key takes effect only when a frame runs, so
 * each tap is followed by h.Frames(1).
 */
using Marksman.Game;

namespace Marksman.Game.Tests.Shell;

public class MenuTests
{
    [Fact]
    public void FreshInstallStartsOnTheMainMenuWithDefaults()
    {
        // headless, a fresh install draws at the engine's level, GOOD, and marks it
        QualitySettings.SetQualityLevel(3, false);
        using var h = new ShellHarness();
        var m = h.Menu;
        Assert.Same(m, MainManager.Instance);
        Assert.True(h.Active("mainpanel"));
        Assert.False(m.loadingPanel.activeSelf);
        Assert.False(m.Back2.activeSelf);
        Assert.True(m.fastest.interactable);
        // The chosen button of a setting is the one that cannot be pressed: good for level 3 here,
        // and SoundOn because sound starts on.
        Assert.False(m.good.interactable);
        Assert.True(m.fantastic.interactable);
        Assert.False(m.SoundOn.interactable);
        Assert.True(m.SoundOff.interactable);
        foreach (var b in new[] { m.Gun1buy, m.Gun2Buy, m.Gun3Buy, m.Gun4Buy, m.Gun5Buy }) Assert.True(b.activeSelf);
        // Levelno counts from 0 and the label from 1, so slot 0 reads MISSION 1.
        Assert.Equal(0, m.Levelno);
        Assert.Equal(new[] { 0 }, h.ShownFlares());
        Assert.Equal("MISSION 1", m.MissionNum.text);
        Assert.Equal("0", m.coins.text);
        Assert.Equal("0", m.coin2.text);
        Assert.Equal("0", m.coin3.text);
        Assert.Equal(1f, Time.timeScale);
        // The whole list is compared, so any further ad call while the menu loads fails here.
        Assert.Equal(new[] { "banner 2" }, h.Ads.Calls);
        // only the first slot's lock cover is removed
        var locks = h.World.FindObjectOfType<LevelPreference>(false)!.LockPanels;
        Assert.Equal(26, locks.Length);
        Assert.False(locks[0].activeSelf);
        Assert.All(locks.Skip(1), l => Assert.True(l.activeSelf));
        // Defaults are read and not written back: loading the menu must leave an empty store
        // empty.
        Assert.Empty(PlayerPrefs.Snapshot());
    }

    // the marked button is the level the game draws at (the stored one applied at launch, the first run's choice or
    // --quality), whatever is stored: a stored FASTEST once stayed marked, and unpressable, while GOOD was drawn
    [Theory]
    [InlineData(0, 5, false, true, true)]
    [InlineData(3, 0, true, false, true)]
    [InlineData(3, -1, true, false, true)]
    [InlineData(5, 3, true, true, false)]
    public void TheLevelDrawnIsTheLevelMarked(int inForce, int stored, bool fastest, bool good, bool fantastic)
    {
        QualitySettings.SetQualityLevel(inForce, false);
        // A stored value of -1 stands for no key at all, so nothing is written in that row.
        using var h = new ShellHarness(() => { if (stored >= 0) PlayerPrefs.SetInt("Quality", stored); });
        Assert.Equal((fastest, good, fantastic), (h.Menu.fastest.interactable, h.Menu.good.interactable, h.Menu.fantastic.interactable));
        // Loading the menu must only mark a button, not apply the stored value: with 3 in force
        // and 0 stored, the level stays 3.
        Assert.Equal(inForce, QualitySettings.GetQualityLevel());
    }

    [Fact]
    public void FastestCanBeChosenWhileGoodIsDrawn()
    {
        QualitySettings.SetQualityLevel(3, false);
        using var h = new ShellHarness();
        var m = h.Menu;
        Assert.True(m.fastest.interactable);
        // Invoke calls the handler directly, so the check above is what shows that a player could
        // press the button.
        m.fastest.onClick.Invoke();
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        // The fallback of -1 tells a stored 0 from a missing key, which a fallback of 0 would
        // hide.
        Assert.Equal(0, PlayerPrefs.GetInt("Quality", -1));
        Assert.Equal((false, true, true), (m.fastest.interactable, m.good.interactable, m.fantastic.interactable));
        // Puts GOOD back, since the static level would otherwise carry over into the next test.
        QualitySettings.SetQualityLevel(3, false);
    }

    /// <summary>
    /// Only levels 0, 3 and 5 have a button and only 0 and 1 are sound choices, so 4 and 7 match
    /// nothing and all five buttons stay pressable.
    /// </summary>
    [Fact]
    public void AnInBetweenLevelAndUnknownSoundLeaveTheButtonsAsBuilt()
    {
        QualitySettings.SetQualityLevel(4, false);
        using var h = new ShellHarness(() => { PlayerPrefs.SetInt("Quality", 4); PlayerPrefs.SetInt("Sounds", 7); });
        // The level is put back for later tests as soon as the menu has loaded. This does not
        // disturb the check: the call goes to the engine, not to the menu, and no frame runs after
        // it.
        QualitySettings.SetQualityLevel(3, false);
        var m = h.Menu;
        Assert.All(new[] { m.fastest, m.good, m.fantastic, m.SoundOn, m.SoundOff }, b => Assert.True(b.interactable));
    }

    [Theory]
    [InlineData(0, false, true, true)]
    [InlineData(3, true, false, true)]
    [InlineData(5, true, true, false)]
    public void QualityButtonsStoreApplyAndMark(int id, bool fastest, bool good, bool fantastic)
    {
        using var h = new ShellHarness();
        var m = h.Menu;
        // One call must do three things: store the level, apply it and move the mark to its
        // button.
        m.SetQualityLevel(id);
        Assert.Equal(id, PlayerPrefs.GetInt("Quality", -1));
        Assert.Equal(id, QualitySettings.GetQualityLevel());
        Assert.Equal((fastest, good, fantastic), (m.fastest.interactable, m.good.interactable, m.fantastic.interactable));
    }

    [Fact]
    public void TheChosenSettingIsDrawnLitNotFaded()
    {
        using var h = new ShellHarness();
        var m = h.Menu;
        m.Settings();
        m.SetQualityLevel(3);
        m.SoundOFF();
        h.Frames(1);
        static Text Caption(Button b) => b.transform.Find("Caption")!.GetComponent<Text>()!;
        foreach (var (b, chosen) in new[] { (m.good, true), (m.fastest, false), (m.fantastic, false), (m.SoundOff, true), (m.SoundOn, false) })
        {
            Assert.Equal(!chosen, b.interactable);
            Assert.False(Caption(b).drawnFaded, b.name + " is drawn like an unavailable control");
            // The drawn colour is the graphic's own colour times the disabled tint. The chosen
            // button must come out as Accent although it is disabled; the others are multiplied by
            // the same tint, so it must not darken ButtonFace either.
            Assert.Equal(chosen ? ShellPalette.Accent : ShellPalette.ButtonFace, ((Image)b.targetGraphic!).color * b.colors.disabledColor);
        }
        Assert.NotEqual(Caption(m.good).color, Caption(m.fastest).color);
    }

    [Fact]
    public void SoundButtonsPauseTheListenerAndStoreTheChoice()
    {
        using var h = new ShellHarness();
        var m = h.Menu;
        m.SoundOFF();
        Assert.True(AudioListener.pause);
        // The stored value is 1 for sound off and 0 for sound on, the reverse of what the key's
        // name suggests.
        Assert.Equal(1, PlayerPrefs.GetInt("Sounds", -1));
        Assert.True(m.SoundOn.interactable);
        Assert.False(m.SoundOff.interactable);
        m.SoundON();
        Assert.False(AudioListener.pause);
        Assert.Equal(0, PlayerPrefs.GetInt("Sounds", -1));
        Assert.False(m.SoundOn.interactable);
        Assert.True(m.SoundOff.interactable);
    }

    [Fact]
    public void SettingsAndQuitDialogsComeAndGoExactly()
    {
        using var h = new ShellHarness();
        var m = h.Menu;
        m.Settings();
        Assert.False(m.mainpanel.activeSelf);
        Assert.True(m.SettingsPanel.activeSelf);
        m.BackSettings();
        Assert.True(m.mainpanel.activeSelf);
        Assert.False(m.SettingsPanel.activeSelf);

        m.QuitCall();
        Assert.False(m.mainpanel.activeSelf);
        Assert.True(m.Quit.activeSelf);
        m.QuitNo();
        Assert.True(m.mainpanel.activeSelf);
        Assert.False(m.Quit.activeSelf);
        // The list covers both round trips in order, so a second interstitial or ads panel request
        // from closing a screen would fail here.
        Assert.Equal(new[] { "banner 2", "interstitial", "ads panel" }, h.Ads.Calls);
    }

    [Fact]
    public void QuitYesSavesAndEndsTheApplication()
    {
        using var h = new ShellHarness();
        // This only sets the value; QuitYes has to save it, or the read from disk below would give
        // the fallback 0.
        PlayerPrefs.SetInt("Weapon", 9);
        h.Menu.QuitYes();
        Assert.True(Application.QuitRequested);
        PlayerPrefs.Folder = h.DataDir; // read back from disk
        Assert.Equal(9, PlayerPrefs.GetInt("Weapon", 0));
    }

    [Fact]
    public void OutsideLinksOpenTheBuildsAddresses()
    {
        using var h = new ShellHarness();
        var m = h.Menu;
        m.MoreGames(); m.Trailbuck(); m.Pitrush(); m.PrivacyPolicy();
        // The addresses are compared in the order of the calls above, so two swapped links fail as
        // well as a missing one.
        Assert.Equal(new[] { BuildSettings.DeveloperPage, BuildSettings.TrailbuckPage, BuildSettings.PitrushPage, BuildSettings.PrivacyPolicyPage }, h.Links.Opened);
    }

    [Fact]
    public void ShareCopiesTitleAndLinkAndSaysSoBriefly()
    {
        using var h = new ShellHarness();
        h.Menu.ShareGame();
        Assert.Equal("Veltaro Marksman 3D\n" + BuildSettings.StorePage, Application.clipboard);
        Assert.True(h.Menu.ShareNotice!.activeSelf);
        // The notice has to hide itself: nothing closes it here but 2.1 seconds of running time.
        h.Host.RunFor(2.1f);
        Assert.False(h.Menu.ShareNotice.activeSelf);
    }

    [Fact]
    public void TheQuitDialogShowsTheStudiosGamesAlsoAfterTheMenuWasLoadedAgain()
    {
        var desktop = new DesktopAdService();
        // The desktop ad service takes the place of the harness's recording one, and must be set
        // before the load because the menu hands its ads panel over as it is built.
        using var h = new ShellHarness(beforeLoad: () => World.Current.SetService<IAdService>(desktop));
        var m = h.Menu;
        SceneManager.LoadScene("menu"); // back from a mission: a second shell canvas is built and discarded
        h.Frames(3);
        // The first menu survives the reload, so the service has to keep pointing at that menu's
        // ads panel and not at one from the discarded canvas.
        Assert.Same(m, h.Menu);
        m.QuitCall();
        var ads = desktop.AdsPanel;
        Assert.True(ads is not null && !ads.IsDestroyed, "the ads panel belongs to the discarded copy");
        Assert.True(ads!.activeInHierarchy);
        // Being active is not enough: the panel must sit under the quit dialog of the surviving
        // menu.
        Assert.True(ads.transform.IsChildOf(m.Quit.transform));
    }

    [Fact]
    public void ShowAndHideObjectTakeAnyObject()
    {
        using var h = new ShellHarness();
        h.Menu.ShowObject(h.Menu.NoCoins);
        Assert.True(h.Menu.NoCoins.activeSelf);
        h.Menu.HideObject(h.Menu.NoCoins);
        Assert.False(h.Menu.NoCoins.activeSelf);
    }

    [Fact]
    public void DeleteKeyDoesNothingWithoutDeveloperMode()
    {
        using var h = new ShellHarness(() => { PlayerPrefs.SetInt("Coins", 500); PlayerPrefs.SetInt("level", 4); });
        // The same tap erases the store in the next test, where developerMode is on; here both the
        // store and the label must keep their values.
        h.Host.Input.TapKey(KeyCode.Delete);
        h.Frames(1);
        Assert.Equal(500, PlayerPrefs.GetInt("Coins", 0));
        Assert.Equal(4, PlayerPrefs.GetInt("level", 1));
        Assert.Equal("500", h.Menu.coins.text);
    }

    [Fact]
    public void DeveloperResetErasesTheStoreButNotTheInMemoryBalance()
    {
        using var h = new ShellHarness(() =>
        {
            PlayerPrefs.SetInt("Coins", 5000);
            PlayerPrefs.SetInt("level", 6);
            PlayerPrefs.SetInt("WeaponUnlock2", 1);
        });
        Application.developerMode = true;
        var m = h.Menu;
        h.Frames(1);
        Assert.Equal("5000", m.coins.text);
        Assert.False(m.Gun2Buy.activeSelf);

        h.Host.Input.TapKey(KeyCode.Delete);
        h.Frames(1);
        Assert.Empty(PlayerPrefs.Snapshot());
        Assert.Equal(new[] { "0", "0", "0" }, new[] { m.coins.text, m.coin2.text, m.coin3.text });
        // The reset clears the store and the labels but not this field, so 5000 lives on in memory
        // and comes back with the next reward.
        Assert.Equal(5000, m.Coins);
        Assert.False(m.Gun2Buy.activeSelf); // stays until its own code refreshes it

        // the purchase check reads the store: refused
        m.GunUnlock1();
        Assert.True(m.NoCoins.activeSelf);
        Assert.True(m.Gun1buy.activeSelf);
        // the next reward writes the field's value plus the reward back
        m.Levelno = 0;
        m.CompleteGame();
        // The field's 5000 plus a reward of 1000 gives 6000, although the store was empty just
        // before. The level has no stored value either, so it counts as 1, and finishing mission 0
        // raises it to 2.
        Assert.Equal(6000, PlayerPrefs.GetInt("Coins", 0));
        Assert.Equal(2, PlayerPrefs.GetInt("level", 1));
    }

    [Fact]
    public void EscapeClosesTheScreenOnTopAndOpensTheQuitDialogFromTheMainMenu()
    {
        using var h = new ShellHarness();
        var m = h.Menu;
        // Each call is one press and one frame, so one call may close only one screen.
        void Esc() { h.Host.Input.TapKey(KeyCode.Escape); h.Frames(1); }

        m.Settings(); Esc();
        Assert.True(m.mainpanel.activeSelf); Assert.False(m.SettingsPanel.activeSelf);
        m.Weaponmenu(); Esc();
        Assert.True(m.mainpanel.activeSelf); Assert.False(m.gunPanel.activeSelf);
        m.Missionmenu(); m.StartLevel(); Esc();
        // From the briefing, Esc goes back one step to the mission panel, taking Gameplay and
        // Dec[0] down together, and not straight to the main menu.
        Assert.True(m.LevelPanel.activeSelf); Assert.False(m.Gameplay.activeSelf); Assert.False(m.Dec[0].activeSelf);
        Esc();
        Assert.True(m.mainpanel.activeSelf); Assert.False(m.LevelPanel.activeSelf);
        Esc();
        // With nothing open above the main menu, Esc opens the quit dialog, and the next press
        // closes it again as QuitNo does.
        Assert.True(m.Quit.activeSelf);
        Esc();
        Assert.True(m.mainpanel.activeSelf); Assert.False(m.Quit.activeSelf);
    }

    [Fact]
    public void EscapeFromTheMissionPanelReachedFromTheShopGoesBackToTheShop()
    {
        using var h = new ShellHarness();
        var m = h.Menu;
        m.Weaponmenu();
        m.weapon1();
        m.LevelClick();
        // Back2 is the way back to the shop: off at the start, switched on when the mission panel
        // is opened from there, and off again after going back.
        Assert.True(m.Back2.activeSelf);
        h.Host.Input.TapKey(KeyCode.Escape);
        h.Frames(1);
        Assert.True(m.gunPanel.activeSelf);
        Assert.False(m.LevelPanel.activeSelf);
        Assert.False(m.Back2.activeSelf);
    }

    /// <summary>
    /// Both rows walk the same path, since the way back must depend on where the panel was opened
    /// and not on whether weapon1 was called.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheMissionPanelLeadsBackWhereItWasOpenedFrom(bool riflePicked)
    {
        using var h = new ShellHarness();
        var m = h.Menu;
        void Esc() { h.Host.Input.TapKey(KeyCode.Escape); h.Frames(1); }
        // from the shop, Esc goes back to the shop whether or not a rifle was picked there
        m.Weaponmenu();
        if (riflePicked) m.weapon1();
        m.LevelClick();
        Esc();
        Assert.True(m.gunPanel.activeSelf);
        Assert.False(m.LevelPanel.activeSelf);
        // shop, panel, BACK to the main menu, panel again: no way to the shop is left on it
        if (riflePicked) m.weapon1();
        m.LevelClick();
        // Going back to the main menu must forget the shop; otherwise the Esc further down would
        // open gunPanel.
        m.MissionBack();
        Assert.True(m.mainpanel.activeSelf);
        m.Missionmenu();
        // What counts is whether the player can see it, so its parents' state is checked along
        // with its own.
        Assert.False(m.Back2.activeInHierarchy);
        Esc();
        Assert.True(m.mainpanel.activeSelf);
        Assert.False(m.gunPanel.activeSelf);
        Assert.False(m.LevelPanel.activeSelf);
    }

    [Fact]
    public void AKeyButtonTakesTheNextKeyAndEscapeCancelsWithoutLeavingTheScreen()
    {
        using var h = new ShellHarness();
        var m = h.Menu;
        m.Settings();
        h.Frames(1);
        // The false leaves inactive objects out of the search, so the settings screen has to be
        // open before this line.
        var cs = h.World.FindObjectOfType<ControlsSettings>(false)!;
        // KeyLabels runs parallel to Rebindable, so the action's index there finds its label.
        int reload = Array.IndexOf(ControlsSettings.Rebindable, Marksman.Framework.InputAction.Reload);
        Assert.Equal("R", cs.KeyLabels[reload].text);

        cs.BeginRebind(Marksman.Framework.InputAction.Reload);
        Assert.Equal("PRESS A KEY", cs.KeyLabels[reload].text);
        h.Host.Input.TapKey(KeyCode.T);
        h.Frames(1);
        Assert.Equal("T", cs.KeyLabels[reload].text);
        // The key is stored as the number of its KeyCode, under "Key" followed by the action's
        // name.
        Assert.Equal((int)KeyCode.T, PlayerPrefs.GetInt("KeyReload", 0));

        cs.BeginRebind(Marksman.Framework.InputAction.Reload);
        h.Host.Input.TapKey(KeyCode.Escape);
        h.Frames(1);
        // The first Esc is used up by the waiting key button: it drops the wait, keeps T and
        // leaves the screen open. Only the second Esc, with nothing waiting, closes the settings.
        Assert.True(m.SettingsPanel.activeSelf);
        Assert.Equal("T", cs.KeyLabels[reload].text);
        h.Host.Input.TapKey(KeyCode.Escape);
        h.Frames(1);
        Assert.False(m.SettingsPanel.activeSelf);
    }

    [Fact]
    public void LookSpeedStepsByTenPercentWithinItsRange()
    {
        using var h = new ShellHarness();
        h.Menu.Settings();
        h.Frames(1);
        var cs = h.World.FindObjectOfType<ControlsSettings>(false)!;
        Assert.Equal("100%", cs.SensitivityValue.text);
        cs.SensitivityUp();
        Assert.Equal("110%", cs.SensitivityValue.text);
        // Nine steps take 110% down to 20%; the other 31 must stop at that lower end and not go
        // below it.
        for (int i = 0; i < 40; i++) cs.SensitivityDown();
        Assert.Equal("20%", cs.SensitivityValue.text);
        // The speed is stored as a whole percentage, not as a fraction.
        Assert.Equal(20, PlayerPrefs.GetInt(Marksman.Framework.LookSettings.SensitivityKey, 0));
        cs.ToggleMouseLook();
        Assert.Equal("MOUSE LOOK", cs.MouseLookValue.text);
        Assert.True(Marksman.Framework.LookSettings.MouseLook);
    }

    [Fact]
    public void ArrowsAndEnterDriveTheMenuWithoutAMouse()
    {
        using var h = new ShellHarness();
        var m = h.Menu;
        h.Frames(1);
        h.Host.Input.TapKey(KeyCode.DownArrow); // first key press focuses the top control
        h.Frames(1);
        // The first press only gives focus, so this one moves to the second control, the one that
        // opens the shop. If the first press also moved, Return would open something else and the
        // check on gunPanel would fail.
        h.Host.Input.TapKey(KeyCode.DownArrow);
        h.Frames(1);
        h.Host.Input.TapKey(KeyCode.Return);
        h.Frames(1);
        Assert.True(m.gunPanel.activeSelf);
        Assert.False(m.mainpanel.activeSelf);
    }
}
