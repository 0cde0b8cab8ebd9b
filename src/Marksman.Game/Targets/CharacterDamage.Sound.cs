namespace Marksman.Game;

public partial class CharacterDamage
{
    public AudioClip? dieSound;
    partial void PlayDieSound()
    {
        if (dieSound is not null) AudioSource.PlayClipAtPoint(dieSound, transform.position, 1f, 1f, 1f, 1f, 500f);
    }
}
