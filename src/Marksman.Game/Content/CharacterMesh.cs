namespace Marksman.Game;

/// <summary>How a person's hair is cut.</summary>
public enum HairStyle { Short, Long, Ponytail, Bald }

/// <summary>What a person wears over the body (the shirt colour is the top's colour in every one of them).</summary>
public enum Outfit { TShirt, Jacket, Suit, Dress, Skirt }

/// <summary>
/// One smooth body per look, skinned to the character's parts: a torso, arms and legs lofted along the skeleton with
/// rounded shoulders, elbows, knees and hips, hands and shoes, a head with a face and hair, and the clothes of the look.
/// Built in the rest pose of <see cref="Characters.PartNames"/> (bone i is part i), at four levels of detail.
/// </summary>
static class CharacterMesh
{
    /// <summary>Triangle budget of each level, for a look of the most parts (hair, cap, glasses, bag).</summary>
    public enum Detail { Near, Middle, Far, Fewest }

    // the parts' joints in the rest pose, in the character's own space (see the part table of Characters)
    static readonly Vector3[] rest = RestPositions();

    static Vector3[] RestPositions()
    {
        var local = new (string parent, Vector3 at)[]
        {
            ("", new(0f, 0.95f, 0f)), ("Hips", new(0f, 0.12f, 0f)), ("Chest", new(0f, 0.46f, 0f)),
            ("Chest", new(-0.24f, 0.38f, 0f)), ("UpperArm_L", new(0f, -0.29f, 0f)), ("Chest", new(0.24f, 0.38f, 0f)), ("UpperArm_R", new(0f, -0.29f, 0f)),
            ("Hips", new(-0.1f, -0.06f, 0f)), ("UpperLeg_L", new(0f, -0.44f, 0f)), ("Hips", new(0.1f, -0.06f, 0f)), ("UpperLeg_R", new(0f, -0.44f, 0f)),
        };
        var names = Characters.PartNames;
        var p = new Vector3[names.Length];
        for (int i = 0; i < names.Length; i++)
            p[i] = local[i].at + (local[i].parent.Length == 0 ? Vector3.Zero : p[Array.IndexOf(names, local[i].parent)]);
        return p;
    }

    const int Hips = 0, Chest = 1, Head = 2, UpperArmL = 3, LowerArmL = 4, UpperArmR = 5, LowerArmR = 6, UpperLegL = 7, LowerLegL = 8, UpperLegR = 9, LowerLegR = 10;

    /// <summary>What a look leaves to the person (outfit, hair, sex, build) settled from its colours, so the same look
    /// is always the same person.</summary>
    public readonly record struct Person(bool Female, bool Child, Outfit Outfit, HairStyle Hair, bool Beard, float Build);

    public static Person Settle(CharacterLook look)
    {
        uint h = 2166136261;
        void Mix(float f) { h = (h ^ (uint)BitConverter.SingleToInt32Bits(f)) * 16777619; }
        Mix(look.shirt.r); Mix(look.shirt.g); Mix(look.shirt.b); Mix(look.trousers.r); Mix(look.trousers.g); Mix(look.hair.r);
        Mix(look.scale); Mix(look.blondHair ? 1f : 0f); Mix(look.bag ? 1f : 0f);
        h ^= h >> 13; h *= 0x5bd1e995; h ^= h >> 15;
        uint Pick(uint n) { uint r = h % n; h = h / n ^ (h * 2654435761); return r; }
        bool child = look.scale <= 0.93f;
        bool female = look.female ?? Pick(2) == 0;
        var outfit = look.outfit ?? (female ? Pick(4) switch { 0 => Outfit.Dress, 1 => Outfit.Skirt, 2 => Outfit.Jacket, _ => Outfit.TShirt }
            : Pick(5) switch { 0 => Outfit.Jacket, 1 => Outfit.Suit, _ => Outfit.TShirt });
        if (child && outfit == Outfit.Suit) outfit = Outfit.TShirt;
        var hair = look.hairStyle ?? (female ? Pick(3) switch { 0 => HairStyle.Long, 1 => HairStyle.Ponytail, _ => HairStyle.Short }
            : Pick(6) == 0 && !child ? HairStyle.Bald : HairStyle.Short);
        bool beard = look.beard ?? (!female && !child && Pick(4) == 0);
        float build = look.build ?? 0.92f + Pick(5) * 0.05f;
        return new Person(female, child, outfit, hair, beard && !female, build);
    }

    /// <summary>What decides a body's mesh: people of one shape share it whatever colours they wear.</summary>
    public readonly record struct Shape(bool Robot, bool Zombie, bool Uniform, bool Cap, bool Glasses, bool Bag, bool Female, bool Child, Outfit Outfit, HairStyle Hair, bool Beard);

    public static Shape ShapeOf(CharacterLook look)
    {
        var who = Settle(look);
        if (look.robot) return new Shape(true, false, false, false, false, look.bag, false, false, Outfit.TShirt, HairStyle.Bald, false);
        return new Shape(false, look.zombie, look.uniform, look.cap, look.glasses, look.bag, who.Female, who.Child, OutfitOf(look, who), who.Hair, who.Beard);
    }

