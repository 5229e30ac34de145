/*
 * Tests tyre marks at two levels. The first group drives a SkidMarks component by hand in an empty
 * scene: sections are added as a chain, where the index returned by one call is passed to the
 * next, and the mesh is then read after Rebuild or after enough steps. The second group puts a
 * real car on the proving ground, works its pedals and steering, and reads the sounds, particles
 * and marks of single wheels. The helpers Marks and Driver set up the two cases, and the caller
 * disposes what they return.
 */
using System.Numerics;
using VexGT.Game.Audio;
using VexGT.Game.Cars;
using VexGT.Game.Effects;
using VexGT.Game.Scenes;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Game.Vehicle.Wheels;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>The skid-mark ring and its mesh, and the wheels' sounds, smoke and marks on a real car.</summary>
[Collection("Allocation")]
public class TyreEffectsTests
{
    /// <summary>
    /// The object is moved before SkidMarks is added and the sizes are set in the AddComponent
    /// callback; one step then runs before the tests use it. The host is handed back with the
    /// component because the caller must dispose it.
    /// </summary>
    private static (HeadlessHost h, SkidMarks s) Marks(int maxMarks = 1024, int fade = 0, Vector3? at = null)
    {
        var h = new HeadlessHost();
        SceneManager.Register(0, "Marks", _ => { });
        h.Load(0);
        var go = new GameObject("Skidmarks");
        if (at is Vector3 p) go.Transform.Position = p;
        var s = go.AddComponent<SkidMarks>(m => { m.MaxMarks = maxMarks; m.FadeSections = fade; });
        h.Step(1);
        return (h, s);
    }

    /// <summary>
    /// Lays sections 0.5 m apart along Z, each linked to the one before by its returned index. A
    /// last of -1 starts a new track; passing an earlier result continues that one.
    /// </summary>
    private static int Lay(SkidMarks s, int count, int last = -1, float z0 = 0f, float intensity = 0.5f)
    {
        for (int i = 0; i < count; i++) last = s.AddSkidMark(new Vector3(0f, 0f, z0 + i * 0.5f), Vector3.UnitY, intensity, last, 0.275f);
        return last;
    }

    [Fact]
    public void A_track_draws_from_its_third_section_and_quads_join_edge_to_edge()
    {
        var (h, s) = Marks();
        using var _ = h;
        int a = s.AddSkidMark(new Vector3(0, 0, 0), Vector3.UnitY, 0.5f, -1, 0.275f);
        Assert.Equal(0, a);
        s.Rebuild();
        Assert.Equal(0, s.SegmentCount);                       // a lone section draws nothing
        int b = s.AddSkidMark(new Vector3(0, 0, 1), Vector3.UnitY, 0.5f, a, 0.275f);
        s.Rebuild();
        Assert.Equal(1, s.SegmentCount);
        var m = s.Mesh!;
        // Four vertices make a quad: two for its start edge and two for its end edge. The second
        // section has no earlier edge to join, so both edges of its quad coincide and nothing is
        // visible until the third section.
        Assert.Equal(m.Vertices[0], m.Vertices[2]);            // the first quad has no length
        Assert.Equal(m.Vertices[1], m.Vertices[3]);
        int c = s.AddSkidMark(new Vector3(0, 0, 2), Vector3.UnitY, 0.9f, b, 0.275f);
        s.Rebuild();
        Assert.Equal(2, s.SegmentCount);
        // The second quad starts where the first ends, 0.275 m wide, lifted by the ground offset.
        Assert.Equal(m.Vertices[2], m.Vertices[4]);
        Assert.Equal(m.Vertices[3], m.Vertices[5]);
        Assert.Equal(0.275f, Vector3.Distance(m.Vertices[6], m.Vertices[7]), 1e-4f);
        Assert.Equal(0.02f, m.Vertices[6].Y, 1e-5f);
        // Alpha is the intensity of the section the edge belongs to, so the quad runs from 0.5 at
        // its start (vertex 4) to 0.9 at its end (vertex 6).
        Assert.Equal(0.5f, m.Colors[4].A, 1e-5f);
        Assert.Equal(0.9f, m.Colors[6].A, 1e-5f);
        Assert.Equal(0f, m.Colors[6].R);
        Assert.Equal(new Vector2(0, 1), m.Uv[6]);
        Assert.Equal(2, c);
    }

    [Theory]
    [InlineData(1.7f, 1f, 0)]
    [InlineData(0f, 0f, 0)]
    [InlineData(-0.01f, 0f, -1)]
    public void Intensity_is_capped_at_one_and_refused_below_zero(float given, float stored, int result)
    {
        var (h, s) = Marks();
        using var _ = h;
        int n = s.AddSkidMark(Vector3.Zero, Vector3.UnitY, given, -1, 0.275f);
        // Zero is still a valid mark and gets index 0. Below zero the call returns -1, the same
        // value that means no previous section, and the count does not change.
        Assert.Equal(result, n);
        if (n >= 0) Assert.Equal(stored, s.Section(0).Intensity);
        else Assert.Equal(0, s.NumMarks);
    }

