namespace Marksman.Framework;

public sealed partial class PlayerRig
{
    public AudioListener listener = null!;

    /// <summary>Sources the weapon plays through: 0 shots, 1 clicks, draw and reload, 2 the second shot voice.</summary>
    public const int WeaponSourceCount = 3;

    static partial void BuildAudio(PlayerRig r)
    {
        r.listener = r.mainCamera.AddComponent<AudioListener>();
        for (int i = 0; i < WeaponSourceCount; i++)
        {
            var src = r.weaponHolder.AddComponent<AudioSource>();
            src.playOnAwake = false;
            src.spatialBlend = 0f;
        }
        ShellCasing.bounceSound ??= (p, loud) => AudioSource.PlayClipAtPoint(FxSounds.Shell, p, 0.35f * loud, 1f, Random.Range(0.9f, 1.15f), 1f, 30f);
    }
}
