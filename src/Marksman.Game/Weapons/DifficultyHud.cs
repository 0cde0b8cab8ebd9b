using Marksman.Framework;

namespace Marksman.Game;

/// <summary>
/// What the difficulty changes on the mission's screen and in the player's hands. ELITE: the wind as a flag and a
/// number, the range to what the reticle is on and true mil marks in the scope, and a target's marker only once
/// the target has been seen through the scope. RECRUIT: a mark where a steadied shot will land, a slower sway,
/// the friend/foe cue at any distance and a little more time on the missions' own escape timers.
/// </summary>
public sealed class DifficultyHud : Behaviour
{
    public PlayerRig? rig;
    public Canvas? canvas;
    public GameObject windGroup = null!, rangeGroup = null!, marks = null!;
    public Image windFlag = null!, impactHint = null!;
    public Text windText = null!, rangeText = null!;
    readonly List<Image> milDots = new();
    readonly List<Text> milLabels = new();
    readonly List<GameObject> designMils = new();
    readonly Sprite?[] flags = new Sprite?[FlagSteps];
    readonly HashSet<Indicator> seenInScope = new();
    readonly List<Indicator> indicators = new();
    bool markerHidden;
    int shownFlag = -1, shownRange = -2;
    float shownWind = -1f, shownMilSpacing = -1f, nextSightTest;
    float baseSway, baseCycle;

    const int FlagSteps = 16, MarksPerArm = 10;

    /// <summary>What the screen shows now, as a player reads it: the range readout in whole metres (-1 for dashes
    /// or none), the wind's number and the flag's direction (radians clockwise from downrange).</summary>
    public int ShownRange => rangeGroup.activeSelf ? shownRange : -1;
    public float ShownWindSpeed => windGroup.activeSelf ? MathF.Round(shownWind * 10f) / 10f : 0f;
    public float ShownWindAngle => shownFlag < 0 ? 0f : shownFlag * 2f * MathF.PI / FlagSteps;
    /// <summary>Of the lens' height, how far from the centre a target still counts as seen through the scope.</summary>
    const float LensRadius = 0.45f;

    /// <summary>RECRUIT's sway: this much slower and this much of the usual width.</summary>
    public const float RecruitSwaySlower = 1.6f, RecruitSwayWidth = 0.7f;
    /// <summary>RECRUIT's extra time on a mission's own escape timers.</summary>
    public const float RecruitEscapeTime = 1.25f;

    static readonly Color HudText = new(0.92f, 0.95f, 0.97f, 0.95f), MarkColor = new(0.02f, 0.02f, 0.02f, 0.92f);

    public static DifficultyHud Build(PlayerRig rig)
    {
        var go = new GameObject("DifficultyHud") { layer = Layers.UI };
        var canvas = go.AddComponent<Canvas>();
        // over the scope's surround, so the wind stays in view behind the scope
        canvas.sortingOrder = 3;
        var hud = go.AddComponent<DifficultyHud>();
        hud.rig = rig;
        hud.canvas = canvas;
        var t = go.transform;

        hud.windGroup = Node("Wind", t, new Vector2(0, 1), new Vector2(128, -112), new Vector2(220, 60));
        var wt = hud.windGroup.transform;
        Img("FlagBack", wt, new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(56, 56), new Color(0, 0, 0, 0.45f), null);
        hud.windFlag = Img("WindFlag", wt, new Vector2(0, 0.5f), new Vector2(30, 0), new Vector2(52, 52), HudText, null);
        Label("WindCaption", wt, new Vector2(0, 0.5f), new Vector2(130, 12), new Vector2(140, 20), "WIND", 13);
        hud.windText = Label("WindSpeed", wt, new Vector2(0, 0.5f), new Vector2(130, -8), new Vector2(140, 26), "", 20);

        // in the scope's lower right, over the black surround, above the magnification
        hud.rangeGroup = Node("Range", t, new Vector2(0.5f, 0.5f), new Vector2(310, -250), new Vector2(200, 60));
        Label("RangeCaption", hud.rangeGroup.transform, new Vector2(0.5f, 0.5f), new Vector2(0, 14), new Vector2(200, 20), "RANGE", 13);
        hud.rangeText = Label("RangeValue", hud.rangeGroup.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -8), new Vector2(200, 28), "", 22);

