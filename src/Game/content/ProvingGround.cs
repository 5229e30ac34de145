using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// A flat test ground: a wide tarmac pad with a straight of more than 4 km along +z, kerb and grass strips
/// along both sides, and room for a 100 m radius circle. The car starts at the origin facing +z.
/// </summary>
public static class ProvingGround
{
    public const int SceneIndex = 10;
    public const string SceneName = "ProvingGround";

    /// <summary>Tarmac extents, m: x from −HalfWidth to +HalfWidth, z from StartZ to EndZ.</summary>
    public const float HalfWidth = 300f, StartZ = -250f, EndZ = 4500f;
    public const float KerbWidth = 3f, GrassWidth = 60f;
    /// <summary>Centre of the marked 100 m circle (ahead of the start line, well inside the pad).</summary>
    public static readonly Vector3 CircleCentre = new(0f, 0f, 400f);
    public const float CircleRadius = 100f;

    /// <summary>Car number (1..3) put on the ground when the scene loads; 0 builds an empty ground.</summary>
    public static int Car = 1;

    public static void Register() => SceneManager.Register(SceneIndex, SceneName, Build);

    public static void Build(Scene scene)
    {
        BuildGround();
        if (Car > 0) CarFactory.Build(CarSetupLoader.LoadCar(Car), Vector3.Zero, Quaternion.Identity);
    }

    /// <summary>Creates the tarmac, kerbs and grass in the active scene.</summary>
    public static void BuildGround()
    {
        Strip("Track", "Track", -HalfWidth, HalfWidth, 200f);
        Strip("KerbLeft", "Kerbs", -HalfWidth - KerbWidth, -HalfWidth, 500f);
        Strip("KerbRight", "Kerbs", HalfWidth, HalfWidth + KerbWidth, 500f);
        Strip("GrassLeft", "Grass", -HalfWidth - KerbWidth - GrassWidth, -HalfWidth - KerbWidth, 500f);
        Strip("GrassRight", "Grass", HalfWidth + KerbWidth, HalfWidth + KerbWidth + GrassWidth, 500f);
    }

    /// <summary>A flat strip from x0 to x1 over the pad's length, tiled so no triangle is huge.</summary>
    private static GameObject Strip(string name, string tag, float x0, float x1, float tile)
    {
        var go = new GameObject(name) { tag = tag };
        int nx = Math.Max(1, (int)MathF.Ceiling((x1 - x0) / tile));
        int nz = Math.Max(1, (int)MathF.Ceiling((EndZ - StartZ) / tile));
        var verts = new Vector3[(nx + 1) * (nz + 1)];
        for (int j = 0; j <= nz; j++)
            for (int i = 0; i <= nx; i++)
                verts[j * (nx + 1) + i] = new Vector3(x0 + (x1 - x0) * i / nx, 0f, StartZ + (EndZ - StartZ) * j / nz);
        var tris = new int[nx * nz * 6];
        int k = 0;
        for (int j = 0; j < nz; j++)
            for (int i = 0; i < nx; i++)
            {
                int a = j * (nx + 1) + i, b = a + 1, c = a + nx + 1, d = c + 1;
                // Wound so the face normal points up.
                tris[k++] = a; tris[k++] = c; tris[k++] = b;
                tris[k++] = b; tris[k++] = c; tris[k++] = d;
            }
        go.AddComponent<MeshCollider>(m => m.SetMesh(verts, tris));
        return go;
    }
}
