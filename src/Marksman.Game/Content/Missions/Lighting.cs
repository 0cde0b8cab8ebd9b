namespace Marksman.Game.Content.Missions;

/// <summary>Sun, sky, ambient light and fog for a time of day; night brings the street lamps on.</summary>
public static class Lighting
{
    public static Light Apply(DayTime time, Transform? parent = null)
    {
        RenderSettings.Reset();
        var sunGo = new GameObject("Sun", parent);
        var sun = sunGo.AddComponent<Light>();
        sun.type = LightType.Directional;
        sun.shadows = LightShadows.Soft;
        (float pitch, float yaw, Color col, float intensity) = time switch
        {
            DayTime.Morning => (24f, 70f, new Color(1f, 0.9f, 0.76f), 1.0f),
            DayTime.Noon => (62f, 20f, new Color(1f, 0.98f, 0.94f), 1.15f),
            DayTime.Afternoon => (38f, -40f, new Color(1f, 0.94f, 0.84f), 1.08f),
            DayTime.Dusk => (9f, -75f, new Color(1f, 0.62f, 0.38f), 0.85f),
            _ => (35f, 150f, new Color(0.55f, 0.65f, 0.95f), 0.28f),
        };
        sunGo.transform.rotation = Quat.Euler(pitch, yaw, 0f);
        sun.color = col;
        sun.intensity = intensity;
        RenderSettings.sun = sun;
        // the high sun is stopped down so the sky and sunlit walls keep their colour; low and night light opened up
        RenderSettings.exposure = Exposure(time);
        switch (time)
        {
            case DayTime.Morning:
                RenderSettings.skyColorTop = new Color(0.36f, 0.55f, 0.82f);
                RenderSettings.skyColorHorizon = new Color(0.92f, 0.84f, 0.74f);
                RenderSettings.fogColor = new Color(0.85f, 0.82f, 0.78f);
                RenderSettings.fogDensity = 0.0028f;
                break;
            case DayTime.Dusk:
                RenderSettings.skyColorTop = new Color(0.2f, 0.26f, 0.5f);
                RenderSettings.skyColorHorizon = new Color(0.98f, 0.56f, 0.32f);
                RenderSettings.fogColor = new Color(0.72f, 0.5f, 0.42f);
                RenderSettings.ambientSkyColor = new Color(0.36f, 0.32f, 0.42f);
                RenderSettings.ambientGroundColor = new Color(0.2f, 0.14f, 0.12f);
                RenderSettings.fogDensity = 0.0026f;
                break;
            case DayTime.Night:
                RenderSettings.skyColorTop = new Color(0.02f, 0.03f, 0.08f);
                RenderSettings.skyColorHorizon = new Color(0.1f, 0.12f, 0.2f);
                RenderSettings.fogColor = new Color(0.07f, 0.08f, 0.12f);
                // moonlit rather than black: a target in the street must still be found through a scope
                RenderSettings.ambientSkyColor = new Color(0.24f, 0.27f, 0.42f);
                RenderSettings.ambientGroundColor = new Color(0.12f, 0.11f, 0.1f);
                RenderSettings.ambientLight = new Color(0.12f, 0.13f, 0.17f);
                RenderSettings.fogDensity = 0.003f;
                RenderSettings.sunSize = 0.02f;
                break;
        }
        return sun;
    }

    /// <summary>The exposure the filmic curve is given at a time of day.</summary>
    public static float Exposure(DayTime time) => time switch
    {
        DayTime.Morning => 0.86f,
        DayTime.Noon => 0.74f,
        DayTime.Afternoon => 0.81f,
        DayTime.Dusk => 0.9f,
        _ => 1.26f,
    };

    /// <summary>Warm lamps around a spot at night (the renderer takes the nearest few).</summary>
    public static void StreetLights(Vector3 around, Transform? parent = null)
    {
        for (int i = 0; i < 4; i++)
        {
            var go = new GameObject("StreetLight", parent);
            float a = i * MathF.PI / 2f;
            go.transform.position = around + new Vector3(MathF.Cos(a) * 9f, 5f, MathF.Sin(a) * 9f);
            var l = go.AddComponent<Light>();
            l.type = LightType.Point;
            l.color = new Color(1f, 0.82f, 0.55f);
            l.intensity = 1.6f;
            l.range = 18f;
        }
    }
}
