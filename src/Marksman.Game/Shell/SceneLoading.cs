using System.Collections;
using System.Globalization;

namespace Marksman.Game;

/// <summary>Loader scene: waits 1.5 s, then opens the scene at <see cref="LeveltoLoad"/> in the background behind the bar.</summary>
public class Loading_Manager : Behaviour
{
    public Image loadingSlider = null!;
    public int LeveltoLoad = 1;

    public override void Start() => StartCoroutine(Load());

    IEnumerator Load()
    {
        yield return new WaitForSeconds(1.5f);
        var op = SceneManager.LoadSceneAsync(LeveltoLoad);
        while (!op.isDone)
        {
            loadingSlider.fillAmount = Mathf.Clamp01(op.progress / 0.9f);
            yield return null;
        }
    }
}

/// <summary>Shows the bar's fill as a whole percentage ("45%" for 0.456).</summary>
#pragma warning disable CS8981 // the scene contract names this component in lower case
public class loadtext : Behaviour
{
    public Text text = null!;
    public Image imageComp = null!;

    static readonly string[] percentTexts = BuildPercentTexts();
    static string[] BuildPercentTexts()
    {
        var a = new string[101];
        for (int i = 0; i <= 100; i++) a[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return a;
    }

    public override void Update()
    {
        int p = (int)(imageComp.fillAmount * 100f);
        text.text = p >= 0 && p <= 100 ? percentTexts[p] : p.ToString(CultureInfo.InvariantCulture) + "%";
    }
}
#pragma warning restore CS8981

/// <summary>Keeps the shell canvas alive across scene loads; a later copy removes itself before anything on it starts.</summary>
public class CanvDontDestroy : Behaviour
{
    public override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        if (FindObjectsOfType<CanvDontDestroy>(true).Length > 1) DestroyImmediate(gameObject);
    }
}

/// <summary>Removes the lock cover of every unlocked mission slot, every frame.</summary>
public class LevelPreference : Behaviour
{
    /// <summary>Index i covers slot i + 1.</summary>
    public GameObject[] LockPanels = Array.Empty<GameObject>();

    public override void Update()
    {
        // bounded by the covers there are, so a damaged "level" cannot fail every frame
        for (int i = 0; i < PlayerPrefs.GetInt("level", 1) && i < LockPanels.Length; i++) LockPanels[i].SetActive(false);
    }
}

/// <summary>The best stars of a completed mission under its number in the mission grid.</summary>
public class MissionStars : Behaviour
{
    public int mission;
    public Text? label;
    int shown = -1;

    public override void Update()
    {
        if (label is null) return;
        int stars = MissionStats.Current.StarsOf(mission);
        if (stars == shown) return;
        shown = stars;
        label.text = stars == 0 ? "" : new string('★', stars);
    }
}
