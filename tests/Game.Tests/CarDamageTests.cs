using System.Numerics;
using VexGT.Game.Audio;
using VexGT.Game.Cars;
using VexGT.Game.Menus;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Game.Vehicle;
using VexGT.Game.Visuals;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>Dents on a small fixture: a box body whose front face is a fine grid, driven into a wall.</summary>
public class CarDamageTests
{
    private sealed class Rig : IDisposable
    {
        public readonly HeadlessHost Host = new();
        public readonly GameObject Car;
        public readonly Rigidbody Body;
        public readonly CarDamage Damage;
        public readonly Mesh Face;
        public readonly Vector3[] Original;

        /// <summary>The car at height 1 m; its front face (z = +1) is a 2 × 1 m grid of 0.05 m cells.</summary>
        public Rig(Action<CarDamage>? configure = null, bool colliders = true)
        {
            SceneManager.Register(0, "Damage", _ => { });
            Host.Load(0);
            Face = FaceGrid(40, 20, 0.05f);
            Original = (Vector3[])Face.Vertices.Clone();
            Car = new GameObject("Car") { Tag = "Car" };
            Car.Transform.Position = new Vector3(0, 1f, 0);
            var chassis = new GameObject("Body", Car.Transform);
            var face = new GameObject("Face", chassis.Transform);
            face.AddComponent<MeshRenderer>(r => r.Mesh = Face);
            Body = Car.AddComponent<Rigidbody>(r => { r.Mass = 1200f; r.UseGravity = false; });
            var box = Car.AddComponent<BoxCollider>(b => b.Size = new Vector3(2f, 1f, 2f));
            Damage = Car.AddComponent<CarDamage>(d =>
            {
                d.MainChassis = chassis;
                d.Colliders = colliders ? new Collider[] { box } : Array.Empty<Collider>();
                configure?.Invoke(d);
            });
        }

        /// <summary>A static wall across the road ahead, its near face at z = <paramref name="z"/>.</summary>
        public void Wall(float z, float y = 1f)
        {
            var w = new GameObject("Wall");
            w.Transform.Position = new Vector3(0, y, z + 0.5f);
            w.AddComponent<BoxCollider>(b => b.Size = new Vector3(10f, 3f, 1f));
        }

        public float MaxMove() => Face.Vertices.Select((p, i) => Vector3.Distance(p, Original[i])).Max();

        public void Dispose() => Host.Dispose();
    }

    /// <summary>A vertical grid in the plane z = 1 of nx × ny cells, centred on x = 0, y = 0.</summary>
    private static Mesh FaceGrid(int nx, int ny, float cell)
    {
        var v = new List<Vector3>();
        for (int j = 0; j <= ny; j++)
            for (int i = 0; i <= nx; i++)
                v.Add(new Vector3((i - nx / 2f) * cell, (j - ny / 2f) * cell, 1f));
        var t = new List<int>();
        for (int j = 0; j < ny; j++)
            for (int i = 0; i < nx; i++)
            {
                int a = j * (nx + 1) + i;
                t.AddRange(new[] { a, a + nx + 1, a + nx + 2, a, a + nx + 2, a + 1 });
            }
        var m = new Mesh("Face");
        m.SetGeometry(v.ToArray(), t.ToArray());
        m.RecalculateBounds();
        return m;
    }

    [Theory]
    [InlineData(2.5f, false)] // at 3 m/s or less: no dent, no sound
    [InlineData(8f, true)]
    public void A_hit_dents_the_face_it_strikes_only_above_3_m_per_s(float speed, bool dents)
    {
        using var rig = new Rig();
        rig.Wall(1.6f);
        rig.Body.Velocity = new Vector3(0, 0, speed);
        rig.Host.Step(60);
        Assert.Equal(dents, rig.MaxMove() > 1e-4f);
        Assert.Equal(dents ? 1 : 0, Math.Min(1, rig.Damage.DentCount));
        if (!dents) return;
        // Pushed in (towards −z), never out, and most where the wall struck: the middle of the face.
        var v = rig.Face.Vertices;
        for (int i = 0; i < v.Length; i++) Assert.True(v[i].Z <= rig.Original[i].Z + 1e-5f);
        int deepest = Enumerable.Range(0, v.Length).MaxBy(i => rig.Original[i].Z - v[i].Z);
        Assert.InRange(rig.Original[deepest].Y, -0.15f, 0.15f);
    }

