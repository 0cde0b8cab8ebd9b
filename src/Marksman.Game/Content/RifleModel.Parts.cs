/*
 * Adds the fixed parts of a rifle to the mesh builders that BuildMeshes passes in, one method per
 * part. Loft joins cross sections, Revolve turns a profile of (z, radius) points about a line
 * along Z, and Sweep runs a round bar along a path. Colour is builder state: each method sets
 * CurrentColor before its first shape, and it holds until set again. Parts are placed to touch or
 * overlap, so shared heights such as the rail's top must be changed together.
 */
namespace Marksman.Game;

// the shapes of a rifle's parts, in the model's frame: +Z to the muzzle, the receiver about the origin
public static partial class RifleModel
{
    static void Receiver(MeshBuilder b, Rifles.RifleSpec s)
    {
        b.CurrentColor = s.Metal;
        RifleShapes.Loft(b, new RifleShapes.Section[]
        {
            new(new Vector3(0f, 0.001f, -0.135f), new Vector3(0.019f, 0f, 0f), new Vector3(0f, 0.02f, 0f)),
            new(new Vector3(0f, 0f, -0.12f), new Vector3(0.025f, 0f, 0f), new Vector3(0f, 0.0275f, 0f)),
            new(new Vector3(0f, 0f, 0.15f), new Vector3(0.025f, 0f, 0f), new Vector3(0f, 0.0275f, 0f)),
            new(new Vector3(0f, 0.002f, 0.172f), new Vector3(0.02f, 0f, 0f), new Vector3(0f, 0.022f, 0f)),
        }, 18, 3.5f);
        // the rail on top, its cross slots cut as raised teeth
        b.CurrentColor = s.Metal * 0.75f + new Color(0f, 0f, 0f, 0.25f);
        // The receiver reaches 0.0275 above its centre and the rail spans 0.003 to either side of
        // 0.0305, so it sits flush and ends at 0.0335, the height where Scope stands its ring
        // feet.
        RifleShapes.Loft(b, new RifleShapes.Section[]
        {
            new(new Vector3(0f, 0.0305f, -0.105f), new Vector3(0.011f, 0f, 0f), new Vector3(0f, 0.003f, 0f)),
            new(new Vector3(0f, 0.0305f, 0.155f), new Vector3(0.011f, 0f, 0f), new Vector3(0f, 0.003f, 0f)),
        }, 8, 6f, smooth: false);
        // Rounding in the summed z can leave the last tooth near 0.1375 or near 0.15; both are
        // short of the rail's end at 0.155.
        for (float z = -0.1f; z < 0.15f; z += 0.0125f)
            b.AddBox(new Vector3(0f, 0.035f, z), new Vector3(0.02f, 0.003f, 0.006f));
        // trigger guard and trigger under the receiver
        b.CurrentColor = s.Metal;
        // Both ends stop at -0.045, inside the stock, whose underside is at -0.05 here, so the
        // bar's ends are hidden.
        RifleShapes.Sweep(b, new[]
        {
            new Vector3(0f, -0.045f, 0.1f), new Vector3(0f, -0.066f, 0.094f), new Vector3(0f, -0.077f, 0.07f),
            new Vector3(0f, -0.074f, 0.04f), new Vector3(0f, -0.06f, 0.028f), new Vector3(0f, -0.045f, 0.026f),
        }, 0.0038f, 8);
        RifleShapes.Sweep(b, new[] { new Vector3(0f, -0.045f, 0.066f), new Vector3(0f, -0.056f, 0.061f), new Vector3(0f, -0.066f, 0.064f) }, 0.0028f, 6);
    }

