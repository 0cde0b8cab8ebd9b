/*
 * Builds a demo street in code and keeps it moving with small behaviours. Build is an iterator:
 * the caller pulls it along, and each yield hands control back between stages of the work. The
 * order counts, because the overlay looks up the flash object by name and so must come after the
 * effects. BuildOverlay creates the widgets and stores them in ShowcaseHud, whose Update then
 * reads ShowcaseFlasher for the flash bar, the audio clock for the beat and the quality level for
 * the stats. The night button reaches the lamps through their object name.
 */
using System.Collections;

namespace Marksman.Game;

/// <summary>
/// Developer scene ("--scene showcase"): a sunny street corner with lit, fogged buildings, a figure made of
/// primitives, smoke, sparks and a flashing light, a tracer, a first-person rifle on the weapon layer and a
/// scope picture drawn through a render texture onto a monitor; an overlay with rich-text labels, quality buttons,
/// fill bars and a beat scheduled on the audio clock.
/// </summary>
public static class ShowcaseScene
{
    public const string SceneName = "showcase";

    /// <summary>
    /// Makes a new material on each call, so builders that want several objects to share one keep
    /// the result in a local variable and reuse it.
    /// </summary>
    static Material Lit(Color c, Texture2D? tex = null, float gloss = 0.15f)
    {
        var m = new Material(ShaderKind.Lit, c, "lit") { mainTexture = tex };
        m.SetFloat("_Glossiness", gloss);
        return m;
    }

    /// <summary>
    /// Nothing here runs until the caller enumerates the result, and the scene is complete only
    /// when the enumeration has reached its end.
    /// </summary>
    public static IEnumerable Build()
    {
        // Reset comes before the sun is assigned, just as in ToggleNight, so the sun set below is
        // not exposed to it.
        RenderSettings.Reset();
        var sunGo = new GameObject("Sun");
        sunGo.transform.rotation = Quat.Euler(42f, -35f, 0f);
        var sun = sunGo.AddComponent<Light>();
        // ToggleNight repeats this colour and intensity, and the rotation above, to bring the day
        // back. Change them in both places or the scene will look different after one night.
        sun.type = LightType.Directional; sun.color = new Color(1f, 0.95f, 0.86f); sun.intensity = 1.05f;
        RenderSettings.sun = sun;
        yield return null;

        var town = new GameObject("Town");
        BuildStreet(town.transform);
        yield return null;
        BuildHouses(town.transform);
        yield return null;
        // Runs once the street and the houses hang under the town. The figure spins, so it is
        // built afterwards as a root of its own and stays out of this tree.
        StaticBatching.Combine(town, 48f);

        BuildProps();
        var figure = BuildFigure(new Vector3(2f, 0f, 14f));
        figure.AddComponent<ShowcaseSpinner>().degreesPerSecond = 25f;
        BuildEffects();
        yield return null;

        // main camera, slowly panning across the street
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.position = new Vector3(-6f, 2.2f, -4f);
        camGo.transform.rotation = Quat.Euler(6f, 28f, 0f);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = 60f; cam.nearClipPlane = 0.1f; cam.farClipPlane = 1500f;
        // The mask has every bit set but the weapon layer's, and the weapon camera below has just
        // that bit, so the rifle is drawn by one of the two and never twice.
        cam.cullingMask = ~(1 << Layers.WeaponModel);
        camGo.AddComponent<ShowcaseSway>();
        camGo.AddComponent<AudioListener>();

        // first-person rifle on the weapon layer, drawn over the world with depth cleared
        var weaponCamGo = new GameObject("Weapon Camera", camGo.transform);
        var wcam = weaponCamGo.AddComponent<Camera>();
        // Clearing depth alone keeps the street's picture, while its depths can no longer hide the
        // rifle behind a near wall.
        wcam.depth = 1; wcam.clearFlags = CameraClearFlags.Depth; wcam.cullingMask = 1 << Layers.WeaponModel;
        // The near plane has to be this close: the stock reaches back to -0.45 in the rifle's own
        // space and the rifle sits 0.55 ahead, so its end is only about 0.1 from the camera.
        wcam.fieldOfView = 50f; wcam.nearClipPlane = 0.02f; wcam.farClipPlane = 10f; wcam.useFog = false;
        var rifle = BuildRifle(weaponCamGo.transform);
        rifle.transform.localPosition = new Vector3(0.28f, -0.26f, 0.55f);
        rifle.transform.localRotation = Quat.Euler(0f, -4f, 0f);

        // scope view: a zoomed camera into a render texture shown on a street monitor
        var scopeTex = new RenderTexture(384, 256) { name = "scope view" };
        var scopeGo = new GameObject("Scope Camera");
        scopeGo.transform.position = new Vector3(-4f, 3f, -2f);
        // Aims at the upper body of the figure, whose root Build puts at (2, 0, 14). Move one and
        // the other must follow, or the monitor shows an empty street.
        scopeGo.transform.LookAt(new Vector3(2f, 1.6f, 14f));
        var scam = scopeGo.AddComponent<Camera>();
        // Against the main camera's 60 degrees this magnifies about 7.3 times: tan 30 / tan 4.5 =
        // 0.577 / 0.079.
        scam.fieldOfView = 9f; scam.targetTexture = scopeTex; scam.cullingMask = ~(1 << Layers.WeaponModel); scam.farClipPlane = 800f;
        ScopeShadows.FollowCrosshair(scam);
        var monitor = new GameObject("Scope Monitor");
        monitor.transform.position = new Vector3(-1.2f, 2.1f, 5f);
        monitor.transform.rotation = Quat.Euler(0f, -20f, 0f);
        var frame = Primitives.CreateObject(PrimitiveType.Cube, "Frame", Lit(new Color(0.1f, 0.1f, 0.11f), null, 0.5f), monitor.transform);
        frame.transform.localScale = new Vector3(1.66f, 1.16f, 0.08f);
        // The frame is 0.08 thick, so moving it back by 0.05 leaves its front 0.01 behind the
        // screen. Without the shift the screen would be buried in the cube.
        frame.transform.localPosition = new Vector3(0, 0, 0.05f);
        var screen = new GameObject("Screen", monitor.transform);
        // The quad is 1.5 to 1, the same shape as the 384 by 256 texture, so the picture is not
        // stretched.
        screen.AddComponent<MeshFilter>().sharedMesh = Primitives.Quad(1.5f, 1f);
        screen.AddComponent<MeshRenderer>().sharedMaterial = new Material(ShaderKind.Unlit, "scope screen") { mainTexture = scopeTex };
        var pole = Primitives.CreateObject(PrimitiveType.Cylinder, "Pole", Lit(new Color(0.2f, 0.2f, 0.22f), TextureGen.Metal, 0.6f), monitor.transform);
        pole.transform.localPosition = new Vector3(0, -1.2f, 0.1f); pole.transform.localScale = new Vector3(0.08f, 0.6f, 0.08f);
        yield return null;

        // The lookup goes by the name given in BuildEffects. Both null-forgiving marks rely on
        // that object and its flasher existing, so renaming it makes this line throw.
        BuildOverlay(GameObject.Find("Flash")!.GetComponent<ShowcaseFlasher>()!);
    }

