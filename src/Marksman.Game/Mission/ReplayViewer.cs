using System.Globalization;
using Marksman.Framework;

namespace Marksman.Game;

/// <summary>
/// WATCH REPLAY: plays the attempt that just ended in the window, from the player's view or a free camera that
/// orbits the player or the target, paused or at 0.25×, 1× or 4×. The viewer's keys and mouse are read from the
/// devices and never reach the replayed game, whose input comes from the file. Closing it (or the end of a failed
/// playback) returns to the screen it was opened from, as it was.
/// </summary>
public sealed class ReplayViewer : IFramePacer
{
    public static readonly float[] Speeds = { 0.25f, 1f, 4f };
    const string Keys = "SPACE pause   1 2 3 speed   C free camera   TAB player / target   drag to turn, wheel to near   ESC close";

    readonly World world;
    readonly MainManager mm;
    public readonly ReplayPlayback Playback;
    readonly EndScreen screen;
    readonly GameObject overlay;
    readonly Text status;
    readonly InputSnapshot devices = new();
    readonly bool[] keysBefore = new bool[(int)KeyCode.Count];
    bool mouseBefore;
    double budget;

    public int SpeedIndex { get; private set; } = 1;
    public float Speed => Speeds[SpeedIndex];
    public bool Paused { get; private set; }
    public bool FreeCamera { get; private set; }
    /// <summary>The free camera circles the target (else the player).</summary>
    public bool OnTarget { get; private set; }
    public bool Closed { get; private set; }
    public float OrbitYaw = 30f, OrbitPitch = 20f, OrbitDistance = 12f;
    /// <summary>The free camera's pose while it draws (tests read it).</summary>
    public Vector3 CameraPosition { get; private set; }

    public static ReplayViewer? Current => World.CurrentOrNull?.GetService<ReplayViewer>();

    ReplayViewer(World world, MainManager mm, ReplayFile file)
    {
        this.world = world;
        this.mm = mm;
        screen = EndScreen.Keep(mm);
        (overlay, status) = BuildOverlay();
        Playback = ReplayPlayback.Start(world, file, ownScreen: false);
    }

    /// <summary>Starts watching the replay in the world whose shell shows an end screen.</summary>
    public static ReplayViewer Open(World world, MainManager mm, ReplayFile file)
    {
        var v = new ReplayViewer(world, mm, file);
        world.SetService(v);
        world.Pacer = v;
        v.Show();
        return v;
    }

    static (GameObject, Text) BuildOverlay()
    {
        var root = ShellUi.Node("ReplayOverlay", null, 0, 0, 1280, 720);
        EngineObject.DontDestroyOnLoad(root);
        var canvas = root.AddComponent<Canvas>();
        // above the shell, whose end screen the replay's last frames bring up
        canvas.sortingOrder = 90;
        canvas.uiScaleMode = Canvas.ScaleMode.FitReference;
        // along the bottom, clear of the mission's health bar and objective, left of its buttons
        ShellUi.Box("Strip", root.transform, 0, 656, 960, 64, new Color(0f, 0f, 0f, 0.6f));
        var t = ShellUi.Label("ReplayStatus", root.transform, 16, 660, 930, 30, "", 20, ShellPalette.Accent);
        ShellUi.Label("ReplayKeys", root.transform, 16, 692, 930, 22, Keys, 13, ShellPalette.Muted);
        return (root, t);
    }

    void Show()
    {
        var f = Playback.File;
        int mission = f.Settings.TryGetValue("mission", out int m) ? m + 1 : 0;
        string state = Playback.Frame >= f.FrameCount ? "END" : Paused ? "PAUSED" : Speed.ToString("0.##", CultureInfo.InvariantCulture) + "×";
        string view = FreeCamera ? OnTarget ? "FREE CAMERA: TARGET" : "FREE CAMERA: PLAYER" : "PLAYER'S VIEW";
        status.text = $"REPLAY  MISSION {mission}   {state}   {view}   {MissionResult.Clock((float)Playback.Seconds)}";
    }

    bool Pressed(KeyCode k) => (devices.keys[(int)k] && !keysBefore[(int)k]) || devices.pressedQueue.Contains(k);

