namespace Marksman.Game;

public enum KillCameraMode { Always = 0, FirstTime = 1, Off = 2 }

/// <summary>
/// When the last target's kill is shown by the bullet camera: always, the first time in each mission, or never.
/// Kept in the preference store under keys of our own.
/// </summary>
public static class KillCamera
{
    public const string ModeKey = "KillCamera", SeenKeyPrefix = "KillCameraSeen";

    /// <summary>The stored mode; a damaged value reads as the default.</summary>
    public static KillCameraMode Mode
    {
        get => PlayerPrefs.GetInt(ModeKey, 0) is var v && v is >= 0 and <= 2 ? (KillCameraMode)v : KillCameraMode.Always;
        set => PlayerPrefs.SetInt(ModeKey, (int)value);
    }

    /// <summary>True when this mission's kill is to be flown, and notes the flight for FIRST TIME ONLY.</summary>
    public static bool TakeFlight(int mission)
    {
        switch (Mode)
        {
            case KillCameraMode.Off: return false;
            case KillCameraMode.FirstTime:
                string key = SeenKeyPrefix + mission.ToString(System.Globalization.CultureInfo.InvariantCulture);
                if (PlayerPrefs.GetInt(key, 0) == 1) return false;
                PlayerPrefs.SetInt(key, 1);
                return true;
            default: return true;
        }
    }
}
