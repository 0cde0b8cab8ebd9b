/*
 * Writes the rifles' motions as keyframe lists and adds them to the Animation the caller hands
 * over: one method for the weapon model, one for the weapon object, one for the camera. Keys pair
 * a time in seconds with a position or Euler angles in degrees. Tracks find their target by name
 * path, so "Pose/Bolt" and "Pose/Magazine" rely on the child names that RifleModel.Build gives.
 * The bolt's and magazine's position keys are built on BoltRest and MagRest, which repeat the
 * places set there.
 */
namespace Marksman.Game;

/// <summary>
/// Keyframe clips of the rifles: the kick and bolt cycle of a shot, the draw, the magazine change, the sprint
/// poses, and the small camera moves that go with reloading and swinging.
/// </summary>
public static class RifleClips
{
    /// <summary>Length of "Fire" at speed 1 (kick and a full bolt cycle).</summary>
    public const float FireClipLength = 1f;
    /// <summary>
    /// Must equal the last key of the "Reload" clip, 2 s: AddModelClips returns this constant and
    /// does not measure the clip.
    /// </summary>
    public const float ReloadClipLength = 2f;

    /// <summary>
    /// Same figures as the bolt's localPosition in RifleModel.Build; if the two differ, the bolt
    /// jumps when a clip starts. MagRest has the same tie to the magazine.
    /// </summary>
    static readonly Vector3 BoltRest = new(0f, 0.018f, -0.06f);
    static readonly Vector3 MagRest = new(0f, -0.045f, 0.04f);

