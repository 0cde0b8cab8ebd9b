using Marksman.Framework;

namespace Marksman.Game;

/// <summary>
/// The mission's own canvas: the head-shot banner, the first-play hint cards with arrows pointing at the controls
/// they explain, and the touch controls. Positions are in the 1280×720 reference canvas from its top-left corner.
/// </summary>
public static class MissionHud
{
    static readonly Color CardColor = new(0.06f, 0.09f, 0.13f, 0.88f);
    static readonly Color CardEdge = new(0.95f, 0.64f, 0.23f, 1f);
    static readonly Color TextColor = new(0.92f, 0.95f, 0.97f, 1f);

    // where the controls sit on screen, so the arrows can point at them
    public static readonly Vector2 FireButton = new(1150, 560), ZoomButton = new(1150, 420), ReloadButton = new(1030, 620);
    public static readonly Vector2 AmmoReadout = new(1150, 60), HealthReadout = new(130, 60), ScreenCentre = new(640, 360);

    public static void Build(LevelManager lm, PlayerRig rig)
    {
        var canvasGo = new GameObject("MissionCanvas") { layer = Layers.UI };
        var canvas = canvasGo.AddComponent<Canvas>();
        canvas.sortingOrder = 10;
        canvas.uiScaleMode = Canvas.ScaleMode.FitReference;
        canvasGo.AddComponent<ContrastPanels>();
        var c = canvasGo.transform;

        lm.TouchCanvas = BuildTouchControls(rig);

        var banner = ShellUi.Box("HeadShotE", c, 440, 120, 400, 84, new Color(0.55f, 0.06f, 0.05f, 0.9f));
        ShellUi.Label("Caption", banner.transform, 0, 0, 400, 84, "HEAD SHOT!", 44, new Color(1f, 0.93f, 0.8f), Align.Center);
        banner.gameObject.SetActive(false);
        lm.HeadShotE = banner.gameObject;

        var tutorial = ShellUi.Node("Tutorial", c, 0, 0, 1280, 720);
        lm.Tutorial = tutorial;
        var t = tutorial.transform;
        lm.Health = Card(Hint("Health"), t);
        lm.Ammo = Card(Hint("Ammo"), t);
        lm.Target = Card(Hint("Target"), t);
        var toMarker = lm.Target.AddComponent<HintArrowToMarker>();
        toMarker.card = new Rect(Hint("Target").X, Hint("Target").Y, CardWidth, CardHeight);
        toMarker.color = CardEdge;
        lm.Swipe = Card(Hint("Swipe"), t);
        lm.Zoom = Card(Hint("Zoom"), t);
        lm.Shoot = Card(Hint("Shoot"), t);
        tutorial.SetActive(false);
        foreach (var h in new[] { lm.Health, lm.Ammo, lm.Target, lm.Swipe, lm.Zoom, lm.Shoot }) h!.SetActive(false);

        // the action-driven hints of the first mission
        var actGo = ShellUi.Node("FirstMissionHints", c, 0, 0, 1280, 720);
        var tm = actGo.AddComponent<tutorialManager>();
        var a = actGo.transform;
        tm.Tutorial = actGo;
        tm.DragObject = Card(Hint("DragObject"), a);
        var lookText = tm.DragObject.AddComponent<LookModeHintText>();
        lookText.input = rig.input;
        lookText.body = tm.DragObject.transform.FindDeep("Body")!.GetComponent<Text>();
        lookText.dragText = Hint("DragObject").Body;
        lookText.mouseLookText = MouseLookFindText;
        tm.ZoomObject = Card(Hint("ZoomObject"), a);
        tm.AimObject = Card(Hint("AimObject"), a);
        tm.ShootObject = Card(Hint("ShootObject"), a);
        tm.ZoomObject.SetActive(false);
        tm.AimObject.SetActive(false);
        tm.ShootObject.SetActive(false);
        if (PlayerPrefs.GetInt("level", 1) != 1) actGo.SetActive(false);
        actGo.AddComponent<TutorialBindings>().Bind(tm, rig);
    }

