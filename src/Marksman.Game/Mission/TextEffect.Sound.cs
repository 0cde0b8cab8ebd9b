/*
 * Gives the typing routine its click, one per typed character, silent without Click.
 */
namespace Marksman.Game;

public partial class TextEffect
{
    public AudioSource? Click;
    partial void PlayClick() => Click?.Play();
}
