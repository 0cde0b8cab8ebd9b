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