    public const float CardWidth = 380, CardHeight = 110;

    /// <summary>One hint card: where it sits (top-left corner) and the control its arrow points at (a point on the card: no arrow).</summary>
    public sealed record HintCard(string Name, bool Timed, float X, float Y, string Title, string Body, Vector2 PointsAt, float StopShort = 14f)
    {
        public bool HasArrow => PointsAt.X < X || PointsAt.X > X + CardWidth || PointsAt.Y < Y || PointsAt.Y > Y + CardHeight;
    }

    // the arrows to the view stop short of the centre so the reticle stays clear while the player aims
    static readonly Vector2 AboveReticle = ScreenCentre - new Vector2(0, 64), LeftOfReticle = ScreenCentre - new Vector2(64, 0);

    // the looking-around hint is up from the start until the player drags: it sits left of the centre, above the
    // street where the first mission's robber leaves the shop and runs, so it never hides him or his marker
    // the first mission's own hints follow each other in that one place; the timed chain's arrows show the buttons
    const float LookX = 60, LookY = 240;
    static readonly Vector2 OnCard = new(LookX + CardWidth / 2, LookY + CardHeight / 2), OnTimedCard = new(440 + CardWidth / 2, 110 + CardHeight / 2);

    /// <summary>The looking-around hint as it reads with mouse look, where nothing is dragged.</summary>
    public const string MouseLookFindText = "Move the mouse to find the target down the street.";

    /// <summary>
    /// The first-play hints. The timed chain (one card every 2 s) runs in the top row, the action-driven hints of the
    /// first mission below it: the two run at the same time, so they must never lie on top of each other, and
    /// neither may cover the centre of the view.
    /// </summary>
    public static readonly HintCard[] Hints =
    {
        new("Health", true, 60, 110, "YOUR HEALTH", "Armed men fire back when they see you. Keep an eye on this bar.", HealthReadout),
        new("Ammo", true, 700, 110, "AMMUNITION", "Rounds in the magazine and in reserve. R reloads.", AmmoReadout + new Vector2(-35, 10)),
        // its arrow follows the target's marker (HintArrowToMarker)
        new("Target", true, 440, 110, "YOUR TARGET", "The red marker shows where the target is, even off screen.", OnTimedCard),
        new("Swipe", true, 440, 110, "SWIPE TO LOOK", "Drag across the screen (or move the mouse) to look around.", AboveReticle),
        new("Zoom", true, 440, 110, "ZOOM", "Raise the scope with ZOOM, the right mouse button or Z. The wheel zooms further.", ZoomButton, 56f),
        new("Shoot", true, 440, 110, "SHOOT", "Press FIRE, Space or the left mouse button. A head or chest shot kills.", FireButton, 70f),
        new("DragObject", false, LookX, LookY, "LOOK AROUND", "Drag to find the target down the street.", OnCard),
        new("ZoomObject", false, LookX, LookY, "ZOOM IN", "Now raise the scope: ZOOM, the right mouse button or Z.", OnCard),
        new("AimObject", false, LookX, LookY, "AIM", "Red reticle: a target. Blue: a civilian, hold fire. Aim for head or chest.", LeftOfReticle),
        new("ShootObject", false, LookX, LookY, "FIRE", "Take the shot: FIRE, Space or the left mouse button.", OnCard),
    };

    static HintCard Hint(string name) => Array.Find(Hints, h => h.Name == name)!;

    // with mouse look the on-screen buttons are put away, and an arrow to one would point at nothing
    static GameObject Card(HintCard c, Transform parent)
    {
        bool toButton = c.PointsAt == FireButton || c.PointsAt == ZoomButton || c.PointsAt == ReloadButton;
        var at = toButton && LookSettings.MouseLook ? new Vector2(c.X + CardWidth / 2, c.Y + CardHeight / 2) : c.PointsAt;
        return Card(c.Name, parent, c.X, c.Y, c.Title, c.Body, at, c.StopShort);
    }

