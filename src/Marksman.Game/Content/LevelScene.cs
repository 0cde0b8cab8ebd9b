using System.Collections;
using Marksman.Framework;
using Marksman.Game.Content.Missions;

namespace Marksman.Game;

/// <summary>
/// The mission scene "level": a town block, the player's vantage point with the rig, the mission canvas (touch
/// controls, head-shot banner, tutorial hint cards), the mission controller and one content root per mission.
/// Only the chosen mission's root gets its content; the others stay empty and hidden.
/// </summary>
public static class LevelScene
{
    public const int MissionCount = 25;

    /// <summary>Fills a mission's content root; the argument is the zero-based mission number.</summary>
    public delegate void MissionContent(Transform root, int levelno);

    /// <summary>Builds the world around the missions (streets, light) and says where the player stands.</summary>
    public delegate (Vector3 vantage, float yaw) MissionStaging(int levelno);

    /// <summary>The game's mission scene: the town and its 25 missions.</summary>
    public static IEnumerable Build() => Build(TownMissions.Build, TownLevel.Stage);

    /// <summary>The bank's sounds for the rig: the marksman's breath and heartbeat, impacts by surface.</summary>
    static void HearTheBody(PlayerRig rig)
    {
        rig.sights.heartbeatClip = SoundBank.Heartbeat;
        rig.sights.exhaleClip = SoundBank.Exhale;
        rig.sights.gaspClip = SoundBank.Gasp;
        for (int i = 0; i < ImpactFx.SurfaceTags.Length; i++) rig.impactFx.surfaceSounds[i] = SoundBank.Impact(ImpactFx.SurfaceTags[i]);
    }

    static (Vector3, float) TestStaging(int levelno)
    {
        TestMission.BuildTown();
        return (TestMission.Vantage, TestMission.VantageYaw);
    }

    public static IEnumerable Build(MissionContent content, MissionStaging? staging = null)
    {
        int chosen = MainManager.Instance is { } mm ? mm.Levelno : 0;

        var (vantage, yaw) = (staging ?? TestStaging)(chosen);
        yield return null;

        var rig = PlayerRig.Build(vantage, yaw);
        Rifles.Equip(rig);
        HearTheBody(rig);
        yield return null;

        var lmGo = new GameObject("LevelManager");
        var lm = lmGo.AddComponent<LevelManager>();
        lm.Levels = new GameObject?[MissionCount];
        var levelsRoot = new GameObject("Levels");
        for (int i = 0; i < MissionCount; i++)
        {
            var root = new GameObject("Level" + (i + 1), levelsRoot.transform);
            root.SetActive(false);
            lm.Levels[i] = root;
            if (i == chosen) content(root.transform, i);
        }
        yield return null;

        MissionHud.Build(lm, rig);
        DifficultyHud.Build(rig);
    }
}
