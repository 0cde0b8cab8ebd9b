/*
 * Checks the aim cue from the body under the reticle to the image on the screen, and the palettes
 * behind it. The main test puts a character in front of an armed rig and compares the cue that the
 * vitals pick, the cue the HUD shows, and the colour and sprite drawn. The others need no world:
 * palette colours are passed through a model of colour-deficient sight and must stay apart and
 * bright, and the built shapes must differ in their pixels.
 */
using Marksman.Framework;

namespace Marksman.Game.Tests.Framework;

/// <summary>
/// The reticle's cue says what the aim rests on by shape as well as by colour (a target, a wounded target, a
/// civilian), in the colours of the chosen palette; the standard palette keeps the game's own colours.
/// </summary>
public class CueTests
{
    /// <summary>
    /// Carrying this component makes a target count as wounded: wounded holds while hitPoints is
    /// above zero, and it starts at 40. ApplyDamage does nothing, so that state stays put during
    /// the test.
    /// </summary>
    sealed class Hurt : Behaviour, ICharacterDamage
    {
        public float hitPoints { get; set; } = 40f;
        public bool ragdollActive { get; set; }
        public bool wounded => hitPoints > 0f;
        public void ApplyDamage(float damage, Vector3 attackDir, Vector3 attackerPos, Transform? attacker, bool isPlayer, bool isExplosion,
            Rigidbody? hitBody = null, float bodyForce = 0f)
        { }
    }

    /// <summary>
    /// Three rows for each palette, taken from the enum itself, so a palette added later is tested
    /// without a change here.
    /// </summary>
    public static IEnumerable<object[]> Rows()
    {
        foreach (var palette in Enum.GetValues<CuePalette>())
        {
            yield return new object[] { palette, NpcRole.Target, false, CueKind.Target };
            yield return new object[] { palette, NpcRole.Target, true, CueKind.Wounded };
            yield return new object[] { palette, NpcRole.Civilian, false, CueKind.Civilian };
        }
    }

    [Theory]
    [MemberData(nameof(Rows))]
    public void TheCueHasTheShapeOfWhatTheAimRestsOnAndThePalettesColour(CuePalette palette, NpcRole role, bool hurt, CueKind cue)
    {
        using var f = new RigFixture();
        Accessibility.Palette = palette;
        var rig = f.BuildRig();
        FakeWeapon.Arm(rig, 0);
        var who = new GameObject("Someone");
        who.AddComponent<NpcBrain>().role = role;
        if (hurt) who.AddComponent<Hurt>();
        // The collider is on a child that has no NpcBrain, so the role must be found from the body
        // by way of its parent. At eye height and 40 ahead it lies on the line of sight and within
        // the fake weapon's range of 100.
        var body = new GameObject("Chest", who.transform) { tag = "Metal", layer = Layers.Characters };
        body.transform.position = new Vector3(0, PlayerRig.EyeHeight, 40f);
        body.AddComponent<BoxCollider>().size = new Vector3(1, 1, 0.2f);
        f.Host.RunFrames(3);

        Assert.Equal(cue, rig.vitals.reticleCue);
        Assert.Equal(cue, rig.hudView.ShownCue);
        var colours = Accessibility.Colours(palette);
        // the reticle's bars keep one colour for every target, hit or not; the cue's shape tells them apart
        Assert.Equal(cue == CueKind.Civilian ? colours.Civilian : colours.Target, rig.vitals.reticleColor);
        var shape = rig.hudView.transform.FindDeep("ReticleCue")!.GetComponent<Image>()!;
        Assert.Equal(Accessibility.ColourOf(cue, colours), shape.color);
        Assert.Equal("Cue" + cue, shape.sprite!.name);
        if (palette == CuePalette.Standard)
            Assert.Equal(cue == CueKind.Civilian ? PlayerVitals.ReticleCivilianColor : PlayerVitals.ReticleTargetColor, rig.vitals.reticleColor);

        // off the body the cue goes
        body.SetActive(false);
        f.Host.RunFrames(2);
        Assert.Equal(CueKind.None, rig.hudView.ShownCue);
    }