    /// <summary>A hint card: title, one line of help, and an arrow from the card to the control it explains.</summary>
    static GameObject Card(string name, Transform parent, float x, float y, string title, string body, Vector2 pointsAt, float stopShort)
    {
        const float w = CardWidth, h = CardHeight;
        var edge = ShellUi.Box(name, parent, x - 3, y - 3, w + 6, h + 6, CardEdge);
        var card = ShellUi.Box("Card", edge.transform, 3, 3, w, h, CardColor);
        ShellUi.Label("Title", card.transform, 18, 10, w - 36, 34, title, 26, CardEdge);
        ShellUi.Label("Body", card.transform, 18, 46, w - 36, 60, body, 18, TextColor);

        // arrow from the card's nearest edge to the control
        var from = new Vector2(Math.Clamp(pointsAt.X, x, x + w), Math.Clamp(pointsAt.Y, y, y + h));
        Vector2 d = pointsAt - from;
        float len = d.Length();
        if (len > stopShort + 10f)
        {
            // stop at the control's edge so the arrow points at it rather than covering its caption
            var tip = pointsAt - d / len * stopShort;
            var (sprite, topLeft, size) = MissionSprites.Arrow(from, tip);
            var arrow = ShellUi.Box("Arrow", edge.transform, topLeft.X - x + 3f, topLeft.Y - y + 3f, size.X, size.Y, CardEdge);
            arrow.sprite = sprite;
            arrow.raycastTarget = false;
        }
        return edge.gameObject;
    }

    /// <summary>FIRE, ZOOM and RELOAD on screen; the free area is the swipe area of the look control.</summary>
    static GameObject BuildTouchControls(PlayerRig rig)
    {
        var go = new GameObject("TouchCanvas") { layer = Layers.UI };
        var touchCanvas = go.AddComponent<Canvas>();
        touchCanvas.sortingOrder = 5;
        touchCanvas.uiScaleMode = Canvas.ScaleMode.FitReference;
        var t = go.transform;
        var input = rig.input;
        var fire = RoundButton("FIRE", t, FireButton, 64, () => { });
        var press = fire.gameObject.AddComponent<HoldButton>();
        press.OnHold = held => input.TouchFire(held);
        var zoom = RoundButton("ZOOM", t, ZoomButton, 50, input.TouchZoom);
        var reload = RoundButton("RELOAD", t, ReloadButton, 42, input.TouchReload);
        var scheme = go.AddComponent<TouchButtonsScheme>();
        scheme.input = input;
        scheme.buttons = new[] { fire.gameObject, zoom.gameObject, reload.gameObject };
        return go;
    }

    static Button RoundButton(string caption, Transform parent, Vector2 centre, float radius, Action onClick)
    {
        var b = ShellUi.Button(caption, parent, centre.X - radius, centre.Y - radius, radius * 2, radius * 2, caption, onClick, caption == "FIRE", 20);
        return b;
    }
}

/// <summary>
/// The on-screen FIRE, ZOOM and RELOAD (and the pause button) serve dragging to aim; with mouse look the mouse
/// buttons and Esc do their work and the captured cursor could never reach them, so they are put away.
/// </summary>
public class TouchButtonsScheme : Behaviour
{
    /// <summary>The rig's input; unset, the current rig's (the shell's pause button outlives each mission's rig).</summary>
    public InputMapper? input;
    public GameObject[] buttons = Array.Empty<GameObject>();

    public override void OnEnable() => Update();

    public override void Update()
    {
        var mapper = input ?? PlayerRig.Current?.input;
        bool show = mapper is null || !mapper.mouseLook;
        for (int i = 0; i < buttons.Length; i++) if (buttons[i].activeSelf != show) buttons[i].SetActive(show);
    }
}
