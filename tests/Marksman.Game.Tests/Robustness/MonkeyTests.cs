using Marksman.Engine.Backends.Headless;
using Marksman.Framework;

namespace Marksman.Game.Tests.Robustness;

/// <summary>
/// 100,000 seeded random pointer, key, wheel and player-control events across the menu's screens and the missions
/// on the headless host: nothing throws, the time scale never sticks outside a pause or the bullet camera, and the
/// preferences are always ones the game can load again.
/// </summary>
public sealed class MonkeyTests : IDisposable
{
    readonly string prefs = Directory.CreateTempSubdirectory("monkey").FullName;
    readonly IUrlOpener opener = Application.UrlOpener;

    sealed class NoBrowser : IUrlOpener { public int Opened; public bool Open(string absoluteUrl) { Opened++; return true; } }

    HeadlessHost? host;

    public void Dispose()
    {
        Application.UrlOpener = opener;
        host?.Dispose();
        PlayerPrefs.Reload();
        try { Directory.Delete(prefs, true); } catch (IOException) { }
    }

    static readonly KeyCode[] keys =
    {
        KeyCode.Escape, KeyCode.Return, KeyCode.Space, KeyCode.Tab, KeyCode.UpArrow, KeyCode.DownArrow, KeyCode.LeftArrow,
        KeyCode.RightArrow, KeyCode.P, KeyCode.R, KeyCode.F, KeyCode.B, KeyCode.V, KeyCode.Q, KeyCode.E, KeyCode.C,
        KeyCode.LeftShift, KeyCode.Alpha1, KeyCode.Alpha2, KeyCode.Backspace, KeyCode.F1, KeyCode.Delete, KeyCode.KeypadEnter,
    };
    static readonly string[] controls = { "fire", "zoom", "reload", "firemode", "melee", "flashlight", "breath" };
    // buttons that leave the game or the test's world
    static readonly HashSet<string> skipped = new(StringComparer.Ordinal) { "QuitYes" };

