/*
 * Builds the player's on-screen display in code and copies the player's state onto it once per
 * frame. PlayerRig.BuildHud makes the canvas object, gives PlayerHud its vitals and sights, calls
 * Build, then hands the finished objects to the vitals and the inventory. That order matters,
 * because the widget fields are null until Build has run. From then on LateUpdate carries data one
 * way, from vitals and sights into colours, sizes and fills. It reads whether the scope and death
 * overlays are active but does not switch them on itself. Remembered values such as scopeLit,
 * shownCue and shownZoom hold back work until something changes.
 */
namespace Marksman.Framework;

public sealed partial class PlayerRig
{
    public PlayerHud hudView = null!;

    /// <summary>
    /// Needs the rig's vitals and inventory to exist already, since their fields are written here.
    /// The hand-over comes after Build because scope, reticle, death and ammoGui are created there;
    /// earlier, nulls would be passed on.
    /// </summary>
    static partial void BuildHud(PlayerRig r)
    {
        var go = new GameObject("PlayerHUD") { layer = Layers.UI };
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = 2;
        r.hud = go;
        var hud = go.AddComponent<PlayerHud>();
        hud.vitals = r.vitals;
        hud.sights = r.sights;
        hud.Build();
        r.hudView = hud;
        r.vitals.scopeOverlay = hud.scope;
        r.vitals.reticle = hud.reticle;
        r.vitals.deathOverlay = hud.death;
        r.inventory.ammoGuiObj = hud.ammoGui;
    }
}

/// <summary>
/// The player's HUD: aiming reticle (red over a target), hit marker, scope overlay (round view, fine reticle,
/// vignette, breath meter), ammunition, health, hurt flash and the death overlay.
/// </summary>
public sealed class PlayerHud : Behaviour
{
    public PlayerVitals? vitals;
    public SightsController? sights;

    public GameObject reticle = null!, scope = null!, death = null!, ammoGui = null!;
    public CaptionBoard captions = null!;
    readonly List<Image> reticleParts = new();
    Image hitMarker = null!, hurt = null!, health = null!, healthBack = null!, breathBar = null!, breathBack = null!, scopeDot = null!, deathShade = null!;
    Text zoomText = null!, breathHint = null!, deathText = null!, civilianText = null!;
    readonly List<Image> scopeLines = new();
    // the fine centre lines and marks, which light up with the dot while the reticle rests on a target
    readonly List<Image> scopeFineLines = new();
    // 0 plain, 1 on a target, 2 on a civilian; and the palette it was lit in
    int scopeLit;
    /// <summary>
    /// Kept beside scopeLit so that a palette change recolours a scope whose lit state stays the
    /// same.
    /// </summary>
    CuePalette scopePalette;
    /// <summary>The cue's shape under the reticle and under the scope's centre: what the aim rests on, by shape as
    /// well as by colour.</summary>
    Image reticleCue = null!, scopeCue = null!;
    /// <summary>
    /// None matches the inactive cue objects Build leaves behind, so a first frame with nothing
    /// under the aim needs no change.
    /// </summary>
    CueKind shownCue = CueKind.None;
    CuePalette shownCuePalette;
    /// <summary>
    /// Indexed by the numeric value of CueKind, so a kind numbered 4 or higher needs a longer
    /// array. Entries are filled by ShowCue the first time a kind appears.
    /// </summary>
    readonly Sprite?[] cueSprites = new Sprite?[4];
    public static readonly Color ScopeLineColor = new(0.02f, 0.02f, 0.02f, 0.92f), ScopeOnTargetColor = new(0.95f, 0.16f, 0.1f, 0.95f);
    /// <summary>Hit marker colours: a body hit, a head hit, a kill; a kill's marker is also larger and stays longer.</summary>
    public static readonly Color HitBodyColor = new(1f, 1f, 1f), HitHeadColor = new(1f, 0.78f, 0.15f), HitKillColor = new(1f, 0.2f, 0.12f);
    /// <summary>
    /// Unscaled time at which the death overlay was first seen active; negative means the fade has
    /// not started.
    /// </summary>
    float deathTime = -1f;
    /// <summary>
    /// Magnification now in the label, in tenths (4.0x is 40). No real magnification gives -1, so
    /// the first scoped frame writes the text.
    /// </summary>
    int shownZoom = -1;

    /// <summary>
    /// Static, so the pixel loops run once and later HUD instances reuse the same sprites.
    /// </summary>
    static Sprite? ringSprite, markerSprite, vignetteSprite, dotSprite;

