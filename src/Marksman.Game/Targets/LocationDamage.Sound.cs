/*
 * Holds the zone's head-shot clip and plays it when ApplyDamage calls PlayHeadShot.
 */
namespace Marksman.Game;

public partial class LocationDamage
{
    AudioClip? headShotClip;
    /// <summary>
    /// Setting null also clears HasHeadShotSound, which stops ApplyDamage's bullet-time roll.
    /// </summary>
    public AudioClip? headShot { get => headShotClip; set { headShotClip = value; HasHeadShotSound = value is not null; } }
    partial void PlayHeadShot()
    {
        if (headShotClip is not null) AudioSource.PlayClipAtPoint(headShotClip, transform.position, 0.6f, 0f, 1f, 1f, 500f);
    }
}