    /// <summary>Clips on the weapon model: "Fire", "Ready", "Reload", "Neutral", "Pull". Returns the length of
    /// "Reload" at speed 1.</summary>
    public static float AddModelClips(Animation anim, Rifles.RifleSpec s)
    {
        // The kick peaks at 0.05 s, 5.5 cm back with 7 degrees of pitch, and is home by 0.4 s. The
        // roll to -9 degrees from 0.5 to 0.8 s goes with the bolt's cycle.
        var fire = new AnimationClip("Fire") { wrapMode = WrapMode.Once }
            .Move("Pose", (0f, Vector3.Zero), (0.05f, new Vector3(0f, 0.012f, -0.055f)), (0.22f, new Vector3(0f, 0.002f, -0.012f)),
                (0.4f, Vector3.Zero), (0.62f, new Vector3(0.004f, -0.006f, 0.004f)), (0.9f, Vector3.Zero), (1f, Vector3.Zero))
            .Rotate("Pose", (0f, Vector3.Zero), (0.05f, new Vector3(-7f, 0.6f, 1.2f)), (0.22f, new Vector3(-1.5f, 0f, 0.3f)),
                (0.4f, Vector3.Zero), (0.5f, new Vector3(1f, 0f, -9f)), (0.8f, new Vector3(1f, 0f, -9f)), (1f, Vector3.Zero))
            ;
        // Move and Rotate add tracks to the clip in place, so their result can be dropped here. In
        // the bolt-action branch the 72 degree turn is held from 0.48 to 0.72 s, which spans the
        // draw and return (0.48 to 0.7 s): the handle is up whenever the bolt is off its rest.
        if (s.SemiAutomatic)
            // the carrier slams back and home with the shot
            fire.Move("Pose/Bolt", (0f, BoltRest), (0.04f, BoltRest + new Vector3(0f, 0f, -0.09f)), (0.12f, BoltRest), (1f, BoltRest));
        else
            // bolt: lift, draw back (the casing leaves), push home, turn down
            fire.Rotate("Pose/Bolt", (0f, Vector3.Zero), (0.4f, Vector3.Zero), (0.48f, new Vector3(0f, 0f, -72f)),
                (0.72f, new Vector3(0f, 0f, -72f)), (0.8f, Vector3.Zero), (1f, Vector3.Zero))
            .Move("Pose/Bolt", (0f, BoltRest), (0.48f, BoltRest), (0.58f, BoltRest + new Vector3(0f, 0f, -0.13f)),
                (0.7f, BoltRest), (1f, BoltRest));
        anim.AddClip(fire, "Fire");

        // The unmoving bolt and magazine keys put both back in place, in case the clip before was
        // cut off with one of them drawn out.
        var ready = new AnimationClip("Ready") { wrapMode = WrapMode.Once }
            .Move("Pose", (0f, new Vector3(0.02f, -0.24f, -0.06f)), (0.45f, new Vector3(0f, -0.015f, 0f)), (0.7f, Vector3.Zero))
            .Rotate("Pose", (0f, new Vector3(38f, -12f, 24f)), (0.45f, new Vector3(3f, 0f, 2f)), (0.7f, Vector3.Zero))
            .Move("Pose/Bolt", (0f, BoltRest), (0.7f, BoltRest))
            .Move("Pose/Magazine", (0f, MagRest), (0.7f, MagRest));
        anim.AddClip(ready, "Ready");

        // The tracks depend on each other's times. The rifle tilts by 0.25 s, the magazine leaves
        // at 0.3 s, is 45 cm down at 0.8 s and seats at 1.48 s; the small lift at 1.52 s answers
        // the push, and only then, from 1.55 s, does the bolt turn and draw.
        var reload = new AnimationClip("Reload") { wrapMode = WrapMode.Once }
            .Move("Pose", (0f, Vector3.Zero), (0.25f, new Vector3(-0.01f, 0.025f, 0f)), (1.45f, new Vector3(-0.01f, 0.03f, 0f)),
                (1.52f, new Vector3(-0.01f, 0.04f, 0f)), (1.8f, new Vector3(0f, 0.01f, 0f)), (2f, Vector3.Zero))
            .Rotate("Pose", (0f, Vector3.Zero), (0.25f, new Vector3(8f, -8f, 24f)), (1.45f, new Vector3(6f, -8f, 22f)),
                (1.52f, new Vector3(4f, -8f, 20f)), (1.65f, new Vector3(2f, -2f, -6f)), (1.85f, new Vector3(2f, -2f, -6f)), (2f, Vector3.Zero))
            .Move("Pose/Magazine", (0f, MagRest), (0.3f, MagRest), (0.5f, MagRest + new Vector3(0f, -0.12f, 0.03f)),
                (0.8f, MagRest + new Vector3(0.03f, -0.45f, 0f)), (1.05f, MagRest + new Vector3(0.02f, -0.3f, 0.02f)),
                (1.35f, MagRest + new Vector3(0f, -0.05f, 0.01f)), (1.48f, MagRest), (2f, MagRest))
            .Rotate("Pose/Magazine", (0f, Vector3.Zero), (0.5f, new Vector3(-12f, 0f, 0f)), (0.8f, new Vector3(-30f, 10f, 0f)),
                (1.05f, new Vector3(-15f, 5f, 0f)), (1.35f, new Vector3(-4f, 0f, 0f)), (1.48f, Vector3.Zero), (2f, Vector3.Zero))
            .Rotate("Pose/Bolt", (0f, Vector3.Zero), (1.55f, Vector3.Zero), (1.62f, new Vector3(0f, 0f, -72f)),
                (1.82f, new Vector3(0f, 0f, -72f)), (1.9f, Vector3.Zero), (2f, Vector3.Zero))
            .Move("Pose/Bolt", (0f, BoltRest), (1.62f, BoltRest), (1.7f, BoltRest + new Vector3(0f, 0f, -0.13f)),
                (1.8f, BoltRest), (2f, BoltRest));
        anim.AddClip(reload, "Reload");

        var neutral = new AnimationClip("Neutral") { wrapMode = WrapMode.Once }
            .Move("Pose", (0f, Vector3.Zero), (0.2f, Vector3.Zero))
            .Rotate("Pose", (0f, Vector3.Zero), (0.2f, Vector3.Zero));
        anim.AddClip(neutral, "Neutral");

        // working the action to chamber a round: the same throw as after a shot, then held closed
        var pull = new AnimationClip("Pull") { wrapMode = WrapMode.ClampForever };
        // The bolt-action keys are those of "Fire" less 0.4 s: the lift ends at 0.48 - 0.4 = 0.08
        // s, the draw at 0.18 s, the return at 0.3 s. A change to one clip needs the same change
        // in the other.
        if (s.SemiAutomatic)
            pull.Move("Pose/Bolt", (0f, BoltRest), (0.12f, BoltRest + new Vector3(0f, 0f, -0.09f)), (0.2f, BoltRest), (0.5f, BoltRest));
        else
            pull.Rotate("Pose/Bolt", (0f, Vector3.Zero), (0.08f, new Vector3(0f, 0f, -72f)), (0.32f, new Vector3(0f, 0f, -72f)), (0.4f, Vector3.Zero), (0.5f, Vector3.Zero))
                .Move("Pose/Bolt", (0f, BoltRest), (0.08f, BoltRest), (0.18f, BoltRest + new Vector3(0f, 0f, -0.13f)), (0.3f, BoltRest), (0.5f, BoltRest));
        anim.AddClip(pull, "Pull");
        return ReloadClipLength;
    }

