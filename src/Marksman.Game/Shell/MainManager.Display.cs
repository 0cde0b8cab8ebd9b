using Marksman.Framework;

namespace Marksman.Game;

public partial class MainManager
{
    /// <summary>The DISPLAY screen, opened from the settings.</summary>
    public GameObject? DisplayPanel;

    bool wasFocused = true;

    public void DisplaySettingsOpen()
    {
        SettingsPanel.SetActive(false);
        DisplayPanel?.SetActive(true);
    }

    public void BackDisplay()
    {
        // the display choices survive a crash or a killed process, as the other settings do
        PlayerPrefs.SaveIfDirty();
        DisplayPanel?.SetActive(false);
        SettingsPanel.SetActive(true);
    }

    /// <summary>Every frame: the interface scale, and a mission pauses when the window loses the focus (another
    /// window, minimising) unless the player turned that off.</summary>
    void FollowDisplay()
    {
        // the interface scale follows the setting from the frame it changes
        Screen.interfaceScale = DisplaySettings.UiScale / 100f;
        World.Current.System<UiSystem>().TextScale = Accessibility.TextScale(Accessibility.TextSize);
        bool focused = Application.isFocused;
        if (wasFocused && !focused && DisplaySettings.PauseOnFocusLoss && Gameplay2.activeSelf && !PausePanel.activeSelf && !loadingPanel.activeSelf)
        {
            Debug.Log("the window lost the focus: mission paused");
            PauseMission();
        }
        wasFocused = focused;
    }
}
