/*
 * Checks the PlayerPrefs store on its file: a round trip, damaged content, a folder where the file
 * should be, and a target folder that doesn't exist yet. PlayerPrefs is static, so the class runs
 * in the ProcessWide collection and each test points it at a fresh temp folder. Reload is what
 * forces the later reads to depend on the disk.
 */
namespace Marksman.Engine.Tests.Foundation;

[Collection(ProcessWide.Name)]
public sealed class PlayerPrefsTests : IDisposable
{
    readonly string dir = Directory.CreateTempSubdirectory("prefs").FullName;
    public PlayerPrefsTests() { PlayerPrefs.Folder = dir; }
    public void Dispose() { PlayerPrefs.Reload(); try { Directory.Delete(dir, true); } catch (IOException) { } }

    [Fact]
    public void ValuesSurviveASaveAndReload()
    {
        PlayerPrefs.SetInt("Coins", 2500);
        // Differs from the key above in case alone; both must keep their own value, and COINS must
        // match neither.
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

    /// <summary>
    /// None of these is a JSON object. The array is valid JSON and still counts as damage.
    /// </summary>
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
        // Subscribed before Reload so that the load's warning is caught, and removed in the
        // finally because the event is static.
        Logger.LineWritten += OnLine;
        try
        {
            PlayerPrefs.Reload();
            Assert.Equal(0, PlayerPrefs.GetInt("Coins"));
        }
        finally { Logger.LineWritten -= OnLine; }
        Assert.Single(warnings);
        Assert.Single(Directory.GetFiles(dir, "prefs.json.bad-*"));
        // The bad file has been moved, not copied, so the save below writes a new one in its
        // place.
        Assert.False(File.Exists(PlayerPrefs.FilePath));
        PlayerPrefs.SetInt("Coins", 5);
        Assert.True(PlayerPrefs.Save());
        PlayerPrefs.Reload();
        Assert.Equal(5, PlayerPrefs.GetInt("Coins"));
    }

    [Fact]
    public void AFolderInPlaceOfTheFileIsSetAside()
    {
        // A folder of that name would stop the save from creating its file, so it has to be moved
        // out of the way first.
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
        // Neither a nor b exists, so Save has to create both levels.
        PlayerPrefs.Folder = System.IO.Path.Combine(dir, "a", "b");
        PlayerPrefs.SetInt("x", 1);
        Assert.True(PlayerPrefs.Save());
        Assert.True(File.Exists(System.IO.Path.Combine(dir, "a", "b", "prefs.json")));
    }
}
