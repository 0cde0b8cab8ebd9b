using Marksman.Engine.Backends.Headless;
using Marksman.Game;

namespace Marksman.Game.Tests.Shell;

/// <summary>A headless world with the game installed, a fresh preference folder and recording outside services.</summary>
public sealed class ShellHarness : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly RecordingAdService Ads = new();
    public readonly RecordingUrlOpener Links = new();
    public readonly string DataDir;

    public ShellHarness(Action? beforeLoad = null, string scene = "menu", int width = 1280, int height = 720)
    {
        DataDir = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "marksman-shell-" + Guid.NewGuid().ToString("N"));
        System.IO.Directory.CreateDirectory(DataDir);
        // the host first: its world is the one the settings below go into, even while another harness lives
        Host = new HeadlessHost(1, width, height);
        PlayerPrefs.Folder = DataDir;
        Application.UrlOpener = Links;
        Host.World.SetService<IAdService>(Ads);
        GameSetup.Install(Host.World);
        beforeLoad?.Invoke();
        Host.World.Scenes.LoadNow(scene);
        Host.RunFrame(); // Starts
    }

    public World World => Host.World;
    public MainManager Menu => World.FindObjectOfType<MainManager>(true)!;

    public GameObject Obj(string name) => World.FindByNameIncludingInactive(name) ?? throw new InvalidOperationException($"no object named {name}");
    public bool Active(string name) => Obj(name).activeInHierarchy;

    /// <summary>The index of every selection mark that is shown.</summary>
    public int[] ShownFlares()
    {
        var f = Menu.Flares;
        return Enumerable.Range(0, f.Length).Where(i => f[i].activeSelf).ToArray();
    }

    public void Frames(int n) => Host.RunFrames(n);

    public void Dispose()
    {
        Host.Dispose();
        try { System.IO.Directory.Delete(DataDir, true); } catch (IOException) { }
    }
}
