using System.Collections;
using System.Globalization;

namespace Marksman.Game;

/// <summary>
/// The game's shell on the shell canvas: main menu, settings, mission panel and briefing, weapon shop, launch,
/// pause and result screens. There is one for the whole run; the canvas it sits on survives every scene load.
/// </summary>
public partial class MainManager : Behaviour
{
    /// <summary>The running instance, stored when it starts.</summary>
    public static MainManager? Instance { get => World.CurrentOrNull?.State<ClassWide>().Instance; set => World.Current.State<ClassWide>().Instance = value; }
    sealed class ClassWide { public MainManager? Instance; public bool levelWarned; }

    // panels and screens
    public GameObject mainpanel = null!;
    public GameObject SettingsPanel = null!;
    public GameObject gunPanel = null!;
    public GameObject LevelPanel = null!;
    public GameObject Gameplay = null!;
    public GameObject loadingPanel = null!;
    public GameObject Gameplay2 = null!;
    public GameObject PausePanel = null!;
    public GameObject CompletePanel = null!;
    public GameObject FailedPanel = null!;
    public GameObject Quit = null!;
    public GameObject NoCoins = null!;
    public GameObject Back2 = null!;
    public GameObject Gun1buy = null!;
    public GameObject Gun2Buy = null!;
    public GameObject Gun3Buy = null!;
    public GameObject Gun4Buy = null!;
    public GameObject Gun5Buy = null!;
    /// <summary>The short "Link copied" notice of the share action.</summary>
    public GameObject? ShareNotice;
    /// <summary>Said once at start when the saved progress could not be read.</summary>
    public GameObject? LoadNotice;
    public Text? LoadNoticeText;
    /// <summary>The quit dialog's line on the save.</summary>
    public Text? QuitHint;
    public const string ProgressSaved = "Your progress is saved.";

    // labels
    public Text MissionNum = null!;
    public Text MissionName = null!;
    public Text MissionDetail = null!;
    public Text MissionNum1 = null!;
    public Text MissionName1 = null!;
    public Text MissionDetail1 = null!;
    public Text TargetGameplay = null!;
    public Text coins = null!;
    public Text coin2 = null!;
    public Text coin3 = null!;
    public Text HeadshotText = null!;
    /// <summary>The attempt's figures and stars on the complete screen (hidden when no attempt was tallied).</summary>
    public GameObject? ResultBlock;
    public Text? ResultFigures, ResultRecord;
    public Text?[] ResultStars = Array.Empty<Text?>();
    /// <summary>The line under "MISSION FAILED" that says what went wrong.</summary>
    public Text? FailHint;

    // buttons; one that is not interactable marks the setting in force
    public Button SoundOn = null!;
    public Button SoundOff = null!;
    public Button fastest = null!;
    public Button good = null!;
    public Button fantastic = null!;
    public Button LevelStartBtn = null!;

    /// <summary>Selection marks of the mission panel, at least 27.</summary>
    public GameObject[] Flares = Array.Empty<GameObject>();
    /// <summary>Briefing card of each mission, indexed by <see cref="Levelno"/>.</summary>
    public GameObject[] Dec = Array.Empty<GameObject>();

    /// <summary>Zero-based selected mission, in memory only.</summary>
    public int Levelno;
    /// <summary>The coin balance; every change goes here first, then to the store.</summary>
    public int Coins;

    int shownCoins = int.MinValue;
    string shownCoinsText = "0";

    public override void Start()
    {
        Instance = this;
        loadingPanel.SetActive(false);
        if (PlayerPrefs.GetInt("WeaponUnlock1", 0) == 1) Gun1buy.SetActive(false);
        if (PlayerPrefs.GetInt("WeaponUnlock2", 0) == 1) Gun2Buy.SetActive(false);
        if (PlayerPrefs.GetInt("WeaponUnlock3", 0) == 1) Gun3Buy.SetActive(false);
        if (PlayerPrefs.GetInt("WeaponUnlock4", 0) == 1) Gun4Buy.SetActive(false);
        if (PlayerPrefs.GetInt("WeaponUnlock5", 0) == 1) Gun5Buy.SetActive(false);
        // the level the game draws at: the stored one, the first run's choice or --quality, applied at launch
        MarkQuality(QualitySettings.GetQualityLevel());
        Time.timeScale = 1f;
        Back2.SetActive(false);
        Levelno1();
        Coins = PlayerPrefs.GetInt("Coins", 0);
        MarkSound(PlayerPrefs.GetInt("Sounds", 0));
        Adverts.Current.ShowBanner(2);
        ShowLoadTrouble();
    }

