namespace Marksman.Framework;

/// <summary>
/// Captions for the sounds that tell the player something ("[shot, left]", "[scream, ahead]", "[car engine,
/// behind]"): the game says where a sound comes from, whether or not a sound card plays it, and the board on the
/// player's screen writes it with its direction from the listener. Shown only when the player turned captions on.
/// </summary>
public static class SoundCaptions
{
    /// <summary>Captions a sound made by <paramref name="source"/> (its direction follows the source while the
    /// caption shows), or at a fixed point.</summary>
    public static void Say(string what, Transform? source, Vector3 at = default)
    {
        if (World.CurrentOrNull?.GetService<CaptionBoard>() is { } board && board.isActiveAndEnabled && Accessibility.Captions)
            board.Add(what, source, source is not null ? source.position : at);
    }

    /// <summary>Where a point lies for a listener at <paramref name="ear"/> facing <paramref name="forward"/>:
    /// ahead, right, behind or left (a quarter each, on the ground plane).</summary>
    public static string Direction(Vector3 ear, Vector3 forward, Vector3 point)
    {
        var d = new Vector2(point.X - ear.X, point.Z - ear.Z);
        var f = new Vector2(forward.X, forward.Z);
        if (d.LengthSquared() < 1e-4f || f.LengthSquared() < 1e-8f) return "ahead";
        // left-handed, Y up: the right of forward (x, z) is (z, -x)
        float ahead = Vector2.Dot(Vector2.Normalize(d), Vector2.Normalize(f));
        float right = Vector2.Dot(Vector2.Normalize(d), Vector2.Normalize(new Vector2(f.Y, -f.X)));
        if (ahead >= 0.7071f) return "ahead";
        if (ahead <= -0.7071f) return "behind";
        return right > 0f ? "right" : "left";
    }
}

/// <summary>
/// The captions at the bottom of the screen: a line per sound, the newest at the bottom, each kept a few seconds
/// (a sound heard again renews its line rather than adding one). Size and background follow the settings.
/// </summary>
public sealed class CaptionBoard : Behaviour
{
    public const int MaxLines = 3;
    public const float ShowSeconds = 3f;

    sealed class Line
    {
        public string what = "";
        public Transform? source;
        public Vector3 at;
        public float until;
        public string? shownWhere;
        public string text = "";
    }

    readonly List<Line> lines = new();
    readonly Text[] texts = new Text[MaxLines];
    readonly Image[] backs = new Image[MaxLines];
    CaptionSize shownSize = (CaptionSize)(-1);
    CaptionBackground shownBack = (CaptionBackground)(-1);

    /// <summary>The text of each line shown, top to bottom.</summary>
    public IEnumerable<string> Shown
    {
        get
        {
            for (int i = 0; i < MaxLines; i++)
                if (texts[i].gameObject.activeInHierarchy) yield return texts[i].text;
        }
    }

    public Text LineText(int i) => texts[i];
    public Image LineBack(int i) => backs[i];

    public void Build()
    {
        var root = gameObject.GetComponent<RectTransform>() ?? gameObject.AddComponent<RectTransform>();
        root.Stretch();
        for (int i = 0; i < MaxLines; i++)
        {
            var bg = new GameObject("CaptionBack" + i, transform) { layer = Layers.UI };
            bg.AddComponent<RectTransform>();
            backs[i] = bg.AddComponent<Image>();
            backs[i].raycastTarget = false;
            var tg = new GameObject("Caption" + i, bg.transform) { layer = Layers.UI };
            tg.AddComponent<RectTransform>().Stretch();
            var t = texts[i] = tg.AddComponent<Text>();
            t.alignment = TextAnchor.MiddleCenter;
            t.fontStyle = FontStyle.Bold;
            t.color = Color.white;
            t.horizontalOverflow = HorizontalWrapMode.Overflow;
            bg.SetActive(false);
        }
    }

    public override void Awake() => World.Current.SetService(this);