    /// <summary>
    /// Runs in one go with no yield, so the HUD's fields are filled before control returns to the
    /// caller.
    /// </summary>
    static void BuildOverlay(ShowcaseFlasher flasher)
    {
        var canvas = Ui.Canvas("ShowcaseCanvas", 10);
        var hud = canvas.gameObject.AddComponent<ShowcaseHud>();
        hud.flasher = flasher;

        // what is drawn: quality, shadows, draw calls (rich text, refreshed twice a second)
        var panel = Ui.Panel(canvas, "InfoPanel", new Color(0.05f, 0.06f, 0.08f, 0.78f));
        panel.rectTransform.Place(new Vector2(0, 1), new Vector2(16, -16), new Vector2(430, 184));
        var title = Ui.Label(panel, "Title", "<color=#F5A623>SHOWCASE</color>  lit, fogged, shadowed", 22, null, TextAnchor.UpperLeft, FontStyle.Bold);
        title.rectTransform.Stretch(16, 0, 16, 12);
        hud.stats = Ui.Label(panel, "Stats", "", 18, UiTheme.TextColor, TextAnchor.UpperLeft);
        hud.stats.rectTransform.Stretch(16, 0, 16, 44);
        hud.stats.lineSpacing = 1.15f;
        // mark-up samples: nested colours, hex with alpha, and broken mark-up drawn as it is
        var sample = Ui.Label(panel, "RichSample",
            "<color=red>red <color=#4FC3F7>nested blue</color> red</color> <color=#FFFFFF80>faint</color> <color=TWO</color>", 16,
            UiTheme.MutedTextColor, TextAnchor.LowerLeft);
        sample.rectTransform.Stretch(16, 12, 16, 0);

        // the flash cycle as a horizontal bar and the beat as a radial dial
        var barBox = Ui.Rect(canvas, "FlashBarBox");
        // The info panel starts 16 down and is 184 high, so it ends at 200; starting at 212 leaves
        // a gap of 12. A taller panel needs this box moved down.
        barBox.Place(new Vector2(0, 1), new Vector2(16, -212), new Vector2(430, 22));
        hud.flashBar = Ui.FillBar(barBox, "FlashBar", UiTheme.AccentColor);
        var barLabel = Ui.Label(barBox, "FlashBarLabel", "next flash", 14, UiTheme.TextColor);
        barLabel.gameObject.AddComponent<Shadow>().effectDistance = new Vector2(1, -1);

        var dialBox = Ui.Rect(canvas, "BeatDialBox");
        dialBox.Place(new Vector2(1, 0), new Vector2(-24, 96), new Vector2(64, 64), new Vector2(1, 0));
        Ui.Image(dialBox, "BeatDialBack", new Color(0, 0, 0, 0.5f), UiSprites.Circle(64));
        hud.beatDial = Ui.Image(dialBox, "BeatDial", new Color(0.45f, 0.85f, 0.55f), UiSprites.Circle(64));
        hud.beatDial.type = Image.Type.Filled;
        hud.beatDial.fillMethod = Image.FillMethod.Radial360;
        hud.beatDial.fillAmount = 0f;
        // The inset of 5 on all sides makes the dial 54 across on a back of 64, so a dark ring
        // stays visible even when it is full.
        hud.beatDial.rectTransform.Stretch(5, 5, 5, 5);

        // quality at run time, the beat, and a locked button for the disabled look
        var row = Ui.Rect(canvas, "Buttons");
        // The buttons below run from -400 to 600, so their middle is at 100. Shifting the row by
        // -100 brings the set back to the centre of the screen.
        row.Place(new Vector2(0.5f, 0), new Vector2(-100, 20), new Vector2(1200, 52), new Vector2(0.5f, 0));
        // x is the button's centre measured from the middle of the row. Buttons are 180 wide and
        // placed 200 apart, which leaves 20 between neighbours.
        Button Btn(string name, string label, float x, Action click)
        {
            var b = Ui.Button(row, name, label, click, null, 20);
            b.GetComponent<RectTransform>()!.Place(new Vector2(0.5f, 0.5f), new Vector2(x, 0), new Vector2(180, 48));
            return b;
        }
        // The level is read at the click, not when the button is made. No range check is made
        // here: Refresh locks this button at level 0 and its partner at the top level, and Update
        // notices the new level and calls Refresh.
        hud.qualityDown = Btn("QualityDown", "QUALITY -", -400, () => QualitySettings.SetQualityLevel(QualitySettings.GetQualityLevel() - 1));
        hud.qualityUp = Btn("QualityUp", "QUALITY +", -200, () => QualitySettings.SetQualityLevel(QualitySettings.GetQualityLevel() + 1));
        hud.beatButton = Btn("BeatButton", "START BEAT", 0, hud.ToggleBeat);
        Btn("ShotButton", "FIRE FLASH", 200, flasher.FireNow);
        hud.nightButton = Btn("NightButton", "NIGHT", 400, hud.ToggleNight);
        var locked = Btn("LockedButton", "LOCKED", 600, () => { });
        // This button is not handed to the HUD, so Refresh, which unlocks the quality buttons,
        // leaves it locked.
        locked.interactable = false;

        // the beat's two sources alternate so each tick can be queued before the one before it has played
        for (int i = 0; i < hud.beat.Length; i++)
        {
            var src = new GameObject($"Beat {i}").AddComponent<AudioSource>();
            src.playOnAwake = false; src.volume = 0.55f;
            // The slots start out null, and the HUD's queue loop stops at a null slot, so both
            // must be filled for the beat to run.
            hud.beat[i] = src;
        }
        // Fills in the stats and locks the quality buttons as needed without waiting for the HUD's
        // first Update.
        hud.Refresh();
    }