    static Outfit OutfitOf(CharacterLook look, Person who) => look.uniform ? Outfit.Jacket : look.zombie ? Outfit.TShirt : who.Outfit;

    // the palette's entries
    const int Skin = 1, Top = 2, Legs = 3, HairColor = 4, Shoes = 5, CapColor = 6, BagColor = 7, Under = 8, Tights = 9;

    /// <summary>The colours a look wears, by palette entry (see <see cref="SkinnedMeshRenderer.palette"/>).</summary>
    public static Color[] Palette(CharacterLook look)
    {
        var p = new Color[SkinnedMeshRenderer.PaletteSize];
        var who = Settle(look);
        bool zombie = look.zombie && !look.robot;
        p[Skin] = zombie ? new Color(0.58f, 0.66f, 0.52f) : look.skin;
        // a uniform left in the default shirt is navy; soldiers give theirs
        p[Top] = look.uniform ? (look.shirt == new CharacterLook().shirt ? Navy : look.shirt) : zombie ? Grime(look.shirt) : look.shirt;
        p[Legs] = look.uniform ? (look.trousers == new CharacterLook().trousers ? NavyDark : look.trousers) : zombie ? Grime(look.trousers) : look.trousers;
        p[HairColor] = look.blondHair ? new Color(0.93f, 0.8f, 0.45f) : zombie ? new Color(0.22f, 0.2f, 0.16f) : look.hair;
        p[Shoes] = zombie ? Grime(look.shoes) : look.shoes;
        p[CapColor] = look.capColor;
        p[BagColor] = look.bagColor;
        p[Under] = Color.Lerp(p[Top], WhiteShirt, 0.55f);
        p[Tights] = Color.Lerp(p[Skin], new Color(0.15f, 0.13f, 0.12f), who.Child ? 0f : 0.25f);
        return p;
    }

    public static Mesh Build(Shape shape, Detail detail) => Build(shape, detail, out _);

    /// <summary>The body, and where its named pieces ("Legs", "Skirt") lie in its triangle list.</summary>
    internal static Mesh Build(Shape shape, Detail detail, out IReadOnlyDictionary<string, (int first, int count)> pieces)
    {
        var b = new Body(detail);
        pieces = b.Pieces;
        if (shape.Robot) Robot(b, shape);
        else Human(b, shape);
        var m = b.ToMesh("Character");
        var bind = new Matrix4x4[rest.Length];
        for (int i = 0; i < rest.Length; i++) bind[i] = Matrix4x4.CreateTranslation(-rest[i]);
        m.bindposes = bind;
        return m;
    }

    // ---- people ----

    static readonly Color Lips = new(0.62f, 0.3f, 0.3f), EyeWhite = new(0.92f, 0.9f, 0.86f), Iris = new(0.18f, 0.12f, 0.08f),
        Frame = new(0.05f, 0.05f, 0.06f), Belt = new(0.1f, 0.08f, 0.06f), Gold = new(0.95f, 0.8f, 0.2f), WhiteShirt = new(0.9f, 0.9f, 0.88f),
        Navy = new(0.1f, 0.14f, 0.3f), NavyDark = new(0.08f, 0.1f, 0.22f), Blood = new(0.35f, 0.05f, 0.04f);

    static Color S(int entry, float shade = 1f) => SkinnedMeshRenderer.PaletteColor(entry, new Color(shade, shade, shade));
    static Color Shade(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a);

