/*
 * Sets up the scene as a coroutine in three steps with a null yield between them: a soft-shadowed
 * sun, the whole town from TownBuilder, then a camera on the Tower lot's roof.
 */
namespace Marksman.Game.Content.Town;

/// <summary>A developer scene: the town alone, seen from a rooftop (--scene town).</summary>
static class TownPreviewScene
{
    public const string SceneName = "town";

    internal static System.Collections.IEnumerable Build()
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 1.1f;
        sun.color = new Color(1f, 0.95f, 0.86f);
        sun.shadows = LightShadows.Soft;
        sun.transform.rotation = Quat.Euler(42f, -35f, 0f);
        RenderSettings.sun = sun;
        yield return null;
        TownBuilder.Build();
        yield return null;
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.farClipPlane = 1500f;
        cam.fieldOfView = 55f;
        var tower = TownPlan.Landmark("Tower");
        // The lot has 8 storeys, so its roof is at 8 * 3.2 + 0.6 = 26.2 m and the eye at 27.9 m.
        cam.transform.position = tower.RoofCentre + new Vector3(0, 1.7f, 0);
        cam.transform.LookAt(TownPlan.JewelryStore + new Vector3(0, 1.5f, 0));
    }
}
