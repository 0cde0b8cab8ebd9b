namespace Marksman.Game;

/// <summary>Addresses the menu opens. Settings of the build: change them here and nowhere else.</summary>
public static class BuildSettings
{
    public const string GameTitle = "Veltaro Marksman 3D";
    public const string DeveloperPage = "https://veltaro.example/games";
    public const string TrailbuckPage = "https://veltaro.example/games/trailbuck-offroad";
    public const string PitrushPage = "https://veltaro.example/games/pitrush-formula";
    public const string PrivacyPolicyPage = "https://veltaro.example/privacy";
    public const string StorePage = "https://veltaro.example/games/marksman-3d";

    /// <summary>What the share action puts on the clipboard: the title, a line feed and the store link.</summary>
    public const string ShareText = GameTitle + "\n" + StorePage;
}

/// <summary>Where the game shows adverts. Position 2 is the top centre of the screen.</summary>
public interface IAdService
{
    void ShowInterstitial();
    void ShowBanner(int position);
    void ShowAdsPanel();
}

/// <summary>
/// The desktop build shows no third-party adverts: interstitials and banners are skipped; the ads panel is the
/// studio's own "more games" box, when the menu provides one.
/// </summary>
public sealed class DesktopAdService : IAdService
{
    /// <summary>The "more games" box (links to the studio's other games), shown by <see cref="ShowAdsPanel"/>.</summary>
    public GameObject? AdsPanel;

    public void ShowInterstitial() { }
    public void ShowBanner(int position) { }
    public void ShowAdsPanel()
    {
        if (AdsPanel) AdsPanel!.SetActive(true);
    }
}

/// <summary>Records every advert request (tests and scenario runs).</summary>
public sealed class RecordingAdService : IAdService
{
    public readonly List<string> Calls = new();
    public void ShowInterstitial() => Calls.Add("interstitial");
    public void ShowBanner(int position) => Calls.Add("banner " + position.ToString(System.Globalization.CultureInfo.InvariantCulture));
    public void ShowAdsPanel() => Calls.Add("ads panel");
}

/// <summary>The running world's advert service (the desktop one unless a test set another).</summary>
public static class Adverts
{
    public static IAdService Current
    {
        get
        {
            var w = World.Current;
            var s = w.GetService<IAdService>();
            if (s is null) { s = new DesktopAdService(); w.SetService<IAdService>(s); }
            return s;
        }
    }
}