    static void Barrel(MeshBuilder b, Rifles.RifleSpec s, float barrelStart, float muzzleZ)
    {
        // end is the bare barrel's end; muzzleZ lies 0.17 further on when the rifle is suppressed,
        // and is the same point otherwise.
        float r = s.BarrelRadius, end = barrelStart + s.BarrelLength;
        b.CurrentColor = s.Metal;
        // Two points at one z make a flat face: at the end the profile steps in from 0.74 r to
        // 0.35 r and stops, which leaves the bore open.
        RifleShapes.Revolve(b, 0f, 0.005f, new[]
        {
            (barrelStart - 0.012f, r * 1.3f), (barrelStart + 0.03f, r * 1.25f), (barrelStart + 0.09f, r), (end - 0.004f, r * 0.82f), (end, r * 0.74f), (end, r * 0.35f),
        }, 16);
        if (s.Brake)
        {
            b.CurrentColor = s.Accent;
            RifleShapes.Revolve(b, 0f, 0.005f, new[]
            {
                (muzzleZ - 0.062f, r * 1.2f), (muzzleZ - 0.058f, r * 1.6f), (muzzleZ - 0.004f, r * 1.6f), (muzzleZ, r * 1.4f), (muzzleZ, r * 0.6f),
            }, 16);
            // the side ports
            b.CurrentColor = new Color(0.05f, 0.05f, 0.05f);
            foreach (float side in new[] { -1f, 1f })
                for (int k = 0; k < 3; k++)
                    b.AddBox(new Vector3(side * r * 1.55f, 0.005f, muzzleZ - 0.048f + k * 0.017f), new Vector3(0.004f, r * 1.3f, 0.009f));
        }
        if (s.Suppressed)
        {
            b.CurrentColor = s.Metal * 0.7f + new Color(0f, 0f, 0f, 0.3f);
            // Starts 0.18 behind muzzleZ while the barrel ends 0.17 behind it, so the two overlap
            // by 1 cm and show no gap.
            RifleShapes.Revolve(b, 0f, 0.005f, new[]
            {
                (muzzleZ - 0.18f, r * 1.3f), (muzzleZ - 0.174f, r * 2.1f), (muzzleZ - 0.164f, r * 2.28f), (muzzleZ - 0.012f, r * 2.28f),
                (muzzleZ - 0.002f, r * 2.05f), (muzzleZ, r * 1.6f), (muzzleZ, r * 0.5f),
            }, 18);
        }
    }