    /// <summary>
    /// The surfaces fit together by number. The road covers x from -4 to 4 and the pavements go on
    /// from 4 to 8 on either side. Grass, road and cross street lie at -0.02, 0 and 0.005, because
    /// surfaces at the same height would flicker through each other.
    /// </summary>
    static void BuildStreet(Transform parent)
    {
        var grass = Primitives.CreateObject(PrimitiveType.Plane, "Grass", Lit(Color.white, TextureGen.Grass), parent);
        // Replaces the mesh that came with the primitive by one of the full size, so the object
        // itself needs no scaling.
        grass.GetComponent<MeshFilter>()!.sharedMesh = Primitives.Plane(1200f, 1200f, 4, 4, 0.25f);
        grass.transform.position = new Vector3(0, -0.02f, 0);
        var road = new GameObject("Road", parent);
        road.AddComponent<MeshFilter>().sharedMesh = Primitives.Plane(8f, 600f, 1, 8, 0.125f);
        road.AddComponent<MeshRenderer>().sharedMaterial = Lit(Color.white, TextureGen.Asphalt, 0.25f);
        road.transform.position = new Vector3(0, 0.0f, 100f);
        var paveMat = Lit(Color.white, TextureGen.Pavement);
        foreach (float x in new[] { -6f, 6f })
        {
            var side = new GameObject("Pavement", parent);
            side.AddComponent<MeshFilter>().sharedMesh = Primitives.Box(new Vector3(4f, 0.15f, 600f), 0.5f);
            side.AddComponent<MeshRenderer>().sharedMaterial = paveMat;
            // Half of the 0.15 height, so the slab's underside is level with the road and its top
            // forms the kerb.
            side.transform.position = new Vector3(x, 0.075f, 100f);
        }
        var cross = new GameObject("Cross street", parent);
        cross.AddComponent<MeshFilter>().sharedMesh = Primitives.Plane(600f, 8f, 8, 1, 0.125f);
        cross.AddComponent<MeshRenderer>().sharedMaterial = Lit(Color.white, TextureGen.Concrete, 0.1f);
        cross.transform.position = new Vector3(0, 0.005f, 40f);
    }

    static readonly Color[] wallColors =
    {
        new(0.93f, 0.86f, 0.72f), new(0.86f, 0.72f, 0.62f), new(0.78f, 0.82f, 0.84f), new(0.95f, 0.93f, 0.88f), new(0.8f, 0.62f, 0.5f), new(0.84f, 0.84f, 0.7f),
    };

