namespace Marksman.Framework;

/// <summary>
/// The HUD's ammunition counts, written by the weapon every frame. The applied offsets move the text from its
/// configured spot (canvas units). Both applied offsets at exactly 5 is what the weapon writes for melee weapons
/// and empty hands: there is nothing to count, so the readout hides its text (unless 5, 5 is its own spot).
/// </summary>
public sealed class AmmoReadout : Behaviour
{
    public enum Part { Both, Magazine, Reserve }

    /// <summary>Rounds in the magazine and in reserve.</summary>
    public int BulletsLeft, ammo;
    /// <summary>Configured offsets (from the scene) and the ones the weapon applies this frame.</summary>
    public float horizontalOffset, verticalOffset;
    public float horizontalOffsetAmt, verticalOffsetAmt;
    /// <summary>Show the reserve as well as the magazine (weapons that reload).</summary>
    public bool showMags = true;
    /// <summary>Which count this readout shows.</summary>
    public Part part = Part.Both;
    /// <summary>The text showing the counts; the weapon disables it when ammunition is hidden.</summary>
    public Text? textComponent;

    /// <summary>The weapon's "nothing to count" offset.</summary>
    public const float HiddenOffset = 5f;

    int shownMag = int.MinValue, shownReserve = int.MinValue;
    Part shownPart;
    bool shownMags;
    Vector2 basePos;
    bool baseKnown;

    /// <summary>The readout shows counts (not hidden by the weapon's offset, text enabled).</summary>
    public bool Visible => !NothingToCount && (textComponent is null || textComponent.enabled);

    /// <summary>The weapon marked this readout as having nothing to count.</summary>
    public bool NothingToCount => horizontalOffsetAmt == HiddenOffset && verticalOffsetAmt == HiddenOffset
        && !(horizontalOffset == HiddenOffset && verticalOffset == HiddenOffset);

    /// <summary>The text for the counts now.</summary>
    public string Text => part switch
    {
        Part.Magazine => Plain(BulletsLeft),
        Part.Reserve => showMags ? Slashed(ammo) : "",
        _ => showMags ? Both(BulletsLeft, ammo) : Plain(BulletsLeft),
    };

    // every count a magazine and a reserve go through is made once: a shot must not cost a string
    static readonly string?[] plain = new string?[1000], slashed = new string?[1000];

    static AmmoReadout()
    {
        // the counts a rifle goes through, made up front: a reserve that drops at a reload shows a number not seen yet
        for (int n = 0; n < 256; n++) { plain[n] = n.ToString(); slashed[n] = "/ " + n; }
    }
    readonly Dictionary<long, string> both = new();

    static string Plain(int n) => (uint)n < 1000 ? plain[n] ??= n.ToString() : n.ToString();
    static string Slashed(int n) => (uint)n < 1000 ? slashed[n] ??= "/ " + n : "/ " + n;

    string Both(int mag, int reserve)
    {
        long key = ((long)mag << 32) | (uint)reserve;
        if (both.TryGetValue(key, out var s)) return s;
        s = mag + " / " + reserve;
        if (both.Count < 4096) both[key] = s;
        return s;
    }

    public override void LateUpdate()
    {
        var t = textComponent;
        if (t is null) return;
        bool hidden = NothingToCount;
        var rt = t.GetComponent<RectTransform>();
        if (rt is not null)
        {
            if (!baseKnown) { basePos = rt.anchoredPosition; baseKnown = true; }
            var off = hidden ? Vector2.Zero : new Vector2(horizontalOffsetAmt, verticalOffsetAmt);
            if (rt.anchoredPosition != basePos + off) rt.anchoredPosition = basePos + off;
        }
        var c = t.color;
        float a = hidden ? 0f : 1f;
        if (c.a != a) t.color = c.WithAlpha(a);
        // rebuild the string only when a count changes: no garbage per frame
        if (BulletsLeft == shownMag && ammo == shownReserve && part == shownPart && showMags == shownMags) return;
        shownMag = BulletsLeft; shownReserve = ammo; shownPart = part; shownMags = showMags;
        t.text = Text;
    }
}
