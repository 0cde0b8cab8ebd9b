namespace Marksman.Framework;

/// <summary>
/// Sits on the main camera: knows the player object and the weapon holder, and eases the camera back to rest
/// after the weapon kicks its local rotation.
/// </summary>
public sealed class CameraRig : Behaviour
{
    /// <summary>The player object (carries PlayerVitals, PlayerMotor and the look).</summary>
    public GameObject? playerObj;
    /// <summary>The weapon holder; every weapon object hangs under it.</summary>
    public GameObject? weaponObj;
    /// <summary>Third-person view; this game always plays in first person.</summary>
    public bool thirdPersonActive;
    /// <summary>The view is being turned by a scripted rotation; shots wait for it.</summary>
    public bool rotating;
    /// <summary>Camera distance behind the player in third person.</summary>
    public float zoomDistance;
    /// <summary>How fast a kicked camera returns to rest (fraction per 1/60 s).</summary>
    public float kickReturnSpeed = 0.12f;
    Animation? anim;

    public override void LateUpdate()
    {
        float dt = Time.deltaTime;
        if (dt <= 0f) return;
        var rot = transform.localRotation;
        if (rot == Quaternion.Identity) return;
        // a camera clip wrote this frame's swing afresh: the comfort setting takes its share of it
        anim ??= GetComponent<Animation>();
        if (anim is { isPlaying: true })
        {
            float keep = Accessibility.Factor(Accessibility.ScreenShake);
            if (keep < 1f) rot = Quat.Slerp(Quaternion.Identity, rot, keep);
        }
        // frame-rate independent ease toward rest
        float t = 1f - MathF.Pow(1f - kickReturnSpeed, dt * 60f);
        rot = Quat.Slerp(rot, Quaternion.Identity, t);
        if (Quat.Angle(rot, Quaternion.Identity) < 0.01f) rot = Quaternion.Identity;
        transform.localRotation = rot;
    }
}