    static void BuildHouses(Transform parent)
    {
        var roofMat = Lit(Color.white, TextureGen.RoofTiles, 0.1f);
        var brickMat = Lit(Color.white, TextureGen.Brick, 0.05f);
        // The fixed seed gives the same houses on every run. All the draws come from this one
        // sequence, so adding, removing or reordering a draw changes every house after it.
        var rng = new System.Random(7);
        // Counts on across both sides of the street, so no two houses share a name.
        int n = 0;
        foreach (float side in new[] { -1f, 1f })
            for (float z = -10f; z < 260f; n++)
            {
                // Leaves room for the cross street, which covers z from 36 to 44: a start at 40,
                // say, moves to 46. The test is strict, so 46 itself passes on the next round and
                // the loop goes on. The loop still adds one to n here, so a house number is
                // skipped.
                if (z > 34f && z < 46f) { z = 46f; continue; }
                float width = 8f + (float)rng.NextDouble() * 6f, depth = 9f + (float)rng.NextDouble() * 4f;
                // Next(4) gives 0 to 3, so a house has 2 to 5 storeys and is 6 to 15 high.
                int storeys = 2 + rng.Next(4);
                float h = storeys * 3f;
                var wall = wallColors[rng.Next(wallColors.Length)];
                bool brick = rng.Next(5) == 0;
                // Brick houses share one material, while the others each get their own. The
                // facade's extra draw is made only for a house that is not brick, so this choice
                // also shifts the random sequence.
                var mat = brick ? brickMat : Lit(Color.white, TextureGen.Facade(wall, rng.Next(4)));
                var house = new GameObject($"House {n}", parent);
                // Depth runs along x and width along z. Adding half the depth puts the front wall
                // at 8.5 whatever the depth, half a unit behind the pavement's edge. z is where
                // the house starts, hence the half width.
                house.transform.position = new Vector3(side * (8.5f + depth * 0.5f), 0f, z + width * 0.5f);
                var b = new MeshBuilder();
                b.AddBox(new Vector3(0, h * 0.5f, 0), new Vector3(depth, h, width), brick ? 0.5f : 1f / 3f);
                house.AddComponent<MeshFilter>().sharedMesh = b.ToMesh("house");
                house.AddComponent<MeshRenderer>().sharedMaterial = mat;
                // pitched roof from two tilted slabs
                for (int s = -1; s <= 1; s += 2)
                {
                    var roof = new GameObject("Roof", house.transform);
                    // The numbers belong together. A slab 0.58 of the depth long and tilted by 27
                    // degrees covers about 0.52 of it, so around 0.25 it reaches from the ridge to
                    // just past the wall. Its half length drops by 0.29 * sin 27 = 0.13 of the
                    // depth, which brings the lower edge down to the wall's top.
                    roof.transform.localPosition = new Vector3(s * depth * 0.25f, h + depth * 0.13f, 0);
                    roof.transform.localRotation = Quat.Euler(0, 0, -s * 27f);
                    roof.AddComponent<MeshFilter>().sharedMesh = Primitives.Box(new Vector3(depth * 0.58f, 0.25f, width + 0.4f), 0.5f);
                    roof.AddComponent<MeshRenderer>().sharedMaterial = roofMat;
                }
                // The 0.4 is the roof's extra width, 0.2 at either end, so neighbouring roofs can
                // touch but not overlap even when the random gap is 0.
                z += width + 0.4f + (float)rng.NextDouble() * 2f;
            }
    }

    /// <summary>
    /// The meshes and materials are made once, before the loop, and shared by all 24 rounds.
    /// </summary>
    static void BuildProps()
    {
        var metal = Lit(new Color(0.22f, 0.24f, 0.26f), TextureGen.Metal, 0.5f);
        // The lamp globe glows through its material by day as well; the light that falls on the
        // street is a separate component.
        var glow = Lit(new Color(1f, 0.95f, 0.8f)); glow.SetColor("_EmissionColor", new Color(0.9f, 0.8f, 0.55f));
        var bark = Lit(new Color(0.45f, 0.33f, 0.22f), TextureGen.Wood);
        var leaves = Lit(new Color(0.32f, 0.5f, 0.22f), TextureGen.Grass, 0.05f);
        var trunk = Primitives.Cylinder(0.16f, 3f, 10);
        var crown = Primitives.Sphere(1.6f, 8, 12);
        var post = Primitives.Cylinder(0.08f, 4.5f, 8);
        var lamp = Primitives.Sphere(0.22f, 6, 10);
        for (int i = 0; i < 24; i++)
        {
            float z = i * 11f;
            // Even rounds put the post on the left and odd ones on the right, with the tree on the
            // other side, 5 further on. Posts on one side are therefore 22 apart, with a tree
            // between them.
            float x = i % 2 == 0 ? -4.4f : 4.4f;
            var p = new GameObject("Lamp post");
            // Half the post's height of 4.5, so that it stands on the ground. The lamp, 2.3 above
            // this centre, ends up just over the top.
            p.transform.position = new Vector3(x, 2.25f, z);
            p.AddComponent<MeshFilter>().sharedMesh = post; p.AddComponent<MeshRenderer>().sharedMaterial = metal;
            var l = new GameObject("Lamp", p.transform);
            l.transform.localPosition = new Vector3(0, 2.3f, 0);
            l.AddComponent<MeshFilter>().sharedMesh = lamp; l.AddComponent<MeshRenderer>().sharedMaterial = glow;
            // ToggleNight finds the lamps by this exact name; under another name they would stay
            // dark at night.
            var ll = new GameObject("Lamp light", l.transform).AddComponent<Light>();
            // Puts the light below the lamp's globe, whose radius is 0.22, so that it does not sit
            // inside the mesh.
            ll.transform.localPosition = new Vector3(0, -0.3f, 0);
            ll.type = LightType.Point; ll.color = new Color(1f, 0.8f, 0.52f); ll.intensity = 1.5f; ll.range = 13f;
            ll.enabled = false; // the night button turns the lamps on
            var t = new GameObject("Tree");
            t.transform.position = new Vector3(-x * 1.0f, 1.5f, z + 5f);
            t.AddComponent<MeshFilter>().sharedMesh = trunk; t.AddComponent<MeshRenderer>().sharedMaterial = bark;
            var c = new GameObject("Crown", t.transform);
            c.transform.localPosition = new Vector3(0, 2.3f, 0);
            c.transform.localScale = new Vector3(1f, 1.2f, 1f);
            c.AddComponent<MeshFilter>().sharedMesh = crown; c.AddComponent<MeshRenderer>().sharedMaterial = leaves;
        }
        // a parked car of boxes and wheels
        var car = new GameObject("Car");
        car.transform.position = new Vector3(2.2f, 0f, 24f);
        var cb = new MeshBuilder();
        // The colour stays in force for the shapes added after it, so the order of these calls
        // paints the car. The material is white and leaves those colours as they are.
        cb.CurrentColor = new Color(0.7f, 0.1f, 0.1f);
        cb.AddBox(new Vector3(0, 0.65f, 0), new Vector3(1.8f, 0.7f, 4.2f));
        cb.AddBox(new Vector3(0, 1.25f, -0.2f), new Vector3(1.6f, 0.55f, 2.2f));
        cb.CurrentColor = new Color(0.15f, 0.2f, 0.26f);
        // The dark box is 0.04 wider than the cabin but shorter and lower, so it shows 0.02 out of
        // either flank as side windows and stays hidden at the front and back.
        cb.AddBox(new Vector3(0, 1.27f, -0.2f), new Vector3(1.64f, 0.42f, 2.0f));
        cb.CurrentColor = new Color(0.08f, 0.08f, 0.08f);
        foreach (var (wx, wz) in new[] { (-0.85f, 1.3f), (0.85f, 1.3f), (-0.85f, -1.3f), (0.85f, -1.3f) })
        {
            // The rotation comes first and lays the upright cylinder along the axle; then the
            // wheel is moved into place. The other way round, the offset would be rotated too. The
            // centre's height equals the radius, so the wheel touches the ground.
            cb.CurrentTransform = Matrix4x4.CreateRotationZ(MathF.PI / 2) * Matrix4x4.CreateTranslation(wx, 0.36f, wz);
            cb.AddCylinder(Vector3.Zero, 0.36f, 0.26f, 14);
        }
        car.AddComponent<MeshFilter>().sharedMesh = cb.ToMesh("car");
        car.AddComponent<MeshRenderer>().sharedMaterial = Lit(Color.white, null, 0.6f);
    }