    [Fact]
    public void HundredThousandRandomEventsLeaveTheGameSound()
    {
        const int Events = 100_000;
        var browser = new NoBrowser();
        Application.UrlOpener = browser;
        PlayerPrefs.Folder = prefs;
        var host = this.host = new HeadlessHost(4242);
        host.World.PropagateExceptions = true;
        GameSetup.Install(host.World);
        host.World.Scenes.LoadScene(0);
        var rng = new System.Random(4242);
        var input = host.Input;
        var screens = new HashSet<string>(StringComparer.Ordinal);
        int missionFrames = 0, missionsEntered = 0, offScale = 0, longestOff = 0, frames = 0;
        string? lastScene = null;
        var held = new bool[controls.Length];

        void Frame()
        {
            host.RunFrame();
            frames++;
            var scene = host.World.Scenes.ActiveScene?.name;
            if (scene == GameSetup.LevelSceneName) { missionFrames++; if (lastScene != scene) missionsEntered++; }
            lastScene = scene;
            foreach (var panel in new[] { "mainpanel", "SettingsPanel", "gunPanel", "LevelPanel", "PausePanel", "CompletePanel", "FailedPanel", "Quit" })
                if (!screens.Contains(panel) && GameObject.Find(panel) is { } p && p.activeInHierarchy) screens.Add(panel);
            // the time scale may differ from 1 only while paused, in the bullet camera, or in a short bullet time
            bool excused = (GameObject.Find("PausePanel") is { } pp && pp.activeInHierarchy)
                || host.World.FindObjectOfType<Action_Bullet>(false) is not null
                || host.World.FindObjectOfType<PlayerVitals>(false) is { bulletTimeActive: true }
                || host.World.FindObjectOfType<PlayerVitals>(false) is { dead: true };
            if (Time.timeScale != 1f && !excused) { offScale++; longestOff = Math.Max(longestOff, offScale); }
            else offScale = 0;
            Assert.True(offScale < 600, $"time scale stuck at {Time.timeScale} for 10 s in {scene} (frame {frames})");
        }

        void Press(Vector2 at)
        {
            input.MoveMouse(at);
            input.SetMouse(0, true);
            Frame();
            input.SetMouse(0, false);
        }

        // drives into a mission now and then, so the mission gets its share of the events
        void EnterMission()
        {
            foreach (var name in new[] { "Missionmenu", "LevelStartBtn", "startClick" })
            {
                if (UiSystem.FindButton(name) is not { interactable: true, covered: false } b) return;
                Press(b.screenCenter);
                Frame();
            }
            for (int i = 0; i < 200 && host.World.Scenes.ActiveScene?.name != GameSetup.LevelSceneName; i++) Frame();
        }

        for (int e = 0; e < Events; e++)
        {
            bool inMission = host.World.Scenes.ActiveScene?.name == GameSetup.LevelSceneName;
            // random presses leave a mission soon (a press and release within one frame clicks too: pause, then a way
            // out), so the monkey goes back in often
            if (e % 400 == 200 && !inMission) EnterMission();
            int kind = rng.Next(100);
            if (kind < 25) input.MoveMouse(new Vector2(rng.Next(-20, Screen.width + 20), rng.Next(-20, Screen.height + 20)));
            else if (kind < 38) input.SetMouse(rng.Next(3), rng.Next(2) == 0);
            else if (kind < 43)
            {
                // a press on a button that is shown: every screen gets visited
                var buttons = host.World.FindObjectsOfType<Button>(false);
                if (buttons.Length > 0)
                {
                    var pick = buttons[rng.Next(buttons.Length)];
                    if (!skipped.Contains(pick.name) && UiSystem.FindButton(pick.name) is { } info) Press(info.screenCenter);
                }
            }
            else if (kind < 68)
            {
                var k = keys[rng.Next(keys.Length)];
                if (rng.Next(3) == 0) input.SetKey(k, rng.Next(2) == 0); else input.TapKey(k);
            }
            else if (kind < 73) input.Wheel(rng.Next(2) == 0 ? 1f : -1f);
            else if (kind < 88 && inMission && host.World.GetService<IPlayerControls>() is { } pc)
            {
                int c = rng.Next(controls.Length);
                held[c] = !held[c];
                pc.SetControl(controls[c], held[c]);
            }
            else if (inMission && host.World.GetService<IPlayerControls>() is { } look)
                look.Look((float)(rng.NextDouble() * 20 - 10), (float)(rng.NextDouble() * 10 - 5));
            else input.SetPad(GamepadButton.A, rng.Next(2) == 0);

            if (e % 2 == 1) Frame();
            if (e % 5000 == 0) CheckPrefs($"event {e}");
        }
        input.SetMouse(0, false);
        Frame();
        CheckPrefs("the end");

        Assert.Equal(0, host.World.ExceptionCount);
        Assert.True(missionsEntered >= 3, $"the monkey reached a mission {missionsEntered} times");
        Assert.True(missionFrames > 5000, $"only {missionFrames} of {frames} frames in a mission ({missionsEntered} entered)");
        foreach (var s in new[] { "mainpanel", "SettingsPanel", "gunPanel", "LevelPanel" }) Assert.Contains(s, screens);
    }

    /// <summary>The store's values are in the ranges the game writes, and saved they load again.</summary>
    static void CheckPrefs(string when)
    {
        var v = PlayerPrefs.Snapshot();
        if (v.TryGetValue("level", out int level)) Assert.InRange(level, 1, LevelScene.MissionCount + 1);
        if (v.TryGetValue("Coins", out int coins)) Assert.True(coins >= 0, $"{when}: coins {coins}");
        if (v.TryGetValue("Weapon", out int w)) Assert.InRange(w, 7, 12);
        foreach (var key in new[] { "Tutorial", "Head", "Sounds" })
            if (v.TryGetValue(key, out int b)) Assert.InRange(b, 0, 1);
        Assert.True(PlayerPrefs.Save(), $"{when}: the preferences could not be saved");
        var back = PlayerPrefs.Load(PlayerPrefs.FilePath, out bool damaged);
        Assert.False(damaged, $"{when}: the saved preferences do not load");
        Assert.Equal(v.Count, back.Count);
    }
}