    static RectTransform Node(string name, Transform parent, out GameObject go)
    {
        go = new GameObject(name, parent) { layer = Layers.UI };
        return go.AddComponent<RectTransform>();
    }

    /// <summary>
    /// Places the picture relative to its parent's centre; a caller that wants another anchor has
    /// to call Place again, as the health bar does.
    /// </summary>
    static Image Img(string name, Transform parent, Vector2 pos, Vector2 size, Color c, Sprite? sprite = null)
    {
        var rt = Node(name, parent, out var go);
        rt.Place(new Vector2(0.5f, 0.5f), pos, size);
        var img = go.AddComponent<Image>();
        img.color = c; img.sprite = sprite; img.raycastTarget = false;
        return img;
    }

    static Image Stretch(string name, Transform parent, Color c, Sprite? sprite = null)
    {
        var rt = Node(name, parent, out var go);
        rt.Stretch();
        var img = go.AddComponent<Image>();
        img.color = c; img.sprite = sprite; img.raycastTarget = false;
        return img;
    }

    static Text Label(string name, Transform parent, Vector2 anchor, Vector2 pos, Vector2 size, string s, int fontSize, TextAnchor align, Color c)
    {
        var rt = Node(name, parent, out var go);
        rt.Place(anchor, pos, size);
        var t = go.AddComponent<Text>();
        t.text = s; t.fontSize = fontSize; t.alignment = align; t.color = c; t.fontStyle = FontStyle.Bold;
        go.AddComponent<Shadow>().effectColor = new Color(0, 0, 0, 0.7f);
        return t;
    }

    /// <summary>
    /// Call once, before the first LateUpdate that has vitals. A second call would add a duplicate
    /// set of children and append to the part lists again.
    /// </summary>
    public void Build()
    {
        var root = transform;
        if (GetComponent<RectTransform>() is null) gameObject.AddComponent<RectTransform>();

        hurt = Stretch("HurtFlash", root, new Color(0.7f, 0.02f, 0.02f, 0f), Vignette);

        // aiming reticle: four short bars and a centre dot, with a dark outline so it reads on bright walls
        var retRt = Node("Reticle", root, out reticle);
        retRt.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(64, 64));
        var rt = reticle.transform;
        foreach (var (p, s) in new[] { (new Vector2(0, 14), new Vector2(2, 12)), (new Vector2(0, -14), new Vector2(2, 12)), (new Vector2(14, 0), new Vector2(12, 2)), (new Vector2(-14, 0), new Vector2(12, 2)), (Vector2.Zero, new Vector2(3, 3)) })
        {
            // The shade is 2 units larger on both axes, so a 2 by 12 bar gets a 4 by 14 shade with
            // a 1-unit border. It stays out of reticleParts, which keeps it dark when LateUpdate
            // recolours the bars.
            Img("Shade", rt, p, s + new Vector2(2, 2), new Color(0, 0, 0, 0.55f));
            reticleParts.Add(Img("Bar", rt, p, s, Color.white));
        }

        reticleCue = Img("ReticleCue", rt, new Vector2(0, -34), new Vector2(18, 18), Color.clear);
        reticleCue.gameObject.SetActive(false);

        hitMarker = Img("HitMarker", root, Vector2.Zero, new Vector2(44, 44), new Color(1, 1, 1, 0), Marker);

