namespace VexGT.Platform;

/// <summary>Sky, ambient light and fog of one scene. Each scene starts with a clear day.</summary>
public sealed class RenderSettings
{
    /// <summary>Sky colour straight up.</summary>
    public Color SkyTopColor { get; set; } = Color.FromBytes(62, 116, 196);
    /// <summary>Sky colour at the horizon.</summary>
    public Color SkyHorizonColor { get; set; } = Color.FromBytes(196, 218, 236);
    /// <summary>Colour below the horizon (seen only where no ground covers it).</summary>
    public Color GroundColor { get; set; } = Color.FromBytes(92, 98, 90);
    /// <summary>Light that reaches every surface regardless of the sun.</summary>
    public Color AmbientLight { get; set; } = Color.FromBytes(100, 110, 130);
    public bool Fog { get; set; } = true;
    public Color FogColor { get; set; } = Color.FromBytes(196, 214, 230);
    /// <summary>Exponential-squared fog density per metre.</summary>
    public float FogDensity { get; set; } = 0.0025f;
}

public sealed partial class Scene
{
    /// <summary>Sky, ambient light and fog of this scene.</summary>
    public RenderSettings RenderSettings { get; } = new();
}
