/*
 * Builds a self-contained physics scene and keeps it moving. DemoScene.Build runs once per load:
 * it lays out light, ground, kerb and tyre stacks, places the crates and loose boxes, and last
 * adds the two components that work frame by frame. DemoBallSpawner drops balls over the pile and
 * recycles them, and DemoOrbit moves the camera round it. Crates, boxes and balls come from the
 * same helper, Body, which gives them a Rigidbody; the scenery has none.
 */
using System.Numerics;
using VexGT.Game.Account;
using VexGT.Platform;

namespace VexGT.Game.Scenes;

/// <summary>
/// A small physics showcase: a test pad ringed by a kerb, tyre stacks, crates stacked and balls dropping onto it,
/// seen by a slowly circling camera. Stands in for scenes that are not built yet.
/// </summary>
public static class DemoScene
{
    public const int SceneIndex = 12;

    /// <summary>
    /// Crates, boxes and balls cycle through these colours by index modulo length; the spawner is
    /// handed this same array.
    /// </summary>
    private static readonly Color[] paint =
    {
        Color.FromBytes(236, 106, 32), Color.FromBytes(28, 150, 160), Color.FromBytes(240, 238, 230),
        Color.FromBytes(246, 196, 40), Color.FromBytes(196, 40, 52), Color.FromBytes(48, 84, 170),
    };

    public static void Build(Scene scene)
    {
        var rs = scene.RenderSettings;
        rs.FogDensity = 0.004f;

        var sun = new GameObject("Sun");
        sun.Transform.Rotation = MathUtil.FromEuler(48f, 35f, 0f);
        sun.AddComponent<Light>(l => { l.Intensity = 1.05f; l.Color = new Color(1f, 0.95f, 0.86f); });

        BuildGround();
        BuildKerbRing(16f);
        foreach (var (x, z) in new[] { (-13f, 7f), (12.5f, -8f), (9f, 12.5f) }) TyreStack(new Vector3(x, 0, z));

        // A pyramid of crates in the middle; balls rain on it from the spawner.
        var crate = MeshBuilder.Box(new Vector3(1.2f, 1.2f, 1.2f));
        int k = 0;
        // Layers of 3×3, 2×2 and 1 crate, 14 in total.
        for (int layer = 0; layer < 3; layer++)
            for (int i = 0; i < 3 - layer; i++)
                for (int j = 0; j < 3 - layer; j++)
                {
                    // Subtracting half of (2 - layer) centres each layer: x is -1.25, 0, 1.25 at
                    // the bottom, ±0.625 in the middle and 0 on top. The pitches of 1.25 and 1.21
                    // exceed the 1.2 crate, and 0.02 lifts the pile off the pad, so no crates
                    // start out overlapping.
                    var p = new Vector3((i - (2 - layer) * 0.5f) * 1.25f, 0.6f + layer * 1.21f + 0.02f, (j - (2 - layer) * 0.5f) * 1.25f);
                    Body("Crate", crate, paint[k++ % paint.Length], p, Quaternion.Identity, 40f, box: new Vector3(1.2f));
                }
        // The fixed seed gives the boxes the same starting places on each build, unlike the balls,
        // which draw from the engine's random source.
        var rng = new Rng(7);
        for (int i = 0; i < 5; i++)
        {
            var p = new Vector3(rng.Value * 10 - 5, 4f + i * 1.6f, rng.Value * 10 - 5);
            Body("Box", MeshBuilder.Box(new Vector3(1.6f, 0.8f, 1.0f)), paint[(i + 2) % paint.Length], p,
                MathUtil.FromEuler(i * 23f, i * 41f, i * 17f), 30f, box: new Vector3(1.6f, 0.8f, 1.0f));
        }

        var spawner = new GameObject("BallSpawner");
        spawner.AddComponent<DemoBallSpawner>(s => s.Colors = paint);

        var cam = new GameObject("Main Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>(c => { c.FieldOfView = 50f; c.FarClipPlane = 1500f; });
        cam.AddComponent<DemoOrbit>(o => { o.Target = new Vector3(0, 1.6f, 0); o.Radius = 14.5f; o.Height = 5.5f; o.DegreesPerSecond = 6f; o.StartAngle = 215f; });
    }

    private static void BuildGround()
    {
        // A concrete test pad on a wide field of grass; the pad is the collider.
        var pad = new GameObject("Pad") { Tag = "Track" };
        var mesh = MeshBuilder.Plane(32f, 32f, 16, 16, Color.FromBytes(118, 122, 128), Color.FromBytes(104, 108, 114));
        pad.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = new Material(Color.White, "Pad") { Specular = 0.05f }; });
        // The collider takes the very mesh that is drawn, so what is seen and what bodies land on
        // agree.
        pad.AddComponent<MeshCollider>().SetMesh(mesh.Vertices, mesh.Triangles);