        // scope: black surround, round view with vignette, fine crosshair with a red-able centre dot
        var scRt = Node("ScopeOverlay", root, out scope);
        scRt.Stretch();
        var st = scope.transform;
        // Side of the square that holds the lens; the surround and crosshair are derived from it.
        // The left panel, for example, is centred at -350 - 600 = -950 and 1200 wide, so it runs
        // from -1550 to -350 and meets the lens square exactly. Top and bottom need only the width
        // D because the side panels cover the corners.
        const float D = 700f;
        Img("Ring", st, Vector2.Zero, new Vector2(D, D), Color.white, Ring);
        Img("Left", st, new Vector2(-D / 2 - 600, 0), new Vector2(1200, 2000), Color.black);
        Img("Right", st, new Vector2(D / 2 + 600, 0), new Vector2(1200, 2000), Color.black);
        Img("Top", st, new Vector2(0, D / 2 + 600), new Vector2(D, 1200), Color.black);
        Img("Bottom", st, new Vector2(0, -D / 2 - 600), new Vector2(D, 1200), Color.black);
        var lineColor = ScopeLineColor;
        // thick outer posts, thin centre lines
        scopeLines.Add(Img("PostL", st, new Vector2(-D / 2 + 110, 0), new Vector2(220, 6), lineColor));
        scopeLines.Add(Img("PostR", st, new Vector2(D / 2 - 110, 0), new Vector2(220, 6), lineColor));
        scopeLines.Add(Img("PostB", st, new Vector2(0, -D / 2 + 110), new Vector2(6, 220), lineColor));
        // 260 wide, from -130 to 130, which closes the gap between the inner ends of the left and
        // right posts.
        scopeFineLines.Add(Img("LineH", st, Vector2.Zero, new Vector2(D - 440, 1.5f), lineColor));
        // Runs from the centre down to -240, overlapping the lower post, whose upper end is at
        // -130.
        scopeFineLines.Add(Img("LineV", st, new Vector2(0, -D / 4 + 55), new Vector2(1.5f, D / 2 - 110), lineColor));
        // There is no upper post, so this thin line goes from the centre all the way to 350, the
        // top of the lens square.
        scopeFineLines.Add(Img("LineUp", st, new Vector2(0, D / 4), new Vector2(1.5f, D / 2), lineColor));
        // Marks sit 26, 52, 78 and 104 units from the centre, below, left and right, which keeps
        // them inside the 130 units before the posts begin.
        for (int i = 1; i <= 4; i++)
        {
            scopeFineLines.Add(Img("Mil", st, new Vector2(0, -i * 26f), new Vector2(7, 1.5f), lineColor));
            scopeFineLines.Add(Img("MilL", st, new Vector2(-i * 26f, 0), new Vector2(1.5f, 7), lineColor));
            scopeFineLines.Add(Img("MilR", st, new Vector2(i * 26f, 0), new Vector2(1.5f, 7), lineColor));
        }
        scopeLines.AddRange(scopeFineLines);
        // Starts transparent, like the dark lines and the hidden civilian text, to agree with
        // scopeLit being 0; LateUpdate touches these only when the state or palette changes.
        scopeDot = Img("Dot", st, Vector2.Zero, new Vector2(8, 8), new Color(1f, 0.2f, 0.1f, 0f), Dot);
        civilianText = Label("CivilianCue", st, new Vector2(0.5f, 0.5f), new Vector2(0, -46), new Vector2(240, 24), "CIVILIAN - HOLD FIRE", 15, TextAnchor.MiddleCenter, PlayerVitals.ReticleCivilianColor);
        civilianText.gameObject.SetActive(false);
        scopeCue = Img("ScopeCue", st, new Vector2(0, -80), new Vector2(24, 24), Color.clear);
        scopeCue.gameObject.SetActive(false);
        zoomText = Label("Magnification", st, new Vector2(0.5f, 0.5f), new Vector2(D / 2 - 40, -D / 2 + 40), new Vector2(160, 30), "", 18, TextAnchor.MiddleCenter, new Color(0.85f, 0.85f, 0.8f, 0.9f));
        breathBack = Img("BreathBack", st, new Vector2(-D / 2 + 40, -D / 2 + 40), new Vector2(164, 8), new Color(0, 0, 0, 0.6f));
        // 2 units smaller than its backing on every side, which leaves a dark frame around the
        // fill.
        breathBar = Img("Breath", st, new Vector2(-D / 2 + 40, -D / 2 + 40), new Vector2(160, 4), new Color(0.75f, 0.9f, 1f, 0.9f));
        breathBar.type = Image.Type.Filled; breathBar.fillMethod = Image.FillMethod.Horizontal;
        // The key name is read here once, so the hint shows the binding that was current when the
        // HUD was built.
        breathHint = Label("BreathHint", st, new Vector2(0.5f, 0.5f), new Vector2(-D / 2 + 40, -D / 2 + 62), new Vector2(300, 24), "HOLD " + KeyLabel(InputBindings.Current.Key(InputAction.Breath)) + " TO STEADY", 14, TextAnchor.MiddleCenter, new Color(0.8f, 0.85f, 0.9f, 0.8f));
        scope.SetActive(false);