    static void Scope(MeshBuilder b, MeshBuilder lens, Rifles.RifleSpec s)
    {
        // z0 is the eyepiece end, z1 the objective end. With a radius of 0.02 the axis is at 0.07,
        // and the widest ring, 1.27 R, comes down to about 0.045, clear of the rail's teeth.
        float R = s.ScopeRadius, cz = 0.035f, z0 = cz - s.ScopeLength * 0.5f, z1 = cz + s.ScopeLength * 0.5f, y = 0.05f + R;
        // Scaling a colour scales its alpha too, so the lost 0.2 is added back to stay opaque.
        var tube = s.Metal * 0.8f + new Color(0f, 0f, 0f, 0.2f);
        // White, since the function below gives the colours itself: accent for points in the front
        // 9 mm, tube for the rest. At either end the profile folds inwards to form a lip round the
        // glass.
        b.CurrentColor = Color.white;
        RifleShapes.Revolve(b, 0f, y, new[]
        {
            (z0 + 0.006f, R * 0.9f), (z0, R * 0.96f), (z0, R * 1.1f), (z0 + 0.04f, R * 1.12f), (z0 + 0.055f, R * 0.95f), (z0 + 0.07f, R * 0.8f),
            (cz - 0.03f, R * 0.8f), (cz - 0.025f, R * 0.97f), (cz + 0.03f, R * 0.97f), (cz + 0.035f, R * 0.8f),
            (z1 - 0.07f, R * 0.8f), (z1 - 0.025f, R * 1.22f), (z1 - 0.008f, R * 1.27f), (z1, R * 1.27f), (z1, R * 1.17f), (z1 - 0.006f, R * 1.15f),
        }, 24, p => p.Z > z1 - 0.009f ? s.Accent : tube);
        // turrets: elevation on top, windage on the right, parallax on the left
        b.CurrentColor = tube;
        b.AddCylinder(new Vector3(0f, y + R * 0.97f + 0.008f, cz), 0.011f, 0.016f, 14);
        b.CurrentColor = s.Accent;
        b.AddCylinder(new Vector3(0f, y + R * 0.97f + 0.0175f, cz), 0.0112f, 0.003f, 14);
        var saved = b.CurrentTransform;
        foreach (float side in new[] { 1f, -1f })
        {
            // Applied left to right: the upright cylinder is laid on its side, moved out to the
            // tube's flank, then put through the transform that was in force before.
            b.CurrentTransform = Matrix4x4.CreateRotationZ(MathF.PI / 2f) * Matrix4x4.CreateTranslation(side * (R * 0.97f + 0.007f), y, cz) * saved;
            b.CurrentColor = tube;
            b.AddCylinder(Vector3.Zero, side > 0f ? 0.01f : 0.013f, 0.014f, 14);
        }
        // Needed before anything else is added: the rings here and the stock after them use the
        // same builder.
        b.CurrentTransform = saved;
        // two rings clamped to the rail
        foreach (float rz in new[] { z0 + 0.052f + 0.0f, z1 - 0.088f })
        {
            // Keeps the rings on the rail, which runs from -0.105 to 0.155. A scope 0.42 long asks
            // for -0.123 and 0.157 and gets -0.09 and 0.14.
            float at = Math.Clamp(rz, -0.09f, 0.14f);
            b.CurrentColor = tube;
            RifleShapes.Revolve(b, 0f, y, new[] { (at - 0.009f, R * 0.8f + 0.001f), (at - 0.008f, R * 0.8f + 0.0035f), (at + 0.008f, R * 0.8f + 0.0035f), (at + 0.009f, R * 0.8f + 0.001f) }, 18);
            float bottom = 0.0335f, top = y - R * 0.8f + 0.002f;
            RifleShapes.Loft(b, new RifleShapes.Section[]
            {
                new(new Vector3(0f, bottom, at), new Vector3(0.012f, 0f, 0f), new Vector3(0f, 0f, 0.009f)),
                new(new Vector3(0f, top, at), new Vector3(0.009f, 0f, 0f), new Vector3(0f, 0f, 0.008f)),
            }, 10, 4f, smooth: false);
        }
        // the glass: the objective in its bell, the eyepiece at the back
        RifleShapes.Lens(lens, new Vector3(0f, y, z1 - 0.005f), R * 1.15f, 1f, 20);
        RifleShapes.Lens(lens, new Vector3(0f, y, z0 + 0.005f), R * 0.9f, -1f, 16);
    }

