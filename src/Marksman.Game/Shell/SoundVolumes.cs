using System.Globalization;

namespace Marksman.Game;

/// <summary>
/// The player's volumes for effects, ambience and music, kept in the preference store as percent (0..100 in steps of
/// 10, 100 by default). They sit under the "Sounds" switch, which still mutes everything.
/// </summary>
public static class SoundVolumes
{
    public const string EffectsKey = "EffectsVolume", AmbienceKey = "AmbienceVolume", MusicKey = "MusicVolume";
    public const int Step = 10;

    public static string Key(AudioBus bus) => bus switch
    {
        AudioBus.Ambience => AmbienceKey,
        AudioBus.Music => MusicKey,
        _ => EffectsKey,
    };

    /// <summary>The stored percent; a damaged value reads as the nearest valid one.</summary>
    public static int Percent(AudioBus bus) => Math.Clamp(PlayerPrefs.GetInt(Key(bus), 100), 0, 100);

    public static void Set(AudioBus bus, int percent)
    {
        percent = Math.Clamp(percent, 0, 100);
        PlayerPrefs.SetInt(Key(bus), percent);
        AudioListener.SetVolume(bus, Gain(percent));
    }

    /// <summary>Steps the volume; a value off the grid of steps goes to the next grid value that way.</summary>
    public static void Change(AudioBus bus, int steps)
    {
        int p = Percent(bus);
        Set(bus, (steps > 0 ? p / Step : (p + Step - 1) / Step) * Step + steps * Step);
    }

    /// <summary>Percent to gain on a square law, so each step sounds about as big as the last.</summary>
    public static float Gain(int percent) { float p = Math.Clamp(percent, 0, 100) / 100f; return p * p; }

    /// <summary>Puts the stored volumes into effect (at launch).</summary>
    public static void ApplyStored()
    {
        for (int b = 0; b < Mixer.BusCount; b++) AudioListener.SetVolume((AudioBus)b, Gain(Percent((AudioBus)b)));
    }
}

/// <summary>The volume steppers of the settings screen.</summary>
public class SoundSettings : Behaviour
{
    public Text EffectsValue = null!, AmbienceValue = null!, MusicValue = null!;
    readonly int[] shown = { -1, -1, -1 };
    static readonly string[] texts = MakeTexts();

    static string[] MakeTexts()
    {
        var t = new string[101];
        for (int i = 0; i <= 100; i++) t[i] = i.ToString(CultureInfo.InvariantCulture) + "%";
        return t;
    }

    public void EffectsUp() => Change(AudioBus.Effects, +1);
    public void EffectsDown() => Change(AudioBus.Effects, -1);
    public void AmbienceUp() => Change(AudioBus.Ambience, +1);
    public void AmbienceDown() => Change(AudioBus.Ambience, -1);
    public void MusicUp() => Change(AudioBus.Music, +1);
    public void MusicDown() => Change(AudioBus.Music, -1);

    void Change(AudioBus bus, int steps) { SoundVolumes.Change(bus, steps); Refresh(); }

    public override void OnEnable() { Array.Fill(shown, -1); Refresh(); }
    public override void Update() => Refresh();

    void Refresh()
    {
        Show(AudioBus.Effects, EffectsValue);
        Show(AudioBus.Ambience, AmbienceValue);
        Show(AudioBus.Music, MusicValue);
    }

    void Show(AudioBus bus, Text? label)
    {
        int p = SoundVolumes.Percent(bus);
        if (p == shown[(int)bus] || !label) return;
        shown[(int)bus] = p;
        label!.text = texts[p];
    }
}
