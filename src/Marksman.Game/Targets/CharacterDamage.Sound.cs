using Marksman.Framework;

namespace Marksman.Game;

public partial class CharacterDamage
{
    public AudioClip? dieSound;
    float dieSoundAt = -16f;
    partial void PlayDieSound()
    {
        if (dieSound is null) return;
        // a ragdoll runs its death twice in a frame or two; one cry, not two on top of each other
        if (dieSoundAt > -16f && Time.time - dieSoundAt < 0.5f) return;
        dieSoundAt = Time.time;
        if (AIComponent is { voiceCaption: not null }) SoundCaptions.Say("cry", transform);
        AudioSource.PlayClipAtPoint(dieSound, transform.position, 1f, 1f, 1f, 1f, 500f);
    }
}