    static void Stock(MeshBuilder b, Rifles.RifleSpec s)
    {
        // wood shows a soft grain along its length; a synthetic stock is one even colour
        Func<Vector3, Color>? grain = s.WoodStock ? WoodGrain : null;
        float comb = s.Thumbhole ? 0.014f : 0f;
        b.CurrentColor = s.Furniture;
        RifleShapes.Loft(b, new[]
        {
            Sec(-0.458f, -0.118f, -0.004f, 0.021f), Sec(-0.42f, -0.121f, 0.0f + comb * 0.5f, 0.022f), Sec(-0.33f, -0.104f, comb, 0.022f),
            Sec(-0.26f, -0.084f, -0.004f, 0.021f), Sec(-0.2f, -0.062f, -0.008f, 0.0185f), Sec(-0.14f, -0.052f, -0.012f, 0.021f),
            Sec(-0.1f, -0.05f, -0.014f, 0.026f), Sec(0.12f, -0.05f, -0.012f, 0.026f), Sec(0.2f, -0.048f, -0.008f, 0.025f),
            Sec(0.34f, -0.046f, -0.009f, 0.024f), Sec(0.385f, -0.04f, -0.012f, 0.02f), Sec(0.392f, -0.034f, -0.016f, 0.015f),
        }, 18, 3f, grain);
        // the pistol grip, and on a thumbhole stock the bar that closes the hole down to the butt
        RifleShapes.Loft(b, new RifleShapes.Section[]
        {
            new(new Vector3(0f, -0.04f, -0.1f), new Vector3(0.017f, 0f, 0f), new Vector3(0f, 0f, 0.022f)),
            new(new Vector3(0f, -0.09f, -0.112f), new Vector3(0.0165f, 0f, 0f), new Vector3(0f, 0f, 0.019f)),
            new(new Vector3(0f, -0.128f, -0.126f), new Vector3(0.018f, 0f, 0f), new Vector3(0f, 0f, 0.021f)),
            new(new Vector3(0f, -0.136f, -0.13f), new Vector3(0.015f, 0f, 0f), new Vector3(0f, 0f, 0.017f)),
        }, 14, 2.6f, grain);
        // The hole is the space left between bar and stock: at z -0.2 the stock's underside is at
        // -0.062 and the bar's top at -0.111.
        if (s.Thumbhole)
            RifleShapes.Loft(b, new RifleShapes.Section[]
            {
                new(new Vector3(0f, -0.128f, -0.13f), new Vector3(0.016f, 0f, 0f), new Vector3(0f, 0.012f, 0f)),
                new(new Vector3(0f, -0.122f, -0.2f), new Vector3(0.017f, 0f, 0f), new Vector3(0f, 0.011f, 0f)),
                new(new Vector3(0f, -0.112f, -0.28f), new Vector3(0.019f, 0f, 0f), new Vector3(0f, 0.012f, 0f)),
            }, 12, 2.6f, grain);
        // the recoil pad
        b.CurrentColor = s.WoodStock ? s.Furniture * 0.6f + new Color(0f, 0f, 0f, 0.4f) : new Color(0.08f, 0.08f, 0.08f);
        RifleShapes.Loft(b, new[] { Sec(-0.472f, -0.12f, -0.003f, 0.022f), Sec(-0.457f, -0.12f, -0.003f, 0.022f) }, 18, 3f, smooth: false);

        static Color WoodGrain(Vector3 p)
        {
            // Stays between 0.8 and 1, so it only darkens the furniture colour. The inner sine
            // shifts the bands with height, which makes the lines wavy.
            float g = 0.9f + 0.1f * MathF.Sin(p.Z * 95f + MathF.Sin(p.Y * 60f) * 2f);
            return new Color(g, g, g);
        }

        // Takes edges and gives a centre and half sizes: -0.05 to -0.014 becomes centre -0.032,
        // half height 0.018.
        static RifleShapes.Section Sec(float z, float bottom, float top, float halfWidth) =>
            new(new Vector3(0f, (bottom + top) * 0.5f, z), new Vector3(halfWidth, 0f, 0f), new Vector3(0f, (top - bottom) * 0.5f, 0f));
    }

    static void Bipod(MeshBuilder b, Rifles.RifleSpec s)
    {
        b.CurrentColor = s.Metal;
        RifleShapes.Loft(b, new RifleShapes.Section[]
        {
            new(new Vector3(0f, -0.05f, 0.335f), new Vector3(0.02f, 0f, 0f), new Vector3(0f, 0.007f, 0f)),
            new(new Vector3(0f, -0.05f, 0.365f), new Vector3(0.02f, 0f, 0f), new Vector3(0f, 0.007f, 0f)),
        }, 10, 3f, smooth: false);
        foreach (float side in new[] { -1f, 1f })
        {
            RifleShapes.Sweep(b, new[] { new Vector3(side * 0.014f, -0.052f, 0.35f), new Vector3(side * 0.022f, -0.1f, 0.356f), new Vector3(side * 0.03f, -0.15f, 0.362f) }, 0.0036f, 8);
            // The ball covers the leg's lower end and serves as its foot.
            b.AddSphere(new Vector3(side * 0.03f, -0.152f, 0.362f), 0.006f, 4, 8);
        }
    }
}