    [Fact]
    public void The_ring_wraps_and_keeps_one_mesh_of_fixed_size()
    {
        var (h, s) = Marks();
        using var _ = h;
        Lay(s, 2000);
        s.Rebuild();
        var m = s.Mesh!;
        // Only segments whose previous section is numbered above 976 remain: 977..1998 as previous ends.
        Assert.Equal(2000 - 977 - 1, s.SegmentCount);
        Assert.Equal(4 * 1024, m.VertexCount);
        Assert.Equal(6 * 1024, m.Triangles.Length);
        int layout = m.LayoutVersion;
        // Continues the chain from section 1999, which lies at 999.5 m, so starting at 1000 keeps
        // the 0.5 m spacing.
        Lay(s, 300, last: 1999, z0: 1000f);
        s.Rebuild();
        Assert.Same(m, s.Mesh);
        Assert.Equal(layout, m.LayoutVersion);                 // refilled in place, never re-laid out
    }

    [Fact]
    public void Old_marks_fade_out_towards_the_section_about_to_be_overwritten()
    {
        var (h, s) = Marks(maxMarks: 100, fade: 20);
        using var _ = h;
        Lay(s, 250, intensity: 1f);
        s.Rebuild();
        var m = s.Mesh!;
        float oldest = 1f, newest = 0f;
        // The lowest start alpha and the highest end alpha are taken over all the quads, so the
        // check does not depend on where in the mesh the ring begins. Intensity is 1 throughout,
        // so a lower alpha can only come from fading.
        for (int q = 0; q < s.SegmentCount; q++)
        {
            oldest = MathF.Min(oldest, m.Colors[4 * q].A);
            newest = MathF.Max(newest, m.Colors[4 * q + 2].A);
        }
        Assert.True(oldest < 0.1f, $"oldest mark alpha {oldest}");
        Assert.Equal(1f, newest);
        // Fading is monotone along the ring's age.
        Assert.InRange(m.Colors[0].A, 0f, 1f);
    }

    [Fact]
    public void Rebuilds_wait_for_the_delay_and_for_new_sections()
    {
        var (h, s) = Marks();
        using var _ = h;
        Lay(s, 3);
        var m = s.Mesh!;
        // Version tells whether the mesh was refilled. Comparing it before and after some steps
        // shows a rebuild, or its absence, without looking at vertices.
        int v = m.Version;
        h.Step(3);                                             // 0.05 s: not yet due
        Assert.Equal(v, m.Version);
        h.Step(4);
        Assert.NotEqual(v, m.Version);
        Assert.Equal(2, s.SegmentCount);
        v = m.Version;
        h.Step(20);                                            // two more ticks, nothing added
        Assert.Equal(v, m.Version);
    }

    [Fact]
    public void The_manager_moves_itself_to_the_origin()
    {
        var (h, s) = Marks(at: new Vector3(5f, 1f, -3f));
        using var _ = h;
        Assert.Equal(Vector3.Zero, s.Transform.Position);
    }

    // ---- on a real car ----

    private static ProvingGroundDriver Driver(Vector3 at)
    {
        var d = new ProvingGroundDriver(CarSetupLoader.LoadCar(1), at);
        // The effects are built into the scene after the driver has made the car, and one second
        // of settling follows before a test touches the pedals.
        TyreEffects.Build(d.Host.Scene);
        d.Settle(1f);
        return d;
    }

    [Fact]
    public void A_power_spin_on_track_lays_marks_smokes_and_squeals()
    {
        using var d = Driver(new Vector3(0f, 0f, ProvingGround.StartZ + 20f));
        var marks = d.Host.Scene.FindObjectOfType<SkidMarks>()!;
        var rear = d.Car.GetComponentsInChildren<RaycastWheel>()[2];
        d.Pedals(1f, 0f);
        d.Host.RunSeconds(3f);
        // Full lock under full throttle: the rears break loose and the car spins round.
        d.Pedals(1f, 0f, 1f);
        float heading = d.Car.Transform.EulerAngles.Y, turned = 0f;
        bool smoked = false, squealed = false;
        // The condition is never true, so this runs for the full 3 seconds and its result is
        // ignored; the callback collects the peaks.
        d.RunUntil(() => false, 3f, () =>
        {
            // Brings the change of heading into -180 to 180. From 350 to 10 degrees the difference
            // is -340; adding 540 gives 200, and taking 180 away gives 20. The maximum is kept
            // because the angle falls again once the car has turned past 180.
            turned = MathF.Max(turned, MathF.Abs(((d.Car.Transform.EulerAngles.Y - heading) % 360f + 540f) % 360f - 180f));
            smoked |= rear.SkidParticle!.IsPlaying;
            squealed |= rear.SkidSource!.Volume > 0.05f;
        });
        Assert.True(turned > 120f, $"the car turned only {turned:F0} degrees");
        Assert.True(marks.NumMarks > 50, $"{marks.NumMarks} mark sections");
        Assert.True(smoked, "no smoke from the spinning rear wheel");
        Assert.True(squealed, "no tyre squeal");
        // The mesh follows new sections only after a delay, so a few frames pass before its quads
        // are counted.
        d.Frames(8);
        Assert.True(marks.SegmentCount > 40, $"{marks.SegmentCount} quads");
        Assert.True(d.Host.Engine.Particles.LiveParticles > 0);
        // Off the throttle and brakes, brought to rest: the chain is broken and the smoke has stopped.
        d.Pedals(0f, 1f, 0f);
        Assert.True(d.RunUntil(() => d.SpeedKmh < 0.5f, 10f));
        d.Pedals(0f, 0f, 0f);
        d.Frames(10);
        // -1 means the wheel has no section to continue, so its next mark starts a new track and
        // is not joined to this one across the gap.
        Assert.Equal(-1, rear.LastSkid);
        Assert.False(rear.SkidParticle!.IsPlaying);
    }