        var grass = new GameObject("Grass") { Tag = "Grass" };
        // Two centimetres below the pad, so the two surfaces do not flicker through each other
        // where they overlap.
        grass.Transform.Position = new Vector3(0, -0.02f, 0);
        var g = new MeshBuilder();
        g.AddGrid(Vector3.Zero, 900f, 900f, 30, 30, Color.FromBytes(86, 128, 62), Color.FromBytes(80, 121, 58));
        grass.AddComponent<MeshRenderer>(r => { r.Mesh = g.ToMesh("Grass"); r.Material = new Material(Color.White, "Grass") { Specular = 0f }; });
    }

    private static void BuildKerbRing(float halfSize)
    {
        // A square kerb round the pad, red and white stripes every 1.5 m, swept along its edge.
        var path = new List<Vector3>();
        // The kerb profile reaches 0.5 to either side of the path, so a path at 16.5 puts the kerb
        // between 16 and 17, its inner edge on the edge of the 32 m pad.
        float s = halfSize + 0.5f;
        Vector3[] corners = { new(-s, 0, -s), new(-s, 0, s), new(s, 0, s), new(s, 0, -s) };
        for (int c = 0; c < 4; c++)
        {
            var a = corners[c]; var b = corners[(c + 1) % 4];
            // A side is 33 m long, so 22 steps are 1.5 m each. The step stops at 21/22 because the
            // next side begins with that corner. The four sides give 88 points, an even number, so
            // red and white also alternate where the closed path meets its start.
            for (int i = 0; i < 22; i++) path.Add(Vector3.Lerp(a, b, i / 22f));
        }
        var profile = new[] { new Vector2(-0.5f, 0.0f), new Vector2(-0.35f, 0.08f), new Vector2(0.35f, 0.08f), new Vector2(0.5f, 0f) };
        var red = Color.FromBytes(200, 36, 40); var white = Color.FromBytes(236, 236, 232);
        var mb = new MeshBuilder();
        mb.AddExtrusion(profile, path, closedPath: true, white, (i, _) => i % 2 == 0 ? red : white);
        var kerb = new GameObject("Kerb") { Tag = "Kerbs" };
        kerb.AddComponent<MeshRenderer>(r => { r.Mesh = mb.ToMesh("Kerb"); r.Material = new Material(Color.White, "Kerb") { Specular = 0.1f }; });
    }

    private static void TyreStack(Vector3 at)
    {
        var mb = new MeshBuilder();
        var rubber = Color.FromBytes(30, 30, 32);
        for (int i = 0; i < 4; i++)
        {
            float y = 0.15f + i * 0.3f;
            mb.AddCylinder(at + new Vector3(0, y, 0), Vector3.UnitY, 0.55f, 0.28f, 20, rubber);
            // A thin band 1 cm wider than the tyre, so that it shows outside the rubber.
            mb.AddCylinder(at + new Vector3(0, y, 0), Vector3.UnitY, 0.56f, 0.06f, 20, i % 2 == 0 ? Color.FromBytes(230, 230, 225) : Color.FromBytes(200, 36, 40));
        }
        var go = new GameObject("Tyres");
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mb.ToMesh("Tyres"); r.Material = new Material(Color.White, "Tyres") { Specular = 0.02f }; });
        var col = go.AddComponent<BoxCollider>();
        // The object stays at the origin and its mesh is built in world coordinates, so the
        // collider has to be moved to the stack too. It covers heights 0 to 1.2, four tyres at a
        // pitch of 0.3.
        col.Center = at + new Vector3(0, 0.6f, 0);
        col.Size = new Vector3(1.1f, 1.2f, 1.1f);
    }

    /// <summary>
    /// The collider sizes are not derived from the mesh, so the caller must pass values that match
    /// it. With neither box nor sphere the body gets no collider.
    /// </summary>
    internal static GameObject Body(string name, Mesh mesh, Color color, Vector3 pos, Quaternion rot, float mass, Vector3? box = null, float? sphere = null)
    {
        var go = new GameObject(name);
        go.Transform.SetPositionAndRotation(pos, rot);
        go.AddComponent<MeshRenderer>(r => { r.Mesh = mesh; r.Material = new Material(color, name) { Specular = 0.35f }; });
        if (box is Vector3 b) go.AddComponent<BoxCollider>(c => c.Size = b);
        if (sphere is float rad) go.AddComponent<SphereCollider>(c => c.Radius = rad);
        go.AddComponent<Rigidbody>(rb => rb.Mass = mass);
        return go;
    }
}