    [Fact]
    public void Ground_contacts_and_a_car_without_colliders_leave_no_dent()
    {
        // The same wall hit, but every contact is at 0.1 m or lower: the ground.
        using (var rig = new Rig(d => d.ContactPointYOffset = 3f))
        {
            rig.Wall(1.6f);
            rig.Body.Velocity = new Vector3(0, 0, 8f);
            rig.Host.Step(60);
            Assert.Equal(0f, rig.MaxMove());
        }
        using (var rig = new Rig(colliders: false))
        {
            rig.Wall(1.6f);
            rig.Body.Velocity = new Vector3(0, 0, 8f);
            rig.Host.Step(60);
            Assert.Equal(0f, rig.MaxMove());
        }
    }

    [Fact]
    public void The_dent_zone_is_the_squared_distance_below_the_radius_value_and_falls_off_to_three_quarters()
    {
        using var rig = new Rig(d => { d.DamageAreaRadius = 4f; d.DamageNoise = 100f; d.HitDamage = 1f; });
        rig.Host.Step(1);
        var p = rig.Car.Transform.TransformPoint(new Vector3(0, 0, 1f));
        var push = new Vector3(0, 0, -0.01f);
        rig.Damage.DeformMesh(rig.Face, rig.Original, rig.Car.Transform.Find("Body")!.Find("Face")!, p, push);
        // The body stands still, so the gain is hitDamage × (1 + 0.2 × 0) = 1 and the move is push × weight.
        var v = rig.Face.Vertices;
        for (int i = 0; i < v.Length; i++)
        {
            var o = rig.Original[i];
            float d = Vector3.Distance(o, new Vector3(0, 0, 1f));
            float moved = o.Z - v[i].Z;
            if (d * d < 4f) Assert.Equal(0.01f * (8f - d) / 8f, moved, 1e-6f);
            else Assert.Equal(0f, moved);
        }
        // Every vertex of the 2 × 1 m face is within the 2 m zone; the far corner (1.118 m out) moves by weight
        // (8 − 1.118) / 8, and a vertex at the zone's edge would get 0.75.
        Assert.All(v, x => Assert.True(x.Z < 1f));
    }

    [Fact]
    public void The_gain_grows_with_speed_and_no_vertex_ever_passes_the_limit()
    {
        using var rig = new Rig(d => { d.DamageNoise = 0.05f; d.DamageAreaRadius = 1f; });
        rig.Host.Step(1);
        var face = rig.Car.Transform.Find("Body")!.Find("Face")!;
        var p = rig.Car.Transform.TransformPoint(new Vector3(0, 0, 1f));
        rig.Body.Velocity = new Vector3(0, 0, 10f); // gain 1 + 0.2 × 10 = 3
        rig.Damage.DeformMesh(rig.Face, rig.Original, face, p, new Vector3(0, 0, -0.005f));
        Assert.Equal(0.015f, rig.Original.Select((o, i) => o.Z - rig.Face.Vertices[i].Z).Max(), 1e-5f);

        for (int k = 0; k < 50; k++) rig.Damage.DeformMesh(rig.Face, rig.Original, face, p, new Vector3(0.01f, 0.02f, -0.05f));
        Assert.InRange(rig.MaxMove(), 0.0499f, 0.05f + 1e-5f);
    }