    /// <summary>A standing figure with named body parts, as the characters are built.</summary>
    public static GameObject BuildFigure(Vector3 at)
    {
        var skin = Lit(new Color(0.87f, 0.68f, 0.55f), TextureGen.Skin, 0.2f);
        var shirt = Lit(new Color(0.2f, 0.32f, 0.55f), TextureGen.Cloth);
        var trousers = Lit(new Color(0.18f, 0.18f, 0.2f), TextureGen.Cloth);
        var root = new GameObject("Figure") { layer = Layers.Characters };
        root.transform.position = at;
        // Parts hang straight from the unscaled root and not from one another, since a scaled
        // parent would distort its children.
        GameObject Part(string name, Transform parent, Mesh mesh, Material m, Vector3 pos, Vector3 scale)
        {
            // The layer is set on each part, because a child does not take it over from its
            // parent.
            var g = new GameObject(name, parent) { layer = Layers.Characters };
            g.transform.localPosition = pos; g.transform.localScale = scale;
            g.AddComponent<MeshFilter>().sharedMesh = mesh; g.AddComponent<MeshRenderer>().sharedMaterial = m;
            return g;
        }
        var cap = Primitives.Get(PrimitiveType.Capsule); var sph = Primitives.Get(PrimitiveType.Sphere); var box = Primitives.Get(PrimitiveType.Cube);
        var hips = Part("Hips", root.transform, box, trousers, new Vector3(0, 1.0f, 0), new Vector3(0.36f, 0.22f, 0.22f));
        Part("Chest", root.transform, cap, shirt, new Vector3(0, 1.35f, 0), new Vector3(0.42f, 0.3f, 0.26f));
        Part("Head", root.transform, sph, skin, new Vector3(0, 1.72f, 0), new Vector3(0.23f, 0.27f, 0.25f));
        // s mirrors the limb across x = 0 and n ends its name, so the first round places
        // UpperArm_L at -0.28.
        foreach (var (s, n) in new[] { (-1f, "L"), (1f, "R") })
        {
            Part($"UpperArm_{n}", root.transform, cap, shirt, new Vector3(s * 0.28f, 1.38f, 0), new Vector3(0.11f, 0.16f, 0.11f));
            Part($"LowerArm_{n}", root.transform, cap, skin, new Vector3(s * 0.3f, 1.08f, 0.03f), new Vector3(0.09f, 0.15f, 0.09f));
            Part($"UpperLeg_{n}", root.transform, cap, trousers, new Vector3(s * 0.11f, 0.72f, 0), new Vector3(0.15f, 0.22f, 0.15f));
            Part($"LowerLeg_{n}", root.transform, cap, trousers, new Vector3(s * 0.11f, 0.3f, 0), new Vector3(0.12f, 0.2f, 0.12f));
        }
        _ = hips;
        return root;
    }

