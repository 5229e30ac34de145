namespace VexGT.Game;

/// <summary>
/// Descriptive table of the ground materials of a scene. The tyre model decides grip from collider tags,
/// so nothing in the driving model reads this table.
/// </summary>
public sealed class Vex_PhysicMaterials : VexGT.Platform.Component
{
    public enum SurfaceType { Vex_Tarmac = 0, Vex_Grass = 1, sand = 2, offroad = 3, oil = 4 }

    /// <summary>Surface records; four empty slots that the scene set-up fills.</summary>
    public MyPhysicMaterial[] physicMaterials = new MyPhysicMaterial[4];
}

/// <summary>One ground material with its surface type, grip and effect flags.</summary>
public sealed class MyPhysicMaterial
{
    /// <summary>The ground material this record describes (a name or handle of the scene's surface material).</summary>
    public object? physicMaterial;
    public float grip = 1f;
    public float staticFriction = 1f;
    public bool isSkidSmoke = true;
    public bool isSkidMark = true;
    public Vex_PhysicMaterials.SurfaceType surfaceType = Vex_PhysicMaterials.SurfaceType.Vex_Tarmac;
}