    [Fact]
    public void Several_hits_within_a_fifth_of_a_second_make_one_dent_and_a_repair_restores_the_shape()
    {
        using var rig = new Rig();
        rig.Wall(1.6f);
        rig.Body.Velocity = new Vector3(0, 0, 12f);
        rig.Host.Step(40);
        Assert.True(rig.MaxMove() > 1e-3f);
        int dents = rig.Damage.DentCount;
        Assert.InRange(dents, 1, 3);

        rig.Damage.Repair();
        Assert.Equal(0f, rig.MaxMove());
        Assert.Equal(0, rig.Damage.DentCount);

        // Disabling restores too, and enabling stores the shape again.
        rig.Body.Velocity = new Vector3(0, 0, 12f);
        rig.Car.Transform.Position = new Vector3(0, 1f, -3f);
        rig.Host.Step(40);
        Assert.True(rig.MaxMove() > 1e-3f);
        rig.Damage.Enabled = false;
        Assert.Equal(0f, rig.MaxMove());
        rig.Damage.Enabled = true;
        Assert.Equal(rig.Original, rig.Damage.MeshesOriginais[0]);
    }

    [Fact]
    public void Two_posts_struck_in_the_same_moment_make_one_dent_at_their_mean_point()
    {
        using var rig = new Rig(d => d.DamageAreaRadius = 0.25f); // a 0.5 m zone: each post alone would dent its own side
        foreach (float x in new[] { -0.8f, 0.8f })
        {
            var post = new GameObject("Post");
            post.Transform.Position = new Vector3(x, 1f, 1.6f + 0.1f);
            post.AddComponent<BoxCollider>(b => b.Size = new Vector3(0.2f, 3f, 0.2f));
        }
        rig.Body.Velocity = new Vector3(0, 0, 8f);
        rig.Host.Step(30);
        Assert.Equal(1, rig.Damage.DentCount);
        var v = rig.Face.Vertices;
        var moved = Enumerable.Range(0, v.Length).Where(i => rig.Original[i].Z - v[i].Z > 1e-5f).ToArray();
        Assert.NotEmpty(moved);
        // The dent sits between the posts, where neither struck (the mean of the two hits), and does not reach them.
        Assert.InRange(moved.Average(i => rig.Original[i].X), -0.15f, 0.15f);
        Assert.Contains(moved, i => MathF.Abs(rig.Original[i].X) < 0.03f);
        Assert.All(moved, i => Assert.InRange(rig.Original[i].X, -0.7f, 0.7f));
    }