    static void Human(Body b, Shape look)
    {
        bool zombie = look.Zombie;
        var who = look;
        Color skin = S(Skin), top = S(Top), legs = S(Legs), hair = S(HairColor);
        // zombies in what is left of a shirt and trousers
        var outfit = look.Outfit;
        bool longSleeves = outfit is Outfit.Jacket or Outfit.Suit || look.Uniform;
        bool skirt = outfit is Outfit.Dress or Outfit.Skirt;
        Color under = outfit == Outfit.Suit ? WhiteShirt : S(Under);
        float sw = who.Female ? 0.9f : 1f; // shoulders
        float hw = who.Female ? 1.1f : 1f; // hips
        const float g = 1f; // girth of limbs: a stouter person is scaled on the bones

        // torso, neck to crotch; the seam of the clothes is worn as rings close together
        Color TorsoPaint(float y, float ang)
        {
            float front = MathF.Sin(ang); // +1 at the front (+Z)
            float x = MathF.Cos(ang);
            if (y > 1.505f) return skin;
            if (zombie && Torn(y, ang, 1.02f)) return Hash(y, ang) < 0.3f ? Blood : skin;
            if (outfit is Outfit.Jacket or Outfit.Suit && !look.Uniform && front > 0.985f - (y - 1.12f) * 0.12f && y > 1.12f)
            {
                // the open front: the shirt beneath, a tie on a suit
                if (outfit == Outfit.Suit && MathF.Abs(x) < 0.09f && y < 1.47f) return new Color(0.45f, 0.08f, 0.1f);
                return under;
            }
            if (y > 0.99f || (skirt && outfit == Outfit.Dress) || (longSleeves && y > 0.9f)) return top;
            if (y > 0.965f && !skirt) return Belt;
            return skirt ? (outfit == Outfit.Dress ? top : legs) : legs;
        }
        float waist = who.Female ? 0.9f : 1f;
        b.Tube(new[]
        {
            R(0f, 1.59f, 0.005f, 0.048f, 0.05f, W(Chest, Head, 0.7f), far: true),
            R(0f, 1.55f, 0.005f, 0.052f, 0.055f, W(Chest, Head, 0.3f)),
            R(0f, 1.51f, 0f, 0.062f, 0.062f, W(Chest)),
            R(0f, 1.50f, 0f, 0.075f, 0.066f, W(Chest)),
            R(0f, 1.475f, 0f, 0.14f * sw, 0.085f, W(Chest), far: true),
            R(0f, 1.445f, 0f, 0.2f * sw, 0.1f * g, W(Chest)),
            R(0f, 1.40f, 0f, 0.212f * sw, 0.112f * g, W(Chest), far: true),
            R(0f, 1.32f, who.Female ? 0.012f : 0.004f, 0.188f * sw, (who.Female ? 0.132f : 0.124f) * g, W(Chest)),
            R(0f, 1.22f, 0f, 0.168f * sw * waist, 0.114f * g, W(Chest)),
            R(0f, 1.12f, 0.004f, 0.152f * waist * g, 0.108f * g, W(Hips, Chest, 0.75f), far: true),
            R(0f, 1.04f, 0.004f, 0.155f * hw * waist * g, 0.108f * g, W(Hips, Chest, 0.3f)),
            R(0f, 0.995f, 0f, 0.162f * hw, 0.11f * g, W(Hips)),
            R(0f, 0.985f, 0f, 0.164f * hw, 0.111f * g, W(Hips)),
            R(0f, 0.96f, 0f, 0.168f * hw, 0.112f * g, W(Hips), far: true),
            R(0f, 0.955f, 0f, 0.168f * hw, 0.112f * g, W(Hips)),
            R(0f, 0.88f, -0.005f, 0.158f * hw, 0.104f * g, W(Hips)),
            R(0f, 0.82f, 0f, 0.1f * hw, 0.07f, W(Hips), far: true),
        }, b.Seg(20, 12, 8), TorsoPaint, capTop: false, capBottom: true);

        // shoulders: round caps where the arms meet the chest
        for (int s = -1; s <= 1; s += 2)
        {
            int ua = s < 0 ? UpperArmL : UpperArmR;
            b.Ellipsoid(new Vector3(0.218f * s * sw, 1.43f, 0f), new Vector3(0.054f, 0.058f, 0.06f) * g, W(Chest, ua, 0.55f), b.Seg(10, 6, 0), b.Seg(7, 4, 0),
                d => top);
        }

        // arms, shoulder to wrist, bent at the elbow
        for (int s = -1; s <= 1; s += 2)
        {
            int ua = s < 0 ? UpperArmL : UpperArmR, la = s < 0 ? LowerArmL : LowerArmR;
            float x = 0.24f * s;
            float sleeve = longSleeves ? 0.905f : zombie && s > 0 ? 1.24f : 1.3f;
            Color ArmPaint(float y, float ang) =>
                zombie && y > sleeve - 0.05f && y < sleeve + 0.05f && Hash(y * 3f, ang) < 0.5f ? skin : y > sleeve ? top : skin;
            b.Tube(new[]
            {
                R(x, 1.50f, 0f, 0.03f * g, 0.03f * g, W(Chest, ua, 0.6f)),
                R(x, 1.485f, 0f, 0.05f * g, 0.05f * g, W(Chest, ua, 0.8f), far: true),
                R(x, 1.455f, 0f, 0.058f * g, 0.057f * g, W(ua)),
                R(x, 1.38f, 0f, 0.055f * g, 0.054f * g, W(ua), far: true),
                R(x, sleeve + 0.005f, 0f, 0.05f * g, 0.05f * g, W(ua)),
                R(x, sleeve - 0.005f, 0f, 0.049f * g, 0.049f * g, W(ua)),
                R(x, 1.22f, 0f, 0.045f * g, 0.045f * g, W(ua, la, 0.15f)),
                R(x, 1.16f, 0f, 0.042f * g, 0.043f * g, W(ua, la, 0.5f), far: true),
                R(x, 1.10f, 0f, 0.044f * g, 0.042f * g, W(ua, la, 0.9f)),
                R(x, 1.03f, 0.004f, 0.045f * g, 0.04f * g, W(la)),
                R(x, 0.95f, 0f, 0.036f, 0.031f, W(la)),
                R(x, 0.91f, 0f, 0.03f, 0.025f, W(la)),
                R(x, 0.88f, 0f, 0.028f, 0.023f, W(la), far: true),
            }, b.Seg(12, 7, 4), ArmPaint, capTop: true, capBottom: true);
            // hand: a mitten with a thumb, turned in to the body
            if (b.Level < Detail.Fewest) b.Ellipsoid(new Vector3(x, 0.83f, 0.006f), new Vector3(0.024f, 0.062f, 0.038f), W(la), b.Seg(8, 6, 4), b.Seg(6, 4, 3), _ => skin);
            if (b.Level < Detail.Far) b.Ellipsoid(new Vector3(x - 0.004f * s, 0.85f, 0.038f), new Vector3(0.012f, 0.026f, 0.012f), W(la), b.Seg(6, 4, 0), b.Seg(4, 3, 0), _ => skin);
        }

        // legs, hip to ankle, bent at the knee
        float hem = outfit == Outfit.Dress ? 0.55f : 0.57f;
        int legsAt = b.IndexCount;
        for (int s = -1; s <= 1; s += 2)
        {
            int ul = s < 0 ? UpperLegL : UpperLegR, ll = s < 0 ? LowerLegL : LowerLegR;
            float x = 0.1f * s * (who.Female ? 0.95f : 1f);
            Color tights = S(Tights);
            Color LegPaint(float y, float ang)
            {
                if (skirt) return y > hem ? (outfit == Outfit.Dress ? top : legs) : tights;
                if (zombie && y < 0.36f + 0.05f * MathF.Sin(ang * 7f + s)) return Hash(y, ang) < 0.2f ? Blood : skin;
                return legs;
            }
            b.Tube(new[]
            {
                R(x, 0.94f, 0f, 0.088f * g * hw, 0.094f * g, W(Hips, ul, 0.4f)),
                R(x, 0.87f, 0f, 0.088f * g * hw, 0.09f * g, W(Hips, ul, 0.8f), far: true),
                R(x, 0.72f, 0f, 0.078f * g * hw, 0.08f * g, W(ul)),
                R(x, 0.58f, 0.004f, 0.064f * g, 0.066f * g, W(ul, ll, 0.05f), far: true),
                R(x, 0.475f, 0.006f, 0.055f * g, 0.058f * g, W(ul, ll, 0.5f)),
                R(x, 0.40f, 0f, 0.056f * g, 0.06f * g, W(ul, ll, 0.92f)),
                R(x, 0.30f, -0.01f, 0.058f * g, 0.064f * g, W(ll), far: true),
                R(x, 0.18f, -0.004f, 0.045f, 0.046f, W(ll)),
                R(x, 0.09f, 0f, 0.036f, 0.036f, W(ll), far: true),
            }, b.Seg(12, 7, 4), LegPaint, capTop: true, capBottom: true);
            // shoe: a rounded last with a flat sole
            var shoe = S(Shoes);
            b.Ellipsoid(new Vector3(x, 0.05f, 0.045f), new Vector3(0.05f, 0.055f, 0.125f), W(ll), b.Seg(10, 7, 5), b.Seg(7, 4, 3), _ => shoe, floor: 0.002f);
        }

        b.Pieces["Legs"] = (legsAt, b.IndexCount - legsAt);

        // skirt or dress: a bell from the waist to the hem. The waistband is on the hips, the bell's hips turn half way
        // with the thigh of their side, and from the middle down the cloth hangs from both thighs (toward the hem more
        // from the nearer one), so a long stride carries the cloth instead of the knee coming through it
        if (skirt)
        {
            Color sk = outfit == Outfit.Dress ? top : legs;
            float mid = (0.86f + hem) * 0.5f;
            int skirtAt = b.IndexCount;
            b.Tube(new[]
            {
                R(0f, 1.0f, 0.004f, 0.165f * hw, 0.118f, W(Hips), far: true),
                R(0f, 0.935f, 0.002f, 0.196f * hw, 0.142f, W(Hips)),
                R(0f, 0.86f, 0.005f, 0.215f * hw, 0.168f, W(Hips), far: true),
                R(0f, mid, 0f, 0.225f * hw, 0.184f, W(Hips)),
                R(0f, hem, 0f, 0.235f * hw, 0.19f, W(UpperLegL, UpperLegR, 0.5f), far: true),
            }, b.Seg(18, 10, 6), (y, a) => sk, capTop: false, capBottom: true, weigh: (r, x) =>
            {
                float side = Mathf.SmoothStep(0f, 1f, MathF.Abs(x) / 0.18f);
                int thigh = x < 0f ? UpperLegL : UpperLegR;
                if (r.c.Y > 0.95f) return r.w;
                if (r.c.Y > 0.8f) return W(Hips, thigh, 0.5f * side);
                float spread = r.c.Y > hem ? 0.5f : 0.35f;
                return W(UpperLegL, UpperLegR, Mathf.SmoothStep(0f, 1f, (x + spread) / (2f * spread)));
            });
            b.Pieces["Skirt"] = (skirtAt, b.IndexCount - skirtAt);
        }

        HeadAndFace(b, look, skin, hair);

        // a badge on the chest of a uniform
        if (look.Uniform) b.Ellipsoid(new Vector3(-0.09f, 1.35f, 0.128f * g), new Vector3(0.024f, 0.028f, 0.006f), W(Chest), b.Seg(6, 4, 3), b.Seg(4, 3, 2), _ => Gold);
        if (look.Bag) Backpack(b, S(BagColor), g);
    }

