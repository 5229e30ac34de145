using VexGT.Game.Tracks;
using VexGT.Platform;

namespace VexGT.Game.Visuals;

/// <summary>The outdoor look of the circuits and the proving ground: the sun, the sky, ambient light and fog.</summary>
public static class SceneLighting
{
    /// <summary>The clear late-afternoon look, with the given haze.</summary>
    public static Light Daylight(Scene scene, Transform? parent, float fogDensity) =>
        Apply(scene, parent, new TrackLighting { FogDensity = fogDensity });

    /// <summary>Adds the sun (under <paramref name="parent"/> when given) and sets the sky, ambient light and fog.</summary>
    public static Light Apply(Scene scene, Transform? parent, TrackLighting look)
    {
        var sunObject = parent != null ? new GameObject("Sun", parent) : new GameObject("Sun", scene);
        // The default stands low behind the start's left, so the cars and walls get a lit and a shaded side.
        sunObject.Transform.Rotation = MathUtil.FromEuler(look.SunElevation, look.SunHeading, 0f);
        var sun = sunObject.AddComponent<Light>(l => { l.Color = look.Sun; l.Intensity = look.SunIntensity; });

        var rs = scene.RenderSettings;
        rs.SkyTopColor = look.SkyTop;
        rs.SkyHorizonColor = look.SkyHorizon;
        rs.GroundColor = TrackGeometry.FieldGreen;
        rs.AmbientLight = look.Ambient;
        rs.Fog = true;
        rs.FogColor = look.Fog;
        rs.FogDensity = look.FogDensity;
        return sun;
    }
}
