/*
 * Plays each prop's clip, if set, at the prop's position; the props call PlaySound after setting
 * the flag that blocks a repeat.
 */
namespace Marksman.Framework;

public partial class BreakableProp
{
    public AudioClip? breakSound;
    /// <summary>
    /// Played at a point, not from the prop, because ApplyDamage deactivates this object before it
    /// returns.
    /// </summary>
    partial void PlaySound() { if (breakSound is not null) AudioSource.PlayClipAtPoint(breakSound, transform.position, 1f, 1f, 1f, 1f, 200f); }
}

public partial class ExplosiveProp
{
    public AudioClip? explosionSound;
    partial void PlaySound() { if (explosionSound is not null) AudioSource.PlayClipAtPoint(explosionSound, transform.position, 1f, 1f, 1f, 2f, 600f); }
}

public partial class MineProp
{
    public AudioClip? explosionSound;
    partial void PlaySound() { if (explosionSound is not null) AudioSource.PlayClipAtPoint(explosionSound, transform.position, 1f, 1f, 1f, 2f, 600f); }
}

public partial class FallingProp
{
    /// <summary>
    /// Heard as the prop starts to drop, not when it lands.
    /// </summary>
    public AudioClip? fallSound;
    partial void PlaySound() { if (fallSound is not null) AudioSource.PlayClipAtPoint(fallSound, transform.position, 1f, 1f, 1f, 1f, 200f); }
}
