namespace Marksman.Engine.Tests.Foundation;

public sealed class StoredSettingsTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("settings").FullName;
    public StoredSettingsTests() { PlayerPrefs.Folder = dir; }
    public void Dispose() { PlayerPrefs.Reload(); AudioListener.pause = false; QualitySettings.SetQualityLevel(3); }

    [Theory]
    [InlineData(null, null, null, 3, false)]   // fresh install: the defaults
    [InlineData(5, 1, null, 5, true)]          // saved fantastic and muted
    [InlineData(0, 0, null, 0, false)]
    [InlineData(5, 0, 3, 3, false)]            // the command line wins
    [InlineData(99, 7, null, 3, false)]        // nonsense values are ignored
    public void SavedSoundAndQualityApplyAtLaunch(int? quality, int? sounds, int? option, int expectQuality, bool expectMuted)
    {
        QualitySettings.SetQualityLevel(3);
        AudioListener.pause = false;
        if (quality is int q) PlayerPrefs.SetInt("Quality", q);
        if (sounds is int s) PlayerPrefs.SetInt("Sounds", s);
        Program.ApplyStoredSettings(option);
        Assert.Equal(expectQuality, QualitySettings.GetQualityLevel());
        Assert.Equal(expectMuted, AudioListener.pause);
    }

    // the first run of the window fits the machine and stores the choice; a stored choice or --quality is never
    // overridden, and only the first run asks the machine
    [Theory]
    [InlineData(null, null, true, 3, 3)]   // software GL
    [InlineData(null, null, false, 5, 5)]  // a graphics card
    [InlineData(0, null, false, 0, 0)]     // a later run keeps the player's choice
    [InlineData(null, 1, false, 1, null)]  // --quality: shown, not stored
    public void AFirstRunChoosesTheQualityFromTheMachine(int? stored, int? option, bool software, int expectLevel, int? expectStored)
    {
        QualitySettings.SetQualityLevel(2);
        if (stored is int s) PlayerPrefs.SetInt("Quality", s);
        int asked = 0;
        Program.ApplyStoredSettings(option, () => { asked++; return software; });
        Assert.Equal(expectLevel, QualitySettings.GetQualityLevel());
        Assert.Equal(expectStored, PlayerPrefs.HasKey("Quality") ? PlayerPrefs.GetInt("Quality") : null);
        Assert.Equal(stored is null && option is null ? 1 : 0, asked);
    }
}