    /// <summary>Sprint poses on the weapon object: played forward to lower the rifle, backward to raise it.</summary>
    public static void AddSprintClips(Animation anim)
    {
        // These keys drive "Sprint", a different transform from the "Pose" of the model clips, so
        // neither overwrites the other.
        var rifle = new AnimationClip("RifleSprinting") { wrapMode = WrapMode.ClampForever }
            .Move("Sprint", (0f, Vector3.Zero), (1f, new Vector3(0.04f, -0.09f, -0.05f)))
            .Rotate("Sprint", (0f, Vector3.Zero), (1f, new Vector3(20f, -38f, 14f)));
        anim.AddClip(rifle, "RifleSprinting");
        var pistol = new AnimationClip("PistolSprinting") { wrapMode = WrapMode.ClampForever }
            .Move("Sprint", (0f, Vector3.Zero), (1f, new Vector3(0f, -0.12f, -0.02f)))
            .Rotate("Sprint", (0f, Vector3.Zero), (1f, new Vector3(40f, -10f, 0f)));
        anim.AddClip(pistol, "PistolSprinting");
    }

    /// <summary>Camera clips: small turns of the view (rotation only, ending level, so the view comes home).</summary>
    public static void AddCameraClips(Animation anim)
    {
        // A second call on the same Animation adds nothing: the first clip stands for the whole
        // set.
        if (anim["CameraReloadMP5"] is not null) return;
        AddView(anim, "CameraReloadMP5", (0f, Vector3.Zero), (0.35f, new Vector3(3f, -1.5f, 2.5f)), (1.3f, new Vector3(2.5f, 1.5f, -1.5f)), (1.9f, Vector3.Zero));
        AddView(anim, "CameraReloadAK47", (0f, Vector3.Zero), (0.4f, new Vector3(4f, -2f, 3.5f)), (1.4f, new Vector3(3f, 2f, -2f)), (2f, Vector3.Zero));
        AddView(anim, "CameraReloadPistol", (0f, Vector3.Zero), (0.3f, new Vector3(2f, 0f, 1.5f)), (0.9f, Vector3.Zero));
        AddView(anim, "CameraReloadSingle", (0f, Vector3.Zero), (0.15f, new Vector3(1.2f, -0.6f, 1f)), (0.5f, Vector3.Zero));
        AddView(anim, "CameraSwitch", (0f, Vector3.Zero), (0.2f, new Vector3(2.5f, 0f, 1f)), (0.5f, Vector3.Zero));
        AddView(anim, "CameraMeleeSwingRight", (0f, Vector3.Zero), (0.12f, new Vector3(1.5f, 4f, -3f)), (0.45f, Vector3.Zero));
        AddView(anim, "CameraMeleeSwingLeft", (0f, Vector3.Zero), (0.12f, new Vector3(1.5f, -4f, 3f)), (0.45f, Vector3.Zero));
        // Shares its name with the model's "Reload", so the camera needs an Animation of its own.
        AddView(anim, "Reload", (0f, Vector3.Zero), (0.3f, new Vector3(2f, -1f, 1.5f)), (1f, Vector3.Zero));
    }

    static void AddView(Animation anim, string name, params (float time, Vector3 euler)[] keys)
    {
        var clip = new AnimationClip(name) { wrapMode = WrapMode.Once }.Rotate("", keys);
        anim.AddClip(clip, name);
    }
}
