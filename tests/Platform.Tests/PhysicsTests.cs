using System.Numerics;

namespace VexGT.Platform.Tests;

public sealed class PhysicsTests
{
    private const float Dt = 0.02f;

    /// <summary>Records contact callbacks, copying the pooled collision data.</summary>
    private sealed class Recorder : Component
    {
        public readonly List<(string Kind, Collider Other, int Step)> Triggers = new();
        public readonly List<(Collider Other, Vector3 RelativeVelocity, ContactPoint[] Contacts)> Collisions = new();

        public override void OnTriggerEnter(Collider other) => Triggers.Add(("enter", other, (int)Time.PhysicsSteps));
        public override void OnTriggerExit(Collider other) => Triggers.Add(("exit", other, (int)Time.PhysicsSteps));
        public override void OnCollisionEnter(Collision collision) =>
            Collisions.Add((collision.Collider, collision.RelativeVelocity, collision.Contacts.ToArray()));
    }

    private static BoxCollider Box(Vector3 position, Vector3 size, bool trigger = false, int layer = 0)
    {
        var go = new GameObject("box") { Layer = layer };
        go.Transform.Position = position;
        return go.AddComponent<BoxCollider>(b => { b.Size = size; b.IsTrigger = trigger; });
    }

    /// <summary>A flat grid of n×n quads of side <paramref name="cell"/> centred on the origin, facing up.</summary>
    internal static (Vector3[] Vertices, int[] Triangles) Grid(int n, float cell)
    {
        var v = new Vector3[(n + 1) * (n + 1)];
        float half = n * cell / 2;
        for (int z = 0; z <= n; z++)
            for (int x = 0; x <= n; x++) v[z * (n + 1) + x] = new Vector3(x * cell - half, 0, z * cell - half);
        var t = new List<int>();
        for (int z = 0; z < n; z++)
            for (int x = 0; x < n; x++)
            {
                int a = z * (n + 1) + x, b = a + n + 1, c = a + 1, d = b + 1;
                t.AddRange([a, b, c, c, b, d]);
            }
        return (v, t.ToArray());
    }

    private static MeshCollider MeshGround(Vector3 position, int n = 10, float cell = 2f)
    {
        var go = new GameObject("ground");
        go.Transform.Position = position;
        var mesh = go.AddComponent<MeshCollider>();
        var (v, t) = Grid(n, cell);
        mesh.SetMesh(v, t);
        return mesh;
    }

    private static Rigidbody Body(Vector3 position, Vector3 size, float mass = 1f)
    {
        var go = new GameObject("body");
        go.Transform.Position = position;
        go.AddComponent<BoxCollider>(b => b.Size = size);
        return go.AddComponent<Rigidbody>(r => r.Mass = mass);
    }

