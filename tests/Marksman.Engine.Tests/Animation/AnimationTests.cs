/*
 * Tests clip playback, blending and the humanoid poses by building small object trees, running a
 * headless host for a set number of frames and reading back transforms and clip states. Slide and
 * Rig supply the usual setup: a one-second clip and a component whose child bone it moves, so the
 * bone's X reads directly as the sampled clip time. Game time advances through the host's frame
 * calls, at 60 frames to the second, which lets expected values be worked out from frame counts.
 * The later tests use Animator and HumanoidClips on bones with humanoid names.
 */
using Marksman.Engine.Backends.Headless;

namespace Marksman.Engine.Tests.Animation;

using Animation = Marksman.Engine.Animation;

public class AnimationTests : IDisposable
{
    /// <summary>
    /// Created as a field, so it exists before a test body builds its objects; each test gets its
    /// own and Dispose ends it.
    /// </summary>
    readonly HeadlessHost host = new(7);
    const float Dt = HeadlessHost.FrameSeconds;

    public void Dispose() => host.Dispose();

    /// <summary>A clip of length 1 moving child "Bone" along X from 0 to 1.</summary>
    static AnimationClip Slide(string name = "slide", WrapMode wrap = WrapMode.Once, float to = 1f) =>
        new AnimationClip(name) { wrapMode = wrap }.Move("Bone", (0f, Vector3.Zero), (1f, new Vector3(to, 0f, 0f)));

    (Animation anim, Transform bone) Rig(params (AnimationClip clip, string name)[] clips)
    {
        // The clip finds its target by name below the component's object, so the child must be
        // called exactly "Bone".
        var go = new GameObject("rig");
        var bone = new GameObject("Bone", go.transform).transform;
        var a = go.AddComponent<Animation>();
        // Keeps a clip from starting by itself; the tests choose when playback begins.
        a.playAutomatically = false;
        foreach (var (c, n) in clips) a.AddClip(c, n);
        return (a, bone);
    }

    [Fact]
    public void Missing_clip_is_null_and_present_one_has_its_length()
    {
        var (a, _) = Rig((Slide(), "slide"));
        Assert.Null(a["Fire"]);
        Assert.NotNull(a["slide"]);
        Assert.Equal(1f, a["slide"]!.length);
        Assert.Equal(1, a.GetClipCount());
        // An unknown name is reported by the return value, not by an exception.
        Assert.False(a.Play("Fire"));
        a.CrossFade("Fire", 0.3f); // a warning, not a crash
    }

    [Fact]
    public void Normalized_time_follows_game_time_and_slow_motion()
    {
        // Thirty frames at full speed give 0.5, thirty more at half speed add 0.25 for 0.75, and
        // ten at scale 0 add nothing.
        var (a, bone) = Rig((Slide(wrap: WrapMode.ClampForever), "slide"));
        a.Play("slide");
        host.RunFrames(30);
        Assert.Equal(0.5f, a["slide"]!.normalizedTime, 3);
        Assert.Equal(0.5f, bone.localPosition.X, 3);
        Time.timeScale = 0.5f;
        host.RunFrames(30);
        Assert.Equal(0.75f, a["slide"]!.normalizedTime, 3);
        Time.timeScale = 0f;
        host.RunFrames(10);
        Assert.Equal(0.75f, a["slide"]!.normalizedTime, 3);
        // The scale is static and not part of this test's host, so it is put back by hand.
        Time.timeScale = 1f;
    }

    [Fact]
    public void Clamp_forever_runs_past_one_while_showing_the_end()
    {
        var (a, bone) = Rig((Slide(wrap: WrapMode.ClampForever), "slide"));
        a.Play("slide");
        // Ninety frames are 1.5 seconds. The clip's time keeps counting past its length while the
        // sampled pose stays at the last key.
        host.RunFrames(90);
        Assert.Equal(1.5f, a["slide"]!.normalizedTime, 3);
        Assert.True(a.IsPlaying("slide"));
        Assert.Equal(1f, bone.localPosition.X, 4);
    }