    void ShowLoadTrouble()
    {
        if (PlayerPrefs.TakeLoadTrouble() is not { } t || !LoadNotice || LoadNoticeText is null) return;
        LoadNoticeText.text = LoadNoticeFor(t);
        LoadNotice!.SetActive(true);
        Invoke(nameof(LoadNoticeOff), 12f);
    }

    public static string LoadNoticeFor(PlayerPrefs.LoadTrouble t) => t.FromBackup
        ? $"Your saved progress could not be read; the save before it was loaded and a copy was kept as {t.KeptAs}."
        : $"Your saved progress could not be read; a copy was kept as {t.KeptAs}.";

    public void LoadNoticeOff()
    {
        if (LoadNotice) LoadNotice!.SetActive(false);
    }

    public override void Update()
    {
        // the developer reset works only with --developer: one stray key must never wipe a player's progress
        if (Application.developerMode && Input.GetKeyDown(KeyCode.Delete))
        {
            PlayerPrefs.DeleteAll();
            Debug.Log("Delete all");
        }

        int stored = PlayerPrefs.GetInt("Coins", 0);
        if (stored != shownCoins)
        {
            shownCoins = stored;
            shownCoinsText = stored.ToString(CultureInfo.InvariantCulture);
        }
        coins.text = shownCoinsText;
        coin2.text = shownCoinsText;
        coin3.text = shownCoinsText;

        FollowDisplay();
        if (Input.GetKeyDown(KeyCode.Escape)) GoBack();
    }

    void MarkQuality(int id)
    {
        switch (id)
        {
            case 0: fastest.interactable = false; good.interactable = true; fantastic.interactable = true; break;
            case 3: good.interactable = false; fastest.interactable = true; fantastic.interactable = true; break;
            case 5: fantastic.interactable = false; fastest.interactable = true; good.interactable = true; break;
        }
    }

    void MarkSound(int sounds)
    {
        if (sounds == 0) { SoundOn.interactable = false; SoundOff.interactable = true; }
        else if (sounds == 1) { SoundOn.interactable = true; SoundOff.interactable = false; }
    }

    // ---- navigation ----

    public void Settings()
    {
        Adverts.Current.ShowInterstitial();
        mainpanel.SetActive(false);
        SettingsPanel.SetActive(true);
    }

    public void BackSettings()
    {
        // the choices made on the settings screen survive a crash or a killed process
        PlayerPrefs.SaveIfDirty();
        mainpanel.SetActive(true);
        SettingsPanel.SetActive(false);
    }

    public void Missionmenu()
    {
        Preselect();
        // the way back to the shop belongs to a panel opened from the shop
        panelFromShop = false;
        Back2.SetActive(false);
        mainpanel.SetActive(false);
        LevelPanel.SetActive(true);
        Adverts.Current.ShowInterstitial();
    }

    public void MissionBack()
    {
        Back2.SetActive(false);
        mainpanel.SetActive(true);
        LevelPanel.SetActive(false);
    }

    public void QuitCall()
    {
        // the dialog says the progress is saved only when it is
        PlayerPrefs.SaveIfDirty();
        if (QuitHint is not null)
        {
            string? why = PlayerPrefs.LastSaveFailure;
            QuitHint.text = why is null ? ProgressSaved : $"Your progress could not be saved: {why}";
            // a folder's path takes two lines at the smaller size
            QuitHint.fontSize = why is null ? 18 : 13;
        }
        mainpanel.SetActive(false);
        Quit.SetActive(true);
        Adverts.Current.ShowAdsPanel();
    }

    public void QuitNo()
    {
        mainpanel.SetActive(true);
        Quit.SetActive(false);
    }

    /// <summary>Saves and ends the application.</summary>
    public void QuitYes()
    {
        PlayerPrefs.Save();
        Application.Quit();
    }

    public void ShowObject(GameObject ga) => ga.SetActive(true);
    public void HideObject(GameObject ga) => ga.SetActive(false);