        // ammunition, top right: magazine large, reserve small under it (the weapon fills both readouts)
        var agRt = Node("AmmoDisplay", root, out ammoGui);
        agRt.Place(new Vector2(1, 1), new Vector2(-130, -56), new Vector2(220, 44), new Vector2(0.5f, 0.5f));
        var magText = ammoGui.AddComponent<Text>();
        magText.fontSize = 38; magText.alignment = TextAnchor.MiddleCenter; magText.fontStyle = FontStyle.Bold; magText.color = new Color(0.95f, 0.95f, 0.9f);
        ammoGui.AddComponent<Shadow>().effectColor = new Color(0, 0, 0, 0.7f);
        var main = ammoGui.AddComponent<AmmoReadout>();
        main.textComponent = magText; main.part = AmmoReadout.Part.Magazine;
        var reserveText = Label("Reserve", ammoGui.transform, new Vector2(0.5f, 0.5f), new Vector2(0, -32), new Vector2(220, 22), "", 18, TextAnchor.MiddleCenter, new Color(0.8f, 0.8f, 0.75f));
        // The reserve text is a child of the ammunition object, so hiding that object hides both
        // numbers.
        var reserve = reserveText.gameObject.AddComponent<AmmoReadout>();
        reserve.textComponent = reserveText; reserve.part = AmmoReadout.Part.Reserve;

        // health, top left
        healthBack = Img("HealthBack", root, Vector2.Zero, new Vector2(224, 14), new Color(0, 0, 0, 0.55f));
        // Img anchors to the centre, so the bar and its backing are placed again here against the
        // top left corner.
        healthBack.rectTransform.Place(new Vector2(0, 1), new Vector2(130, -60), new Vector2(224, 14), new Vector2(0.5f, 0.5f));
        health = Img("Health", root, Vector2.Zero, new Vector2(220, 10), new Color(0.85f, 0.9f, 0.85f, 0.9f));
        health.rectTransform.Place(new Vector2(0, 1), new Vector2(130, -60), new Vector2(220, 10), new Vector2(0.5f, 0.5f));
        Label("HealthCaption", root, new Vector2(0, 1), new Vector2(130, -40), new Vector2(224, 20), "HEALTH", 13, TextAnchor.MiddleLeft, new Color(0.85f, 0.9f, 0.85f, 0.8f))
            .rectTransform.pivot = new Vector2(0.5f, 0.5f);
        health.type = Image.Type.Filled; health.fillMethod = Image.FillMethod.Horizontal;

        // the captions, under everything that can cover the view
        var board = new GameObject("Captions", root) { layer = Layers.UI };
        captions = board.AddComponent<CaptionBoard>();
        captions.Build();

