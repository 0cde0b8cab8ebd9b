namespace Marksman.Framework;

/// <summary>
/// The sniper's body. The player stands at the mission's vantage point, so most movement flags stay at their
/// quiet values; crouching lowers the camera. Keeps every flag the weapon reads.
/// </summary>
public sealed class PlayerMotor : Behaviour
{
    /// <summary>Movement input of this frame (zero: the sniper does not walk).</summary>
    public float inputX, inputY;
    /// <summary>The weapon is put away.</summary>
    public bool hideWeapon;
    public bool lowerGunForClimb, lowerGunForSwim;
    public bool sprintActive;
    /// <summary>Reloading is allowed while sprinting.</summary>
    public bool sprintReload;
    public bool cancelSprint;
    public bool moving;
    public bool crouched, prone;
    public bool grounded = true;
    public bool jumping;
    public float fallingDistance;
    public bool forwardSprintOnly = true;
    public bool canRun;
    /// <summary>Camera height above the feet now (eases between standing and crouched).</summary>
    public float camMiddleHeight = 1.6f;
    public float standingCamHeight = 1.6f;
    public float crouchCamHeight = 1.05f;
    public float proneCamHeight = 0.4f;
    public bool risenFromProne;
    /// <summary>Holding breath means the player is under water (never at a vantage point).</summary>
    public bool holdingBreath;
    public bool holdingObject;
    /// <summary>Height modifier of the player (0 standing at normal height).</summary>
    public float playerHeightMod;
    /// <summary>The player's capsule collider.</summary>
    public CapsuleCollider? capsule;
    /// <summary>Third-person body object (carries the BodyModel).</summary>
    public GameObject? visibleBody;
    /// <summary>The transform that carries the camera height (the camera pivot).</summary>
    public Transform? cameraHeightTransform;
    /// <summary>Speed at which the camera height follows crouching (units per second).</summary>
    public float crouchSpeed = 2.5f;

    InputMapper? input;
    bool reloadAsked;

    public override void Awake()
    {
        input = GetComponent<InputMapper>();
        capsule ??= GetComponent<CapsuleCollider>();
    }

    public override void Update()
    {
        if (input is null) return;
        inputX = input.moveX;
        inputY = input.moveY;
        moving = MathF.Abs(inputX) > 0.01f || MathF.Abs(inputY) > 0.01f;
        if (input.crouchPress && !prone) crouched = !crouched;
        if (input.reloadPress && sprintActive) reloadAsked = true;

        float target = prone ? proneCamHeight : crouched ? crouchCamHeight : standingCamHeight;
        camMiddleHeight = Mathf.MoveTowards(camMiddleHeight, target, crouchSpeed * Time.deltaTime);
        if (cameraHeightTransform is not null)
        {
            var p = cameraHeightTransform.localPosition;
            cameraHeightTransform.localPosition = new Vector3(p.X, camMiddleHeight, p.Z);
        }
    }

    public override void FixedUpdate()
    {
        if (!reloadAsked) return;
        reloadAsked = false;
        if (!sprintActive) return;
        // a reload asked for while sprinting ends the sprint, then asks once more without it
        var weapon = PlayerRig.Current?.inventory?.CurrentWeapon;
        if (weapon is null) return;
        if (weapon.CheckForReload())
        {
            sprintActive = false;
            cancelSprint = true;
            weapon.CheckForReload();
        }
    }
}
