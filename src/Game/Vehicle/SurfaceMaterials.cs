namespace VexGT.Game.Vehicle;

/// <summary>
/// Descriptive table of the ground materials of a scene. The tyre model decides grip from collider tags,
/// so nothing in the driving model reads this table.
/// </summary>
public sealed class SurfaceMaterials : VexGT.Platform.Component
{
    public enum SurfaceType { VexTarmac = 0, VexGrass = 1, Sand = 2, Offroad = 3, Oil = 4 }

    /// <summary>Surface records; four empty slots that the scene set-up fills.</summary>
    public SurfaceMaterial[] PhysicsMaterials = new SurfaceMaterial[4];
}

/// <summary>One ground material with its surface type, grip and effect flags.</summary>
public sealed class SurfaceMaterial
{
    /// <summary>The ground material this record describes (a name or handle of the scene's surface material).</summary>
    public object? PhysicsMaterial;
    public float Grip = 1f;
    public float StaticFriction = 1f;
    public bool IsSkidSmoke = true;
    public bool IsSkidMark = true;
    public SurfaceMaterials.SurfaceType SurfaceType = SurfaceMaterials.SurfaceType.VexTarmac;
}