    public int FramesFor(World w, float realDt)
    {
        w.Input.Source?.Poll(devices);
        if (Closed)
        {
            // the key that closed the replay is not the end screen's: the game runs on once it is let go
            if (devices.keys[(int)KeyCode.Escape] || devices.keys[(int)KeyCode.Backspace]) return 0;
            if (ReferenceEquals(w.Pacer, this)) w.Pacer = null;
            return 1;
        }
        bool close = Pressed(KeyCode.Escape) || Pressed(KeyCode.Backspace);
        if (Pressed(KeyCode.Space) || Pressed(KeyCode.P)) Paused = !Paused;
        if (Pressed(KeyCode.Alpha1)) SpeedIndex = 0;
        if (Pressed(KeyCode.Alpha2)) SpeedIndex = 1;
        if (Pressed(KeyCode.Alpha3)) SpeedIndex = 2;
        if (Pressed(KeyCode.Minus)) SpeedIndex = Math.Max(0, SpeedIndex - 1);
        if (Pressed(KeyCode.Equals)) SpeedIndex = Math.Min(Speeds.Length - 1, SpeedIndex + 1);
        if (Pressed(KeyCode.C)) FreeCamera = !FreeCamera;
        if (Pressed(KeyCode.Tab)) { OnTarget = !OnTarget; FreeCamera = true; }
        bool drag = devices.mouse[0] && mouseBefore;
        if (FreeCamera && drag)
        {
            OrbitYaw = Mathf.Repeat(OrbitYaw + devices.mouseDelta.X * 0.3f, 360f);
            OrbitPitch = Math.Clamp(OrbitPitch - devices.mouseDelta.Y * 0.3f, -10f, 80f);
        }
        if (FreeCamera && devices.wheel != 0f) OrbitDistance = Math.Clamp(OrbitDistance * MathF.Pow(0.85f, devices.wheel), 2f, 150f);
        Array.Copy(devices.keys, keysBefore, keysBefore.Length);
        mouseBefore = devices.mouse[0];
        if (close) { Close(); return 0; }

        int n = 0;
        int left = Playback.File.FrameCount - Playback.Frame;
        if (!Paused && left > 0)
        {
            budget += Math.Min(realDt, Time.MaximumDeltaTime) * Speed;
            // the frames as long as they were when recorded: the budget runs as many as fit (the one after the next
            // is not known yet, so a run of them counts the next one's length)
            double frame = Math.Max(Playback.NextFrameSeconds, 1e-4f);
            while (budget >= frame && n < left && n < 16) { budget -= frame; n++; }
        }
        else budget = 0;
        if (left == 0) Playback.Conclude();
        Show();
        return n;
    }

    // the free camera stands in for the game's while the picture is drawn, and the game's is put back: the replayed
    // game never sees it
    Camera? cam;
    readonly List<Canvas> hidden = new();
    Vector3 camPos;
    Quaternion camRot;
    float camFov;
    Rect? camSeen;
    Func<float, Vector3?>? camShadows;

    public void Drawing(bool begin)
    {
        if (begin)
        {
            cam = null;
            if (!FreeCamera || Closed || Camera.main is not { } c) return;
            cam = c;
            // local pose: put back bit for bit, so the replayed game's camera is as it left it
            camPos = c.transform.localPosition;
            camRot = c.transform.localRotation;
            camFov = c.fieldOfView;
            camSeen = c.seenRect;
            camShadows = c.shadowFocus;
            var focus = Focus();
            float yaw = OrbitYaw * Mathf.Deg2Rad, pitch = OrbitPitch * Mathf.Deg2Rad;
            var dir = new Vector3(MathF.Cos(pitch) * MathF.Sin(yaw), MathF.Sin(pitch), MathF.Cos(pitch) * MathF.Cos(yaw));
            // a wall between the focus and the camera: the camera comes in front of it
            float distance = OrbitDistance;
            if (Physics.Raycast(focus + dir * 0.6f, dir, out var hit, distance, ~((1 << Layers.Characters) | (1 << Layers.IgnoreRaycast) | (1 << Layers.Player) | (1 << Layers.WeaponModel) | (1 << Layers.UI))))
                distance = Math.Max(1f, hit.distance + 0.6f - 0.3f);
            var offset = dir * distance;
            CameraPosition = focus + offset;
            c.transform.SetPositionAndRotation(CameraPosition, Quat.LookRotation(-offset));
            c.fieldOfView = 60f;
            // the whole picture, not the scope's circle, with the shadows around the camera
            c.seenRect = null;
            c.shadowFocus = null;
            // the street, not the mission's screen (scope, markers, buttons): only the shell and the strip stay
            hidden.Clear();
            foreach (var canvas in world.FindObjectsOfType<Canvas>(false))
                if (canvas.gameObject.name is not ("ShellCanvas" or "ReplayOverlay") && canvas.isRootCanvas) { canvas.hiddenInPicture = true; hidden.Add(canvas); }
        }
        else if (cam is { } c)
        {
            foreach (var canvas in hidden) canvas.hiddenInPicture = false;
            hidden.Clear();
            c.transform.localPosition = camPos;
            c.transform.localRotation = camRot;
            c.fieldOfView = camFov;
            c.seenRect = camSeen;
            c.shadowFocus = camShadows;
            cam = null;
        }
    }

