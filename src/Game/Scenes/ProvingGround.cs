using System.Numerics;
using VexGT.Game.Effects;
using VexGT.Game.Hud;
using VexGT.Game.Menus;
using VexGT.Game.Session;
using VexGT.Game.Visuals;
using VexGT.Platform;

namespace VexGT.Game.Scenes;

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
    public static int Car { get => GameSession.Current.ProvingGroundCar; set => GameSession.Current.ProvingGroundCar = value; }

    // The car is the session's choice at the moment the scene loads.
    public static void Register() => SceneManager.Register(SceneIndex, SceneName, scene => Build(scene, Car));

    /// <summary>The drivable scene: ground, markings, sun and sky, the dressed car, the in-race display and cameras.</summary>
    public static void Build(Scene scene) => Build(scene, Car);

    /// <summary>Builds the ground with car <paramref name="car"/> on it (0: no car).</summary>
    public static void Build(Scene scene, int car)
    {
        BuildGround();
        BuildMarkings();
        SceneLighting.Daylight(scene, null, fogDensity: 0.0008f);
        if (car <= 0) return;

        TyreEffects.Build(scene);
        var built = CarVisuals.BuildCar(car, Vector3.Zero, Quaternion.Identity);
        var hud = HudBuilder.Build(scene, new HudOptions { UseLapTime = false });
        PracticeScene.BuildCamera(scene, hud.Display, Vector3.Zero, Quaternion.Identity);
        hud.Root.AddComponent<CarCollection>(c => { c.Cars = new[] { built }; c.Canvas = hud.Display; });
    }

    /// <summary>Painted guides: the centre line of the straight, 100 m boards and the 100 m circle.</summary>
    private static void BuildMarkings()
    {
        var white = new Color(0.92f, 0.92f, 0.9f);
        var mb = new MeshBuilder();
        for (float z = 0f; z < EndZ - 20f; z += 20f)
            mb.AddBox(new Vector3(0f, 0.01f, z + 5f), new Vector3(0.25f, 0.01f, 10f), white);
        for (float z = 100f; z < EndZ; z += 100f)
            mb.AddBox(new Vector3(-12f, 0.01f, z), new Vector3(8f, 0.01f, 0.6f), z % 1000f == 0f ? new Color(0.95f, 0.75f, 0.1f) : white);
        const int Segments = 160;
        for (int i = 0; i < Segments; i++)
        {
            float a0 = MathF.Tau * i / Segments, a1 = MathF.Tau * (i + 1) / Segments;
            var p0 = CircleCentre + CircleRadius * new Vector3(MathF.Cos(a0), 0f, MathF.Sin(a0));
            var p1 = CircleCentre + CircleRadius * new Vector3(MathF.Cos(a1), 0f, MathF.Sin(a1));
            var mid = (p0 + p1) / 2f + new Vector3(0f, 0.01f, 0f);
            var along = p1 - p0;
            mb.AddBox(mid, new Vector3(0.3f, 0.01f, along.Length()), white, MathUtil.LookRotation(along, Vector3.UnitY));
        }
        var go = new GameObject("Markings");
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mb.ToMesh("Markings"); r.Material = new Material { Color = Color.White }; });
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
        var go = new GameObject(name) { Tag = tag };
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
        var colour = tag switch
        {
            "Track" => new Color(0.3f, 0.31f, 0.33f),
            "Kerbs" => new Color(0.85f, 0.15f, 0.12f),
            _ => new Color(0.3f, 0.55f, 0.22f),
        };
        var mesh = new Mesh { Vertices = verts, Triangles = tris, Colors = Enumerable.Repeat(colour, verts.Length).ToArray() };
        mesh.RecalculateNormals();
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = new Material { Color = Color.White }; });
        return go;
    }
}