        var dRt = Node("DeathOverlay", root, out death);
        dRt.Stretch();
        deathShade = Stretch("Shade", death.transform, new Color(0.25f, 0f, 0f, 0f));
        deathText = Label("Caption", death.transform, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800, 80), "YOU ARE DOWN", 48, TextAnchor.MiddleCenter, new Color(1f, 0.85f, 0.8f, 0f));
        death.SetActive(false);
    }

    /// <summary>
    /// Runs after the Update calls of the frame, so it shows the values they left. Without vitals
    /// nothing is refreshed.
    /// </summary>
    public override void LateUpdate()
    {
        if (vitals is null) return;
        var rc = vitals.reticleColor;
        for (int i = 0; i < reticleParts.Count; i++) reticleParts[i].color = rc;
        var w = vitals.weaponInventory?.CurrentWeapon;
        // With no weapon the reticle still shows; a weapon can turn it off through
        // showAimingCrosshair.
        bool showReticle = !vitals.zoomed && !vitals.dead && (w is null || w.showAimingCrosshair);
        if (reticle.activeSelf != showReticle) reticle.SetActive(showReticle);
        ShowCue(vitals.reticleCue);

        var kind = vitals.lastHitKind;
        var hc = kind == HitKind.Kill ? HitKillColor : kind == HitKind.Head ? HitHeadColor : HitBodyColor;
        hitMarker.color = hc.WithAlpha(vitals.hitMarkerAlpha);
        float hs = kind == HitKind.Kill ? 68f : kind == HitKind.Head ? 56f : 44f;
        // The exact float comparison is sound because the stored size is one of the same three
        // constants.
        if (hitMarker.rectTransform.sizeDelta.X != hs) hitMarker.rectTransform.sizeDelta = new Vector2(hs, hs);
        hurt.color = new Color(0.7f, 0.02f, 0.02f, vitals.hurtAlpha * 0.6f);
        // A maximum of zero gives an empty bar instead of a division by zero.
        health.fillAmount = vitals.maxHitPoints > 0f ? vitals.hitPoints / vitals.maxHitPoints : 0f;
        // Turns red below 35 percent: with a maximum of 100, 34 points are red and 36 are not.
        health.color = vitals.hitPoints < vitals.maxHitPoints * 0.35f ? new Color(0.95f, 0.3f, 0.25f, 0.95f) : new Color(0.85f, 0.9f, 0.85f, 0.9f);

        if (scope.activeSelf && sights is not null)
        {
            // a 5-pixel dot alone is lost against a dark coat: the centre lines light up with it
            int lit = vitals.reticleOnTarget ? 1 : vitals.reticleOnCivilian ? 2 : 0;
            var palette = Accessibility.Palette;
            // A target takes precedence over a civilian when both flags are set.
            if (lit != scopeLit || palette != scopePalette)
            {
                scopeLit = lit;
                scopePalette = palette;
                var cues = Accessibility.Colours(palette);
                // With lit at 0 this picks the civilian colour, but it is not seen: the dot gets
                // alpha 0 and the lines return to ScopeLineColor.
                var on = lit == 1 ? (palette == CuePalette.Standard ? ScopeOnTargetColor : cues.Target.WithAlpha(0.95f)) : cues.Civilian.WithAlpha(0.95f);
                civilianText.color = cues.Civilian;
                scopeDot.color = on.WithAlpha(lit != 0 ? 0.95f : 0f);
                // The thick posts are not in this list, so they stay dark while the centre lights
                // up.
                for (int i = 0; i < scopeFineLines.Count; i++) scopeFineLines[i].color = lit != 0 ? on : ScopeLineColor;
                civilianText.gameObject.SetActive(lit == 2);
            }
            // the optical magnification, not the ratio of angles, which understates it
            float mag = w is null ? 1f : (float)Math.Round(SightsController.RealMagnification(sights.baseFOV, sights.targetFOV), 1);
            int key = (int)(mag * 10f);
            // The string is rebuilt only when the tenths change. The invariant culture keeps a
            // point as decimal separator on any system language.
            if (key != shownZoom) { shownZoom = key; zoomText.text = mag.ToString("0.0", System.Globalization.CultureInfo.InvariantCulture) + "x"; }
            breathBar.fillAmount = sights.breath;
            // Being out of breath wins over holding it, so the warning colour shows even if both
            // flags are set.
            breathBar.color = sights.outOfBreath ? new Color(1f, 0.45f, 0.35f, 0.9f) : sights.holdingBreath ? new Color(1f, 1f, 1f, 1f) : new Color(0.75f, 0.9f, 1f, 0.8f);
            // The hint needs a completely full meter, so it disappears as soon as some breath is
            // used and returns after full recovery.
            bool hint = !sights.holdingBreath && sights.breath >= 1f;
            if (breathHint.gameObject.activeSelf != hint) breathHint.gameObject.SetActive(hint);
        }

        if (death.activeSelf)
        {
            // The start time is latched on the first active frame. Unscaled time lets the fade run
            // even when game time is slowed or stopped; after 0.3 s, a is 0.5 and the shade's
            // alpha 0.375.
            if (deathTime < 0f) deathTime = Time.unscaledTime;
            float a = Mathf.Clamp01((Time.unscaledTime - deathTime) / 0.6f);
            deathShade.color = new Color(0.25f, 0f, 0f, 0.75f * a);
            deathText.color = new Color(1f, 0.85f, 0.8f, a);
        }
    }

    /// <summary>
    /// Updates both cues together; which one is visible depends on whether its parent, the reticle
    /// or the scope overlay, is active.
    /// </summary>
    void ShowCue(CueKind kind)
    {
        var palette = Accessibility.Palette;
        if (kind == shownCue && palette == shownCuePalette) return;
        shownCue = kind;
        shownCuePalette = palette;
        bool on = kind != CueKind.None;
        reticleCue.gameObject.SetActive(on);
        scopeCue.gameObject.SetActive(on);
        // Leaves before the sprite lookup, so None never has a shape built for it.
        if (!on) return;
        // The cache ignores the palette because colour is applied through the images below, not
        // drawn into the lookup key.
        var sprite = cueSprites[(int)kind] ??= CueShapes.Build(kind);
        var colour = Accessibility.ColourOf(kind, Accessibility.Colours(palette));
        reticleCue.sprite = scopeCue.sprite = sprite;
        reticleCue.color = colour;
        scopeCue.color = colour.WithAlpha(0.95f);
    }

    /// <summary>The shape the cue shows now (none while the aim rests on nothing).</summary>
    public CueKind ShownCue => reticleCue.gameObject.activeSelf ? shownCue : CueKind.None;

    /// <summary>
    /// Left and right modifiers share one label; other keys use their enum name, so KeyCode.Space
    /// gives SPACE.
    /// </summary>
    static string KeyLabel(KeyCode k) => k switch
    {
        KeyCode.LeftShift or KeyCode.RightShift => "SHIFT",
        KeyCode.LeftControl or KeyCode.RightControl => "CTRL",
        KeyCode.LeftAlt or KeyCode.RightAlt => "ALT",
        _ => k.ToString().ToUpperInvariant(),
    };

    // ---- generated pictures ----

    static byte[] Pixels(int n, Func<float, float, Color> f)
    {
        // Four bytes per pixel in the order red, green, blue, alpha, row after row.
        var px = new byte[n * n * 4];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Samples pixel centres mapped to -1..1: with n = 16, x = 0 gives -0.9375 and x =
                // 15 gives 0.9375, so the picture is symmetric.
                float u = (x + 0.5f) / n * 2f - 1f, v = (y + 0.5f) / n * 2f - 1f;
                var c = f(u, v);
                int i = (y * n + x) * 4;
                // Clamped before the cast, since a value outside 0..1 would not fit a byte. The
                // cast truncates, so 0.5 becomes 127.
                px[i] = (byte)(Mathf.Clamp01(c.r) * 255); px[i + 1] = (byte)(Mathf.Clamp01(c.g) * 255);
                px[i + 2] = (byte)(Mathf.Clamp01(c.b) * 255); px[i + 3] = (byte)(Mathf.Clamp01(c.a) * 255);
            }
        return px;
    }

    /// <summary>Black outside the lens; inside, a dark rim and a soft vignette toward the edge.</summary>
    static Sprite Ring => ringSprite ??= new Sprite(512, 512, Pixels(512, (u, v) =>
    {
        float r = MathF.Sqrt(u * u + v * v);
        if (r >= 0.985f) return Color.black;
        // Rises from 0 at radius 0.93 to 1 at 0.985, where the solid black begins, so there is no
        // visible step.
        float rim = Mathf.Clamp01((r - 0.93f) / 0.055f);
        float vig = MathF.Pow(Mathf.Clamp01((r - 0.55f) / 0.45f), 2.2f) * 0.75f;
        // The larger of the two is used, not the sum: the vignette shapes the view further in, and
        // the rim takes over near the edge.
        return new Color(0, 0, 0, MathF.Max(rim, vig));
    }), default, "ScopeRing");

    static Sprite Vignette => vignetteSprite ??= new Sprite(128, 128, Pixels(128, (u, v) =>
    {
        // Dividing by the square root of 2 makes a corner about 1. The middle of an edge is then
        // about 0.71 and gets alpha of roughly 0.38, while anything within 0.35 stays clear.
        float r = MathF.Sqrt(u * u + v * v) / 1.414f;
        return new Color(1, 1, 1, MathF.Pow(Mathf.Clamp01((r - 0.35f) / 0.65f), 1.6f));
    }), default, "Vignette");

    /// <summary>Four diagonal ticks around the centre.</summary>
    static Sprite Marker => markerSprite ??= new Sprite(64, 64, Pixels(64, (u, v) =>
    {
        float au = MathF.Abs(u), av = MathF.Abs(v);
        // Distance to the nearest diagonal; the absolute values fold four quadrants into one. The
        // point (0.5, 0.5) has distance 0 and radius 0.71, so it is white; (0.5, 0) has distance
        // 0.35 and stays clear.
        float d = MathF.Abs(au - av) * 0.7071f;
        float r = MathF.Sqrt(u * u + v * v);
        bool on = d < 0.07f && r > 0.35f && r < 0.95f;
        return on ? Color.white : Color.clear;
    }), default, "HitMarker");

    static Sprite Dot => dotSprite ??= new Sprite(16, 16, Pixels(16, (u, v) =>
    {
        float r = MathF.Sqrt(u * u + v * v);
        // Solid out to two thirds of the radius, then fading to nothing at the rim for a soft
        // edge. The white is tinted by the image's colour.
        return new Color(1, 1, 1, Mathf.Clamp01((1f - r) * 3f));
    }), default, "Dot");
}