    static void HeadAndFace(Body b, Shape look, Color skin, Color hair)
    {
        var who = look;
        float hs = who.Child ? 1.12f : 1f;
        var c = new Vector3(0f, 1.665f, 0.005f);
        var r = new Vector3(0.092f, 0.116f, 0.106f) * hs;
        var hw = W(Head);
        // skull and face: the jaw narrows to the chin
        b.Ellipsoid(c, r, hw, b.Seg(16, 10, 6), b.Seg(12, 7, 4), _ => skin, shape: d =>
        {
            float lower = MathF.Max(0f, -d.Y - 0.15f);
            return new Vector3(1f - 0.3f * lower, 1f, 1f - 0.1f * lower + 0.08f * MathF.Max(0f, d.Z) * lower);
        });
        if (b.Level == Detail.Near)
        {
            b.Ellipsoid(c + new Vector3(0f, -0.012f, 0.103f) * hs, new Vector3(0.014f, 0.028f, 0.022f), hw, 6, 5, _ => Shade(skin, 0.97f)); // nose
            b.Ellipsoid(c + new Vector3(0f, 0.036f, 0.086f) * hs, new Vector3(0.072f, 0.014f, 0.022f), hw, 8, 4, _ => Shade(skin, 0.95f)); // brow
            for (int s = -1; s <= 1; s += 2)
            {
                b.Ellipsoid(c + new Vector3(0.092f * s, 0f, -0.004f) * hs, new Vector3(0.012f, 0.03f, 0.02f), hw, 6, 4, _ => Shade(skin, 0.93f)); // ear
                b.Ellipsoid(c + new Vector3(0.034f * s, 0.012f, 0.087f) * hs, new Vector3(0.017f, 0.011f, 0.01f), hw, 6, 4, _ => look.Zombie ? new Color(0.85f, 0.8f, 0.6f) : EyeWhite);
                b.Ellipsoid(c + new Vector3(0.034f * s, 0.012f, 0.096f) * hs, new Vector3(0.0075f, 0.0075f, 0.004f), hw, 5, 3, _ => look.Zombie ? new Color(0.8f, 0.1f, 0.1f) : Iris);
                b.Ellipsoid(c + new Vector3(0.036f * s, 0.034f, 0.099f) * hs, new Vector3(0.022f, 0.005f, 0.006f), hw, 5, 3, _ => Shade(hair, 0.8f)); // eyebrow
            }
            b.Ellipsoid(c + new Vector3(0f, -0.052f, 0.093f) * hs, new Vector3(0.024f, 0.006f, 0.008f), hw, 6, 3, _ => look.Zombie ? Blood : Lips);
        }
        else if (b.Level == Detail.Middle)
        {
            for (int s = -1; s <= 1; s += 2)
                b.Ellipsoid(c + new Vector3(0.034f * s, 0.012f, 0.094f) * hs, new Vector3(0.014f, 0.009f, 0.008f), hw, 4, 3, _ => look.Zombie ? new Color(0.8f, 0.1f, 0.1f) : Iris);
            b.Ellipsoid(c + new Vector3(0f, -0.012f, 0.102f) * hs, new Vector3(0.014f, 0.026f, 0.02f), hw, 4, 3, _ => Shade(skin, 0.97f));
        }

        // hair: a shell over the skull down to the hairline, which is low at the back and above the ears
        var style = look.Cap || look.Uniform ? (who.Hair == HairStyle.Bald ? HairStyle.Bald : who.Hair == HairStyle.Long ? HairStyle.Long : HairStyle.Short) : who.Hair;
        if (style != HairStyle.Bald)
        {
            float low = style == HairStyle.Long ? -0.25f : 0f;
            b.Ellipsoid(c + new Vector3(0f, 0.004f, -0.004f), r * new Vector3(1.08f, 1.07f, 1.08f), hw, b.Seg(16, 10, 6), b.Seg(10, 6, 3), _ => hair,
                keep: d => d.Y > 0.08f + low * (1f - d.Z) * 0.5f + 0.42f * d.Z);
            if (style == HairStyle.Long)
                b.Tube(new[]
                {
                    R(0f, 1.70f, -0.05f, 0.095f * hs, 0.07f, W(Head), far: true),
                    R(0f, 1.56f, -0.07f, 0.1f * hs, 0.05f, W(Chest, Head, 0.7f)),
                    R(0f, 1.44f, -0.085f, 0.11f * hs, 0.035f, W(Chest, Head, 0.25f), far: true),
                }, b.Seg(10, 6, 4), (y, a) => hair, capTop: false, capBottom: true);
            if (style == HairStyle.Ponytail && b.Level < Detail.Far)
                b.Tube(new[]
                {
                    R(0f, 1.71f, -0.112f, 0.032f, 0.032f, W(Head), far: true),
                    R(0f, 1.62f, -0.15f, 0.03f, 0.03f, W(Head)),
                    R(0f, 1.52f, -0.155f, 0.014f, 0.014f, W(Chest, Head, 0.5f), far: true),
                }, b.Seg(8, 5, 4), (y, a) => hair, capTop: true, capBottom: true);
        }
        if (who.Beard && b.Level < Detail.Far)
            b.Ellipsoid(c + new Vector3(0f, -0.004f, 0.003f), r * new Vector3(1.05f, 1.04f, 1.07f), hw, b.Seg(16, 10, 6), b.Seg(10, 6, 3), _ => Shade(hair, 0.9f),
                keep: d => d.Y < -0.3f && d.Z > -0.15f || (d.Y < -0.2f && d.Y > -0.34f && d.Z > 0.85f));

        if (look.Uniform)
        {
            // a peaked uniform cap with a badge
            b.Ellipsoid(c + new Vector3(0f, 0.085f, -0.004f) * hs, new Vector3(0.104f, 0.058f, 0.118f) * hs, hw, b.Seg(14, 8, 5), b.Seg(6, 4, 3), _ => NavyDark, floor: c.Y + 0.05f * hs);
            b.Ellipsoid(c + new Vector3(0f, 0.062f, 0.112f) * hs, new Vector3(0.085f, 0.008f, 0.06f) * hs, hw, b.Seg(10, 6, 4), b.Seg(4, 3, 2), _ => new Color(0.04f, 0.04f, 0.05f));
            b.Ellipsoid(c + new Vector3(0f, 0.1f, 0.114f) * hs, new Vector3(0.02f, 0.02f, 0.006f), hw, b.Seg(6, 4, 3), b.Seg(4, 3, 2), _ => Gold);
        }
        else if (look.Cap)
        {
            // crown over the hair (never the hair through it: the cap's colour is a briefing's clue), and its peak
            b.Ellipsoid(c + new Vector3(0f, 0.018f, -0.004f), r * new Vector3(1.14f, 1.1f, 1.13f), hw, b.Seg(14, 8, 5), b.Seg(8, 5, 3), _ => S(CapColor), keep: d => d.Y > 0.22f + 0.12f * d.Z);
            b.Ellipsoid(c + new Vector3(0f, 0.058f, 0.118f) * hs, new Vector3(0.09f, 0.01f, 0.075f) * hs, hw, b.Seg(10, 6, 4), b.Seg(4, 3, 2), _ => S(CapColor, 0.85f));
        }

        if (look.Glasses)
        {
            if (b.Level == Detail.Near)
            {
                for (int s = -1; s <= 1; s += 2)
                {
                    // lenses a touch larger than life so they read through a scope at a hundred metres
                    b.Ellipsoid(c + new Vector3(0.037f * s, 0.012f, 0.102f) * hs, new Vector3(0.03f, 0.022f, 0.006f), hw, 8, 4, _ => Frame);
                    b.Box(c + new Vector3(0.085f * s, 0.016f, 0.045f) * hs, new Vector3(0.006f, 0.008f, 0.11f), hw, Frame); // arm to the ear
                }
                b.Box(c + new Vector3(0f, 0.02f, 0.104f) * hs, new Vector3(0.03f, 0.007f, 0.006f), hw, Frame); // bridge
            }
            else b.Box(c + new Vector3(0f, 0.012f, 0.1f) * hs, new Vector3(0.19f, 0.048f, 0.02f), hw, Frame);
        }
    }

