namespace Marksman.Game;

/// <summary>
/// Keeps an icon on screen for the object it sits on: over it while in view, pinned to the nearest edge while off
/// screen, and on the top or right edge while behind the camera.
/// </summary>
public class Indicator : Behaviour
{
    public static Indicator? instance { get => World.CurrentOrNull?.State<ClassWide>().instance; set => World.Current.State<ClassWide>().instance = value; }
    sealed class ClassWide { public Indicator? instance; }

    public Camera? mainCamera;
    public Canvas? mainCanvas;
    public RectTransform? m_icon;
    public Image? m_iconImage;
    public Sprite? m_targetIconOnScreen;
    public float m_edgeBuffer;
    public Vector3 m_targetIconScale;
    public bool ShowDebugLines;
    /// <summary>Pivot of the icon: (0.5, 0) stands it on the indicated point, so it sits above a head instead of
    /// covering it in the scope.</summary>
    public Vector2 m_iconPivot = new(0.5f, 0.5f);
    /// <summary>The icon fades out while the indicated object is hidden from the camera behind something, so the
    /// player finds a target by the briefing, not through walls. Off by default: always shown.</summary>
    public bool fadeWhenHidden;
    /// <summary>Where the line of sight is tested, relative to the indicator (a point on the body under it).</summary>
    public Vector3 m_sightOffset;
    /// <summary>The icon's alpha now: 1 shown, 0 faded out.</summary>
    public float m_shown = 1f;
    /// <summary>The indicated object can be seen from the camera (tested while fadeWhenHidden is set).</summary>
    public bool m_inSight = true;

    public override void Awake() { instance = this; }

    /// <summary>Puts an indicator just above a target (a person's head, a car's roof); with
    /// <paramref name="fadeWhenHidden"/> its icon shows only while the target is in sight.</summary>
    public static Indicator Attach(GameObject target, float height, bool fadeWhenHidden = false)
    {
        var anchor = new GameObject("Marker", target.transform);
        anchor.transform.localPosition = new Vector3(0f, height, 0f);
        var ind = anchor.AddComponent<Indicator>();
        ind.m_edgeBuffer = 40f;
        ind.m_targetIconScale = new Vector3(0.36f, 0.36f, 1f);
        ind.m_targetIconOnScreen = MissionSprites.TargetIcon;
        ind.m_iconPivot = new Vector2(0.5f, 0f);
        ind.fadeWhenHidden = fadeWhenHidden;
        // the upper body: a head over a wall is a target in sight
        ind.m_sightOffset = new Vector3(0f, -height * 0.3f, 0f);
        anchor.AddComponent<MarkerCue>();
        return ind;
    }

    public override void Start()
    {
        mainCamera = Camera.main;
        mainCanvas = FirstCanvas();
        InstainateTargetIcon();
    }

    // the shell's canvas outlives the mission; icons go on a canvas of the mission's own scene so they leave with it
    Canvas? FirstCanvas()
    {
        Canvas? first = null;
        foreach (var c in FindObjectsOfType<Canvas>())
        {
            if (c.gameObject.scene == gameObject.scene) return c;
            first ??= c;
        }
        return first;
    }

    public override void Update()
    {
        if (ShowDebugLines) DrawDebugLines();
        UpdateTargetIconPosition();
    }

    public override void OnDisable() => DestroyIcon();

    public void InstainateTargetIcon()
    {
        var go = new GameObject(gameObject.name + ": OTI icon");
        m_icon = go.AddComponent<RectTransform>();
        m_icon.pivot = m_iconPivot;
        if (mainCanvas is not null) go.transform.SetParent(mainCanvas.transform, true);
        go.transform.localScale = m_targetIconScale;
        m_iconImage = go.AddComponent<Image>();
        m_iconImage.sprite = m_targetIconOnScreen;
    }

    public void UpdateTargetIconPosition()
    {
        if (mainCamera is null) { Debug.LogError("Indicator: no main camera"); return; }
        if (m_icon is null) return;
        var at = IconPoint(mainCamera.WorldToViewportPoint(transform.position), mainCamera, m_edgeBuffer);
        // through the scope the round view is the screen: the icon keeps inside it, never on the black around it
        if (ScopeView() is { } view)
        {
            var size = m_icon.screenRect.size;
            var lift = new Vector2(size.X * (0.5f - m_iconPivot.X), size.Y * (0.5f - m_iconPivot.Y));
            float inset = 0.5f * size.Length() + 6f;
            var middle = PinInsideCircle(new Vector2(at.X, at.Y) + lift, view.center, 0.5f * MathF.Min(view.width, view.height) - inset) - lift;
            at = new Vector3(middle.X, middle.Y, at.Z);
        }
        m_icon.transform.position = at;
        if (fadeWhenHidden) UpdateSight();
    }

    /// <summary>Seconds between two line-of-sight tests: a long ray through the town is not free, and the fade
    /// takes longer than this anyway.</summary>
    public float m_sightInterval = 0.1f;
    float nextSight = -1f;