    [Fact]
    public void Negative_speed_plays_backwards_from_the_end()
    {
        var (a, bone) = Rig((Slide(wrap: WrapMode.ClampForever), "slide"));
        var st = a["slide"]!;
        st.speed = -1.5f;
        // Running backwards from 0 would leave the clip at once, so it starts at its end. Play
        // must keep this time and not rewind it.
        st.normalizedTime = 1f;
        a.Play("slide");
        host.RunFrames(20); // 1/3 s at −1.5 → 0.5 of the clip
        Assert.Equal(0.5f, st.normalizedTime, 3);
        Assert.Equal(0.5f, bone.localPosition.X, 3);
        // Forty more frames take off another 1.0, from 0.5 to about −0.5; the bone holds the first
        // key while the time runs on below zero.
        host.RunFrames(40);
        Assert.True(st.normalizedTime < 0f);
        Assert.Equal(0f, bone.localPosition.X, 4);
    }

    /// <summary>
    /// At 1.25 seconds Loop wraps to 0.25, PingPong has turned back to 2 − 1.25 = 0.75, and
    /// ClampForever holds 1. Once also leaves the bone at 1 but has stopped.
    /// </summary>
    [Theory]
    [InlineData(WrapMode.Loop, 1.25f, 0.25f, true)]
    [InlineData(WrapMode.PingPong, 1.25f, 0.75f, true)]
    [InlineData(WrapMode.ClampForever, 1.25f, 1f, true)]
    [InlineData(WrapMode.Once, 1.25f, 1f, false)]
    public void Wrap_modes_past_the_end(WrapMode wrap, float seconds, float expectedX, bool stillPlaying)
    {
        var (a, bone) = Rig((Slide(wrap: wrap), "slide"));
        a.Play("slide");
        // Rounded because a plain cast truncates: a quotient just under 75 would otherwise run
        // only 74 frames.
        host.RunFrames((int)MathF.Round(seconds / Dt));
        Assert.Equal(expectedX, bone.localPosition.X, 3);
        Assert.Equal(stillPlaying, a.IsPlaying("slide"));
        if (!stillPlaying) Assert.Equal(0f, a["slide"]!.time); // a finished Once clip is rewound
    }

    [Fact]
    public void Cross_fade_moves_weight_over_the_fade_time()
    {
        var (a, bone) = Rig((Slide("a", WrapMode.ClampForever, 0f), "a"), (Slide("b", WrapMode.ClampForever, 0f), "b"));
        // Clip b now holds Y at 2 while a holds it at 0, so the bone's Y is twice the weight of b:
        // 1 half way through the fade and 2 at its end.
        a.GetClip("b")!.Move("Bone", (0f, new Vector3(0f, 2f, 0f)), (1f, new Vector3(0f, 2f, 0f)));
        a.Play("a");
        host.RunFrame();
        a.CrossFade("b", 0.5f);
        host.RunFrames(15); // a quarter second: half way
        Assert.Equal(0.5f, a["b"]!.weight, 2);
        Assert.Equal(0.5f, a["a"]!.weight, 2);
        Assert.Equal(1f, bone.localPosition.Y, 2);
        // With the 15 before, this makes 31 frames, one more than the 30 of the fade, so rounding
        // cannot leave it unfinished. The clip faded out must then have stopped, not merely have
        // weight 0.
        host.RunFrames(16);
        Assert.Equal(1f, a["b"]!.weight, 3);
        Assert.False(a.IsPlaying("a"));
        Assert.True(a.IsPlaying("b"));
        Assert.Equal(2f, bone.localPosition.Y, 3);
    }

    [Fact]
    public void Cross_fade_stops_same_layer_only_unless_asked_to_stop_all()
    {
        var (a, _) = Rig((Slide("low", WrapMode.Loop), "low"), (Slide("other", WrapMode.Loop), "other"), (Slide("top", WrapMode.Loop), "top"));
        // The other two clips stay on the default layer, so the first fade may stop only "low".
        a["top"]!.layer = 1;
        a.Play("low");
        a.Play("top");
        a.CrossFade("other", 0.1f);
        // Ten frames outlast the fade, which takes six.
        host.RunFrames(10);
        Assert.True(a.IsPlaying("top"));
        Assert.False(a.IsPlaying("low"));
        // StopAll reaches across layers: "top" has to end too, though "low" is on another layer.
        a.CrossFade("low", 0.1f, PlayMode.StopAll);
        host.RunFrames(10);
        Assert.False(a.IsPlaying("top"));
        Assert.False(a.IsPlaying("other"));
        Assert.True(a.IsPlaying("low"));
    }