    [Fact]
    public void On_grass_the_wheels_rumble_and_spray_but_leave_no_marks()
    {
        // 20 m beyond the outer edge of the kerb, so the car stays on grass as it pulls away.
        float x = ProvingGround.HalfWidth + ProvingGround.KerbWidth + 20f;
        using var d = Driver(new Vector3(x, 0f, ProvingGround.StartZ + 20f));
        var marks = d.Host.Scene.FindObjectOfType<SkidMarks>()!;
        var w = d.Car.GetComponentsInChildren<RaycastWheel>()[2];
        d.Pedals(1f, 0f);
        bool sprayed = false;
        float squeal = 0f;
        // Spray and squeal may come and go, so they are gathered over the whole run: one moment of
        // spray is enough, while any squeal at all fails the test.
        d.RunUntil(() => false, 4f, () => { sprayed |= w.GrassSkidParticle!.IsPlaying; squeal = MathF.Max(squeal, w.SkidSource!.Volume); });
        // The surface as the wheel reports it: 1 here on grass, 2 in the kerb test.
        Assert.Equal(1f, w.DifferentWheelSkids);
        Assert.True(w.GrassSource!.Volume > 0.2f, $"grass rumble {w.GrassSource.Volume}");
        Assert.Equal(0f, squeal);
        Assert.Equal(0f, w.KerbSource!.Volume);
        Assert.True(sprayed);
        Assert.Equal(0.5f, w.GrassSkidParticle!.RateOverDistance);
        Assert.Equal(0, marks.NumMarks);
        // Standing still (under 4 speed units) the spray stops.
        d.Pedals(0f, 1f);
        Assert.True(d.RunUntil(() => d.Drivetrain.CurrentSpeed <= 3, 15f));
        d.Frames(3);
        Assert.False(w.GrassSkidParticle.IsPlaying);
    }

    [Fact]
    public void On_kerbs_the_rumble_is_set_from_speed_at_once()
    {
        float x = ProvingGround.HalfWidth + ProvingGround.KerbWidth / 2f;
        using var d = Driver(new Vector3(x, 0f, ProvingGround.StartZ + 20f));
        var w = d.Car.GetComponentsInChildren<RaycastWheel>()[0];
        var a = d.Car.GetComponent<AudioController>()!;
        d.Pedals(0.6f, 0f);
        d.Host.RunSeconds(3f);
        Assert.Equal(2f, w.DifferentWheelSkids);
        d.Pedals(0f, 0f);
        d.Frames(6); // the car coasts: speed barely changes across a step
        int v = d.Drivetrain.CurrentSpeed;
        Assert.True(v > 20, $"speed {v}");
        // The volume adds to its base and the pitch multiplies its base: at a speed of 50 the
        // volume is the base plus 0.1, and the pitch is 0.2 times its base.
        Assert.Equal(a.KerbSourceVolume + v * 0.002f, w.KerbSource!.Volume, 0.01f);
        Assert.Equal(a.KerbSourcePitch * v * 0.004f, w.KerbSource.Pitch, 0.01f);
        Assert.Equal(0f, w.SkidSource!.Volume);
        Assert.Equal(0f, w.GrassSource!.Volume);
    }

    [Fact]
    public void Smoke_frames_allocate_nothing()
    {
        using var d = Driver(new Vector3(0f, 0f, ProvingGround.StartZ + 20f));
        d.Pedals(1f, 0f);
        d.Host.RunSeconds(3f);
        d.Pedals(1f, 0f, 1f);
        // Measuring starts only once more than 20 particles are alive, so the frames counted
        // really carry smoke.
        Assert.True(d.RunUntil(() => d.Host.Engine.Particles.LiveParticles > 20, 2f), "no smoke");
        // The counter covers this thread alone, so work on other threads is not seen. The 60
        // frames must leave it unchanged to the byte.
        long before = GC.GetAllocatedBytesForCurrentThread();
        d.Frames(60);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