    [Fact]
    public void Ray_casts_report_nearest_distance_and_normal_on_boxes_and_meshes()
    {
        using var host = new HeadlessHost();
        var box = Box(new Vector3(0, 0, 5), new Vector3(2, 2, 2));
        var ground = MeshGround(new Vector3(0, -3, 0));

        // Direction is not normalised on purpose.
        Assert.True(Physics.Raycast(Vector3.Zero, new Vector3(0, 0, 7), out var hit));
        Assert.Same(box, hit.Collider);
        Assert.Equal(4f, hit.Distance, 3);
        Assert.Equal(new Vector3(0, 0, 4), hit.Point);
        Assert.True(Vector3.Distance(new Vector3(0, 0, -1), hit.Normal) < 1e-3f);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 3.9f));

        Assert.True(Physics.Raycast(new Vector3(1.3f, 2, 0.7f), -Vector3.UnitY, out hit, 10f));
        Assert.Same(ground, hit.Collider);
        Assert.Equal(5f, hit.Distance, 3);
        Assert.True(Vector3.Distance(Vector3.UnitY, hit.Normal) < 1e-3f);
        // Back faces are not hit, and a ray starting inside a box does not report it.
        Assert.False(Physics.Raycast(new Vector3(1.3f, -5, 0.7f), Vector3.UnitY, 1.9f));
        Assert.False(Physics.Raycast(new Vector3(0, 0, 5), Vector3.UnitX, 10f));
    }

    [Fact]
    public void A_ray_from_inside_a_turned_box_or_sphere_never_reports_it_and_one_from_just_outside_does()
    {
        using var host = new HeadlessHost();
        // A turned trigger volume, a box off-centre on a turned child of a turned body, and a sphere on a body: the
        // queries skip the exact cast from deep inside, so each shape's own frame must be read right.
        var volume = Box(new Vector3(40f, 2f, -30f), new Vector3(12f, 4f, 6f), trigger: true);
        volume.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.7f, 0.05f, -0.1f);
        var car = new GameObject("car");
        car.Transform.SetPositionAndRotation(new Vector3(-25f, 1f, 60f), Quaternion.CreateFromYawPitchRoll(-2.1f, 0.2f, 0.1f));
        car.AddComponent<Rigidbody>(r => { r.Mass = 1200f; r.IsKinematic = true; });
        var part = new GameObject("part", car.Transform);
        part.Transform.LocalPosition = new Vector3(0.4f, 0.3f, -0.8f);
        part.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0f, 0.2f);
        var shell = part.AddComponent<BoxCollider>(b => { b.Size = new Vector3(2f, 1.2f, 4.5f); b.Center = new Vector3(0f, 0.2f, 0.5f); });
        var ball = new GameObject("ball");
        ball.Transform.Position = new Vector3(5f, 3f, 5f);
        var sphere = ball.AddComponent<SphereCollider>(c => c.Radius = 1.5f);
        ball.AddComponent<Rigidbody>(r => { r.IsKinematic = true; r.UseGravity = false; });

        float[] reach = { 0f, 0.5f, 0.98f, 0.999f, 1.002f, 1.02f, 1.5f };
        var cases = new List<(Collider Shape, Vector3 Centre, Vector3 Axis, float Half)>();
        foreach (var (b, half) in new[] { (volume, volume.Size / 2f), (shell, shell.Size / 2f) })
            for (int a = 0; a < 3; a++)
                foreach (float sign in new[] { -1f, 1f })
                {
                    var axis = a == 0 ? Vector3.UnitX : a == 1 ? Vector3.UnitY : Vector3.UnitZ;
                    float h = a == 0 ? half.X : a == 1 ? half.Y : half.Z;
                    cases.Add((b, b.Transform.TransformPoint(b.Center), b.Transform.TransformDirection(axis * sign), h));
                }
        foreach (var dir in new[] { Vector3.UnitX, -Vector3.UnitY, Vector3.Normalize(new Vector3(1f, 1f, -1f)) })
            cases.Add((sphere, ball.Transform.Position, dir, 1.5f));

        var hits = new RaycastHit[reach.Length];
        foreach (var (shape, centre, axis, half) in cases)
        {
            var origins = reach.Select(s => centre + axis * (s * half)).ToArray();
            var directions = reach.Select(_ => -axis).ToArray();
            var lengths = reach.Select(_ => half).ToArray();
            int mask = Physics.RaycastCluster(origins, directions, lengths, hits);
            for (int k = 0; k < reach.Length; k++)
            {
                bool any = Physics.Raycast(origins[k], -axis, out var hit, half);
                Assert.Equal(any, (mask & (1 << k)) != 0);
                if (reach[k] < 1f) { Assert.False(any, $"{shape.GameObject.Name} from {reach[k]} of the way out"); continue; }
                Assert.True(any, $"{shape.GameObject.Name} from {reach[k]} of the way out");
                Assert.Same(shape, hit.Collider);
                Assert.Equal((reach[k] - 1f) * half, hit.Distance, 3);
                Assert.Equal(hit.Distance, hits[k].Distance);
            }
        }
    }

    [Theory]
    [InlineData(0f, 0f)]     // a grid vertex shared by six triangles
    [InlineData(2f, 0.5f)]   // the edge between two cells
    [InlineData(-1f, -3f)]   // an edge along x
    [InlineData(0.5f, 1.5f)] // a cell's diagonal
    public void A_ray_down_a_shared_mesh_edge_hits_the_ground(float x, float z)
    {
        using var host = new HeadlessHost();
        var ground = MeshGround(Vector3.Zero, n: 4, cell: 2f);
        Assert.True(Physics.Raycast(new Vector3(x, 1f, z), -Vector3.UnitY, out var hit, 2f));
        Assert.Same(ground, hit.Collider);
        Assert.Equal(1f, hit.Distance, 4);
        Assert.Equal(1, Physics.RaycastNonAlloc(new Vector3(x, 1f, z), -Vector3.UnitY, new RaycastHit[4], 2f));
    }

    [Fact]
    public void Layer_masks_select_by_layer_and_the_default_mask_skips_ignore_raycast()
    {
        Assert.Equal(8, LayerMask.NameToLayer("CheckPoint"));
        Assert.Equal("BrakeZone", LayerMask.LayerToName(9));
        Assert.Equal(-1, LayerMask.NameToLayer("NoSuchLayer"));
        Assert.Equal((1 << 8) | (1 << 9), LayerMask.GetMask("CheckPoint", "BrakeZone", "NoSuchLayer"));

        using var host = new HeadlessHost();
        var ignored = Box(new Vector3(0, 0, 3), Vector3.One, layer: 2);
        var car = Box(new Vector3(0, 0, 6), Vector3.One, layer: LayerMask.NameToLayer("Car"));
        var track = Box(new Vector3(0, 0, 9), Vector3.One, layer: LayerMask.NameToLayer("Track"));

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(car, hit.Collider);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, LayerMask.AllLayers));
        Assert.Same(ignored, hit.Collider);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit, 100f, LayerMask.GetMask("Track")));
        Assert.Same(track, hit.Collider);

        // Layer changes and deactivation act at once.
        car.GameObject.Layer = 2;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(track, hit.Collider);
        track.GameObject.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        track.GameObject.SetActive(true);
        track.Enabled = false;
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
        track.Enabled = true;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ));
    }

    [Fact]
    public void All_hits_come_nearest_first_and_triggers_follow_the_global_switch()
    {
        using var host = new HeadlessHost();
        var far = Box(new Vector3(0, 0, 9), Vector3.One);
        var trigger = Box(new Vector3(0, 0, 3), Vector3.One, trigger: true);
        var near = Box(new Vector3(0, 0, 6), Vector3.One);
        var buffer = new RaycastHit[8];

        Assert.True(Physics.QueriesHitTriggers);
        int n = Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ * 2, buffer, 20f);
        Assert.Equal(3, n);
        Assert.Equal([trigger, near, far], buffer.Take(n).Select(h => (Collider)h.Collider));
        Assert.Equal([2.5f, 5.5f, 8.5f], buffer.Take(n).Select(h => MathF.Round(h.Distance, 3)));
        Assert.Equal(buffer.Take(n), Physics.RaycastAll(Vector3.Zero, Vector3.UnitZ, 20f));
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out var hit));
        Assert.Same(trigger, hit.Collider);

        // A short buffer keeps the nearest hits; max distance cuts the rest.
        var two = new RaycastHit[2];
        Assert.Equal(2, Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, two));
        Assert.Same(near, two[1].Collider);
        Assert.Equal(2, Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer, 6f));

        Physics.QueriesHitTriggers = false;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, out hit));
        Assert.Same(near, hit.Collider);
        Assert.Equal(2, Physics.RaycastNonAlloc(Vector3.Zero, Vector3.UnitZ, buffer));
    }

    [Fact]
    public void A_body_falling_through_a_trigger_reports_enter_and_exit_to_both_sides_and_is_not_pushed()
    {
        using var host = new HeadlessHost(frameSeconds: Dt);
        var volume = Box(new Vector3(0, 5, 0), new Vector3(4, 1, 4), trigger: true);
        var volumeLog = volume.GameObject.AddComponent<Recorder>();

        // The body's collider sits on a child: the child and the body's own object both hear about it.
        var root = new GameObject("body");
        root.Transform.Position = new Vector3(0, 8, 0);
        var rb = root.AddComponent<Rigidbody>();
        var rootLog = root.AddComponent<Recorder>();
        var child = new GameObject("shape", root.Transform);
        var sphere = child.AddComponent<SphereCollider>(s => s.Radius = 0.25f);
        var childLog = child.AddComponent<Recorder>();

        host.Step(75); // 1.5 s: falls about 11 m, well past the volume
        Assert.True(rb.Position.Y < 0f);

        foreach (var log in new[] { rootLog, childLog })
        {
            Assert.Equal(["enter", "exit"], log.Triggers.Select(t => t.Kind));
            Assert.All(log.Triggers, t => Assert.Same(volume, t.Other));
        }
        Assert.Equal(["enter", "exit"], volumeLog.Triggers.Select(t => t.Kind));
        Assert.All(volumeLog.Triggers, t => Assert.Same(sphere, t.Other));

        // Free fall: the sphere overlaps the volume while 4.25 < y < 5.75, i.e. from t ≈ 0.68 s (step 34) to t ≈ 0.87 s (step 44).
        int enter = volumeLog.Triggers[0].Step, exit = volumeLog.Triggers[1].Step;
        Assert.InRange(enter, 33, 36);
        Assert.InRange(exit, 43, 46);
        Assert.Equal(-9.81f * 75 * Dt, rb.Velocity.Y, 0.05f);
        Assert.Empty(rootLog.Collisions);
    }

    [Fact]
    public void Trigger_events_are_those_of_the_contact_solvers_own_answer_for_every_kind_of_pair()
    {
        // Pairs with a trigger in them are settled before Jitter's contact solver; with that left to the solver the
        // same events must come, in the same steps and order: deep inside big volumes, grazing, through a turned
        // volume, a trigger carried by a body, and a kinematic body, which Jitter pairs with no static volume.
        static List<string> Run(bool solverOnly)
        {
            using var host = new HeadlessHost(frameSeconds: Dt);
            if (solverOnly)
            {
                var world = typeof(PhysicsWorld).GetField("world", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!
                    .GetValue(host.Scene.PhysicsWorld)!;
                world.GetType().GetProperty("BroadPhaseFilter")!.SetValue(world, null);
            }
            var events = new List<string>();
            void Listen(Collider c) => c.GameObject.AddComponent<EventLog>(l => l.Events = events);
            Listen(Box(new Vector3(0, 5, 0), new Vector3(6, 2, 6), trigger: true));
            var turned = Box(new Vector3(9, 3, 1), new Vector3(2, 5, 3), trigger: true);
            turned.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.6f, 0.3f, 0.2f);
            Listen(turned);
            var ball = new GameObject("ball volume");
            ball.Transform.Position = new Vector3(-7, 2, 3);
            Listen(ball.AddComponent<SphereCollider>(c => { c.Radius = 2f; c.IsTrigger = true; }));
            Listen(Box(new Vector3(0, -0.5f, 0), new Vector3(40, 1, 40)));
            var random = new Random(3);
            for (int i = 0; i < 12; i++)
            {
                var go = new GameObject($"body {i}");
                go.Transform.Position = new Vector3(random.Next(-9, 10), 9f + i, random.Next(-3, 4));
                if (i % 3 == 0) Listen(go.AddComponent<SphereCollider>(c => { c.Radius = 0.4f; c.IsTrigger = i % 2 == 0; }));
                else Listen(go.AddComponent<BoxCollider>(b => b.Size = new Vector3(1.8f, 0.6f, 4.2f)));
                var rb = go.AddComponent<Rigidbody>(r => r.Mass = 1200f);
                rb.Velocity = new Vector3(random.Next(-4, 5), 0f, random.Next(-4, 5));
            }
            var sled = new GameObject("kinematic");
            sled.Transform.Position = new Vector3(-12, 5, 0);
            Listen(sled.AddComponent<BoxCollider>(b => b.Size = Vector3.One));
            var kinematic = sled.AddComponent<Rigidbody>(r => r.IsKinematic = true);
            for (int step = 0; step < 100; step++)
            {
                kinematic.MovePosition(new Vector3(-12 + step * 0.25f, 5, 0));
                host.Step();
            }
            return events;
        }

        var early = Run(solverOnly: false);
        Assert.Equal(Run(solverOnly: true), early);
        Assert.True(early.Count(e => e.Contains("enter")) >= 10, string.Join("\n", early));
    }

    private sealed class EventLog : Component
    {
        public List<string> Events = null!;
        public override void OnTriggerEnter(Collider other) => Events.Add($"{Time.PhysicsSteps} {GameObject.Name} enter {other.GameObject.Name}");
        public override void OnTriggerExit(Collider other) => Events.Add($"{Time.PhysicsSteps} {GameObject.Name} exit {other.GameObject.Name}");
        public override void OnCollisionEnter(Collision collision) => Events.Add($"{Time.PhysicsSteps} {GameObject.Name} hit {collision.Collider.GameObject.Name}");
    }

    [Fact]
    public void A_sphere_dropped_on_static_ground_reports_one_collision_with_the_impact_velocity()
    {
        using var host = new HeadlessHost(frameSeconds: Dt);
        var ground = Box(new Vector3(0, -0.5f, 0), new Vector3(20, 1, 20));
        var groundLog = ground.GameObject.AddComponent<Recorder>();
        var go = new GameObject("ball");
        go.Transform.Position = new Vector3(0, 5.5f, 0);
        var ball = go.AddComponent<SphereCollider>();
        var rb = go.AddComponent<Rigidbody>();
        var log = go.AddComponent<Recorder>();

        host.Step(150); // drop about 1 s, then rest: a resting contact must not begin again
        var c = Assert.Single(log.Collisions);
        float impact = MathF.Sqrt(2 * 9.81f * 5f);
        Assert.Same(ground, c.Other);
        Assert.Equal(impact, c.RelativeVelocity.Y, 0.3f);
        Assert.Equal(0f, c.RelativeVelocity.X, 0.01f);
        Assert.NotEmpty(c.Contacts);
        Assert.All(c.Contacts, p =>
        {
            Assert.True(Vector3.Distance(Vector3.UnitY, p.Normal) < 0.01f);
            Assert.Equal(0f, p.Point.Y, 0.1f);
            Assert.Same(ball, p.ThisCollider);
            Assert.Same(ground, p.OtherCollider);
        });

        var g = Assert.Single(groundLog.Collisions);
        Assert.Same(ball, g.Other);
        Assert.Equal(-impact, g.RelativeVelocity.Y, 0.3f);
        Assert.All(g.Contacts, p => Assert.True(Vector3.Distance(-Vector3.UnitY, p.Normal) < 0.01f));
        Assert.Equal(0.5f, rb.Position.Y, 0.03f);
    }

    [Theory]
    [InlineData(0f, 0f)]  // at the centre of mass: no spin
    [InlineData(1f, 0f)]  // one metre ahead of the centre of mass: yaws towards the force
    [InlineData(1f, 1f)]  // the centre of mass moved to the point of application: no spin again
    public void Force_off_the_centre_of_mass_spins_the_body(float pointZ, float centerOfMassZ)
    {
        using var host = new HeadlessHost(frameSeconds: Dt);
        var rb = Body(Vector3.Zero, Vector3.One, mass: 2f);
        rb.UseGravity = false;
        rb.AngularDrag = 0f;
        if (centerOfMassZ != 0f) rb.CenterOfMass = new Vector3(0, 0, centerOfMassZ);
        // Solid unit cube: m/6 about its centre, plus m·d² about axes through a shifted centre of mass.
        float shift = 2f * centerOfMassZ * centerOfMassZ;
        Assert.Equal(new Vector3(1f / 3f + shift, 1f / 3f + shift, 1f / 3f), rb.InertiaTensor);
        rb.InertiaTensor = new Vector3(1f / 3f);

        var force = new Vector3(10, 0, 0);
        rb.AddForceAtPosition(force, new Vector3(0, 0, pointZ));
        Assert.Equal(Vector3.Zero, rb.GetPointVelocity(Vector3.Zero));
        host.Step(1);

        Assert.Equal(force.X / 2f * Dt, rb.Velocity.X, 4);
        float expectedSpin = (pointZ - centerOfMassZ) * force.X / (1f / 3f) * Dt; // (r × F)·y / I · dt
        Assert.Equal(expectedSpin, rb.AngularVelocity.Y, 4);
        Assert.Equal(0f, rb.AngularVelocity.X, 4);
        // Point velocity: v + ω × r, here at the nose (+z).
        var nose = rb.WorldCenterOfMass + Vector3.UnitZ;
        Assert.Equal(rb.Velocity.X + expectedSpin, rb.GetPointVelocity(nose).X, 4);

        host.Step(25);
        if (expectedSpin > 0f) Assert.True(rb.Transform.Forward.X > 0.05f, "the nose turns towards +x");
        else Assert.Equal(0f, rb.Transform.Forward.X, 4);
    }

    /// <summary>A car placed from the network each step: it arrives at each place, and reads the speed it went at.</summary>
    [Fact]
    public void A_kinematic_body_moved_each_step_reads_the_velocity_it_moved_at_and_none_once_left_alone()
    {
        using var host = new HeadlessHost(frameSeconds: Dt);
        var rb = Body(Vector3.Zero, Vector3.One);
        rb.IsKinematic = true;
        for (int k = 1; k <= 5; k++)
        {
            rb.MovePosition(new Vector3(0.3f * k, 0f, 0f));
            host.Step(1);
            Assert.Equal(0.3f * k, rb.Position.X, 4);
            Assert.Equal(0.3f / Dt, rb.Velocity.X, 2);
        }
        host.Step(1);
        Assert.Equal(1.5f, rb.Position.X, 4);
        Assert.Equal(Vector3.Zero, rb.Velocity);
    }

    [Fact]
    public void A_box_dropped_on_a_triangle_mesh_comes_to_rest_and_slides_over_its_edges_without_snagging()
    {
        using var host = new HeadlessHost(frameSeconds: Dt);
        MeshGround(new Vector3(0, 1, 0), n: 40, cell: 1f);
        var rb = Body(new Vector3(-10.3f, 3, 0.2f), new Vector3(2, 1, 4), mass: 1300f);
        var log = rb.GameObject.AddComponent<Recorder>();

        host.Step(100);
        Assert.Equal(1.5f, rb.Position.Y, 0.03f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        Assert.True(Vector3.Dot(rb.Transform.Up, Vector3.UnitY) > 0.999f);

        // Friction (0.5 on both sides) is the only brake: v² = 2·μ·g·s over many shared triangle edges.
        rb.Velocity = new Vector3(7, 0, 2);
        float travelled = 0f;
        for (int i = 0; i < 150; i++)
        {
            var before = rb.Position;
            host.Step(1);
            travelled += Vector3.Distance(before, rb.Position);
            Assert.InRange(rb.Position.Y, 1.45f, 1.55f);
        }
        float expected = new Vector2(7, 2).LengthSquared() / (2 * 0.5f * 9.81f);
        Assert.Equal(expected, travelled, expected * 0.15f);
        Assert.Single(log.Collisions);
    }

    [Fact]
    public void Overlapping_static_meshes_list_no_pairs_of_their_own_yet_a_body_still_rests_on_both()
    {
        using var host = new HeadlessHost(frameSeconds: Dt);
        // A road laid over the grass: two static meshes whose triangles overlap in thousands of pairs.
        MeshGround(Vector3.Zero, n: 40, cell: 1f);
        MeshGround(new Vector3(0.5f, 0f, 0.5f), n: 40, cell: 1f);
        var world = SceneManager.GetActiveScene().PhysicsWorld;
        host.Step(1);
        Assert.Equal(0, world.PairTable.Pairs);

        var rb = Body(new Vector3(0.3f, 0.6f, 0.2f), new Vector3(2, 1, 2));
        host.Step(50);
        Assert.InRange(world.PairTable.Pairs, 1, 200);
        Assert.Equal(0.5f, rb.Position.Y, 0.03f);
    }

    [Fact]
    public void The_broadphase_pair_table_follows_its_pair_count_and_contacts_hold_through_every_resize()
    {
        using var host = new HeadlessHost(frameSeconds: Dt);
        MeshGround(Vector3.Zero, n: 60, cell: 1f);
        var world = SceneManager.GetActiveScene().PhysicsWorld;
        host.Step(1);
        Assert.True(world.PairTable.Slots < 16384, "an idle world keeps the full-size pair table");

        // 144 boxes, each over a dozen or more triangles: thousands of pairs, past the smaller tables.
        var boxes = new List<Rigidbody>();
        for (int i = 0; i < 12; i++)
            for (int j = 0; j < 12; j++)
                boxes.Add(Body(new Vector3(-26.3f + 4.5f * i, 0.6f, -26.2f + 4.5f * j), new Vector3(2, 1, 2)));
        host.Step(50);
        var (slots, pairs) = world.PairTable;
        Assert.True(pairs > 1500, $"only {pairs} pairs");
        Assert.True(slots >= 2 * pairs, $"{pairs} pairs in {slots} slots");
        Assert.All(boxes, b => Assert.Equal(0.5f, b.Position.Y, 0.03f));

        foreach (var b in boxes.Skip(1)) GameObject.Destroy(b.GameObject);
        host.Step(2);
        (slots, pairs) = world.PairTable;
        Assert.True(pairs < 60, $"{pairs} pairs left for one box");
        Assert.True(slots <= 1024, $"{pairs} pairs still spread over {slots} slots");

        // The survivor slides across shared edges, gaining and dropping pairs every step in the small table.
        var rb = boxes[0];
        var start = rb.Position;
        rb.Velocity = new Vector3(7, 0, 2);
        var seen = new HashSet<(object, object)>();
        for (int i = 0; i < 120; i++)
        {
            host.Step(1);
            Assert.InRange(rb.Position.Y, 0.45f, 0.55f);
            // A pair filed where the table's own lookups cannot find it comes back as a duplicate.
            seen.Clear();
            world.Tree.EnumerateOverlaps((a, b) => Assert.True(seen.Add(a.GetHashCode() < b.GetHashCode() ? (a, b) : (b, a)), $"pair listed twice at step {i}"));
        }
        float expected = new Vector2(7, 2).LengthSquared() / (2 * 0.5f * 9.81f);
        Assert.Equal(expected, Vector3.Distance(start, rb.Position), expected * 0.15f);
        Assert.True(rb.Velocity.Length() < 0.05f, $"still moving at {rb.Velocity}");
        Assert.True(world.PairTable.Pairs < 100, $"{world.PairTable.Pairs} pairs piled up for one box");
    }

    [Fact]
    public void Bodies_that_survive_a_scene_load_move_into_the_new_scene_world()
    {
        using var host = new HeadlessHost(frameSeconds: Dt);
        Rigidbody? rb = null;
        SceneManager.Register(0, "first", _ =>
        {
            rb = Body(new Vector3(0, 10, 0), Vector3.One);
            GameObject.DontDestroyOnLoad(rb.GameObject);
        });
        SceneManager.Register(1, "second", _ => Box(new Vector3(0, -0.5f, 0), new Vector3(10, 1, 10)));
        host.Load(0);
        host.Step(10);
        host.Load(1);
        Assert.True(Physics.Raycast(new Vector3(0, 20, 0), -Vector3.UnitY, out var hit));
        Assert.Same(rb!.GetComponent<BoxCollider>(), hit.Collider);
        host.Step(150);
        Assert.Equal(0.5f, rb.Position.Y, 0.03f);
    }

    [Fact]
    public void Moving_a_body_transform_teleports_it_and_keeps_its_velocity()
    {
        using var host = new HeadlessHost(frameSeconds: Dt);
        var rb = Body(new Vector3(0, 10, 0), Vector3.One);
        rb.CenterOfMass = new Vector3(0, 0.25f, 0);
        host.Step(10);
        var v = rb.Velocity;
        Assert.True(v.Y < -1f);

        rb.Transform.Position = new Vector3(50, 20, 0);
        Assert.Equal(new Vector3(50, 20, 0), rb.Position);
        Assert.Equal(new Vector3(50, 20.25f, 0), rb.WorldCenterOfMass);
        Assert.True(Physics.Raycast(new Vector3(50, 30, 0), -Vector3.UnitY, out var hit));
        Assert.Equal(9.5f, hit.Distance, 3);

        host.Step(1);
        Assert.Equal(v.Y - 9.81f * Dt, rb.Velocity.Y, 3);
        Assert.Equal(20f + rb.Velocity.Y * Dt, rb.Transform.Position.Y, 3);
        Assert.Equal(50f, rb.Transform.Position.X, 3);
    }

    [Fact]
    public void Linear_drag_follows_the_damping_law()
    {
        using var host = new HeadlessHost(frameSeconds: Dt);
        var rb = Body(Vector3.Zero, Vector3.One);
        rb.UseGravity = false;
        rb.Drag = 2f;
        rb.Velocity = new Vector3(10, 0, 0);
        host.Step(25);
        Assert.Equal(10f / MathF.Pow(1f + 2f * Dt, 25), rb.Velocity.X, 3);
        Assert.Equal(0f, rb.Velocity.Y, 5);
    }
}
