namespace Marksman.Game;

public enum DifficultyLevel { Recruit = 0, Marksman = 1, Elite = 2 }

/// <summary>
/// How hard the shot is: RECRUIT helps, MARKSMAN is the game as designed, ELITE flies the bullet with drop and wind.
/// Kept in the preference store under a key of our own; everything that plays differently reads it here.
/// </summary>
public static class Difficulty
{
    public const string Key = "Difficulty";
    public const DifficultyLevel Default = DifficultyLevel.Marksman;

    /// <summary>The stored level; a damaged value reads as MARKSMAN.</summary>
    public static DifficultyLevel Level
    {
        get => PlayerPrefs.GetInt(Key, (int)Default) is var v && v is >= 0 and <= 2 ? (DifficultyLevel)v : Default;
        set => PlayerPrefs.SetInt(Key, (int)value);
    }

    public static bool IsRecruit => Level == DifficultyLevel.Recruit;
    public static bool IsElite => Level == DifficultyLevel.Elite;

    /// <summary>The level's name as the settings show it.</summary>
    public static string Name(DifficultyLevel l) => l switch
    {
        DifficultyLevel.Recruit => "RECRUIT",
        DifficultyLevel.Elite => "ELITE",
        _ => "MARKSMAN",
    };
}

/// <summary>The difficulty choice of the settings screen.</summary>
public class DifficultySettings : Behaviour
{
    public Button Recruit = null!, Marksman = null!, Elite = null!;

    public void ChooseRecruit() => Choose(DifficultyLevel.Recruit);
    public void ChooseMarksman() => Choose(DifficultyLevel.Marksman);
    public void ChooseElite() => Choose(DifficultyLevel.Elite);

    void Choose(DifficultyLevel l)
    {
        Difficulty.Level = l;
        // kept at once: a change mid-session survives a crash before the screen is left
        PlayerPrefs.SaveIfDirty();
        Mark();
    }

    public override void OnEnable() => Mark();

    // the chosen level is the one that cannot be pressed, as with the other choices of the screen
    void Mark()
    {
        var l = Difficulty.Level;
        if (Recruit) Recruit.interactable = l != DifficultyLevel.Recruit;
        if (Marksman) Marksman.interactable = l != DifficultyLevel.Marksman;
        if (Elite) Elite.interactable = l != DifficultyLevel.Elite;
    }
}