        hud.marks = Node("MilMarks", t, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(10, 10));
        var mt = hud.marks.transform;
        for (int i = 1; i <= MarksPerArm; i++)
        {
            hud.milDots.Add(Img("MilDown", mt, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4, 4), MarkColor, null));
            hud.milDots.Add(Img("MilLeft", mt, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4, 4), MarkColor, null));
            hud.milDots.Add(Img("MilRight", mt, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(4, 4), MarkColor, null));
            var l = Label("MilNumber", mt, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(30, 14), "", 11);
            l.color = MarkColor;
            l.alignment = TextAnchor.MiddleLeft;
            hud.milLabels.Add(l);
        }

        hud.impactHint = Img("ImpactHint", t, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14, 14), new Color(1f, 0.85f, 0.2f, 0.95f), HintRing());

        hud.windGroup.SetActive(false);
        hud.rangeGroup.SetActive(false);
        hud.marks.SetActive(false);
        hud.impactHint.gameObject.SetActive(false);
        // before the mission's people start their timers
        if (Difficulty.IsRecruit) LengthenEscapes();
        return hud;
    }

    public override void Start()
    {
        if (rig is null) return;
        baseSway = rig.sights.swayAtNarrowest;
        baseCycle = rig.sights.breathCycle;
        // the scope's own marks are a fixed pattern, not mils: at ELITE the true ones stand in their place
        if (rig.vitals.scopeOverlay is { } scope)
            for (int i = 0; i < scope.transform.childCount; i++)
                if (scope.transform.GetChild(i).gameObject is { name: "Mil" or "MilL" or "MilR" } c) designMils.Add(c);
    }

    public override void LateUpdate()
    {
        if (rig is null) return;
        var level = Difficulty.Level;
        bool elite = level == DifficultyLevel.Elite, recruit = level == DifficultyLevel.Recruit;
        var vitals = rig.vitals;
        bool scoped = vitals.zoomed && vitals.scopeOverlay is { activeInHierarchy: true } && !vitals.dead;
        var cam = rig.mainCamera.GetComponent<Camera>();

        ApplyRecruitHandling(recruit);
        SetActive(windGroup, elite && !vitals.dead);
        SetActive(rangeGroup, elite && scoped);
        SetActive(marks, elite && scoped);
        foreach (var m in designMils) SetActive(m, !elite);
        if (elite && !vitals.dead) ShowWind(cam);
        if (elite && scoped && cam is not null) { ShowRange(cam); ShowMils(cam); }
        ShowImpactHint(recruit && scoped && Steadied(), cam);
        GateMarkers(elite, scoped, cam);
    }

    bool Steadied() => rig is { sights: { holdingBreath: true, driftStrength: < 0.5f } };

    void ApplyRecruitHandling(bool recruit)
    {
        var s = rig!.sights;
        s.swayAtNarrowest = recruit ? baseSway * RecruitSwayWidth : baseSway;
        s.breathCycle = recruit ? baseCycle * RecruitSwaySlower : baseCycle;
        rig.vitals.cueAtAnyRange = recruit;
    }

    /// <summary>The missions' own timers before a target gets away (a robber's wait before he walks, a chaser's hold
    /// before he kills) run a little longer; the timings of the mission rules themselves are left alone.</summary>
    public static void LengthenEscapes()
    {
        foreach (var w in FindObjectsOfType<Content.Missions.RouteWalker>(true)) w.startDelay *= RecruitEscapeTime;
        foreach (var c in FindObjectsOfType<Content.Missions.Chaser>(true)) { c.startDelay *= RecruitEscapeTime; c.holdTime *= RecruitEscapeTime; }
    }

    void ShowWind(Camera? cam)
    {
        var wind = MissionWind.Current;
        float speed = new Vector2(wind.X, wind.Z).Length();
        if (MathF.Abs(speed - shownWind) > 0.01f)
        {
            shownWind = speed;
            windText.text = speed.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + " m/s";
        }
        // the flag streams the way the wind blows, as seen from where the player looks: up is downrange
        var f = cam?.transform.forward ?? Vector3.UnitZ;
        float yaw = MathF.Atan2(f.X, f.Z);
        float blow = MathF.Atan2(wind.X, wind.Z);
        float rel = speed < 0.05f ? 0f : blow - yaw;
        int step = ((int)MathF.Round(rel / (2f * MathF.PI) * FlagSteps) % FlagSteps + FlagSteps) % FlagSteps;
        if (step != shownFlag)
        {
            shownFlag = step;
            windFlag.sprite = flags[step] ??= FlagSprite(step * 2f * MathF.PI / FlagSteps);
        }
    }

    /// <summary>The distance to what the reticle is on, in whole metres; dashes when nothing is in reach.</summary>
    public static float RangeAtReticle(Camera cam, float reach = 1500f)
    {
        var t = cam.transform;
        return Physics.Raycast(t.position, t.forward, out var hit, reach, Layers.ShotMask) ? hit.distance : -1f;
    }

    void ShowRange(Camera cam)
    {
        float r = RangeAtReticle(cam);
        int m = r < 0f ? -1 : (int)MathF.Round(r);
        if (m == shownRange) return;
        shownRange = m;
        rangeText.text = m < 0 ? "---" : m.ToString(System.Globalization.CultureInfo.InvariantCulture) + " m";
    }

    /// <summary>Canvas units per mil at the camera's field of view.</summary>
    public static float UnitsPerMil(Camera cam, float canvasScale)
    {
        float halfFov = Math.Clamp(cam.fieldOfView, 0.5f, 170f) * MathF.PI / 360f;
        float pxPerRadian = Screen.height * 0.5f / MathF.Tan(halfFov);
        return pxPerRadian * 0.001f / MathF.Max(0.01f, canvasScale);
    }

    void ShowMils(Camera cam)
    {
        float unit = UnitsPerMil(cam, canvas?.scaleFactor ?? 1f);
        if (MathF.Abs(unit - shownMilSpacing) < 0.05f) return;
        shownMilSpacing = unit;
        // at low magnification single mils crowd together: then every second or fifth is marked
        int every = unit >= 9f ? 1 : unit >= 4.5f ? 2 : unit >= 1.8f ? 5 : 10;
        // numbers at least a line apart
        int numberEvery = Math.Max(1, (int)MathF.Ceiling(16f / (unit * every)));
        const float reach = 320f; // inside the lens
        for (int i = 0; i < MarksPerArm; i++)
        {
            int mils = (i + 1) * every;
            float d = mils * unit;
            bool on = d <= reach;
            var down = milDots[i * 3];
            var left = milDots[i * 3 + 1];
            var right = milDots[i * 3 + 2];
            down.rectTransform.anchoredPosition = new Vector2(0, -d);
            left.rectTransform.anchoredPosition = new Vector2(-d, 0);
            right.rectTransform.anchoredPosition = new Vector2(d, 0);
            SetActive(down.gameObject, on);
            SetActive(left.gameObject, on);
            SetActive(right.gameObject, on);
            var label = milLabels[i];
            label.rectTransform.anchoredPosition = new Vector2(20, -d);
            label.text = mils.ToString(System.Globalization.CultureInfo.InvariantCulture);
            SetActive(label.gameObject, on && (i + 1) % numberEvery == 0);
        }
    }

    void ShowImpactHint(bool on, Camera? cam)
    {
        var hint = impactHint.gameObject;
        var w = ActiveWeapon.Current;
        if (!on || cam is null || w is null) { SetActive(hint, false); return; }
        var from = cam.transform.position;
        var dir = w.weaponLookDirection.LengthSquared() > 1e-6f ? Vec.Normalized(w.weaponLookDirection) : cam.transform.forward;
        if (!Physics.Raycast(from, dir, out var hit, w.range, Layers.ShotMask)) { SetActive(hint, false); return; }
        var s = cam.WorldToScreenPoint(hit.point);
        if (s.Z <= 0f) { SetActive(hint, false); return; }
        SetActive(hint, true);
        hint.transform.position = new Vector3(s.X, s.Y, 0f);
    }

    /// <summary>At ELITE a target's marker stays hidden until the target has been in the scope's lens in plain
    /// sight; once found it stays shown.</summary>
    void GateMarkers(bool elite, bool scoped, Camera? cam)
    {
        // below ELITE every marker shows as it always has: nothing to visit unless ELITE hid one
        if (!elite && !markerHidden) return;
        bool test = elite && scoped && cam is not null && Time.unscaledTime >= nextSightTest;
        if (test) nextSightTest = Time.unscaledTime + 0.1f;
        World.Current.FindObjectsOfType(indicators, false);
        markerHidden = false;
        foreach (var ind in indicators)
        {
            if (ind.m_iconImage is null) continue;
            if (test && !seenInScope.Contains(ind) && InLens(ind, cam!)) seenInScope.Add(ind);
            bool show = !elite || seenInScope.Contains(ind);
            if (ind.m_iconImage.enabled != show) ind.m_iconImage.enabled = show;
            markerHidden |= !show;
        }
    }

    static bool InLens(Indicator ind, Camera cam)
    {
        var at = ind.transform.position + ind.m_sightOffset;
        var s = cam.WorldToScreenPoint(at);
        if (s.Z <= 0f) return false;
        float dx = s.X - Screen.width * 0.5f, dy = s.Y - Screen.height * 0.5f;
        if (dx * dx + dy * dy > LensRadius * LensRadius * Screen.height * Screen.height) return false;
        var eye = cam.transform.position;
        var d = at - eye;
        float len = d.Length();
        var owner = ind.transform.parent ?? ind.transform;
        return len < 0.01f || !Physics.Raycast(eye, d / len, out var hit, len, Layers.ShotMask, QueryTriggerInteraction.Ignore)
            || hit.transform is { } t && t.IsChildOf(owner);
    }

    static void SetActive(GameObject go, bool on)
    {
        if (go.activeSelf != on) go.SetActive(on);
    }

    // ---- building ----

    static GameObject Node(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name, parent) { layer = Layers.UI };
        go.AddComponent<RectTransform>().Place(anchor, pos, size, new Vector2(0.5f, 0.5f));
        return go;
    }

    static Image Img(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, Color c, Sprite? sprite)
    {
        var go = Node(name, parent, anchor, pos, size);
        var img = go.AddComponent<Image>();
        img.color = c; img.sprite = sprite; img.raycastTarget = false;
        return img;
    }

    static Text Label(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string s, int fontSize)
    {
        var go = Node(name, parent, anchor, pos, size);
        var t = go.AddComponent<Text>();
        t.text = s; t.fontSize = fontSize; t.alignment = TextAnchor.MiddleLeft; t.color = HudText; t.fontStyle = FontStyle.Bold;
        go.AddComponent<Shadow>().effectColor = new Color(0, 0, 0, 0.7f);
        return t;
    }

    /// <summary>A pole at the centre and a pennant streaming from it at an angle (0 up the screen, clockwise).</summary>
    static Sprite FlagSprite(float angle)
    {
        const int n = 64;
        var px = new byte[n * n * 4];
        var dir = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
        var side = new Vector2(-dir.Y, dir.X);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // y of the picture grows upwards on screen
                var p = new Vector2((x + 0.5f) / n * 2f - 1f, 1f - (y + 0.5f) / n * 2f);
                float along = Vector2.Dot(p, dir), across = Vector2.Dot(p, side);
                float a = 0f;
                // the pennant: a triangle from the pole out to the tip
                if (along > 0f && along < 0.85f && MathF.Abs(across) < 0.32f * (1f - along / 0.85f)) a = 1f;
                // the pole, a dot where the wind comes from
                if (p.Length() < 0.12f) a = 1f;
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(a * 255f);
            }
        return new Sprite(n, n, px, default, "WindFlag");
    }

    static Sprite HintRing()
    {
        const int n = 32;
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n * 2f - 1f;
                float r = MathF.Sqrt(u * u + v * v);
                float a = Math.Clamp(1f - MathF.Abs(r - 0.72f) / 0.2f, 0f, 1f) + (r < 0.18f ? 1f : 0f);
                int i = (y * n + x) * 4;
                px[i] = px[i + 1] = px[i + 2] = 255;
                px[i + 3] = (byte)(Math.Clamp(a, 0f, 1f) * 255f);
            }
        return new Sprite(n, n, px, default, "ImpactHint");
    }
}
