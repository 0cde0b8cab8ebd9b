/*
 * Captions and plays the gun's report whenever Tick fires a shot.
 */
namespace Marksman.Framework;

public partial class NpcAttack
{
    public AudioSource? fireSound;
    partial void PlayReport()
    {
        SoundCaptions.Say("shot", transform);
        fireSound?.Play();
    }
}
