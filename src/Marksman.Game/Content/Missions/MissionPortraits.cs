namespace Marksman.Game.Content.Missions;

/// <summary>
/// Portraits of each mission's targets on the briefing cards: the targets are built from the mission content, posed
/// in a small studio far from everything and photographed once into a texture per mission, which the cards keep.
/// </summary>
public static class MissionPortraits
{
    public const int Width = 360, Height = 292;
    /// <summary>A layer of its own, so the studio's camera and light touch nothing else.</summary>
    const int StudioLayer = 30;

    // kept by the world: a world after another (tests, the bench) photographs its own and builds the same studio
    sealed class Taken { public RenderTexture?[]? pictures; }

    /// <summary>Puts the portraits on the briefing cards; photographs them the first time.</summary>
    public static void Apply(GameObject[] cards)
    {
        var taken = World.Current.State<Taken>();
        var pictures = taken.pictures;
        if (pictures is null)
        {
            pictures = taken.pictures = new RenderTexture?[cards.Length];
            for (int i = 0; i < cards.Length; i++) pictures[i] = new RenderTexture(Width, Height);
            var studio = new GameObject("PortraitStudio");
            EngineObject.DontDestroyOnLoad(studio);
            studio.AddComponent<PortraitStudio>().pictures = pictures;
        }
        for (int i = 0; i < cards.Length && i < pictures.Length; i++)
        {
            var slot = cards[i].transform.FindDeep("Portrait");
            if (slot is null) continue;
            for (int c = 0; c < slot.childCount; c++) slot.GetChild(c).gameObject.SetActive(false);
            var picture = ShellUi.Node("PortraitPicture", slot, 0, 0, Width, Height);
            picture.AddComponent<RawImage>().texture = pictures[i];
        }
    }

    /// <summary>Photographs one mission a frame: its targets side by side, facing the camera.</summary>
    sealed class PortraitStudio : Behaviour
    {
        public RenderTexture?[] pictures = Array.Empty<RenderTexture?>();
        int next;
        GameObject? sitting;
        Camera? cam;
        static readonly Vector3 Place = new(4000f, 0f, 4000f);

        public override void Start()
        {
            var camGo = new GameObject("PortraitCamera", transform);
            cam = camGo.AddComponent<Camera>();
            cam.cullingMask = 1 << StudioLayer;
            cam.clearFlags = CameraClearFlags.SolidColor;
            cam.backgroundColor = Color.Hex(0x223140);
            cam.fieldOfView = 30f;
            cam.useFog = false;
            cam.enabled = false;
            // lit as a photograph is: a warm key from above the camera's left, the sky's light filling the other side,
            // and a light from behind that draws the sitters' outline off the backdrop
            var lightGo = new GameObject("PortraitLight", transform);
            lightGo.transform.rotation = Quat.Euler(32f, 24f, 0f);
            var light = lightGo.AddComponent<Light>();
            light.type = LightType.Directional;
            light.intensity = 1.25f;
            light.color = new Color(1f, 0.95f, 0.88f);
            light.cullingMask = 1 << StudioLayer;
            var rimGo = new GameObject("PortraitRim", transform);
            rimGo.transform.position = Place + new Vector3(1.4f, 2.4f, 1.6f);
            var rim = rimGo.AddComponent<Light>();
            rim.type = LightType.Point;
            rim.range = 5f;
            rim.intensity = 1.6f;
            rim.color = new Color(0.85f, 0.9f, 1f);
            rim.cullingMask = 1 << StudioLayer;
        }

        public override void Update()
        {
            // hidden at once: a destroyed object lingers until the end of the frame, in this frame's picture
            if (sitting is not null) { sitting.SetActive(false); Destroy(sitting); sitting = null; }
            if (cam is null) return;
            // the camera would still draw this frame, the empty studio over the last portrait: it stops first
            if (next >= pictures.Length) { cam.enabled = false; Destroy(gameObject); return; }
            int i = next++;
            sitting = Pose(i, out float width, out bool car);
            cam.targetTexture = pictures[i];
            // head and shoulders of people; a car seen from its front corner
            float d = car ? 8.5f : 2.4f + (width - 0.8f) * 1.1f;
            var look = Place + new Vector3(0f, car ? 0.9f : 1.3f, 0f);
            cam.transform.position = look + new Vector3(car ? 3.5f : 0f, car ? 1.6f : 0.15f, -d);
            cam.transform.LookAt(look);
            cam.enabled = sitting is not null;
        }

        static GameObject? Pose(int levelno, out float width, out bool car)
        {
            width = 0f; car = false;
            var scratch = new GameObject("PortraitScratch");
            scratch.SetActive(false);
            MissionBuilder.PortraitOnly = true;
            try { TownMissions.Build(scratch.transform, levelno); }
            finally { MissionBuilder.PortraitOnly = false; }
            var sitters = new List<Transform>();
            for (int c = 0; c < scratch.transform.childCount; c++)
                if (scratch.transform.GetChild(c).gameObject.CompareTag("Enemy")) sitters.Add(scratch.transform.GetChild(c));
            if (sitters.Count == 0) { Destroy(scratch); return null; }
            var stage = new GameObject("PortraitSitters");
            int shown = Math.Min(sitters.Count, 4);
            float spacing = 0.8f;
            width = shown * spacing;
            for (int k = 0; k < shown; k++)
            {
                var t = sitters[k];
                car |= t.GetComponent<CarWreck>() is not null;
                // a sitter is no target: a mission starting while the studio works must not count it
                t.gameObject.tag = "Untagged";
                // still: no brain, scripts or animation in the studio
                foreach (var b in t.GetComponentsInChildren<Behaviour>(true)) if (b is not Renderer) b.enabled = false;
                t.SetParent(stage.transform, false);
                t.position = Place + new Vector3((k - (shown - 1) * 0.5f) * spacing, 0f, 0f);
                t.rotation = Quat.Euler(0f, car ? 210f : 180f, 0f);
                SetLayer(t, StudioLayer);
            }
            Destroy(scratch);
            return stage;
        }

        static void SetLayer(Transform t, int layer)
        {
            t.gameObject.layer = layer;
            for (int c = 0; c < t.childCount; c++) SetLayer(t.GetChild(c), layer);
        }
    }
}