    void UpdateSight()
    {
        float now = Time.unscaledTime;
        if (now >= nextSight)
        {
            // spread the tests of several markers over the frames, by where they stand (the game's random
            // numbers are left alone)
            var p = transform.position;
            nextSight = now + m_sightInterval * (nextSight < 0f ? (int)MathF.Abs(p.X * 7f + p.Z * 3f) % 5 / 5f : 1f);
            var eye = mainCamera!.transform.position;
            var at = transform.position + m_sightOffset;
            var d = at - eye;
            float len = d.Length();
            var owner = transform.parent ?? transform;
            m_inSight = len < 0.01f || !Physics.Raycast(eye, d / len, out var hit, len, Layers.ShotMask, QueryTriggerInteraction.Ignore)
                || hit.transform is { } t && t.IsChildOf(owner);
        }
        // a quick fade, on real time so it also settles in slow motion
        m_shown = Mathf.MoveTowards(m_shown, m_inSight ? 1f : 0f, Time.unscaledDeltaTime * 4f);
        if (m_iconImage is not null && m_iconImage.color.a != m_shown) m_iconImage.color = m_iconImage.color.WithAlpha(m_shown);
    }

    /// <summary>Screen position of the icon for a viewport point of the indicated object.</summary>
    public static Vector3 IconPoint(Vector3 v, Camera cam, float edgeBuffer)
    {
        if (v.Z < 0f) v = Maxamize(new Vector3(1f - v.X, 1f - v.Y, 0f));
        Vector3 s = cam.ViewportToScreenPoint(v);
        float x = Clamp(s.X, edgeBuffer, Screen.width - edgeBuffer);
        float y = Clamp(s.Y, edgeBuffer, Screen.height - edgeBuffer);
        return new Vector3(x, y, s.Z);
    }

    PlayerVitals? vitals;
    RectTransform? scopeRing;

    /// <summary>The scope's round view on screen while the player looks through it, else null.</summary>
    Rect? ScopeView()
    {
        vitals ??= WeaponBehavior.Instance?.FPSPlayerComponent;
        if (vitals is not { zoomed: true, scopeOverlay: { activeInHierarchy: true } overlay }) return null;
        scopeRing ??= overlay.transform.Find("Ring")?.GetComponent<RectTransform>();
        return scopeRing?.screenRect;
    }

    /// <summary>The point, or where the line from the centre to it crosses a circle of that radius when it lies outside.</summary>
    public static Vector2 PinInsideCircle(Vector2 p, Vector2 centre, float radius)
    {
        var d = p - centre;
        float len = d.Length();
        if (radius <= 0f) return centre;
        if (len <= radius || float.IsNaN(len)) return float.IsNaN(len) ? centre : p;
        // an infinite distance (a point pinned far off) still has a direction
        if (float.IsInfinity(len)) d = new Vector2(float.IsInfinity(d.X) ? MathF.Sign(d.X) : 0f, float.IsInfinity(d.Y) ? MathF.Sign(d.Y) : 0f);
        return centre + Vector2.Normalize(d) * radius;
    }

    /// <summary>Scales v so that its largest positive component becomes 1; with none positive every component is divided by 0.</summary>
    public static Vector3 Maxamize(Vector3 v)
    {
        float m = 0f;
        if (v.X > m) m = v.X;
        if (v.Y > m) m = v.Y;
        if (v.Z > m) m = v.Z;
        var r = v / m;
        // 0/0: nothing to point along; send the icon to the bottom-left corner, like the all-negative case
        if (float.IsNaN(r.X)) r.X = float.NegativeInfinity;
        if (float.IsNaN(r.Y)) r.Y = float.NegativeInfinity;
        if (float.IsNaN(r.Z)) r.Z = 0f;
        return r;
    }

    // clamps that also pin infinities to the bounds (Math.Clamp throws when the screen is narrower than twice the inset)
    static float Clamp(float value, float min, float max)
    {
        if (value < min) value = min;
        if (value > max) value = max;
        return value;
    }

    public void DrawDebugLines()
    {
        if (mainCamera is null) return;
        var cam = mainCamera.transform;
        Vector3 d = transform.position - cam.position;
        Vector3 f = cam.forward, r = cam.right, u = cam.up;
        Vector3 pf = f * Vector3.Dot(f, d), pr = r * Vector3.Dot(r, d), pu = u * Vector3.Dot(u, d);
        Vector3 p = cam.position + pf;
        Debug.DrawRay(cam.position, d, Color.magenta);
        Debug.DrawLine(cam.position, p, Color.blue);
        Debug.DrawLine(p, p + pu, Color.green);
        Debug.DrawLine(p, p + pr, Color.red);
    }

    public void DestroyIcon()
    {
        if (m_iconImage is not null) Destroy(m_iconImage);
    }

    public void ShowIcon() => SetOwnImageAlpha(0f);
    public void HideIcon() => SetOwnImageAlpha(1f);

    void SetOwnImageAlpha(float a)
    {
        m_iconImage = GetComponent<Image>();
        if (m_iconImage is null) return;
        m_iconImage.color = m_iconImage.color.WithAlpha(a);
    }

    public override void OnDestroy()
    {
        if (instance == (object)this) instance = null;
    }
}
