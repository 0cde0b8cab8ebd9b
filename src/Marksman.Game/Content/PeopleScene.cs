namespace Marksman.Game;

/// <summary>A developer scene: six people of different looks side by side, close, to judge the bodies by eye
/// (--scene people). MARKSMAN_PEOPLE_VIEW=far puts the camera forty metres off.</summary>
static class PeopleScene
{
    public const string SceneName = "people";

    internal static System.Collections.IEnumerable Build()
    {
        PosePreviewScene.SunAndGround();
        yield return null;
        // the missions' own looks, or (MARKSMAN_PEOPLE_SET=variety) the kinds of people a crowd is made of
        var looks = Environment.GetEnvironmentVariable("MARKSMAN_PEOPLE_SET") != "variety" ? new[]
        {
            CharacterLook.Robber, CharacterLook.Shopper, new CharacterLook { glasses = true, shirt = Color.Hex(0xE8E8E0), trousers = Color.Hex(0x30343C) },
            CharacterLook.Policeman, new CharacterLook { zombie = true }, new CharacterLook { robot = true },
        } : new[]
        {
            new CharacterLook { shirt = Color.Hex(0xC03030), cap = true, capColor = Color.Hex(0x202020), outfit = Outfit.TShirt, female = false, beard = true },
            new CharacterLook { shirt = Color.Hex(0x3A6EA5), glasses = true, blondHair = true, female = true, outfit = Outfit.Dress, hairStyle = HairStyle.Long },
            new CharacterLook { shirt = Color.Hex(0x2A2A30), trousers = Color.Hex(0x2A2A30), outfit = Outfit.Suit, female = false, hairStyle = HairStyle.Bald, glasses = true },
            CharacterLook.Policeman,
            new CharacterLook { zombie = true },
            new CharacterLook { robot = true },
            new CharacterLook { shirt = Color.Hex(0xE070A0), female = true, outfit = Outfit.Skirt, hairStyle = HairStyle.Ponytail, bag = true, scale = 0.9f },
            new CharacterLook { shirt = Color.Hex(0x6B4A2E), outfit = Outfit.Jacket, female = false, bag = true },
        };
        bool far = Environment.GetEnvironmentVariable("MARKSMAN_PEOPLE_VIEW") == "far";
        bool side = Environment.GetEnvironmentVariable("MARKSMAN_PEOPLE_VIEW") == "side";
        var (clip, at) = PoseFromSetting(Environment.GetEnvironmentVariable("MARKSMAN_PEOPLE_POSE"));
        for (int i = 0; i < looks.Length; i++)
        {
            var c = Characters.Build("person" + i, CharacterKind.Civilian, looks[i], new Vector3((i - (looks.Length - 1) * 0.5f) * 0.9f, 0f, 0f), 180f);
            // standing still for the picture: no brain, no clips
            foreach (var b in c.GetComponentsInChildren<Behaviour>()) if (b is not Renderer) b.enabled = false;
            if (clip is not null) Pose(c, clip, at);
        }
        var cam = new GameObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.fieldOfView = far ? 8f : 40f;
        cam.transform.position = far ? new Vector3(0f, 6f, -40f) : side ? new Vector3(-4.4f, 1.2f, -3.6f) : new Vector3(0f, 1.4f, -5.6f);
        cam.transform.LookAt(new Vector3(0f, 1f, 0f));
    }

    /// <summary>MARKSMAN_PEOPLE_POSE = a clip's name, or name@seconds: everyone held in that moment of the clip (by
    /// default a quarter of the way through, the widest stride of the gaits).</summary>
    static (AnimationClip? clip, float at) PoseFromSetting(string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return (null, 0f);
        var parts = value.Split('@', 2);
        AnimationClip clip;
        try { clip = HumanoidClips.ByName(parts[0].Trim()); }
        catch (ArgumentException) { Debug.LogWarning($"MARKSMAN_PEOPLE_POSE: no clip \"{parts[0]}\"; standing"); return (null, 0f); }
        float at = clip.length * 0.25f;
        if (parts.Length == 2 && !(float.TryParse(parts[1], System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out at) && float.IsFinite(at)))
        {
            Debug.LogWarning($"MARKSMAN_PEOPLE_POSE: \"{parts[1]}\" is not a time in seconds; a quarter through the clip");
            at = clip.length * 0.25f;
        }
        return (clip, at);
    }

    static void Pose(GameObject person, AnimationClip clip, float at)
    {
        foreach (var part in Characters.PartNames)
            if (clip.TrySample(part, AnimatedProperty.Rotation, at, out var q) && person.transform.FindDeep(part) is { } t)
                t.localRotation = Quaternion.Normalize(new Quaternion(q.X, q.Y, q.Z, q.W));
    }
}
