using VexGT.Platform;

namespace VexGT.Game;

/// <summary>The outdoor look shared by the circuit and the proving ground: a late-afternoon sun and a clear sky.</summary>
public static class SceneLighting
{
    /// <summary>Adds the sun (under <paramref name="parent"/> when given) and sets the sky, ambient light and fog.</summary>
    public static Light Daylight(Scene scene, Transform? parent, float fogDensity)
    {
        var sunObject = parent != null ? new GameObject("Sun", parent) : new GameObject("Sun", scene);
        // Low from behind the start's left, so the cars and walls get a lit and a shaded side.
        sunObject.transform.rotation = MathUtil.FromEuler(48f, 35f, 0f);
        var sun = sunObject.AddComponent<Light>(l => { l.color = new Color(1f, 0.96f, 0.88f); l.intensity = 1.05f; });

        var rs = scene.renderSettings;
        rs.skyTopColor = Color.FromBytes(58, 112, 196);
        rs.skyHorizonColor = Color.FromBytes(200, 220, 238);
        rs.groundColor = TrackGeometry.FieldGreen;
        rs.ambientLight = Color.FromBytes(120, 128, 144);
        rs.fog = true;
        rs.fogColor = Color.FromBytes(200, 216, 232);
        rs.fogDensity = fogDensity;
        return sun;
    }
}