    public override void OnDestroy()
    {
        if (World.CurrentOrNull?.GetService<CaptionBoard>() == this) World.Current.SetService<CaptionBoard>(null!);
    }

    public void Add(string what, Transform? source, Vector3 at)
    {
        float until = Time.unscaledTime + ShowSeconds;
        var cam = Camera.main?.transform;
        foreach (var l in lines)
            // the same sound again, or the same kind from the same side (a crowd screaming): one line
            if (l.what == what && (l.source == source || cam is not null
                && ReferenceEquals(SoundCaptions.Direction(cam.position, cam.forward, l.at), SoundCaptions.Direction(cam.position, cam.forward, at))))
            {
                l.at = at; l.until = until;
                // a renewed line moves to the bottom, the newest place
                lines.Remove(l);
                lines.Add(l);
                return;
            }
        if (lines.Count == MaxLines) lines.RemoveAt(0);
        lines.Add(new Line { what = what, source = source, at = at, until = until });
    }

    public override void LateUpdate()
    {
        if (lines.Count == 0 && !backs[0].gameObject.activeSelf) return;
        float now = Time.unscaledTime;
        bool on = Accessibility.Captions;
        for (int i = lines.Count - 1; i >= 0; i--)
            if (lines[i].until <= now || !on) lines.RemoveAt(i);
        Style();
        var cam = Camera.main?.transform;
        int px = Accessibility.CaptionPixels(Accessibility.CaptionSize);
        for (int i = 0; i < MaxLines; i++)
        {
            // the newest line sits lowest: slot 0 is the top one in use
            int li = lines.Count - MaxLines + i;
            var bg = backs[i].gameObject;
            if (li < 0) { if (bg.activeSelf) bg.SetActive(false); continue; }
            var l = lines[li];
            if (l.source is not null && !l.source.gameObject.IsDestroyed) l.at = l.source.position;
            string? where = cam is null ? null : SoundCaptions.Direction(cam.position, cam.forward, l.at);
            // the words change only when the sound moves round the listener
            if (l.text.Length == 0 || !ReferenceEquals(where, l.shownWhere))
            {
                l.shownWhere = where;
                l.text = where is null ? $"[{l.what}]" : $"[{l.what}, {where}]";
            }
            string text = l.text;
            if (!ReferenceEquals(texts[i].text, text)) texts[i].text = text;
            if (!bg.activeSelf) bg.SetActive(true);
            float w = text.Length * px * 0.62f + px * 1.6f, h = px * 1.5f;
            var rt = backs[i].rectTransform;
            var pos = new Vector2(0f, 40f + (MaxLines - 1 - i) * (h + 6f));
            if (rt.sizeDelta != new Vector2(w, h) || rt.anchoredPosition != pos) rt.Place(new Vector2(0.5f, 0f), pos, new Vector2(w, h), new Vector2(0.5f, 0f));
        }
    }

    void Style()
    {
        var size = Accessibility.CaptionSize;
        var back = Accessibility.CaptionBackground;
        if (size == shownSize && back == shownBack) return;
        shownSize = size;
        shownBack = back;
        int px = Accessibility.CaptionPixels(size);
        var colour = back switch
        {
            CaptionBackground.None => Color.clear,
            CaptionBackground.Solid => new Color(0f, 0f, 0f, 1f),
            _ => new Color(0f, 0f, 0f, 0.55f),
        };
        for (int i = 0; i < MaxLines; i++)
        {
            texts[i].fontSize = px;
            backs[i].color = colour;
            // without a background the letters keep an outline of their own
            var shadow = texts[i].GetComponent<Shadow>();
            if (back == CaptionBackground.None) { shadow ??= texts[i].gameObject.AddComponent<Shadow>(); shadow.effectColor = new Color(0f, 0f, 0f, 0.9f); shadow.enabled = true; }
            else if (shadow is not null) shadow.enabled = false;
        }
    }
}