    /// <summary>The player's eyes, or the target still standing (the last one to fall when none is).</summary>
    public Vector3 Focus()
    {
        if (!OnTarget) return world.GetService<IPlayerControls>()?.ViewOrigin ?? Vector3.Zero;
        if (world.GetService<IMissionQuery>()?.LivingTargets() is { Count: > 0 } alive) return Chest(alive[0].transform);
        CharacterDamage? last = null;
        foreach (var cd in world.FindObjectsOfType<CharacterDamage>(false)) if (cd.CompareTag("Enemy")) last = cd;
        return last is null ? world.GetService<IPlayerControls>()?.ViewOrigin ?? Vector3.Zero : Chest(last.transform);
    }

    static Vector3 Chest(Transform t) => (t.FindDeep("Chest") ?? t).position;

    /// <summary>Back to the screen the replay was opened from: the player's store, the menu, its texts.</summary>
    public void Close()
    {
        if (Closed) return;
        Closed = true;
        // the pacer stays until the closing key is let go (see FramesFor)
        Playback.Close();
        EngineObject.Destroy(overlay);
        world.SetService<ReplayViewer>(null!);
        Time.timeScale = 1f;
        world.Scenes.LoadScene(GameSetup.MenuSceneName);
        screen.Restore(mm);
    }

    /// <summary>What the end screen showed, to show it again.</summary>
    sealed class EndScreen
    {
        readonly bool[] panels;
        readonly string?[] texts;
        readonly Color[] stars;
        bool resultBlock;
        int levelno;

        EndScreen(bool[] panels, string?[] texts, Color[] stars) { this.panels = panels; this.texts = texts; this.stars = stars; }

        static GameObject?[] Panels(MainManager mm) => [mm.mainpanel, mm.LevelPanel, mm.Gameplay, mm.Gameplay2, mm.loadingPanel, mm.PausePanel, mm.CompletePanel, mm.FailedPanel];
        static Text?[] Texts(MainManager mm) => [mm.ResultFigures, mm.ResultRecord, mm.HeadshotText, mm.FailHint, mm.TargetGameplay];

        public static EndScreen Keep(MainManager mm) => new(
            Panels(mm).Select(p => p is not null && p.activeSelf).ToArray(),
            Texts(mm).Select(t => t?.text).ToArray(),
            mm.ResultStars.Select(s => s?.color ?? default).ToArray())
        { resultBlock = mm.ResultBlock is { } b && b.activeSelf, levelno = mm.Levelno };

        public void Restore(MainManager mm)
        {
            var ps = Panels(mm);
            for (int i = 0; i < ps.Length; i++) ps[i]?.SetActive(panels[i]);
            var ts = Texts(mm);
            for (int i = 0; i < ts.Length; i++) if (ts[i] is { } t && texts[i] is { } s) t.text = s;
            for (int i = 0; i < mm.ResultStars.Length && i < stars.Length; i++) if (mm.ResultStars[i] is { } s) s.color = stars[i];
            mm.ResultBlock?.SetActive(resultBlock);
            mm.Levelno = levelno;
            // the replay's end paid its coins into the copy of the store only
            mm.Coins = PlayerPrefs.GetInt("Coins", 0);
        }
    }
}