    [Fact]
    public void Higher_layer_takes_its_weight_first()
    {
        var low = new AnimationClip("low") { wrapMode = WrapMode.Loop }.Move("Bone", (0f, Vector3.Zero), (1f, Vector3.Zero));
        var high = new AnimationClip("high") { wrapMode = WrapMode.Loop }.Move("Bone", (0f, new Vector3(4f, 0f, 0f)), (1f, new Vector3(4f, 0f, 0f)));
        var (a, bone) = Rig((low, "low"), (high, "high"));
        a["high"]!.layer = 2;
        a.Play("low");
        a.Play("high");
        host.RunFrame();
        Assert.Equal(4f, bone.localPosition.X, 3); // full weight on top hides the bottom
        // The upper layer uses a quarter and leaves three quarters for the one below: 0.25 × 4 +
        // 0.75 × 0 = 1.
        a["high"]!.weight = 0.25f;
        host.RunFrame();
        Assert.Equal(1f, bone.localPosition.X, 3); // a quarter of the top, the rest from below
    }

    [Fact]
    public void Stop_and_rewind()
    {
        var (a, _) = Rig((Slide(wrap: WrapMode.Loop), "slide"));
        a.Play("slide");
        host.RunFrames(12);
        // Rewinding only sets the time back; the clip goes on playing until Stop.
        a.Rewind("slide");
        Assert.Equal(0f, a["slide"]!.time);
        Assert.True(a.isPlaying);
        a.Stop();
        Assert.False(a.isPlaying);
        Assert.False(a.IsPlaying("slide"));
    }

    [Fact]
    public void Play_automatically_starts_the_default_clip_and_disabled_component_stops_sampling()
    {
        var go = new GameObject("auto");
        var bone = new GameObject("Bone", go.transform).transform;
        // Kept inactive during setup so that automatic play cannot begin before the default clip
        // is assigned; activating the object then starts it.
        go.SetActive(false);
        var a = go.AddComponent<Animation>();
        a.AddClip(Slide(wrap: WrapMode.Loop), "slide");
        a.clip = a.GetClip("slide");
        go.SetActive(true);
        host.RunFrames(15);
        Assert.True(a.IsPlaying("slide"));
        float x = bone.localPosition.X;
        // Fifteen frames put the bone near 0.25, proof that it moved before the component is
        // disabled.
        Assert.True(x > 0.2f);
        a.enabled = false;
        host.RunFrames(10);
        // Compared without a tolerance, since a disabled component must not write to the bone at
        // all.
        Assert.Equal(x, bone.localPosition.X);
    }

    [Fact]
    public void Rotation_keys_interpolate_the_short_way()
    {
        // The keys are 20 degrees apart through 180 but 340 apart through 0. Averaging the raw
        // angles would give 0, facing the opposite way.
        var clip = new AnimationClip("turn") { wrapMode = WrapMode.ClampForever }
            .Rotate("Bone", (0f, new Vector3(0f, 170f, 0f)), (1f, new Vector3(0f, -170f, 0f)));
        var (a, bone) = Rig((clip, "turn"));
        a.Play("turn");
        host.RunFrames(30);
        // half way between 170 and −170 the short way round is 180
        Assert.True(Quat.Angle(bone.localRotation, Quat.Euler(0f, 180f, 0f)) < 1f);
    }

