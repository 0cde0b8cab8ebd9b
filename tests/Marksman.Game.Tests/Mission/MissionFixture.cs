using Marksman.Engine.Backends.Headless;
using Marksman.Framework;

namespace Marksman.Game.Tests.Mission;

/// <summary>
/// A headless run that went through the menu into the mission scene, with a fresh preference folder.
/// Custom content replaces the test mission for tests that need a particular street.
/// </summary>
public sealed class MissionFixture : IDisposable
{
    public readonly HeadlessHost Host;
    public readonly string PrefsFolder;

    public MissionFixture(int levelno = 0, int tutorial = 1, LevelScene.MissionContent? content = null, Action? beforeLevel = null, int seed = 1)
    {
        PrefsFolder = Path.Combine(Path.GetTempPath(), "marksman-mission-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(PrefsFolder);
        PlayerPrefs.Folder = PrefsFolder;
        PlayerPrefs.SetInt("Tutorial", tutorial);
        Host = new HeadlessHost(seed);
        GameSetup.Install(Host.World);
        Host.World.Scenes.Register("level-test", () => LevelScene.Build(content ?? TestMission.Build));
        Host.World.Scenes.LoadNow("menu");
        Host.RunFrame();
        MainManager.Instance!.Levelno = levelno;
        beforeLevel?.Invoke();
        Host.World.Scenes.LoadNow("level-test");
        // the controller's start shows the mission; its people start on the next frame
        Host.RunFrames(2);
    }

    public LevelManager LM => LevelManager.Instance!;
    public MainManager MM => MainManager.Instance!;
    public bool Ended => LevelManager.Instance is null || LevelManager.Instance.IsDestroyed;

    public GameObject Character(string name) => GameObject.Find(name) ?? throw new InvalidOperationException($"no '{name}' in the mission");
    public CharacterDamage Damage(string name) => Character(name).GetComponent<CharacterDamage>()!;

    /// <summary>A player shot that kills at once.</summary>
    public void Kill(string name) => Damage(name).ApplyDamage(10000f, Vector3.UnitZ, Vector3.Zero, null, true, false);

    /// <summary>Runs frames until the mission controller is gone; returns the game time it took.</summary>
    public float RunUntilEnded(float maxSeconds = 30f)
    {
        float t0 = Time.time;
        Host.RunUntil(() => Ended, (int)(maxSeconds * 60f) + 2, "mission end");
        return Time.time - t0;
    }

    public void Dispose()
    {
        Time.timeScale = 1f;
        Host.Dispose();
        PlayerPrefs.Reload();
        try { Directory.Delete(PrefsFolder, true); } catch (IOException) { }
    }
}

/// <summary>Small content builders for the controller tests.</summary>
public static class Streets
{
    public static void Empty(Transform root, int levelno) { _ = root; _ = levelno; }

    public static void OneTargetOneCivilian(Transform root, int levelno)
    {
        _ = levelno;
        Characters.Build("T1", CharacterKind.Target, new CharacterLook(), new Vector3(0f, 0f, 30f), 180f, root);
        Characters.Build("C1", CharacterKind.Civilian, new CharacterLook(), new Vector3(4f, 0f, 30f), 180f, root);
    }

    public static void TwoTargets(Transform root, int levelno)
    {
        _ = levelno;
        Characters.Build("T1", CharacterKind.Target, new CharacterLook(), new Vector3(0f, 0f, 30f), 180f, root);
        Characters.Build("T2", CharacterKind.Target, new CharacterLook(), new Vector3(3f, 0f, 30f), 180f, root);
        Characters.Build("C1", CharacterKind.Civilian, new CharacterLook(), new Vector3(6f, 0f, 30f), 180f, root);
    }
}
