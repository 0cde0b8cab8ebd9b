/*
 * Fills in the two partial methods that Build and AddGun call, giving a character its voice and
 * walk and an armed one its gun's sound source. Build runs the first before it adds any gun or
 * damage component, so neither can be relied on there.
 */
using Marksman.Framework;

namespace Marksman.Game;

public static partial class Characters
{
    // counted per world, so the same mission built again gives everyone the same voice
    sealed class Voices { public int count; }

    static partial void AddVoiceAndAnimation(GameObject root, NpcBrain brain, CharacterLook look)
    {
        brain.vocalFx = root.AddComponent<AudioSource>();
        brain.vocalFx.spatialBlend = 1f;
        // The count is passed before it rises: a world's first character gets 0, the next 1, so
        // build order matters.
        CharacterSounds.Voice(brain.vocalFx, look, World.Current.State<Voices>().count++);
        brain.voiceCaption = look.robot ? null : look.zombie ? "groan" : "scream";
        root.AddComponent<CharacterSounds>().brain = brain;
        brain.animator = root.AddComponent<Animator>();
        // zombies shuffle and robots march; everyone else walks
        if (look.zombie) brain.animator.runtimeAnimatorController = HumanoidClips.CreateController(walkClip: HumanoidClips.ZombieShuffle);
        else if (look.robot) brain.animator.runtimeAnimatorController = HumanoidClips.CreateController(walkClip: HumanoidClips.RobotWalk);
        brain.useAnimator = true;
    }

    static partial void AddGunReport(NpcAttack attack)
    {
        attack.fireSound = attack.gameObject.AddComponent<AudioSource>();
        attack.fireSound.spatialBlend = 1f;
    }
}
