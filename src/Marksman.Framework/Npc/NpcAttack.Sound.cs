namespace Marksman.Framework;

public partial class NpcAttack
{
    public AudioSource? fireSound;
    partial void PlayReport() => fireSound?.Play();
}
