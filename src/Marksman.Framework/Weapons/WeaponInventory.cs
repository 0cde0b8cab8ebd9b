namespace Marksman.Framework;

/// <summary>
/// The weapon holder's list of weapons in a fixed order. Slot 0 is the rifle a player gets who never chose one;
/// slots 7..12 are the shop's six rifles. At mission start it reads "Weapon", marks that weapon owned and
/// selects it: the selected weapon object is shown, the others hidden, and its InitializeWeapon runs.
/// </summary>
public sealed class WeaponInventory : Behaviour
{
    public const string WeaponPrefKey = "Weapon";
    public const int SlotCount = 13;

    /// <summary>Weapon objects by slot; empty slots are null.</summary>
    public GameObject?[] weaponOrder = new GameObject?[SlotCount];
    public bool[] owned = new bool[SlotCount];
    /// <summary>Selected slot; -1 before the first selection.</summary>
    public int currentWeapon = -1;
    /// <summary>A weapon change is under way.</summary>
    public bool switching;
    /// <summary>Seconds a change takes.</summary>
    public float switchTime = 0.5f;
    /// <summary>Game time the weapon last went into or out of the sprint pose (written by the weapon).</summary>
    public float sprintSwitchTime;
    /// <summary>HUD object carrying the AmmoReadouts.</summary>
    public GameObject? ammoGuiObj;
    /// <summary>Tint of the weapon model in shade, and the sun it is shaded from.</summary>
    public Color shadeColor = new(0.55f, 0.55f, 0.6f, 1f);
    public Transform? sunLightObj;
    // off-hand throws and grenades (no grenades in this game; kept for the weapon code)
    public bool offhandThrowActive;
    public bool displayingGrenade;
    public bool pullGrenadeState;
    public bool grenadeThrownState;
    public int grenadeWeapon = -1;
    /// <summary>Muzzle-flash colour under water.</summary>
    public Color waterMuzzFlashColor = new(0.15f, 0.3f, 0.5f, 1f);

    /// <summary>The selected weapon's component, or null.</summary>
    public IWeaponReadout? CurrentWeapon { get; private set; }

    public override void Start() => SelectFromPrefs();

    /// <summary>Reads "Weapon", falls back to slot 0 when that slot holds no weapon, marks it owned and selects it.</summary>
    public void SelectFromPrefs()
    {
        int slot = ChosenSlot(PlayerPrefs.GetInt(WeaponPrefKey, 0));
        if (slot < 0) return;
        owned[slot] = true;
        SelectWeapon(slot, initial: true);
    }

    /// <summary>The slot the game will use for a stored "Weapon" value.</summary>
    public int ChosenSlot(int stored)
    {
        if (stored >= 0 && stored < weaponOrder.Length && weaponOrder[stored] is not null) return stored;
        if (weaponOrder.Length > 0 && weaponOrder[0] is not null) return 0;
        for (int i = 0; i < weaponOrder.Length; i++) if (weaponOrder[i] is not null) return i;
        return -1;
    }

    /// <summary>Shows the weapon in the slot, hides the others and draws it.</summary>
    public void SelectWeapon(int slot, bool initial = false)
    {
        if (slot < 0 || slot >= weaponOrder.Length || weaponOrder[slot] is null) return;
        if (!initial)
        {
            switching = true;
            CancelInvoke(nameof(EndSwitch));
            Invoke(nameof(EndSwitch), switchTime);
        }
        for (int i = 0; i < weaponOrder.Length; i++)
        {
            var go = weaponOrder[i];
            if (go is not null && i != slot) go.SetActive(false);
        }
        currentWeapon = slot;
        var sel = weaponOrder[slot]!;
        sel.SetActive(true);
        CurrentWeapon = sel.GetComponent<IWeaponReadout>();
        if (CurrentWeapon is not null)
        {
            if (offhandThrowActive) CurrentWeapon.isOffhandThrow = true;
            CurrentWeapon.InitializeWeapon();
        }
    }

    void EndSwitch() => switching = false;
}
