namespace Marksman.Framework;

/// <summary>The pivot the weapon holder turns about. Dead-zone zooming is off in this game.</summary>
public sealed class GunPivotRig : Behaviour
{
    public bool deadZoneZooming;
}

/// <summary>The third-person body's weapon mesh; hidden in first person.</summary>
public sealed class BodyModel : Behaviour
{
    public Transform? weaponMesh;
    public bool thirdPerson;

    public override void Update()
    {
        if (weaponMesh is not null && weaponMesh.gameObject.activeSelf != thirdPerson) weaponMesh.gameObject.SetActive(thirdPerson);
    }
}

/// <summary>Rolls the weapon holder by the weapon's roll kick while it shoots, easing back to level.</summary>
public sealed class SwayController : Behaviour
{
    /// <summary>Roll now (degrees).</summary>
    public float roll;
    /// <summary>How much of the weapon's randZkick the roll reaches, and how fast it returns.</summary>
    public float kickShare = 0.35f, returnSpeed = 8f;
    public WeaponInventory? inventory;

    float lastShot = -16f;

    public override void Awake() => inventory ??= GetComponent<WeaponInventory>();

    public override void LateUpdate()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        var w = inventory?.CurrentWeapon;
        // each new shot snaps the roll to its kick; it then eases back to level
        if (w is not null && w.shooting && w.shootStartTime != lastShot)
        {
            lastShot = w.shootStartTime;
            roll = w.randZkick * kickShare * w.swayAmountUnzoomed;
        }
        roll -= roll * (1f - MathF.Exp(-returnSpeed * dt));
        if (MathF.Abs(roll) < 0.001f) roll = 0f;
        transform.localRotation = Quat.Euler(0f, 0f, roll);
    }
}
