using Marksman.Framework;

namespace Marksman.Game;

/// <summary>
/// A hint card's help line that names what the player actually does in the look mode in use: the mode can be
/// switched in the settings during a mission, so it is read every frame, not when the card is built.
/// </summary>
public class LookModeHintText : Behaviour
{
    public InputMapper? input;
    public Text? body;
    public string dragText = "", mouseLookText = "";

    public override void OnEnable() => Update();

    public override void Update()
    {
        var mapper = input ?? PlayerRig.Current?.input;
        var want = mapper is { mouseLook: true } ? mouseLookText : dragText;
        if (body is not null && body.text != want) body.text = want;
    }
}

/// <summary>
/// The arrow of the "your target" card, pointing at the marker of the target nearest the middle of the view, wherever
/// it is on screen (pinned to an edge when the target is off screen), and following it while the card is up. No
/// marker shown: no arrow.
/// </summary>
public class HintArrowToMarker : Behaviour
{
    /// <summary>The card's top-left corner and size in the 1280×720 reference frame, and the colour of its arrow.</summary>
    public Rect card;
    public Color color;
    /// <summary>Where the arrow points now, in the reference frame (top-left origin); null while it shows none.</summary>
    public Vector2? tip;

    const int Width = 1280, Height = 720, Downscale = 2;
    Image? arrow;
    Sprite? sprite;
    // the part of the sprite last drawn on, so a redraw clears only that
    int dirtyX0, dirtyY0, dirtyX1, dirtyY1;
    float nextAim;

    public override void OnEnable() { nextAim = 0f; Aim(); }

    public override void LateUpdate()
    {
        // a redraw re-uploads the picture: a few times a second is enough to follow a walking target
        if (Time.unscaledTime < nextAim) return;
        Aim();
    }

    void Aim()
    {
        nextAim = Time.unscaledTime + 0.1f;
        var goal = MarkerPoint(out float radius);
        if (goal is null)
        {
            tip = null;
            if (arrow is not null && arrow.gameObject.activeSelf) arrow.gameObject.SetActive(false);
            return;
        }
        var to = goal.Value;
        // leave from a little inside the card's corners, so the arrow does not run along a neighbouring card's edge
        var from = new Vector2(Math.Clamp(to.X, card.x + 24f, card.xMax - 24f), Math.Clamp(to.Y, card.y, card.yMax));
        var d = to - from;
        float len = d.Length(), stop = radius + 8f;
        if (len <= stop + 10f)
        {
            tip = null;
            if (arrow is not null && arrow.gameObject.activeSelf) arrow.gameObject.SetActive(false);
            return;
        }
        var end = to - d / len * stop;
        if (tip is { } old && Vector2.Distance(old, end) < 4f && arrow is { } shown && shown.gameObject.activeSelf) return;
        tip = end;
        Draw(from, end);
    }

    /// <summary>The nearest shown marker's icon centre in the reference frame, and the icon's radius there.</summary>
    Vector2? MarkerPoint(out float radius)
    {
        radius = 0f;
        var rt = GetComponent<RectTransform>();
        if (rt is null) return null;
        // the card's own place on screen gives the reference frame's scale and offset, whatever the window's shape
        var cardOnScreen = rt.screenRect;
        float k = cardOnScreen.width / (card.width + 6f);
        if (k <= 0f) return null;
        Vector2? best = null;
        float bestDistance = float.MaxValue;
        var middle = new Vector2(Screen.width * 0.5f, Screen.height * 0.5f);
        foreach (var ind in FindObjectsOfType<Indicator>())
        {
            if (ind.m_icon is null || !ind.m_icon.gameObject.activeInHierarchy || ind.m_shown < 0.5f) continue;
            var r = ind.m_icon.screenRect;
            if (r.width <= 0f) continue;
            float distance = Vector2.Distance(r.center, middle);
            if (distance >= bestDistance) continue;
            bestDistance = distance;
            // screen pixels (bottom-left origin) to the reference frame (top-left origin)
            best = new Vector2(card.x - 3f + (r.center.X - cardOnScreen.x) / k, card.y - 3f + (cardOnScreen.yMax - r.center.Y) / k);
            radius = 0.5f * MathF.Max(r.width, r.height) / k;
        }
        return best;
    }

    void Draw(Vector2 from, Vector2 to)
    {
        const int w = Width / Downscale, h = Height / Downscale;
        if (sprite is null)
        {
            sprite = new Sprite(w, h, new byte[w * h * 4], default, "TargetHintArrow");
            // one picture over the whole frame, drawn into as the marker moves: no new texture per redraw
            arrow = ShellUi.Box("Arrow", transform, -card.x + 3f, -card.y + 3f, Width, Height, color);
            arrow.sprite = sprite;
            arrow.raycastTarget = false;
            dirtyX1 = dirtyY1 = 0;
        }
        var px = sprite.pixels;
        for (int y = dirtyY0; y < dirtyY1; y++) Array.Clear(px, (y * w + dirtyX0) * 4, (dirtyX1 - dirtyX0) * 4);
        var (x0, y0, x1, y1) = MissionSprites.DrawArrow(px, w, h, from / Downscale, to / Downscale, 1f / Downscale);
        (dirtyX0, dirtyY0, dirtyX1, dirtyY1) = (x0, y0, x1, y1);
        sprite.version++;
        if (!arrow!.gameObject.activeSelf) arrow.gameObject.SetActive(true);
    }
}