    static void Backpack(Body b, Color color, float g)
    {
        var w = W(Chest);
        b.Ellipsoid(new Vector3(0f, 1.28f, -0.12f * g - 0.075f), new Vector3(0.14f, 0.165f, 0.075f), w, b.Seg(12, 7, 4), b.Seg(8, 5, 3), _ => color,
            shape: d => new Vector3(1f + 0.25f * (1f - MathF.Abs(d.Y)), 1f, 1f));
        if (b.Level >= Detail.Far) return;
        for (int s = -1; s <= 1; s += 2)
        {
            // straps over the shoulders
            b.Box(new Vector3(0.09f * s, 1.44f, 0f), new Vector3(0.035f, 0.02f, 0.23f * g), w, Shade(color, 0.8f));
            b.Box(new Vector3(0.1f * s, 1.3f, 0.118f * g), new Vector3(0.032f, 0.26f, 0.012f), w, Shade(color, 0.8f));
        }
    }

    // ---- robots: a machine body, rigid plates on every bone with a joint between them ----

    static void Robot(Body b, Shape look)
    {
        Color metal = new(0.62f, 0.64f, 0.68f), darker = new(0.32f, 0.33f, 0.36f), joint = new(0.16f, 0.16f, 0.18f), visor = new(1f, 0.2f, 0.15f), light = new(0.2f, 0.8f, 1f);
        var seg = b.Seg(16, 8, 4);
        b.Tube(new[]
        {
            R(0f, 1.47f, 0f, 0.12f, 0.08f, W(Chest), n: 5f, far: true),
            R(0f, 1.44f, 0f, 0.2f, 0.115f, W(Chest), n: 5f, far: true),
            R(0f, 1.2f, 0f, 0.17f, 0.11f, W(Chest), n: 5f),
            R(0f, 1.1f, 0f, 0.13f, 0.09f, W(Chest), n: 5f, far: true),
        }, seg, (y, a) => y > 1.42f ? darker : metal, capTop: true, capBottom: true);
        b.Tube(new[]
        {
            R(0f, 1.06f, 0f, 0.14f, 0.095f, W(Hips), n: 5f, far: true),
            R(0f, 0.86f, 0f, 0.15f, 0.1f, W(Hips), n: 5f, far: true),
        }, seg, (y, a) => darker, capTop: true, capBottom: true);
        b.Box(new Vector3(0f, 1.3f, 0.115f), new Vector3(0.13f, 0.085f, 0.012f), W(Chest), light);
        b.Ellipsoid(new Vector3(0f, 1.09f, 0f), new Vector3(0.1f, 0.04f, 0.08f), W(Hips, Chest, 0.5f), b.Seg(10, 6, 4), b.Seg(5, 4, 3), _ => joint);
        b.Tube(new[] { R(0f, 1.6f, 0f, 0.04f, 0.04f, W(Head), far: true), R(0f, 1.5f, 0f, 0.045f, 0.045f, W(Chest), far: true) }, b.Seg(8, 6, 4), (y, a) => joint, true, true);
        // head: a box with a visor
        b.Tube(new[]
        {
            R(0f, 1.79f, 0.01f, 0.1f, 0.1f, W(Head), n: 6f, far: true),
            R(0f, 1.56f, 0.01f, 0.1f, 0.1f, W(Head), n: 6f, far: true),
        }, b.Seg(16, 8, 4), (y, a) => metal, true, true);
        b.Box(new Vector3(0f, 1.685f, 0.112f), new Vector3(0.17f, 0.04f, 0.02f), W(Head), visor);
        if (b.Level < Detail.Far) b.Box(new Vector3(0.05f, 1.84f, 0f), new Vector3(0.01f, 0.09f, 0.01f), W(Head), joint); // antenna
        for (int s = -1; s <= 1; s += 2)
        {
            int ua = s < 0 ? UpperArmL : UpperArmR, la = s < 0 ? LowerArmL : LowerArmR, ul = s < 0 ? UpperLegL : UpperLegR, ll = s < 0 ? LowerLegL : LowerLegR;
            float ax = 0.25f * s, lx = 0.1f * s;
            Limb(b, ax, 1.42f, 1.19f, 0.05f, W(ua), metal);
            Limb(b, ax, 1.13f, 0.9f, 0.043f, W(la), metal);
            Limb(b, lx, 0.86f, 0.5f, 0.07f, W(ul), metal);
            Limb(b, lx, 0.42f, 0.09f, 0.06f, W(ll), metal);
            b.Ellipsoid(new Vector3(ax, 1.45f, 0f), new Vector3(0.065f), W(ua), b.Seg(10, 6, 4), b.Seg(7, 4, 3), _ => joint);
            b.Ellipsoid(new Vector3(ax, 1.16f, 0f), new Vector3(0.048f), W(la), b.Seg(8, 6, 4), b.Seg(6, 4, 3), _ => joint);
            b.Ellipsoid(new Vector3(lx, 0.46f, 0f), new Vector3(0.065f), W(ll), b.Seg(8, 6, 4), b.Seg(6, 4, 3), _ => joint);
            b.Box(new Vector3(ax, 0.85f, 0.01f), new Vector3(0.06f, 0.08f, 0.07f), W(la), darker); // claw
            b.Box(new Vector3(lx, 0.04f, 0.04f), new Vector3(0.11f, 0.08f, 0.24f), W(ll), darker); // foot
        }
        if (look.Bag) Backpack(b, S(BagColor), 1f);
    }