    /// <summary>Back from the briefing to the mission panel (the briefing's back button and Esc).</summary>
    public void BriefingBack()
    {
        Gameplay.SetActive(false);
        for (int i = 0; i < Dec.Length; i++) if (Dec[i]) Dec[i].SetActive(false);
        LevelPanel.SetActive(true);
    }

    /// <summary>
    /// Esc: closes the screen on top, or pauses a running mission. On the main menu it opens the quit dialog.
    /// Nothing happens behind the loading cover.
    /// </summary>
    public void GoBack()
    {
        if (loadingPanel.activeSelf || ControlsSettings.Capturing) return;
        if (Quit.activeSelf) QuitNo();
        else if (FirstStartPanel is { activeSelf: true }) FirstStartPanel.GetComponentInParent<FirstStartScreen>()?.FirstStartSkip();
        // resumed after this frame's updates, so the rig does not read the same Esc as a new pause
        else if (PausePanel.activeSelf) Invoke(nameof(Resume), 0f);
        else if (CompletePanel.activeSelf || FailedPanel.activeSelf) HomeGame();
        else if (Gameplay2.activeSelf) { if (RunningMission() is null) PauseGame(); } // the rig's own pause key is Esc
        else if (Gameplay.activeSelf) BriefingBack();
        else if (LevelPanel.activeSelf) { if (panelFromShop || Back2.activeSelf) MissionBack2(); else MissionBack(); }
        else if (gunPanel.activeSelf) WeaponBack();
        else if (AccessibilityPanel is { activeSelf: true }) BackAccessibility();
        else if (DisplayPanel is not null && DisplayPanel.activeSelf) BackDisplay();
        else if (SettingsPanel.activeSelf) BackSettings();
        else if (RecordsPanel is { activeSelf: true }) BackRecords();
        else if (mainpanel.activeSelf) QuitCall();
    }

    /// <summary>The in-mission pause button: the mission's own pause command when a mission runs, else the shell's.</summary>
    public void PauseMission()
    {
        if (PausePanel.activeSelf) return;
        if (RunningMission() is { } mission) mission.PauseMission();
        else PauseGame();
    }

    static Marksman.Framework.IMissionControl? RunningMission()
    {
        var m = World.Current.GetService<Marksman.Framework.IMissionControl>();
        return m is EngineObject o && o == null ? null : m;
    }

    // ---- sound and quality ----

    public void SoundON()
    {
        AudioListener.pause = false;
        PlayerPrefs.SetInt("Sounds", 0);
        SoundOn.interactable = false;
        SoundOff.interactable = true;
    }

    public void SoundOFF()
    {
        AudioListener.pause = true;
        PlayerPrefs.SetInt("Sounds", 1);
        SoundOn.interactable = true;
        SoundOff.interactable = false;
    }

    public void SetQualityLevel(int id)
    {
        PlayerPrefs.SetInt("Quality", id);
        QualitySettings.SetQualityLevel(id, false);
        MarkQuality(id);
    }

    // ---- outside links and sharing ----

    public void MoreGames() => Application.OpenURL(BuildSettings.DeveloperPage);
    public void Trailbuck() => Application.OpenURL(BuildSettings.TrailbuckPage);
    public void Pitrush() => Application.OpenURL(BuildSettings.PitrushPage);
    public void PrivacyPolicy() => Application.OpenURL(BuildSettings.PrivacyPolicyPage);

    /// <summary>Desktop share: the title, a line feed and the store link go on the clipboard; a short notice says so.</summary>
    public void ShareGame()
    {
        Application.clipboard = BuildSettings.ShareText;
        if (ShareNotice)
        {
            ShareNotice!.SetActive(true);
            CancelInvoke(nameof(ShareNoticeOff));
            Invoke(nameof(ShareNoticeOff), 2f);
        }
    }

    public void ShareNoticeOff()
    {
        if (ShareNotice) ShareNotice!.SetActive(false);
    }

    // ---- launch ----

    public void startClick()
    {
        ShowLaunch();
        StartCoroutine(nameof(delayinLoad));
    }

    /// <summary>What the start button shows while the mission loads: the loading screen over the in-mission shell.</summary>
    public void ShowLaunch()
    {
        loadingPanel.SetActive(true);
        Gameplay.SetActive(false);
        Gameplay2.SetActive(true);
    }

    public IEnumerator delayinLoad()
    {
        yield return new WaitForSeconds(2f);
        SceneManager.LoadScene(GameSetup.LevelSceneName);
    }
}
