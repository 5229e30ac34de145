/*
 * Checks circuits from their JSON text through to the built scene: loading and its refusals,
 * banking and lighting, the centre-line spline, the racing line's speeds, and the road, grass and
 * kerb meshes. Refusal tests edit a freshly parsed copy of the shipped JSON and compare the field
 * named by the exception. Geometry tests share one lazily loaded definition and one set of spline
 * and meshes, so they must only read them. Tests that need colliders or render settings build the
 * track into the scene of their own HeadlessHost. TriangleGrid probes the raw meshes without
 * physics.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using VexGT.Game.RaceNet;
using VexGT.Game.Racing;
using VexGT.Game.Tracks;
using VexGT.Platform;

namespace VexGT.Game.Tests;

public sealed class TrackTests
{
    /// <summary>
    /// Loaded on first use and then shared by the tests that read it. Lazy also keeps an exception
    /// thrown by its factory, so if the shipped file fails to load, the tests using this value fail
    /// with that same error.
    /// </summary>
    private static readonly Lazy<TrackDefinition> shipped = new(() => TrackLoader.LoadByName(TrackBuilder.DefaultTrack));
    /// <summary>
    /// Needs no scene: the spline comes from the definition, the frames sample it at
    /// TrackGeometry.Spacing, and the meshes are built from all three, so the order of these steps
    /// is fixed.
    /// </summary>
    private static readonly Lazy<(TrackSpline Spline, TrackFrames Frames, TrackMeshes Meshes)> built = new(() =>
    {
        var def = shipped.Value;
        var spline = new TrackSpline(def.CentreLine, def.Widths);
        var frames = new TrackFrames(spline, TrackGeometry.Spacing);
        return (spline, frames, TrackGeometry.Build(def, spline, frames));
    });

    /// <summary>
    /// Read from disk at each use, so a test can change its parsed copy without touching another
    /// test's.
    /// </summary>
    private static string ShippedJson => File.ReadAllText(Path.Combine(TrackLoader.TracksFolder, TrackBuilder.DefaultTrack + ".json"));

    [Fact]
    public void Shipped_circuit_is_a_35_km_lap_with_a_hairpin_and_fast_straights()
    {
        var def = shipped.Value;
        var (spline, _, meshes) = built.Value;
        var line = new RacingLine(spline, def.RacingLine);
        Console.WriteLine($"{def.Name}: {spline.Length:F0} m, racing line {line.Length:F0} m, ideal lap {line.IdealLapTime:F1} s, " +
                          $"{meshes.TriangleCount} triangles (road {meshes.Road.TriangleCount})");

        Assert.Equal("Vexholm Ring", def.Name);
        Assert.InRange(spline.Length, 3300f, 3700f);
        Assert.All(def.Widths, w => Assert.InRange(w, 12f, 14f));
        float minR = float.MaxValue;
        // Radius is one over the curvature, sampled every 2 m. The floor of 1e-6 stops a division
        // by zero on a dead straight piece, which then counts as a radius of 1,000,000 m and
        // cannot become the minimum.
        for (float d = 0; d < spline.Length; d += 2) minR = MathF.Min(minR, 1f / MathF.Max(1e-6f, MathF.Abs(spline.CurvatureAt(d))));
        Assert.InRange(minR, 12f, 30f); // a hairpin, yet wide enough for the road's inner edge
        var speeds = line.TargetSpeeds.ToArray();
        Assert.Equal(def.RacingLine.MaxSpeed, speeds.Max(), 0.01f);       // the straights reach the cap
        Assert.InRange(speeds.Min(), 12f, 25f);                           // the hairpin is slow
        Assert.InRange(meshes.TriangleCount, 5_000, 150_000);
        Assert.True(def.HalfLap != def.StartFinish);
    }

    /// <summary>Broken copies of the shipped file: each must be refused with the file and the field named.</summary>
    [Theory]
    [InlineData("roadWidth", "remove", "roadWidth")]
    [InlineData("roadWidth", "3", "roadWidth")]
    [InlineData("centreLine", "[[0,0,0],[100,0,0],[100,0,100]]", "centreLine")]
    [InlineData("centreLine", "[[0,0,0],[100,0],[100,0,100],[0,0,100]]", "centreLine[1]")]
    [InlineData("centreLine", "[[0,0,0],[100,0,0,40],[100,0,100],[0,0,100]]", "centreLine[1][3]")]
    [InlineData("kerbs", "[{\"from\": 10, \"to\": 50, \"side\": \"middle\"}]", "kerbs[0].side")]
    [InlineData("kerbs", "[{\"from\": 10, \"side\": \"left\"}]", "kerbs[0].to")]
    [InlineData("startFinish", "99999", "startFinish")]
    [InlineData("barrierOffset", "40", "barrierOffset")]
    [InlineData("racingLine", "{\"margin\": -1}", "racingLine.margin")]
    [InlineData("gridSlots", "[{\"distance\": \"ten\"}]", "gridSlots[0].distance")]
    [InlineData("name", "7", "name")]
    public void Broken_file_is_refused_naming_the_file_and_the_field(string key, string value, string field)
    {
        var root = JsonNode.Parse(ShippedJson)!.AsObject();
        // The word "remove" deletes the key; other values are parsed as JSON text and replace it,
        // so "3" becomes the number 3 and "7" gives the name a number where text is expected.
        if (value == "remove") root.Remove(key); else root[key] = JsonNode.Parse(value);
        var e = Assert.Throws<TrackDefinitionException>(() => TrackLoader.Parse(root.ToJsonString(), "broken.json"));
        Assert.Equal("broken.json", e.File);
        // The field is a path counted from zero: a fourth value of 40 in the second point is
        // reported as centreLine[1][3], while a point with only two values is reported as a whole,
        // centreLine[1].
        Assert.Equal(field, e.Field);
        Assert.StartsWith($"broken.json: {field}: ", e.Message);
    }

    /// <summary>
    /// A grid written in the file must seat the largest field (19 computer cars and the player); a file without one
    /// gets a derived grid that does. The message names the file by its full path, so the faulty one is found at once.
    /// </summary>
    [Fact]
    public void A_grid_too_small_for_the_largest_field_is_refused_naming_the_file_by_its_full_path()
    {
        var root = JsonNode.Parse(ShippedJson)!.AsObject();
        // This is the live array inside root, so trimming it here and adding to it later both
        // change what root.ToJsonString() writes. Slots are dropped from the end until 19 remain,
        // one short of the field of 20.
        var slots = root["gridSlots"]!.AsArray();
        while (slots.Count > TrackLoader.MaxField - 1) slots.RemoveAt(slots.Count - 1);
        // The random name keeps runs at the same time out of each other's folder. The finally
        // block deletes it even when an assertion fails.
        string dir = Path.Combine(Path.GetTempPath(), "vexgt-grid-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        try
        {
            string path = Path.Combine(dir, "small_grid.json");
            File.WriteAllText(path, root.ToJsonString());
            // Given relative to the working folder, still named in full.
            string relative = Path.GetRelativePath(Environment.CurrentDirectory, path);
            var e = Assert.Throws<TrackDefinitionException>(() => TrackLoader.Load(relative));
            Assert.Equal(path, e.File);
            Assert.Equal("gridSlots", e.Field);
            Assert.StartsWith($"{path}: gridSlots: has 19 slots; a race starts up to 20 cars", e.Message);

            // One more slot brings the count from 19 to 20, exactly the largest field, which must
            // be accepted: the limit is inclusive.
            slots.Add(JsonNode.Parse("{\"distance\": 96, \"offset\": -3}"));
            File.WriteAllText(path, root.ToJsonString());
            Assert.Equal(20, TrackLoader.Load(path).GridSlots.Length);

            // With the key gone there is nothing in the file to count, so loading passes and the
            // grid is made by TrackBuilder. That is why this case needs a scene and looks at the
            // built track's slots, not the definition's.
            root.Remove("gridSlots");
            File.WriteAllText(path, root.ToJsonString());
            using var host = new HeadlessHost();
            var track = TrackBuilder.Build(host.Scene, TrackLoader.Load(path));
            Assert.Equal(TrackBuilder.DerivedGridSlots, track.GridSlots.Length);
            Assert.True(track.GridSlots.Length >= TrackLoader.MaxField);
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    /// <summary>Hollowfell's long right-hander is banked 8°: the road's left (outside) edge stands higher, and a car on it feels the slope.</summary>
    [Fact]
    public void A_banked_bend_tilts_the_road_with_its_outside_raised()
    {
        var def = TrackCatalog.Get("hollowfell_circuit");
        // Single both demands that the circuit has exactly one banked stretch and returns it.
        var bank = Assert.Single(def.Banking);
        using var host = new HeadlessHost();
        var track = TrackBuilder.Build(host.Scene, def);
        host.Step();
        var spline = track.Spline;
        (float left, float right, Vector3 normal) Across(float d)
        {
            // Finds the road height at a sideways offset, negative to the left. The ray starts 5 m
            // above the centre-line height and is 20 m long, so it reaches an edge raised or
            // lowered by the bank. The tag check makes sure the height is the road's and not that
            // of the grass or a barrier.
            float y(float off)
            {
                var p = spline.PositionAt(d) + spline.RightAt(d) * off + Vector3.UnitY * 5;
                Assert.True(Physics.Raycast(p, -Vector3.UnitY, out var hit, 20f));
                Assert.Equal("Track", hit.Collider.GameObject.Tag);
                return hit.Point.Y;
            }
            var c = spline.PositionAt(d) + Vector3.UnitY * 5;
            Assert.True(Physics.Raycast(c, -Vector3.UnitY, out var mid, 20f));
            return (y(-4f), y(4f), mid.Normal);
        }
        // A plain mean is enough only while the stretch does not run over the lap line, where To
        // would be smaller than From.
        float middle = (bank.From + bank.To) / 2;
        Assert.True(spline.CurvatureAt(middle) > 0, "the banked bend turns right");
        var (l, r, n) = Across(middle);
        float sin = MathF.Sin(bank.Degrees * MathF.PI / 180f);
        // The probes are 8 m apart, so at 8 degrees the left one stands about 8 × 0.139 = 1.11 m
        // higher. A bank tilted the wrong way would give the same figure with a minus sign and
        // fail.
        Assert.Equal(8f * sin, l - r, 0.15f);
        // With the left edge raised the surface normal leans to the right, so its share along the
        // right vector is the sine of the bank, about 0.139 at 8 degrees, and positive.
        Assert.Equal(sin, Vector3.Dot(n, spline.RightAt(middle)), 0.03f);
        // Before the stretch the road is level across.
        var (l0, r0, _) = Across(bank.From - 60);
        // 60 m ahead of the stretch the tilt must be gone, so a bank that leaks along the lap is
        // caught.
        Assert.Equal(0f, l0 - r0, 0.1f);
    }

    /// <summary>
    /// The 50 m stretch is refused by its end, banking[0].to. The two 300 m stretches are refused
    /// by their degrees, 30 in one and missing in the other.
    /// </summary>
    [Theory]
    [InlineData("[{\"from\": 100, \"to\": 150, \"degrees\": 8}]", "banking[0].to")]
    [InlineData("[{\"from\": 100, \"to\": 400, \"degrees\": 30}]", "banking[0].degrees")]
    [InlineData("[{\"from\": 100, \"to\": 400}]", "banking[0].degrees")]
    public void A_banked_stretch_too_short_or_too_steep_is_refused(string value, string field)
    {
        var root = JsonNode.Parse(ShippedJson)!.AsObject();
        root["banking"] = JsonNode.Parse(value);
        var e = Assert.Throws<TrackDefinitionException>(() => TrackLoader.Parse(root.ToJsonString(), "broken.json"));
        Assert.Equal(field, e.Field);
    }

    /// <summary>
    /// A wrong value inside the block is named by its own path: a colour word, a colour with five
    /// hex digits, an elevation of 120. A block that is not an object has no field to name, so the
    /// path stops at "lighting".
    /// </summary>
    [Theory]
    [InlineData("{\"skyTop\": \"blue\"}", "lighting.skyTop")]
    [InlineData("{\"fog\": \"#12345\"}", "lighting.fog")]
    [InlineData("{\"sunElevation\": 120}", "lighting.sunElevation")]
    [InlineData("[1, 2]", "lighting")]
    public void A_broken_lighting_block_is_refused_naming_the_field(string value, string field)
    {
        var root = JsonNode.Parse(ShippedJson)!.AsObject();
        root["lighting"] = JsonNode.Parse(value);
        var e = Assert.Throws<TrackDefinitionException>(() => TrackLoader.Parse(root.ToJsonString(), "broken.json"));
        Assert.Equal(field, e.Field);
    }

    [Fact]
    public void The_lighting_block_sets_the_sky_and_the_sun_and_leaves_out_fields_at_the_default()
    {
        var root = JsonNode.Parse(ShippedJson)!.AsObject();
        // Only three fields are given. The top of the sky is left out on purpose and must come out
        // equal to that of a new TrackLighting.
        root["lighting"] = JsonNode.Parse("{\"skyHorizon\": \"#F0A070\", \"sunElevation\": 11, \"fogDensity\": 0.002}");
        var def = TrackLoader.Parse(root.ToJsonString(), "dusk.json");
        using var host = new HeadlessHost();
        var track = TrackBuilder.Build(host.Scene, def);
        var rs = host.Scene.RenderSettings;
        Assert.Equal(Color.FromBytes(0xF0, 0xA0, 0x70), rs.SkyHorizonColor);
        Assert.Equal(new TrackLighting().SkyTop, rs.SkyTopColor);
        Assert.Equal(0.002f, rs.FogDensity);
        // The sun shines down at 11 degrees above the horizon.
        var down = Vector3.Transform(Vector3.UnitZ, track.Sun.Transform.Rotation);
        // The light shines along the rotated Z axis. At 11 degrees above the horizon its direction
        // drops by sin 11° = 0.191, so Y is about -0.191, compared to three decimals.
        Assert.Equal(-MathF.Sin(11f * MathF.PI / 180f), down.Y, 3);
        // The key is the file name passed to Parse without its extension.
        Assert.Equal("dusk", def.Key);
    }

    /// <summary>Centre lines no circuit can have: each is refused before anything is built, naming the point.</summary>
    [Theory]
    [InlineData("[[0,0,0],[400,0,0],[400,0,4800000],[0,0,400]]", "centreLine[2][2]", "z must be between -10000 and 10000 m (got 4.8E+06)")]
    [InlineData("[[0,0,0],[1e30,0,0],[400,0,400],[0,0,400]]", "centreLine[1][0]", "x must be between -10000 and 10000 m")]
    [InlineData("[[0,0,0],[1e400,0,0],[400,0,400],[0,0,400]]", "centreLine[1][0]", "must be a finite number")]
    [InlineData("[[0,0,0],[400,-5000,0],[400,0,400],[0,0,400]]", "centreLine[1][1]", "elevation y must be between")]
    [InlineData("[[0,0,0],[50,0,0],[50,0,50],[0,0,50]]", "centreLine", "the lap is 210 m long")]
    [InlineData("[[0,0,0],[9000,0,0],[9000,0,9000],[0,0,9000],[-9000,0,9000],[-9000,0,-9000],[0,0,-9000]]", "centreLine", "it must be between 400 and 30000 m")]
    [InlineData("[[0,0,0],[400,0,0],[400,150,400],[0,0,400]]", "centreLine[2]", "climbs 38 % from the previous point")]
    [InlineData("[[0,0,0],[400,0,0],[400,20,0.5],[0,0,400]]", "centreLine[2]", "climbs")]
    [InlineData("[[0,0,0],[400,0,400],[400,0,0],[0,0,400]]", "centreLine[2]", "the centre line crosses itself")]
    public void Impossible_centre_line_is_refused_naming_the_point(string line, string field, string message)
    {
        var root = JsonNode.Parse(ShippedJson)!.AsObject();
        root["centreLine"] = JsonNode.Parse(line);
        // Distances from the shipped lap may lie beyond the end of these small loops, so they are
        // reset, and the blocks placed along the lap are removed below. Otherwise a refusal could
        // name one of them and not the centre line. halfLap gets 100 so that it differs from
        // startFinish.
        foreach (var k in new[] { "startFinish", "halfLap", "pitStop" }) root[k] = k == "halfLap" ? 100 : 0;
        foreach (var k in new[] { "kerbs", "grandstands", "gridSlots", "checkpoints", "brakeZones", "waypointLanes" }) root.Remove(k);
        var e = Assert.Throws<TrackDefinitionException>(() => TrackLoader.Parse(root.ToJsonString(), "bad.json"));
        Assert.Equal(field, e.Field);
        Assert.StartsWith($"bad.json: {field}: ", e.Message);
        // The numbers follow from the points. Climbing 150 m over 400 m is 37.5 %, shown as 38.
        // The crossing case runs a diagonal from (0,0) to (400,400) and another from (400,0) to
        // (0,400), which meet at (200,200); the point named is where the second diagonal starts.
        // The large loop has 72,000 m of straight legs against a limit of 30,000.
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_track_file_larger_than_any_circuit_needs_is_not_read()
    {
        var path = Path.Combine(Path.GetTempPath(), $"vexgt-huge-{Guid.NewGuid():N}.json");
        // SetLength makes a file one byte over the limit without writing any content. The using
        // closes it before Load opens it.
        using (var f = File.Create(path)) f.SetLength(TrackLimits.MaxFileBytes + 1);
        try
        {
            var e = Assert.Throws<TrackDefinitionException>(() => TrackLoader.Load(path));
            Assert.Equal("(file)", e.Field);
            // The text matters as well as the exception type: such a file holds no JSON and would
            // be refused anyway, so only this message shows that the size was the reason.
            Assert.Contains("a track file is at most 16 MB", e.Message);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void Unreadable_or_malformed_file_is_refused_with_its_name()
    {
        // The JSON ends in the middle of a property. The parser's failure must come out as a
        // TrackDefinitionException that carries the name passed in.
        var e1 = Assert.Throws<TrackDefinitionException>(() => TrackLoader.Parse("{ \"name\": ", "cut.json"));
        Assert.Contains("cut.json", e1.Message);
        var e2 = Assert.Throws<TrackDefinitionException>(() => TrackLoader.Load("/nonexistent/none.json"));
        Assert.StartsWith("/nonexistent/none.json: (file): cannot be read", e2.Message);
        // A file named relative to the working folder is named by its full path, as car files are.
        var e3 = Assert.Throws<TrackDefinitionException>(() => TrackLoader.Load("none-here.json"));
        Assert.StartsWith(Path.GetFullPath("none-here.json") + ": (file)", e3.Message);
    }

    [Fact]
    public void Nearest_distance_finds_the_lap_position_of_points_beside_the_road()
    {
        var (spline, _, _) = built.Value;
        // The fixed seed gives the same 200 points in each run, so a failure can be repeated.
        var rng = new Random(3);
        for (int k = 0; k < 200; k++)
        {
            float d = (float)rng.NextDouble() * spline.Length;
            // Maps 0..1 to -6..6 m, so points fall on both sides of the centre line.
            float off = ((float)rng.NextDouble() * 2 - 1) * 6f;
            var p = spline.PositionAt(d) + spline.RightAt(d) * off;
            float found = spline.NearestDistance(p);
            // Delta is used and not a plain subtraction because a point near the lap line may be
            // found at the other end of the range, where the two numbers differ by almost a whole
            // lap.
            Assert.True(MathF.Abs(spline.Delta(d, found)) < 0.5f, $"d={d:F1} off={off:F1} found {found:F1}");
            Assert.Equal(off, spline.LateralOffset(p, out _), 0.3f);
            float windowed = spline.NearestDistance(p, d + 20f, 60f); // the hint may be off, and the window may wrap
            Assert.True(MathF.Abs(spline.Delta(d, windowed)) < 0.5f);
        }
    }

    /// <summary>
    /// A car can brake and accelerate as the profile asks everywhere, across the lap line too:
    /// no point asks for more than the braking or acceleration figure from its neighbour.
    /// </summary>
    [Fact]
    public void Speed_profile_respects_grip_braking_and_acceleration_round_the_whole_loop()
    {
        var def = shipped.Value;
        var (spline, _, _) = built.Value;
        var line = new RacingLine(spline, def.RacingLine);
        // These run in parallel: index i is the same point of the line in each of them.
        var v = line.TargetSpeeds; var p = line.Points; var k = line.Curvature;
        var s = def.RacingLine;
        int n = line.Count;
        for (int i = 0; i < n; i++)
        {
            // The last point is paired with the first, so the lap line is tested like any other
            // place.
            int j = (i + 1) % n;
            float ds = Vector3.Distance(p[i], p[j]);
            // From v² = u² + 2as: the speed here may exceed the next one only by what the brakes
            // can shed over ds. With a deceleration of 10 over 5 m and 20 m/s at the next point,
            // at most √(400 + 100) = 22.4 m/s is allowed. The next check is the same rule read
            // forwards.
            Assert.True(v[i] * v[i] <= v[j] * v[j] + 2 * s.BrakeDecel * ds + 0.05f, $"braking at {i}");
            Assert.True(v[j] * v[j] <= v[i] * v[i] + 2 * s.Accel * ds + 0.05f, $"acceleration at {i}");
            // Cornering needs v² times the curvature, and this must stay within the lateral limit.
            // The 0.1 % covers rounding where the profile sits right on it.
            Assert.True(v[i] * v[i] * MathF.Abs(k[i]) <= s.LateralAccel * 1.001f, $"grip at {i}");
            // The road width is looked up by the point's distance along the centre line, since the
            // line's own length runs differently.
            Assert.InRange(MathF.Abs(line.Offsets[i]), 0f, spline.WidthAt(line.CentreDistance[i]) / 2 - s.Margin + 0.01f);
        }
        // The line cuts corners: shorter than the centre line and faster than driving the centre.
        Assert.True(line.Length < spline.Length);
        // One key with offset 0 holds the line on the centre. The other limits are copied from s,
        // so the difference in lap time comes from the path alone.
        var centre = new RacingLine(spline, s with { Offsets = [new OffsetKey(0, 0)] });
        Assert.True(line.IdealLapTime < centre.IdealLapTime - 1f, $"{line.IdealLapTime:F1} vs centre {centre.IdealLapTime:F1}");
        int hint = line.NearestIndex(p[10]);
        // The first search has no hint; this one starts from its result and must move on by one
        // point.
        Assert.Equal(11, line.NearestIndex(p[11], hint));
        Assert.Equal(line.S[11], line.NearestS(p[11], hint), 0.01f);
    }

    /// <summary>
    /// Straight down through the road's own triangles, everywhere on the road, lap line and closing seam included:
    /// the ribbon has no holes and faces up.
    /// </summary>
    [Fact]
    public void Road_mesh_covers_the_road_everywhere_and_faces_up()
    {
        var (spline, _, meshes) = built.Value;
        var road = meshes.Road;
        var grid = new TriangleGrid(road.Vertices, road.Triangles);
        int probes = 0;
        // Starting 10 m before the lap line and ending 10 m after it probes the seam twice. The
        // step is 1/400 of the lap, so a lap of about 3500 m gives 403 distances with five probes
        // across, 2015 in all, just over the 2000 demanded below.
        for (float d = -10; d < spline.Length + 10; d += spline.Length / 400)
            foreach (float f in new[] { -0.97f, -0.5f, 0f, 0.5f, 0.97f })
            {
                float hw = spline.WidthAt(d) / 2;
                var p = spline.PositionAt(d) + spline.RightAt(d) * (f * hw);
                Assert.True(grid.HitsFromAbove(p, out float y), $"hole at d={d:F1}, {f * hw:F1} m across");
                Assert.Equal(p.Y, y, 0.1f);
                probes++;
            }
        Assert.True(probes > 2000);
        // The grass takes over beyond the edge; the kerbs lie where the file puts them.
        var grass = new TriangleGrid(meshes.Grass.Vertices, meshes.Grass.Triangles);
        var kerbs = new TriangleGrid(meshes.Kerbs.Vertices, meshes.Kerbs.Triangles);
        var def = shipped.Value;
        for (float d = 0; d < spline.Length; d += 25)
        {
            float hw = spline.WidthAt(d) / 2;
            Assert.True(grass.HitsFromAbove(spline.PositionAt(d) + spline.RightAt(d) * (hw + 3), out _), $"no grass at {d}");
            Assert.True(grass.HitsFromAbove(spline.PositionAt(d) - spline.RightAt(d) * (hw + 3), out _), $"no grass at {d}");
        }
        foreach (var k in def.Kerbs)
        {
            // Wrapping lets a kerb run over the lap line. On a 3500 m lap, from 3490 to 20 is
            // -3470, which wraps to 30; half of that is 15, and 3505 wraps to 5.
            float mid = spline.Wrap(k.From + spline.Wrap(k.To - k.From) / 2);
            float sign = k.Side == TrackSide.Left ? -1 : 1;
            // Negative is left and positive is right; the probe lies 0.2 m outside the road edge.
            var p = spline.PositionAt(mid) + spline.RightAt(mid) * sign * (spline.WidthAt(mid) / 2 + 0.2f);
            Assert.True(kerbs.HitsFromAbove(p, out float ky), $"no kerb at {mid:F0}");
            Assert.True(ky > p.Y, "kerbs stand proud of the road");
        }
    }

    [Fact]
    public void Built_scene_has_tagged_ground_and_a_ray_cast_down_anywhere_on_the_road_hits_Track()
    {
        using var host = new HeadlessHost();
        var track = TrackBuilder.Build(host.Scene, shipped.Value);
        host.Step(2);
        Assert.Equal("Track", track.TrackSurface.Tag);
        Assert.Equal("Grass", track.GrassSurface.Tag);
        Assert.Equal("Kerbs", track.KerbSurface.Tag);
        Assert.NotNull(track.TrackSurface.GetComponent<MeshCollider>());
        Assert.NotNull(track.TrackSurface.GetComponent<MeshRenderer>()!.Mesh);

        var spline = track.Spline;
        int hits = 0;
        for (int k = 0; k < 400; k++)
        {
            float d = k * spline.Length / 400;
            // k % 7 runs through seven lanes from -1 to 1. On a 12 m road the outermost lie 5.2 m
            // from the centre.
            float across = ((k % 7) / 3f - 1f) * (spline.WidthAt(d) / 2 - 0.8f); // clear of the kerbs
            var p = spline.PositionAt(d) + spline.RightAt(d) * across;
            Assert.True(Physics.Raycast(p + Vector3.UnitY * 3, -Vector3.UnitY, out var hit, 10f), $"nothing below d={d:F0}");
            Assert.Equal("Track", hit.Collider.GameObject.Tag);
            hits++;
        }
        Assert.Equal(400, hits);
        float sideD = 500;
        var onGrass = spline.PositionAt(sideD) + spline.RightAt(sideD) * (spline.WidthAt(sideD) / 2 + 5);
        Assert.True(Physics.Raycast(onGrass + Vector3.UnitY * 3, -Vector3.UnitY, out var g, 10f));
        Assert.Equal("Grass", g.Collider.GameObject.Tag);
        var kerb = shipped.Value.Kerbs[0];
        // The plain mean serves for a first kerb that does not run over the lap line; the mesh
        // test wraps its distances instead.
        float kd = (kerb.From + kerb.To) / 2, ks = kerb.Side == TrackSide.Left ? -1 : 1;
        var onKerb = spline.PositionAt(kd) + spline.RightAt(kd) * ks * (spline.WidthAt(kd) / 2 + 0.3f);
        Assert.True(Physics.Raycast(onKerb + Vector3.UnitY * 3, -Vector3.UnitY, out var kh, 10f));
        Assert.Equal("Kerbs", kh.Collider.GameObject.Tag);

        // Barriers keep cars on the map: a ray across from the road meets a wall within the run-off.
        var mid = spline.PositionAt(sideD) + Vector3.UnitY * 0.5f;
        Assert.True(Physics.Raycast(mid, spline.RightAt(sideD), out var wall, 40f));
        Assert.Equal("Barrier", wall.Collider.GameObject.Tag);
        // The wall must stand at half the road width plus the file's barrier offset, measured from
        // the centre line where the ray starts.
        Assert.Equal(spline.WidthAt(sideD) / 2 + shipped.Value.BarrierOffset, wall.Distance, 0.3f);

        // Armed for the lap line; the start is just before it, on the road, facing along the lap.
        Assert.True(track.LapLine.ActiveSelf);
        Assert.True(track.LapManager.PlayerProgress.Armed);
        Assert.False(track.LapManager.PlayerProgress.HalfLapPassed);
        Assert.True(track.IsOnRoad(track.StartPosition));
        // A dot product above 0.99 allows the start to face at most about 8 degrees away from the
        // lap direction.
        Assert.True(Vector3.Dot(Vector3.Transform(Vector3.UnitZ, track.StartRotation), track.TangentAt(shipped.Value.StartFinish)) > 0.99f);
        Assert.Equal(new Color(1, 0, 0, 1), track.Pitstop.PitCheckpointMat!.Material.Color);
    }

    /// <summary>Horizontal point-in-triangle lookups over a mesh's upward-facing triangles, bucketed on a grid.</summary>
    private sealed class TriangleGrid
    {
        private const float Cell = 20f;
        private readonly Vector3[] v;
        private readonly int[] t;
        /// <summary>
        /// Maps a square of 20 m to the triangles whose bounding box touches it, held as the index
        /// of their first corner in t. A lookup then needs only the point's own square.
        /// </summary>
        private readonly Dictionary<(int, int), List<int>> cells = new();

        public TriangleGrid(Vector3[] vertices, int[] triangles)
        {
            v = vertices; t = triangles;
            for (int i = 0; i < t.Length; i += 3)
            {
                var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
                // The order of the corners decides which way a face looks. For (0,0,0), (0,0,1),
                // (1,0,0) the cross product is (0,1,0), so it faces up. Faces that look down or
                // stand upright are left out, so a flipped road triangle shows up as a hole.
                if (Vector3.Cross(b - a, c - a).Y <= 0) continue; // only faces that look up count as ground
                int x0 = Key(MathF.Min(a.X, MathF.Min(b.X, c.X))), x1 = Key(MathF.Max(a.X, MathF.Max(b.X, c.X)));
                int z0 = Key(MathF.Min(a.Z, MathF.Min(b.Z, c.Z))), z1 = Key(MathF.Max(a.Z, MathF.Max(b.Z, c.Z)));
                if ((x1 - x0 + 1) * (z1 - z0 + 1) > 400) continue; // the surrounding field: not what these checks probe
                for (int x = x0; x <= x1; x++)
                    for (int z = z0; z <= z1; z++)
                    {
                        if (!cells.TryGetValue((x, z), out var list)) cells[(x, z)] = list = new List<int>();
                        list.Add(i);
                    }
            }
        }

        /// <summary>
        /// Floor, not a plain cast: -5 / 20 must give square -1. A cast rounds towards zero and
        /// would join the squares on both sides of the axis.
        /// </summary>
        private static int Key(float f) => (int)MathF.Floor(f / Cell);

        /// <summary>
        /// Ignores the height of p and returns the highest face over or under it. On a miss y stays
        /// at float.MinValue.
        /// </summary>
        public bool HitsFromAbove(Vector3 p, out float y)
        {
            y = float.MinValue;
            if (!cells.TryGetValue((Key(p.X), Key(p.Z)), out var list)) return false;
            bool hit = false;
            foreach (int i in list)
            {
                var a = v[t[i]]; var b = v[t[i + 1]]; var c = v[t[i + 2]];
                if (!Barycentric(p, a, b, c, out float u, out float w)) continue;
                // Starts from a's height and adds the weighted rises to b and c. With heights 1,
                // 2, 1 and weights 0.2 and 0.3 the result is 1.2.
                float h = a.Y + u * (b.Y - a.Y) + w * (c.Y - a.Y);
                if (h > y) y = h;
                hit = true;
            }
            return hit;
        }

        /// <summary>
        /// Works in the X-Z plane; u and w are the weights of b and c, and a has the rest. For a
        /// (0,0), b (10,0), c (0,10) and the point (2,3), d is 100, u is 0.2 and w is 0.3, so the
        /// point is inside.
        /// </summary>
        private static bool Barycentric(Vector3 p, Vector3 a, Vector3 b, Vector3 c, out float u, out float w)
        {
            float d = (b.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (b.Z - a.Z);
            u = w = 0;
            // A triangle with almost no area seen from above would divide by zero, so it counts as
            // not hit.
            if (MathF.Abs(d) < 1e-9f) return false;
            u = ((p.X - a.X) * (c.Z - a.Z) - (c.X - a.X) * (p.Z - a.Z)) / d;
            w = ((b.X - a.X) * (p.Z - a.Z) - (p.X - a.X) * (b.Z - a.Z)) / d;
            // The small slack lets a point on an edge shared by two triangles count as inside, so
            // rounding cannot make a false hole there.
            const float Eps = 1e-4f;
            return u >= -Eps && w >= -Eps && u + w <= 1 + Eps;
        }
    }
}
