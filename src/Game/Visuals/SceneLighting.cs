using VexGT.Game.Tracks;
using VexGT.Platform;

namespace VexGT.Game.Visuals;

/// <summary>The outdoor look shared by the circuit and the proving ground: a late-afternoon sun and a clear sky.</summary>
public static class SceneLighting
{
    /// <summary>Adds the sun (under <paramref name="parent"/> when given) and sets the sky, ambient light and fog.</summary>
    public static Light Daylight(Scene scene, Transform? parent, float fogDensity)
    {
        var sunObject = parent != null ? new GameObject("Sun", parent) : new GameObject("Sun", scene);
        // Low from behind the start's left, so the cars and walls get a lit and a shaded side.
        sunObject.Transform.Rotation = MathUtil.FromEuler(48f, 35f, 0f);
        var sun = sunObject.AddComponent<Light>(l => { l.Color = new Color(1f, 0.96f, 0.88f); l.Intensity = 1.05f; });

        var rs = scene.RenderSettings;
        rs.SkyTopColor = Color.FromBytes(58, 112, 196);
        rs.SkyHorizonColor = Color.FromBytes(200, 220, 238);
        rs.GroundColor = TrackGeometry.FieldGreen;
        rs.AmbientLight = Color.FromBytes(120, 128, 144);
        rs.Fog = true;
        rs.FogColor = Color.FromBytes(200, 216, 232);
        rs.FogDensity = fogDensity;
        return sun;
    }
}