    static void Limb(Body b, float x, float top, float bottom, float r, BoneWeight w, Color c) =>
        b.Tube(new[] { R(x, top, 0f, r, r, w, n: 3f, far: true), R(x, bottom, 0f, r * 0.85f, r * 0.85f, w, n: 3f, far: true) }, b.Seg(10, 6, 4), (y, a) => c, true, true);

    // ---- helpers ----

    static BoneWeight W(int bone) => new(bone);
    static BoneWeight W(int a, int b, float towardB) => new(a, b, towardB);

    static Ring R(float x, float y, float z, float rx, float rz, BoneWeight w, bool far = false, float n = 2f) => new(new Vector3(x, y, z), rx, rz, w, far, n);

    /// <summary>Clothes gone dirty and grey.</summary>
    static Color Grime(Color c) => Color.Lerp(c, new Color(0.33f, 0.3f, 0.25f), 0.45f);

    // rags: a hem that goes up and down, and holes
    static bool Torn(float y, float ang, float hemAt) => y < hemAt + 0.05f * MathF.Sin(ang * 7f) || (y > 1.1f && y < 1.3f && Hash(y * 5f, ang) < 0.12f);

    static float Hash(float a, float b)
    {
        float h = MathF.Sin(a * 127.1f + b * 311.7f) * 43758.5453f;
        return h - MathF.Floor(h);
    }

