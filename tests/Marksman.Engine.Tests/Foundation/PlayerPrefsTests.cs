using System.Diagnostics;

namespace Marksman.Engine.Tests.Foundation;

public sealed class PlayerPrefsTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("prefs").FullName;
    public PlayerPrefsTests() { PlayerPrefs.Folder = dir; }
    public void Dispose() { PlayerPrefs.Reload(); try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void ValuesSurviveASaveAndReload()
    {
        PlayerPrefs.SetInt("Coins", 2500);
        PlayerPrefs.SetInt("coins", -7);
        Assert.True(PlayerPrefs.Save());
        PlayerPrefs.Reload();
        Assert.Equal(2500, PlayerPrefs.GetInt("Coins"));
        Assert.Equal(-7, PlayerPrefs.GetInt("coins"));
        Assert.Equal(42, PlayerPrefs.GetInt("missing", 42));
        Assert.False(PlayerPrefs.HasKey("COINS"));
        PlayerPrefs.DeleteAll();
        Assert.False(PlayerPrefs.HasKey("Coins"));
    }

    [Theory]
    [InlineData("empty", "")]
    [InlineData("not json", "hello there")]
    [InlineData("truncated", "{\"Coins\": 10, \"level\": ")]
    [InlineData("array", "[1, 2, 3]")]
    [InlineData("byte-order mark alone", "\uFEFF")]
    [InlineData("binary", "\u0000\u0001\u00ff\u00fe")]
    public void DamagedFileIsSetAsideAndDefaultsUsed(string _, string content)
    {
        File.WriteAllText(PlayerPrefs.FilePath, content);
        var warnings = new List<string>();
        void OnLine(string level, string text) { if (level == "warn") warnings.Add(text); }
        Logger.LineWritten += OnLine;
        try
        {
            PlayerPrefs.Reload();
            Assert.Equal(0, PlayerPrefs.GetInt("Coins"));
        }
        finally { Logger.LineWritten -= OnLine; }
        Assert.Single(warnings);
        Assert.Single(Directory.GetFiles(dir, "prefs.json.bad-*"));
        Assert.False(File.Exists(PlayerPrefs.FilePath));
        PlayerPrefs.SetInt("Coins", 5);
        Assert.True(PlayerPrefs.Save());
        PlayerPrefs.Reload();
        Assert.Equal(5, PlayerPrefs.GetInt("Coins"));
    }

    [Fact]
    public void AFolderInPlaceOfTheFileIsSetAside()
    {
        Directory.CreateDirectory(PlayerPrefs.FilePath);
        PlayerPrefs.Reload();
        Assert.Equal(3, PlayerPrefs.GetInt("level", 3));
        PlayerPrefs.SetInt("level", 4);
        Assert.True(PlayerPrefs.Save());
        Assert.True(File.Exists(PlayerPrefs.FilePath));
    }

    [Fact]
    public void MissingFolderIsCreated()
    {
        PlayerPrefs.Folder = System.IO.Path.Combine(dir, "a", "b");
        PlayerPrefs.SetInt("x", 1);
        Assert.True(PlayerPrefs.Save());
        Assert.True(File.Exists(System.IO.Path.Combine(dir, "a", "b", "prefs.json")));
    }

    [Fact]
    public void KilledDuringSavesNeverLeavesAFileThatFailsToLoad()
    {
        string exe = System.IO.Path.Combine(AppContext.BaseDirectory, "Marksman.dll");
        string script = System.IO.Path.Combine(dir, "saves.scenario");
        using (var w = new StreamWriter(script))
            for (int i = 1; i <= 4000; i++) { w.WriteLine($"setpref Counter {i}"); w.WriteLine("save"); }
        var rng = new System.Random(7);
        int lastSeen = 0;
        for (int round = 0; round < 8; round++)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[] { exe, "--headless", "--data-dir", dir, "--script", script }) psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            Thread.Sleep(600 + rng.Next(900));
            p.Kill(entireProcessTree: true); // SIGKILL
            p.WaitForExit();
            var values = PlayerPrefs.Load(PlayerPrefs.FilePath, out bool damaged);
            Assert.False(damaged, $"round {round}: the file failed to load");
            if (values.TryGetValue("Counter", out int v))
            {
                Assert.InRange(v, 1, 4000);
                lastSeen = v;
            }
        }
        Assert.True(lastSeen > 0, "no save happened before the kills");
    }
}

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