    /// <summary>
    /// Builds the whole rifle as one mesh pointing along +Z; the caller sets its place in the view.
    /// It must be on the weapon layer, or the weapon camera would not draw it.
    /// </summary>
    static GameObject BuildRifle(Transform parent)
    {
        var rifle = new GameObject("Rifle", parent) { layer = Layers.WeaponModel };
        var b = new MeshBuilder();
        b.CurrentColor = new Color(0.3f, 0.3f, 0.32f);
        b.AddBox(new Vector3(0, 0, 0.1f), new Vector3(0.06f, 0.09f, 0.5f));                     // receiver
        // Turns the upright cylinder to lie along z, then moves it. The barrel runs from 0.3 to
        // 0.9 and the receiver ends at 0.35, so they overlap by 0.05 and no gap shows.
        b.CurrentTransform = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.015f, 0.6f);
        b.AddCylinder(Vector3.Zero, 0.013f, 0.6f, 10);                                            // barrel
        b.CurrentTransform = Matrix4x4.CreateRotationX(MathF.PI / 2) * Matrix4x4.CreateTranslation(0, 0.095f, 0.12f);
        b.AddCylinder(Vector3.Zero, 0.028f, 0.34f, 14);                                           // scope tube
        // The transform stays in force until it is replaced, so without this the stock and grip
        // would be turned and moved like the scope tube.
        b.CurrentTransform = Matrix4x4.Identity;
        b.CurrentColor = new Color(0.6f, 0.4f, 0.24f);
        b.AddBox(new Vector3(0, -0.03f, -0.28f), new Vector3(0.05f, 0.12f, 0.34f));               // stock
        b.AddBox(new Vector3(0, -0.07f, 0.02f), new Vector3(0.035f, 0.1f, 0.05f), Quat.Euler(-18, 0, 0)); // grip
        rifle.AddComponent<MeshFilter>().sharedMesh = b.ToMesh("rifle");
        rifle.AddComponent<MeshRenderer>().sharedMaterial = Lit(Color.white, TextureGen.Metal, 0.55f);
        return rifle;
    }

    static void BuildEffects()
    {
        // chimney smoke
        var smokeGo = new GameObject("Chimney smoke");
        smokeGo.transform.position = new Vector3(-12f, 9.5f, 28f);
        // Points the emitter's forward axis straight up, so the smoke rises.
        smokeGo.transform.rotation = Quat.Euler(-90f, 0f, 0f);
        var smoke = smokeGo.AddComponent<ParticleSystem>();
        // About 9 * 6 = 54 puffs are alive at a time, well under the cap of 120. Raise the cap
        // along with the rate or the lifetime.
        smoke.emissionRate = 9f; smoke.maxParticles = 120; smoke.startLifetime = 6f; smoke.lifetimeRandomness = 0.3f;
        smoke.startSpeed = 1.2f; smoke.startSize = 1.2f; smoke.sizeOverLifetimeEnd = 4f; smoke.shapeAngle = 12f;
        smoke.startVelocity = new Vector3(0.6f, 0, 0.2f); smoke.rotationSpeed = 30f;
        smoke.startColor = new Color(0.75f, 0.75f, 0.76f, 0.55f);
        // Fading to an alpha of 0 lets a puff vanish softly instead of popping out at the end of
        // its life.
        smoke.colorOverLifetimeEnd = new Color(1, 1, 1, 0);
        var smokeMat = new Material(ShaderKind.Transparent, "smoke") { mainTexture = TextureGen.Smoke };
        smokeMat.SetColor("_TintColor", new Color(0.5f, 0.5f, 0.5f, 0.5f));
        smoke.Renderer.sharedMaterial = smokeMat;

        // sparks from a grinder by the figure
        var sparkGo = new GameObject("Sparks");
        sparkGo.transform.position = new Vector3(-1.2f, 0.9f, 13f);
        sparkGo.transform.rotation = Quat.Euler(-50f, 60f, 0f);
        var sparks = sparkGo.AddComponent<ParticleSystem>();
        sparks.emissionRate = 60f; sparks.maxParticles = 200; sparks.startLifetime = 0.8f; sparks.lifetimeRandomness = 0.5f;
        sparks.startSpeed = 5f; sparks.speedRandomness = 0.5f; sparks.startSize = 0.06f; sparks.gravityModifier = 1f;
        sparks.shapeAngle = 25f; sparks.startColor = new Color(1f, 0.7f, 0.3f);
        sparks.colorOverLifetimeEnd = new Color(1f, 0.3f, 0.1f, 0f);
        var sparkMat = new Material(ShaderKind.Additive, "sparks") { mainTexture = TextureGen.SoftDot };
        sparkMat.SetColor("_TintColor", new Color(0.8f, 0.6f, 0.4f, 0.5f));
        sparks.Renderer.sharedMaterial = sparkMat;

        // a muzzle-like flash with its light and a tracer, every two seconds
        var flashGo = new GameObject("Flash");
        flashGo.transform.position = new Vector3(5.5f, 1.4f, 18f);
        var flashQuad = new GameObject("Flash quad", flashGo.transform);
        flashQuad.AddComponent<MeshFilter>().sharedMesh = Primitives.Quad(0.9f, 0.9f);
        var flashMat = new Material(ShaderKind.Additive, "flash") { mainTexture = TextureGen.Flash };
        var fr = flashQuad.AddComponent<MeshRenderer>();
        fr.sharedMaterial = flashMat;
        var light = flashGo.AddComponent<Light>();
        // Starts at zero intensity, so nothing is lit until the flasher fires for the first time.
        light.type = LightType.Point; light.color = new Color(1f, 0.75f, 0.4f); light.range = 9f; light.intensity = 0f;
        var tracer = flashGo.AddComponent<LineRenderer>();
        tracer.startWidth = 0.04f; tracer.endWidth = 0.01f;
        tracer.startColor = new Color(1f, 0.85f, 0.5f); tracer.endColor = new Color(1f, 0.6f, 0.2f, 0f);
        var flasher = flashGo.AddComponent<ShowcaseFlasher>();
        // Assigned after the component is added, which works because its Start does not touch
        // these three and its Update tests each for null.
        flasher.flash = fr; flasher.flashLight = light; flasher.tracer = tracer;
    }
}

