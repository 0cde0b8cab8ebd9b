namespace Marksman.Framework;

/// <summary>
/// Turns the view: yaw on the player object, pitch on the camera pivot. Input comes from the InputMapper
/// (swipe on the free screen area, mouse-look, right stick). The weapon adds recoil, which eases back.
/// </summary>
public sealed class LookController : Behaviour
{
    /// <summary>Degrees per pixel of drag (swipe) or mouse movement, at sensitivity 1.</summary>
    public float degreesPerPixel = 0.12f;
    /// <summary>Degrees per second at full right-stick deflection.</summary>
    public float stickDegreesPerSecond = 120f;
    /// <summary>Player's sensitivity (settings).</summary>
    public float sensitivity = 1f;
    /// <summary>Extra factor while scoped (settings), on top of the weapon's zoomSensitivity.</summary>
    public float scopedSensitivity = 1f;
    /// <summary>Set by the SightsController: the weapon's zoomSensitivity while zoomed, else 1.</summary>
    public float sensitivityScale = 1f;
    /// <summary>Set by the SightsController while looking through the scope.</summary>
    public bool scoped;
    public bool invertY;
    /// <summary>Captured-cursor mouse look instead of drag-to-aim.</summary>
    public bool mouseLook;
    public float minPitch = -70f, maxPitch = 70f;

    /// <summary>View angles without recoil and drift. Pitch positive looks up.</summary>
    public float yaw, pitch;
    /// <summary>Recoil added by the weapon: X to the yaw, Y to the pitch (positive up). Recovers over time.</summary>
    public float recoilX, recoilY;
    /// <summary>Fraction of the recoil recovered per second.</summary>
    public float recoilRecoverySpeed = 4f;
    /// <summary>Scope drift added by the SightsController (degrees).</summary>
    public float driftX, driftY;
    /// <summary>Aiming inside a dead zone of the view; off in this game.</summary>
    public bool deadZoneAiming;
    /// <summary>Vertical view angle in degrees, recoil included, negative looking down.</summary>
    public float verticalViewAngle;
    /// <summary>Horizontal view angle in degrees, recoil and drift included.</summary>
    public float horizontalViewAngle;
    /// <summary>The transform that takes the pitch (the camera pivot).</summary>
    public Transform? pitchTransform;
    /// <summary>Input is ignored (dead, paused, scripted camera).</summary>
    public bool lookLocked;

    InputMapper? input;

    public override void Awake()
    {
        input = GetComponent<InputMapper>();
    }

    public override void Start()
    {
        LoadSettings();
        Apply();
    }

    /// <summary>Reads sensitivity, scoped factor, invert-Y and the look mode from the settings.</summary>
    public void LoadSettings()
    {
        sensitivity = LookSettings.Sensitivity;
        scopedSensitivity = LookSettings.ScopedSensitivity;
        invertY = LookSettings.InvertY;
        mouseLook = LookSettings.MouseLook;
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        if (!lookLocked && input is not null)
        {
            float gain = sensitivity * sensitivityScale * (scoped ? scopedSensitivity : 1f);
            float k = degreesPerPixel * gain;
            var d = input.lookDelta;
            float dy = invertY ? -d.Y : d.Y;
            // dragging the picture: moving the pointer right turns right, up looks up (screen y grows upward)
            Turn(d.X * k, dy * k);
            var stick = input.lookStick;
            float ks = stickDegreesPerSecond * dt * gain;
            Turn(stick.X * ks, (invertY ? -stick.Y : stick.Y) * ks);
        }
        // recoil recovers smoothly toward the aim the player holds
        float r = 1f - MathF.Exp(-recoilRecoverySpeed * dt);
        recoilX -= recoilX * r;
        recoilY -= recoilY * r;
        if (MathF.Abs(recoilX) < 1e-4f) recoilX = 0f;
        if (MathF.Abs(recoilY) < 1e-4f) recoilY = 0f;
        Apply();
    }

    /// <summary>Turns the held view by degrees (yaw right, pitch up), clamped.</summary>
    public void Turn(float yawDegrees, float pitchDegrees)
    {
        yaw = Mathf.Repeat(yaw + yawDegrees, 360f);
        pitch = Mathf.Clamp(pitch + pitchDegrees, minPitch, maxPitch);
    }

    /// <summary>Sets the held view directly (degrees; pitch positive up).</summary>
    public void SetView(float yawDegrees, float pitchDegrees)
    {
        yaw = Mathf.Repeat(yawDegrees, 360f);
        pitch = Mathf.Clamp(pitchDegrees, minPitch, maxPitch);
        Apply();
    }

    /// <summary>Writes the angles to the transforms now.</summary>
    public void Apply()
    {
        horizontalViewAngle = yaw + recoilX + driftX;
        verticalViewAngle = Mathf.Clamp(pitch + recoilY + driftY, minPitch - 10f, maxPitch + 10f);
        transform.localRotation = Quat.Euler(0f, horizontalViewAngle, 0f);
        if (pitchTransform is not null) pitchTransform.localRotation = Quat.Euler(-verticalViewAngle, 0f, 0f);
    }
}

/// <summary>Look settings kept in the preference store (the settings screen writes them).</summary>
public static class LookSettings
{
    public const string SensitivityKey = "LookSensitivity", ScopedKey = "ScopedSensitivity", InvertKey = "InvertY", MouseLookKey = "MouseLook";

    /// <summary>0.2..3, stored as percent; 100 by default.</summary>
    public static float Sensitivity
    {
        get => Mathf.Clamp(PlayerPrefs.GetInt(SensitivityKey, 100), 20, 300) / 100f;
        set => PlayerPrefs.SetInt(SensitivityKey, Mathf.Clamp(Mathf.RoundToInt(value * 100f), 20, 300));
    }

    /// <summary>0.2..3 extra factor while scoped, stored as percent; 100 by default.</summary>
    public static float ScopedSensitivity
    {
        get => Mathf.Clamp(PlayerPrefs.GetInt(ScopedKey, 100), 20, 300) / 100f;
        set => PlayerPrefs.SetInt(ScopedKey, Mathf.Clamp(Mathf.RoundToInt(value * 100f), 20, 300));
    }

    public static bool InvertY { get => PlayerPrefs.GetInt(InvertKey, 0) == 1; set => PlayerPrefs.SetInt(InvertKey, value ? 1 : 0); }

    /// <summary>Captured-cursor mouse look (left mouse fires, right mouse zooms) instead of drag-to-aim.</summary>
    public static bool MouseLook { get => PlayerPrefs.GetInt(MouseLookKey, 0) == 1; set => PlayerPrefs.SetInt(MouseLookKey, value ? 1 : 0); }
}