    internal readonly record struct Ring(Vector3 c, float rx, float rz, BoneWeight w, bool far, float n);

    /// <summary>Lofted tubes and ellipsoids with a bone weight per vertex.</summary>
    internal sealed class Body
    {
        readonly List<Vector3> v = new();
        readonly List<Color> col = new();
        readonly List<BoneWeight> bw = new();
        readonly List<int> t = new();
        public readonly Detail Level;

        public Body(Detail level) { Level = level; }

        // the fewest: the far level's pieces at the fewest sides a piece can have, for people a few pixels tall
        public int Seg(int near, int middle, int far) => Level switch { Detail.Near => near, Detail.Middle => middle, Detail.Far => far, _ => far <= 0 ? 0 : 3 };

        int Add(Vector3 p, BoneWeight w, Color c) { v.Add(p); bw.Add(w); col.Add(c); return v.Count - 1; }

        /// <summary>Rings from top to bottom around Y (superellipse sections); the far level keeps only the rings marked far.</summary>
        /// <summary>Named stretches of the triangle list (first index, index count), for checks of one piece.</summary>
        public readonly Dictionary<string, (int first, int count)> Pieces = new();

        public int IndexCount => t.Count;

        /// <summary><paramref name="weigh"/>, when given, weights each ring's vertex by its side (x from −1 to 1).</summary>
        public void Tube(Ring[] rings, int seg, Func<float, float, Color> paint, bool capTop, bool capBottom, Func<Ring, float, BoneWeight>? weigh = null)
        {
            if (seg < 3) return;
            var use = Level >= Detail.Far ? rings.Where(r => r.far).ToArray() : rings;
            if (use.Length < 2) use = new[] { rings[0], rings[^1] };
            int start = v.Count;
            foreach (var r in use)
                for (int j = 0; j < seg; j++)
                {
                    float a = j / (float)seg * MathF.PI * 2f;
                    float cs = MathF.Cos(a), sn = MathF.Sin(a);
                    float e = 2f / r.n;
                    float x = MathF.Sign(cs) * MathF.Pow(MathF.Abs(cs), e), z = MathF.Sign(sn) * MathF.Pow(MathF.Abs(sn), e);
                    Add(r.c + new Vector3(x * r.rx, 0f, z * r.rz), weigh?.Invoke(r, x) ?? r.w, paint(r.c.Y, a));
                }
            for (int i = 0; i + 1 < use.Length; i++)
                for (int j = 0; j < seg; j++)
                {
                    int a = start + i * seg + j, b = start + i * seg + (j + 1) % seg, c = a + seg, d = b + seg;
                    t.Add(a); t.Add(b); t.Add(d); t.Add(a); t.Add(d); t.Add(c);
                }
            if (capTop) Cap(start, use[0], seg, up: true, paint);
            if (capBottom) Cap(start + (use.Length - 1) * seg, use[^1], seg, up: false, paint);
        }

