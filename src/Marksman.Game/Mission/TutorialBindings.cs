using Marksman.Framework;

namespace Marksman.Game;

/// <summary>
/// Ties the first-mission hints to the player's controls: the end of the first swipe, the zoom control, the fire
/// control, and holding a target in the zoomed reticle.
/// </summary>
public class TutorialBindings : Behaviour
{
    public tutorialManager? hints;
    public InputMapper? input;
    public LookController? look;
    public PlayerVitals? vitals;

    float swept;
    float lastYaw, lastPitch;
    bool wasDragging, wasZoomed, swipeDone;

    public void Bind(tutorialManager tm, PlayerRig rig)
    {
        hints = tm;
        input = rig.input;
        look = rig.look;
        vitals = rig.vitals;
    }

    public override void Start()
    {
        if (look is not null) { lastYaw = look.yaw; lastPitch = look.pitch; }
    }

    public override void Update()
    {
        if (hints is null) return;

        if (look is not null)
        {
            swept += MathF.Abs(Mathf.DeltaAngle(lastYaw, look.yaw)) + MathF.Abs(look.pitch - lastPitch);
            lastYaw = look.yaw;
            lastPitch = look.pitch;
        }
        bool dragging = input is not null && (input.Dragging || input.mouseLook);
        // the first swipe ends when the pointer lets go after turning the view a little
        if (!swipeDone && swept > 6f && (wasDragging && !dragging || input is { mouseLook: true }))
        {
            swipeDone = true;
            hints.DraggingStop();
        }
        wasDragging = dragging;

        bool zoomed = vitals is not null && vitals.zoomed;
        if (zoomed && !wasZoomed) hints.ZoomingStop();
        wasZoomed = zoomed;

        if (zoomed && vitals!.reticleOnTarget && hints.AimObject is not null && hints.AimObject.activeInHierarchy)
            tutorialManager.TargetInReticle();

        if (input is not null && input.firePress) hints.ShootingStop();
    }
}
