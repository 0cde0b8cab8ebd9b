namespace Marksman.Engine;

public enum LightType { Directional, Point, Spot }
public enum LightShadows { None, Hard, Soft }

/// <summary>A light. The brightest enabled directional light is the sun unless <see cref="RenderSettings.sun"/> names one;
/// point and spot lights light lit surfaces within <see cref="range"/> (the nearest few per camera).</summary>
public sealed class Light : Behaviour
{
    public LightType type = LightType.Point;
    public Color color = Color.white;
    public float intensity = 1f;
    public float range = 10f;
    /// <summary>Full cone angle of a spot light, degrees.</summary>
    public float spotAngle = 30f;
    public LightShadows shadows = LightShadows.None;
    public int cullingMask = LayerMask.Everything;

    public override void OnEnable() => RenderRegistry.Of(World.Current).Lights.Add(this);
    public override void OnDisable() => RenderRegistry.Of(World.Current).Lights.Remove(this);
}

public enum FogMode { Linear, Exponential, ExponentialSquared }

/// <summary>Scene-wide look of the current world: ambient and sky light, fog, sky colours and the sun.</summary>
public static class RenderSettings
{
    static RenderLook S => World.Current.Look;
    /// <summary>Flat ambient light added to every lit surface.</summary>
    public static Color ambientLight { get => S.ambientLight; set => S.ambientLight = value; }
    /// <summary>Hemispheric sky light: from above (sky) and below (ground).</summary>
    public static Color ambientSkyColor { get => S.ambientSkyColor; set => S.ambientSkyColor = value; }
    public static Color ambientGroundColor { get => S.ambientGroundColor; set => S.ambientGroundColor = value; }
    public static float ambientIntensity { get => S.ambientIntensity; set => S.ambientIntensity = value; }
    public static bool fog { get => S.fog; set => S.fog = value; }
    public static Color fogColor { get => S.fogColor; set => S.fogColor = value; }
    public static FogMode fogMode { get => S.fogMode; set => S.fogMode = value; }
    public static float fogDensity { get => S.fogDensity; set => S.fogDensity = value; }
    public static float fogStartDistance { get => S.fogStartDistance; set => S.fogStartDistance = value; }
    public static float fogEndDistance { get => S.fogEndDistance; set => S.fogEndDistance = value; }
    /// <summary>Sky gradient: zenith and horizon colours; the sun disk is drawn in the sun's direction.</summary>
    public static Color skyColorTop { get => S.skyColorTop; set => S.skyColorTop = value; }
    public static Color skyColorHorizon { get => S.skyColorHorizon; set => S.skyColorHorizon = value; }
    public static Color skyColorGround { get => S.skyColorGround; set => S.skyColorGround = value; }
    public static float sunSize { get => S.sunSize; set => S.sunSize = value; }
    public static Light? sun { get => S.sun; set => S.sun = value; }
    /// <summary>How much the light is scaled before the filmic curve maps it to the screen: below 1 for a bright
    /// noon, above for night (1 keeps a full colour nearly full).</summary>
    public static float exposure { get => S.exposure; set => S.exposure = float.IsFinite(value) ? Math.Clamp(value, 0.05f, 8f) : 1f; }

    /// <summary>A clear afternoon: warm sun, blue sky, light haze.</summary>
    public static void Reset() => S.Reset();

    /// <summary>The sun light used for drawing: <see cref="sun"/> when enabled, else the brightest enabled directional light.</summary>
    public static Light? ActiveSun(World w)
    {
        if (w.Look.sun is { } s && s != null && s.isActiveAndEnabled && s.type == LightType.Directional) return s;
        Light? best = null;
        foreach (var l in RenderRegistry.Of(w).Lights)
            if (l.type == LightType.Directional && l.enabled && (best is null || l.intensity > best.intensity)) best = l;
        return best;
    }
}

/// <summary>What <see cref="RenderSettings"/> reads and writes, kept by one world (a new world starts on a clear afternoon).</summary>
public sealed class RenderLook
{
    public Color ambientLight, ambientSkyColor, ambientGroundColor;
    public float ambientIntensity;
    public bool fog;
    public Color fogColor;
    public FogMode fogMode;
    public float fogDensity, fogStartDistance, fogEndDistance;
    public Color skyColorTop, skyColorHorizon, skyColorGround;
    public float sunSize, exposure;
    public Light? sun;

    public RenderLook() => Reset();

    public void Reset()
    {
        ambientLight = new Color(0.06f, 0.065f, 0.075f);
        ambientSkyColor = new Color(0.34f, 0.4f, 0.5f);
        ambientGroundColor = new Color(0.16f, 0.15f, 0.13f);
        ambientIntensity = 1f;
        fog = true;
        fogColor = new Color(0.68f, 0.76f, 0.85f);
        fogMode = FogMode.ExponentialSquared;
        fogDensity = 0.0022f;
        fogStartDistance = 50f;
        fogEndDistance = 900f;
        skyColorTop = new Color(0.25f, 0.45f, 0.78f);
        skyColorHorizon = new Color(0.7f, 0.8f, 0.9f);
        skyColorGround = new Color(0.42f, 0.43f, 0.44f);
        sunSize = 0.012f;
        exposure = 1f;
        sun = null;
    }

}