        void Cap(int ring, Ring r, int seg, bool up, Func<float, float, Color> paint)
        {
            float lift = MathF.Min(r.rx, r.rz) * 0.5f * (up ? 1f : -1f);
            int pole = Add(r.c + new Vector3(0f, lift, 0f), r.w, paint(r.c.Y, MathF.PI * 0.5f));
            for (int j = 0; j < seg; j++)
            {
                int a = ring + j, b = ring + (j + 1) % seg;
                if (up) { t.Add(pole); t.Add(b); t.Add(a); }
                else { t.Add(pole); t.Add(a); t.Add(b); }
            }
        }

        /// <summary>An ellipsoid; <paramref name="keep"/> keeps the triangles whose middle direction it accepts,
        /// <paramref name="shape"/> scales the radii by direction, <paramref name="floor"/> flattens it at that height.</summary>
        public void Ellipsoid(Vector3 center, Vector3 radii, BoneWeight w, int seg, int rings, Func<Vector3, Color> paint,
            Func<Vector3, bool>? keep = null, Func<Vector3, Vector3>? shape = null, float floor = float.NegativeInfinity)
        {
            if (seg < 3 || rings < 2) return;
            int start = v.Count;
            var dirs = new List<Vector3>();
            for (int i = 0; i <= rings; i++)
            {
                float phi = i / (float)rings * MathF.PI;
                int n = i == 0 || i == rings ? 1 : seg;
                for (int j = 0; j < n; j++)
                {
                    float th = j / (float)seg * MathF.PI * 2f;
                    var d = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                    var p = center + d * radii * (shape?.Invoke(d) ?? Vector3.One);
                    if (p.Y < floor) p.Y = floor;
                    dirs.Add(d);
                    Add(p, w, paint(d));
                }
            }
            int Idx(int i, int j) => i == 0 ? start : i == rings ? start + 1 + (rings - 1) * seg : start + 1 + (i - 1) * seg + j % seg;
            void Tri(int a, int b, int c)
            {
                if (keep is not null)
                {
                    var m = dirs[a - start] + dirs[b - start] + dirs[c - start];
                    if (!keep(Vector3.Normalize(m))) return;
                }
                t.Add(a); t.Add(b); t.Add(c);
            }
            for (int i = 0; i < rings; i++)
                for (int j = 0; j < seg; j++)
                {
                    int a = Idx(i, j), b = Idx(i, j + 1), c = Idx(i + 1, j), d = Idx(i + 1, j + 1);
                    if (i > 0) Tri(a, b, d);
                    if (i < rings - 1) Tri(a, d, c);
                }
        }

        /// <summary>A small box (frames, straps, plates).</summary>
        public void Box(Vector3 center, Vector3 size, BoneWeight w, Color c)
        {
            var mb = new MeshBuilder { CurrentColor = c };
            mb.AddBox(center, size);
            int start = v.Count;
            for (int i = 0; i < mb.Vertices.Count; i++) Add(mb.Vertices[i], w, c);
            foreach (var i in mb.Triangles) t.Add(start + i);
        }

        public Mesh ToMesh(string name)
        {
            var m = new Mesh { name = name, vertices = v.ToArray(), colors = col.ToArray(), triangles = t.ToArray(), boneWeights = bw.ToArray() };
            m.uv = new Vector2[v.Count];
            m.RecalculateNormals();
            m.RecalculateBounds();
            return m;
        }
    }
}