    // how a viewer with the deficiency sees linear RGB (the full-severity matrices of Machado, Oliveira and Fernandes)
    static readonly Dictionary<CuePalette, float[,]> Vision = new()
    {
        [CuePalette.Protanopia] = new[,] { { 0.152286f, 1.052583f, -0.204868f }, { 0.114503f, 0.786281f, 0.099216f }, { -0.003882f, -0.048116f, 1.051998f } },
        [CuePalette.Deuteranopia] = new[,] { { 0.367322f, 0.860646f, -0.227968f }, { 0.280085f, 0.672501f, 0.047413f }, { -0.011820f, 0.042940f, 0.968881f } },
        [CuePalette.Tritanopia] = new[,] { { 1.255528f, -0.076749f, -0.178779f }, { -0.078411f, 0.930809f, 0.147602f }, { 0.004733f, 0.691367f, 0.303900f } },
    };

    /// <summary>
    /// Turns an sRGB channel into linear light, which the matrices work on; Gamma goes the other
    /// way, so that colours are compared on the encoded scale. Linear(0.5) is about 0.214, and
    /// Gamma(0.214) is about 0.5 again.
    /// </summary>
    static float Linear(float c) => c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    static float Gamma(float c) { c = Math.Clamp(c, 0f, 1f); return c <= 0.0031308f ? 12.92f * c : 1.055f * MathF.Pow(c, 1f / 2.4f) - 0.055f; }

    /// <summary>
    /// Each matrix row mixes the three linear channels into one. Some weights are negative or above
    /// 1, so the sums are clamped: pure green under Protanopia gives 1.0526 for red, which becomes
    /// 1. The result is still linear.
    /// </summary>
    static float[] Seen(float[,] m, Color c)
    {
        float[] l = { Linear(c.r), Linear(c.g), Linear(c.b) };
        var o = new float[3];
        for (int i = 0; i < 3; i++) o[i] = Math.Clamp(m[i, 0] * l[0] + m[i, 1] * l[1] + m[i, 2] * l[2], 0f, 1f);
        return o;
    }

    /// <summary>
    /// The standard palette has no row, since Vision holds no matrix for it and the lookup would
    /// throw.
    /// </summary>
    [Theory]
    [InlineData(CuePalette.Protanopia)]
    [InlineData(CuePalette.Deuteranopia)]
    [InlineData(CuePalette.Tritanopia)]
    public void APaletteSeenWithItsDeficiencyKeepsTheCuesApartAndTheTargetBright(CuePalette palette)
    {
        var m = Vision[palette];
        var c = Accessibility.Colours(palette);
        var seen = new[] { c.Target, c.Wounded, c.Civilian }.Select(x => Seen(m, x)).ToArray();
        for (int i = 0; i < 3; i++)
            for (int j = i + 1; j < 3; j++)
            {
                // Adds up the differences of three channels: 0 for equal colours, 3 for black
                // against white. The names in the message rely on Target, Wounded and Civilian
                // being 1, 2 and 3 in CueKind, the order of the array above.
                float d = 0f;
                for (int k = 0; k < 3; k++) d += MathF.Abs(Gamma(seen[i][k]) - Gamma(seen[j][k]));
                Assert.True(d > 0.8f, $"{palette}: cues {(CueKind)(i + 1)} and {(CueKind)(j + 1)} look alike ({d:0.00})");
            }
        // a red that such an eye sees almost black is lost against a dark coat
        float luminance = 0.2126f * seen[0][0] + 0.7152f * seen[0][1] + 0.0722f * seen[0][2];
        Assert.True(luminance > 0.2f, $"{palette}: the target cue is seen dark ({luminance:0.00})");
    }

    /// <summary>
    /// If two cues had the same pixels, colour alone would tell them apart, which is what the
    /// shapes are there to avoid.
    /// </summary>
    [Fact]
    public void TheThreeShapesDiffer()
    {
        var pixels = new[] { CueKind.Target, CueKind.Wounded, CueKind.Civilian }.Select(k => CueShapes.Build(k, 32).pixels).ToArray();
        Assert.NotEqual(pixels[0], pixels[1]);
        Assert.NotEqual(pixels[0], pixels[2]);
        Assert.NotEqual(pixels[1], pixels[2]);
    }
}