/// <summary>Turns its object around Y.</summary>
public sealed class ShowcaseSpinner : Behaviour
{
    public float degreesPerSecond = 30f;
    /// <summary>
    /// Scaling by the frame's time keeps the speed the same at any frame rate. At the 25 degrees
    /// Build sets, a full turn takes 14.4 seconds.
    /// </summary>
    public override void Update() => transform.Rotate(0f, degreesPerSecond * Time.deltaTime, 0f);
}

/// <summary>A slow look left and right, so the picture lives.</summary>
public sealed class ShowcaseSway : Behaviour
{
    Vector3 baseEuler;
    /// <summary>
    /// Takes the rotation set by Build as the middle of the sway, so it has to be set before Start
    /// runs.
    /// </summary>
    public override void Start() => baseEuler = transform.eulerAngles;
    /// <summary>
    /// Works from the stored angles and not from the current ones, so no error builds up. The view
    /// swings 8 degrees either way and takes 2 * pi / 0.25, about 25 seconds, for a full swing.
    /// Roll is held at 0.
    /// </summary>
    public override void Update() => transform.rotation = Quat.Euler(baseEuler.X, baseEuler.Y + 8f * MathF.Sin(Time.time * 0.25f), 0f);
}

/// <summary>Fires a flash, a light and a tracer every two seconds, fading them like a muzzle flash.</summary>
public sealed class ShowcaseFlasher : Behaviour
{
    public MeshRenderer? flash;
    public Light? flashLight;
    public LineRenderer? tracer;
    public const float Interval = 2f;
    /// <summary>
    /// next is a moment on the game clock, not a countdown. If the clock is already past 0.5 when
    /// the object appears, the first Update fires at once.
    /// </summary>
    float next = 0.5f, alpha;
    AudioSource? report;

    /// <summary>0 just after a flash, 1 at the next.</summary>
    public float Cycle => Mathf.Clamp01(1f - (next - Time.time) / Interval);

    /// <summary>
    /// Only makes the flash due; the next Update fires it and counts the following interval from
    /// there.
    /// </summary>
    public void FireNow() => next = Time.time;

    public override void Start()
    {
        report = gameObject.AddComponent<AudioSource>();
        report.playOnAwake = false; report.spatialBlend = 1f; report.minDistance = 6f; report.volume = 0.7f;
    }

    public override void Update()
    {
        if (Time.time >= next)
        {
            // Counted from now and not from the old due time, so a long stall is followed by one
            // flash and not by a burst of missed ones.
            next = Time.time + Interval;
            report?.PlayOneShot(SoundBank.ShotLight, 0.8f);
            alpha = 0.5f;
            if (flashLight is not null) { flashLight.enabled = true; flashLight.intensity = 8f; }
            if (tracer is not null)
            {
                tracer.enabled = true;
                tracer.SetPosition(0, transform.position);
                tracer.SetPosition(1, transform.position + new Vector3(-1.5f, 0.1f, 60f));
            }
            if (flash is not null) flash.transform.localRotation = Quat.Euler(0, 0, Random.Range(0f, 360f));
        }
        // From 0.5 the glow is gone after 0.5 / 3.5 = 0.14 seconds. The tracer, cut off at 0.2,
        // goes after about 0.09, and the light, falling from 8 at 60 a second, after about 0.13.
        alpha = MathF.Max(0f, alpha - 3.5f * Time.deltaTime);
        if (flash is not null)
        {
            flash.enabled = alpha > 0f;
            flash.material!.SetColor("_TintColor", new Color(1f, 1f, 1f, alpha));
            var cam = Camera.main;
            // Turns the quad to the camera wherever that looks, then rolls it by a new angle each
            // frame so it flickers: frame 10 gives 470 % 360 = 110 degrees.
            if (cam is not null) flash.transform.rotation = Quat.LookRotation(flash.transform.position - cam.transform.position) * Quat.Euler(0, 0, Time.frameCount * 47 % 360);
        }
        if (flashLight is not null) flashLight.intensity = MathF.Max(0f, flashLight.intensity - 60f * Time.deltaTime);
        if (tracer is not null) tracer.enabled = alpha > 0.2f;
    }
}

/// <summary>
/// The showcase overlay: rich-text stats of the renderer, the flash cycle as a fill bar, and a beat whose ticks are
/// queued on the audio clock a little ahead, so each starts on its exact sample whatever the frame rate.
/// </summary>
public sealed class ShowcaseHud : Behaviour
{
    public Text? stats;
    public Image? flashBar, beatDial;
    public Button? qualityUp, qualityDown, beatButton, nightButton;
    public bool night;
    public ShowcaseFlasher? flasher;
    public readonly AudioSource?[] beat = new AudioSource?[2];
    public const double BeatInterval = 0.5;
    /// <summary>
    /// Ticks are queued this many seconds early, so frames have to come closer together than this
    /// for a tick to be queued in time. It is shorter than the beat interval, so in steady running
    /// just one tick waits at a time and two sources are enough.
    /// </summary>
    const double LookAhead = 0.15;

    public bool beating;
    /// <summary>
    /// Also picks the source and the place in the bar of four for the next tick.
    /// </summary>
    public int beatsQueued;
    /// <summary>The audio-clock time of the first tick of the running beat and of the next tick to be queued.</summary>
    public double BeatStart { get; private set; }
    public double NextBeat => nextBeat;
    /// <summary>
    /// lastBeat is the tick queued last, which may still lie ahead of the audio clock.
    /// </summary>
    double nextBeat, lastBeat;
    float refreshAt;
    /// <summary>
    /// No level has this number, so until the first Refresh the comparison in Update asks for one.
    /// </summary>
    int shownQuality = -1;

