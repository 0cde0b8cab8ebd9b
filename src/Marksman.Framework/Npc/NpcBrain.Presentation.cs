/*
 * Gives the brain its voice and its animation. Awake looks up the animation components, the first
 * Alarm triggers Shout, and Update ends in Animate, which fades to whatever WantedClip names.
 * Animate drives the animator when useAnimator is set and one is enabled; otherwise it tries the
 * named clips.
 */
namespace Marksman.Framework;

public partial class NpcBrain
{
    public AudioSource? vocalFx;
    public bool useAnimator = true;
    public Animator? animator;
    public Animation? animationComponent;

    partial void FindPresentation()
    {
        // Components assigned beforehand are kept; only empty fields are searched for.
        animator ??= GetComponentInChildren<Animator>();
        animationComponent ??= GetComponentInChildren<Animation>();
    }

    /// <summary>The caption of this character's cry ("scream", "groan"); none for a voiceless one.</summary>
    public string? voiceCaption = "scream";

    partial void Shout()
    {
        // The caption does not depend on the audio, so a character without a clip is still
        // captioned.
        if (voiceCaption is not null) SoundCaptions.Say(voiceCaption, transform);
        if (vocalFx is not null && vocalFx.clip is not null) vocalFx.Play();
    }

    partial void SilenceVoice() => vocalFx?.Stop();

    partial void SwitchAnimation(bool on)
    {
        if (useAnimator) { if (animator is not null) animator.enabled = on; return; }
        if (animationComponent is null) return;
        if (!on) animationComponent.Stop();
        animationComponent.enabled = on;
        if (on && animationComponent["idle"] is not null) animationComponent.Play("idle");
    }

    // idle, walk and run blend by speed in the locomotion state; the rest are states of their own
    static string StateOf(string clip) => clip switch
    {
        "talk" => "Talk",
        "handsup" => "HandsUp",
        "beg" => "Beg",
        "fight" => "Fight",
        "beat" => "Beat",
        "panic" => "Panic",
        "aim" => "Aim",
        "shoot" => "Shoot",
        "dead" => "Dead",
        "lie" => "Lie",
        _ => AnimatorController.Locomotion,
    };

    partial void Animate()
    {
        // A missing or disabled agent counts as standing still, which rules out the walk and run
        // clips.
        float speed = agent is not null && agent.enabled ? agent.velocity.Length() : 0f;
        string clip = WantedClip(speed);
        if (useAnimator && animator is not null && animator.enabled)
        {
            animator.SetFloat("Speed", speed);
            string state = StateOf(clip);
            // A controller without, say, "Beg" falls back to locomotion, blended by the Speed just
            // set.
            if (!animator.HasState(state)) state = AnimatorController.Locomotion;
            // Fading only on a change keeps the state from restarting every frame.
            if (!animator.IsInState(state)) animator.CrossFade(state, 0.25f);
        }
        else if (animationComponent is not null && animationComponent.enabled && animationComponent[clip] is not null && !animationComponent.IsPlaying(clip))
        {
            animationComponent.CrossFade(clip, 0.2f);
        }
    }
}
