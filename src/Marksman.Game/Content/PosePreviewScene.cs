/*
 * Stages one civilian per entry of HumanoidClips.ClipNames in a row before a fixed camera, each
 * playing its own clip. Build is an iterator: it lays the ground, yields once, then makes the
 * characters and the camera when stepped again. Freeze can hold the clips at one time, and
 * PeopleScene borrows SunAndGround for its own stage.
 */
namespace Marksman.Game;

/// <summary>A developer scene: one character per humanoid clip in a row, to judge the clips by eye (--scene poses).
/// MARKSMAN_POSE_TIME freezes every clip at that normalized time.</summary>
static class PosePreviewScene
{
    public const string SceneName = "poses";

    sealed class Freeze : Behaviour
    {
        public float at = -1f;
        public override void LateUpdate()
        {
            // A negative time means let the clip run. Otherwise the time is written again each
            // frame, since the Animation would move on from a single write.
            if (at < 0f) return;
            foreach (var s in GetComponent<Animation>()!.States) if (s.enabled) s.normalizedTime = at;
        }
    }

    /// <summary>The developer scenes' stage: a low sun and a plain green ground.</summary>
    internal static void SunAndGround()
    {
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.intensity = 1.1f;
        sun.transform.rotation = Quat.Euler(40f, -30f, 0f);
        RenderSettings.sun = sun;
        var ground = Primitives.CreateObject(PrimitiveType.Plane, "Ground", new Material(ShaderKind.Lit, new Color(0.45f, 0.5f, 0.4f), "Ground"));
        ground.transform.localScale = new Vector3(6f, 1f, 2f);
    }

    internal static System.Collections.IEnumerable Build()
    {
        PosePreviewScene.SunAndGround();
        yield return null;
        float.TryParse(Environment.GetEnvironmentVariable("MARKSMAN_POSE_TIME"), System.Globalization.CultureInfo.InvariantCulture, out float at);
        // A failed parse leaves 0, so an unset variable needs its own -1 to keep the clips
        // running; unreadable text holds them at 0.
        if (Environment.GetEnvironmentVariable("MARKSMAN_POSE_TIME") is null) at = -1f;
        var names = HumanoidClips.ClipNames;
        for (int i = 0; i < names.Length; i++)
        {
            // Whole-number halving: five names stand from -2.6 to 2.6, four from -2.6 to 1.3.
            var c = Characters.Build("pose_" + names[i], CharacterKind.Civilian, new CharacterLook(), new Vector3((i - names.Length / 2) * 1.3f, 0f, 0f), 150f);
            if (c.GetComponent<Animator>() is { } an) an.enabled = false;
            foreach (var b in c.GetComponentsInChildren<Behaviour>()) if (b.GetType().Namespace != typeof(Animation).Namespace && b is not Freeze) b.enabled = false; // brains and damage off, renderers on
            var anim = c.AddComponent<Animation>();
            HumanoidClips.AddAll(anim);
            anim.playAutomatically = false;
            anim.Play(names[i]);
            c.AddComponent<Freeze>().at = at;
        }
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.fieldOfView = 50f;
        cam.transform.position = new Vector3(0f, 2.2f, -13f);
        cam.transform.LookAt(new Vector3(0f, 0.9f, 0f));
    }
}