    /// <summary>
    /// A run that draws nothing dresses its cars without body meshes; the same barrier hit still counts its dents
    /// and sounds its crash at the same steps as a drawn car's, so the sound of a headless run does not change.
    /// </summary>
    [Fact]
    public void A_car_that_is_never_drawn_has_no_body_meshes_yet_dents_and_crashes_as_a_drawn_one()
    {
        (List<(int dents, bool crash)> trace, Mesh? body) Hit(bool presenting)
        {
            using var d = new ProvingGroundDriver(CarSetupLoader.LoadCar(1));
            d.Host.Engine.Presenting = presenting;
            CarVisuals.Dress(d.Car, CarLookLoader.LoadCar(1));
            var damage = d.Car.GetComponent<CarDamage>()!;
            var crash = d.Car.GetComponent<AudioController>()!.CrashSource;
            var wall = new GameObject("Barrier");
            wall.Transform.Position = d.Car.Transform.Position + new Vector3(0, 0.5f, 40f);
            wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(20f, 2f, 1f));
            d.Settle();
            d.Pedals(1f, 0f);
            var trace = new List<(int, bool)>();
            for (int frame = 0; frame < 60 * 12; frame++)
            {
                d.Frames(1);
                trace.Add((damage.DentCount, crash.IsPlaying));
            }
            return (trace, d.Car.Transform.Find(CarVisuals.BodyName)!.GameObject.GetComponent<MeshRenderer>()!.Mesh);
        }
        var drawn = Hit(presenting: true);
        var bare = Hit(presenting: false);
        Assert.NotNull(drawn.body);
        Assert.Null(bare.body);
        Assert.Contains(drawn.trace, t => t.dents > 0);
        Assert.Contains(drawn.trace, t => t.crash);
        Assert.Equal(drawn.trace, bare.trace);
    }

    [Fact]
    public void A_real_car_dents_at_a_barrier_and_the_drawn_mesh_is_the_dented_one()
    {
        using var d = new ProvingGroundDriver(CarSetupLoader.LoadCar(1));
        CarVisuals.Dress(d.Car, CarLookLoader.LoadCar(1));
        var damage = d.Car.GetComponent<CarDamage>()!;
        var body = d.Car.Transform.Find(CarVisuals.BodyName)!.GameObject.GetComponent<MeshRenderer>()!;
        var before = (Vector3[])body.Mesh!.Vertices.Clone();
        var wall = new GameObject("Barrier");
        wall.Transform.Position = d.Car.Transform.Position + new Vector3(0, 0.5f, 40f);
        wall.AddComponent<BoxCollider>(b => b.Size = new Vector3(20f, 2f, 1f));
        d.Settle();
        d.Pedals(1f, 0f);
        d.RunUntil(() => damage.DentCount > 0, 12f);
        Assert.True(damage.DentCount > 0, "no dent after driving into the barrier");
        var after = body.Mesh.Vertices;
        var moved = Enumerable.Range(0, after.Length).Where(i => Vector3.Distance(after[i], before[i]) > 1e-3f).ToArray();
        Assert.NotEmpty(moved);
        // The nose took it: every moved vertex sits in the front half, and none moved past the limit.
        Assert.All(moved, i => Assert.True(before[i].Z > 0f, $"vertex at z {before[i].Z} moved"));
        Assert.All(moved, i => Assert.True(Vector3.Distance(after[i], before[i]) <= damage.DamageNoise + 1e-4f));
        Assert.True(moved.Length > 30, $"only {moved.Length} vertices dented: the panels need finer cuts");
    }
}

public class CarRepairTests : IDisposable
{
    public CarRepairTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    [Fact]
    public void On_the_practice_track_R_and_the_pause_screens_repair_take_the_dents_out()
    {
        CarSelection.CarModel = 2;
        using var host = new HeadlessHost();
        var pad = new ScriptedInput();
        host.Engine.Input.AddSource(pad);
        GameScenes.RegisterAll();
        host.Load(PracticeScene.Index);
        host.Step(60);
        var car = GameObject.FindObjectOfType<CarCollection>()!.SelectedCar!;
        var damage = car.GetComponent<CarDamage>()!;
        var body = damage.Meshes.First(r => r.GameObject.Name == CarVisuals.BodyName);
        int i = damage.Meshes.IndexOf(body);
        var original = (Vector3[])damage.MeshesOriginais[i].Clone();

        void Dent()
        {
            var nose = car.Transform.TransformPoint(new Vector3(0, 0.2f, 2.2f));
            damage.DeformMesh(body.Mesh!, damage.MeshesOriginais[i], body.Transform, nose, -car.Transform.Forward * 0.1f);
            Assert.NotEqual(original, body.Mesh!.Vertices);
        }

        Dent();
        pad.Tap(KeyCode.R);
        host.Step(2);
        Assert.Equal(original, body.Mesh!.Vertices);

        Dent();
        pad.Tap(KeyCode.P);
        host.Step(2);
        var repair = host.Engine.ActiveScene.FindObjectsOfType<Button>().Single(b => b.GameObject.Name == "Repair");
        Assert.True(repair.GameObject.ActiveInHierarchy, "the pause screen shows the repair button");
        repair.Press();
        host.Step(1);
        Assert.Equal(original, body.Mesh!.Vertices);
    }
}
