namespace Marksman.Game;

public partial class MainManager
{
    /// <summary>The ACCESSIBILITY screen, opened from the DISPLAY screen.</summary>
    public GameObject? AccessibilityPanel;
    /// <summary>The first-start questions over the main menu.</summary>
    public GameObject? FirstStartPanel;

    public void AccessibilityOpen()
    {
        DisplayPanel?.SetActive(false);
        AccessibilityPanel?.SetActive(true);
    }

    public void BackAccessibility()
    {
        PlayerPrefs.SaveIfDirty();
        AccessibilityPanel?.SetActive(false);
        DisplayPanel?.SetActive(true);
    }
}