    [Fact]
    public void Animator_blends_idle_walk_and_run_by_speed_and_enters_action_states()
    {
        // No clips are added here: the Animator works with the bones it finds, so the names "Hips"
        // and "UpperLeg_L" and their nesting matter.
        var go = new GameObject("npc");
        var hips = new GameObject("Hips", go.transform).transform;
        hips.localPosition = new Vector3(0f, 0.95f, 0f);
        var thigh = new GameObject("UpperLeg_L", hips).transform;
        var anim = go.AddComponent<Animator>();
        anim.SetFloat("Speed", 0f);
        // Each speed gets half a second to blend in before its swing is measured, or the previous
        // gait would count towards the maximum.
        host.RunFrames(30);
        float idleSwing = MaxSwing(thigh, 60);
        anim.SetFloat("Speed", 1.5f);
        host.RunFrames(30);
        float walkSwing = MaxSwing(thigh, 70);
        anim.SetFloat("Speed", 4.5f);
        host.RunFrames(30);
        float runSwing = MaxSwing(thigh, 45);
        Assert.True(idleSwing < 5f, $"idle {idleSwing}");
        // The limits are in degrees: idle may barely move the thigh, and running must swing it
        // further than walking.
        Assert.True(walkSwing > 15f && walkSwing < runSwing, $"walk {walkSwing} run {runSwing}");

        anim.SetBool("HandsUp", true);
        host.RunFrames(30);
        Assert.True(anim.IsInState("HandsUp"));
        anim.SetBool("HandsUp", false);
        // No frame runs between the call and this check, so the state must change inside SetBool
        // itself; the same holds for the trigger below.
        Assert.True(anim.IsInState("Locomotion"));
        anim.SetTrigger("Shoot");
        Assert.True(anim.IsInState("Shoot"));
        host.RunFrames(40);
        Assert.True(anim.IsInState("Aim")); // a one-shot hands over to its follow-up
    }

    /// <summary>
    /// Advances the host itself, so measuring also moves the animation on. The result is the
    /// largest angle from the unrotated pose in either direction, not the span between extremes.
    /// </summary>
    float MaxSwing(Transform t, int frames)
    {
        float max = 0f;
        for (int i = 0; i < frames; i++) { host.RunFrame(); max = MathF.Max(max, Quat.Angle(t.localRotation, Quaternion.Identity)); }
        return max;
    }

    [Fact]
    public void Humanoid_clips_keep_the_rest_pose_offsets_and_dead_ends_on_the_ground()
    {
        var go = new GameObject("npc");
        var hips = new GameObject("Hips", go.transform).transform;
        hips.localPosition = new Vector3(0f, 0.95f, 0f);
        var anim = go.AddComponent<Animation>();
        HumanoidClips.AddAll(anim);
        anim.Play("dead");
        // Two seconds let the fall finish. The hips start at 0.95, so a height of 0.05 to 0.25
        // shows that they came down without sinking through the ground.
        host.RunFrames(120);
        Assert.InRange(hips.localPosition.Y, 0.05f, 0.25f);
        // The rotated up vector has Y near 1 for an upright torso and 0 for a level one; below 0.2
        // means tilted by more than about 78 degrees.
        Assert.True(Vector3.Transform(Vector3.UnitY, hips.localRotation).Y < 0.2f, "torso lies flat");
        foreach (var n in HumanoidClips.ClipNames) Assert.NotNull(anim[n]);
    }

    /// <summary>
    /// Fixes the sign of each rotation that the poses rely on. A unit vector turned by 30 degrees
    /// moves sin 30 = 0.5 sideways, so 0.4 leaves room for rounding, while a flipped sign would
    /// give −0.5 and fail.
    /// </summary>
    [Fact]
    public void Quat_euler_directions_match_the_humanoid_convention()
    {
        var down = -Vector3.UnitY;
        Assert.True(Vector3.Transform(down, Quat.Euler(-30f, 0f, 0f)).Z > 0.4f, "−X swings a hanging limb forward");
        Assert.True(Vector3.Transform(Vector3.UnitY, Quat.Euler(30f, 0f, 0f)).Z > 0.4f, "+X leans the torso forward");
        Assert.True(Vector3.Transform(down, Quat.Euler(0f, 0f, 30f)).X > 0.4f, "+Z turns a hanging limb toward +X");
    }
}
