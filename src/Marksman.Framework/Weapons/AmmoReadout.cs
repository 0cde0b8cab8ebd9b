namespace Marksman.Framework;

/// <summary>
/// The HUD's ammunition counts, written by the weapon every frame. The applied offsets place the text relative
/// to its configured spot; an applied offset of 5 or more (what the weapon writes for melee weapons and empty
/// hands) means "nothing to count": the readout hides itself.
/// </summary>
public sealed class AmmoReadout : Behaviour
{
    /// <summary>Rounds in the magazine and in reserve.</summary>
    public int BulletsLeft, ammo;
    /// <summary>Configured offsets (pixels, from the scene) and the ones the weapon applies this frame.</summary>
    public float horizontalOffset, verticalOffset;
    public float horizontalOffsetAmt, verticalOffsetAmt;
    /// <summary>Show the reserve as well as the magazine (weapons that reload).</summary>
    public bool showMags = true;
    /// <summary>The text component showing the counts (disabled when ammunition is not shown).</summary>
    public Behaviour? textComponent;

    /// <summary>The weapon's "nothing to count" offset.</summary>
    public const float HiddenOffset = 5f;

    /// <summary>The readout is showing counts (not hidden by the weapon's offset).</summary>
    public bool Visible => horizontalOffsetAmt < HiddenOffset && verticalOffsetAmt < HiddenOffset && (textComponent is null || textComponent.enabled);

    /// <summary>The text the HUD shows: "7 / 35" with the reserve, "7" without.</summary>
    public string Text => showMags ? $"{BulletsLeft} / {ammo}" : BulletsLeft.ToString();
}