    public void ToggleBeat()
    {
        beating = !beating;
        // The start lies 0.1 seconds ahead, inside the look-ahead of 0.15, so the next Update can
        // queue the first tick before it is due. Resetting the count makes the bar begin on its
        // bright tick.
        if (beating) { BeatStart = nextBeat = AudioSettings.dspTime + 0.1; beatsQueued = 0; }
        else foreach (var s in beat) s?.Stop();
        // The label names what the next press will do, not the present state.
        if (beatButton?.GetComponentInChildren<Text>() is { } t) t.text = beating ? "STOP BEAT" : "START BEAT";
    }

    /// <summary>Swaps between the sunny afternoon and a night with the street lamps on.</summary>
    public void ToggleNight()
    {
        night = !night;
        // Held in a local so the day branch can put it back after Reset.
        var sun = RenderSettings.sun;
        if (night)
        {
            if (sun is not null) { sun.color = new Color(0.55f, 0.65f, 0.95f); sun.intensity = 0.25f; sun.transform.rotation = Quat.Euler(35f, 150f, 0f); }
            RenderSettings.skyColorTop = new Color(0.02f, 0.03f, 0.08f);
            RenderSettings.skyColorHorizon = new Color(0.1f, 0.12f, 0.2f);
            RenderSettings.fogColor = new Color(0.07f, 0.08f, 0.12f);
            RenderSettings.ambientSkyColor = new Color(0.16f, 0.18f, 0.3f);
            RenderSettings.ambientGroundColor = new Color(0.08f, 0.07f, 0.06f);
            RenderSettings.ambientLight = new Color(0.08f, 0.09f, 0.12f);
            RenderSettings.sunSize = 0.02f;
        }
        else
        {
            RenderSettings.Reset();
            RenderSettings.sun = sun;
            if (sun is not null) { sun.color = new Color(1f, 0.95f, 0.86f); sun.intensity = 1.05f; sun.transform.rotation = Quat.Euler(42f, -35f, 0f); }
        }
        // The lamps start switched off, so this relies on the search returning disabled lights
        // too. The name test leaves the sun and the flash light alone.
        foreach (var l in FindObjectsOfType<Light>())
            if (l.gameObject.name == "Lamp light") l.enabled = night;
        if (nightButton?.GetComponentInChildren<Text>() is { } t) t.text = night ? "DAY" : "NIGHT";
    }

    public override void Update()
    {
        if (flashBar is not null && flasher is not null) flashBar.fillAmount = flasher.Cycle;
        double now = AudioSettings.dspTime;
        if (beating)
        {
            // With the clock at 10.0 and a tick due at 10.1, the tick is queued and the next
            // becomes 10.6, which ends the loop as it is not below 10.15.
            while (nextBeat < now + LookAhead)
            {
                var src = beat[beatsQueued % beat.Length];
                // Leaves the tick's time and the count as they were, so the same tick is tried
                // again in the next frame.
                if (src is null) break;
                // a bar of four: a bright first tick, then three typewriter clicks
                src.clip = beatsQueued % 4 == 0 ? SoundBank.UiClick : SoundBank.TypewriterClick;
                src.pitch = beatsQueued % 4 == 0 ? 1.25f : 1f;
                src.PlayScheduled(nextBeat);
                lastBeat = nextBeat;
                nextBeat += BeatInterval;
                beatsQueued++;
            }
        }
        // The dial fills over the half second that ends at lastBeat: with the tick at 10.6 and the
        // clock at 10.5 it shows 0.8. After the tick the clamp holds it full until another is
        // queued.
        if (beatDial is not null)
            beatDial.fillAmount = beating && now >= lastBeat - BeatInterval ? (float)Math.Clamp((now - (lastBeat - BeatInterval)) / BeatInterval, 0, 1) : 0f;
        // Unscaled time keeps the stats fresh even when game time is slowed or stopped. A changed
        // quality level does not wait for the half second.
        if (Time.unscaledTime >= refreshAt || shownQuality != QualitySettings.GetQualityLevel()) Refresh();
    }

    public void Refresh()
    {
        refreshAt = Time.unscaledTime + 0.5f;
        int level = QualitySettings.GetQualityLevel();
        shownQuality = level;
        var q = QualityProfile.ForLevel(level);
        var st = RenderRegistry.Of(World.Current).Stats;
        // Guards the division while there is no measured frame time yet, and shows 0 instead.
        float fps = Time.smoothDeltaTime > 0f ? 1f / Time.smoothDeltaTime : 0f;
        if (stats is not null)
            stats.text = $"Quality <color=#F5A623>{level} {QualitySettings.names[level]}</color>   {fps:0} fps\n"
                + $"Shadows {(q.Shadows ? $"<color=#7CE08A>on</color> {q.ShadowMapSize}px" : "<color=#E06060>off</color>")}   MSAA {(q.Msaa > 0 ? q.Msaa + "x" : "off")}\n"
                + $"Draw distance {q.DrawDistance:0} m   particles x{q.ParticleScale:0.##}\n"
                + $"{st.DrawCalls} draw calls   {st.Triangles / 1000}k triangles   {st.Lights} lights";
        // These two locks keep the level within the names array, since the buttons' own actions do
        // not check it. With three levels, QUALITY + locks at 2.
        if (qualityDown is not null) qualityDown.interactable = level > 0;
        if (qualityUp is not null) qualityUp.interactable = level < QualitySettings.names.Length - 1;
    }
}