/// <summary>Drops a ball every so often, reusing the oldest once the pool is full.</summary>
public sealed class DemoBallSpawner : Component
{
    public Color[] Colors = { Color.White };
    public float Interval = 0.6f;
    /// <summary>
    /// Must be at least 1, as must the length of Colors, because both are used as divisors.
    /// </summary>
    public int PoolSize = 24;
    private readonly List<GameObject> balls = new();
    private float next;
    /// <summary>
    /// Balls dropped so far, reuses included; it picks the colour, the pool slot and the reported
    /// number.
    /// </summary>
    private int count;
    private Mesh? mesh;

    public override void Update()
    {
        if (Time.Elapsed < next) return;
        // Counted from now, not from the previous due time, so a long frame yields one ball and no
        // burst to catch up.
        next = Time.Elapsed + Interval;
        var rnd = Engine.Current.Random;
        var pos = new Vector3(rnd.Range(-5f, 5f), 9f, rnd.Range(-5f, 5f));
        if (balls.Count < PoolSize)
        {
            mesh ??= MeshBuilder.Sphere(0.45f, 20, 14);
            balls.Add(DemoScene.Body("Ball", mesh, Colors[count % Colors.Length], pos, Quaternion.Identity, 8f, sphere: 0.45f));
        }
        else
        {
            // The list is in order of creation and count equals PoolSize when it fills, so with 24
            // balls the 25th drop takes slot 0, the oldest, and later drops follow in turn.
            var b = balls[count % PoolSize];
            b.Transform.Position = pos;
            var rb = b.GetComponent<Rigidbody>()!;
            // Without clearing both velocities the ball would start its new drop with the speed
            // and spin it had before the move.
            rb.Velocity = Vector3.Zero;
            rb.AngularVelocity = Vector3.Zero;
        }
        count++;
        Engine.Current.Report.Set("demoBalls", count);
    }
}

/// <summary>Circles a point at a fixed height, looking at it.</summary>
public sealed class DemoOrbit : Component
{
    public Vector3 Target;
    public float Radius = 15f, Height = 6f, DegreesPerSecond = 8f, StartAngle;

    public override void Start() => Place();
    public override void LateUpdate() => Place();

    private void Place()
    {
        // Worked out from elapsed time instead of adding up steps, so the frame rate does not
        // change the speed. At 6 degrees per second from 215, the angle is 305 after 15 s and a
        // full circle takes 60 s.
        float a = (StartAngle + Time.Elapsed * DegreesPerSecond) * MathUtil.Deg2Rad;
        Transform.Position = Target + new Vector3(MathF.Sin(a) * Radius, Height, MathF.Cos(a) * Radius);
        Transform.LookAt(Target);
    }
}
