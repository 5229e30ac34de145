using System.Numerics;
using VexGT.Game.Visuals;
using VexGT.Platform;

namespace VexGT.Game.Tracks;

/// <summary>The circuit's meshes. Road, Kerbs, Grass and Barriers double as collider triangles (local = world).</summary>
public sealed class TrackMeshes
{
    public required Mesh Road { get; init; }
    public required Mesh Lines { get; init; }
    public required Mesh Kerbs { get; init; }
    public required Mesh Grass { get; init; }
    public required Mesh Barriers { get; init; }
    public required Mesh StartLine { get; init; }
    /// <summary>The pit box pad, coloured by its marker; in local coordinates of <see cref="PitPadPose"/>.</summary>
    public required Mesh PitPad { get; init; }
    public required (Vector3 position, Quaternion rotation, Vector3 size) PitPadPose { get; init; }
    public required Mesh Scenery { get; init; }
    /// <summary>The wood in <see cref="TreeLayers"/> shares: layer k is drawn while the scenery density exceeds k / count.</summary>
    public required Mesh[] Trees { get; init; }
    /// <summary>Collider triangles for the grass and barriers: coarser than what is drawn, and only what a car can touch.</summary>
    public required Mesh GrassCollider { get; init; }
    public required Mesh BarrierCollider { get; init; }

    /// <summary>
    /// The road, lines, run-off and barriers again as stretches of the lap for drawing (the whole meshes above stay the
    /// colliders); empty when only the colliders were built.
    /// </summary>
    public TrackStretch[] Stretches { get; init; } = [];
    /// <summary>What the stretches leave out: the pit apron (asphalt) and the field round the circuit (turf).</summary>
    public Mesh Apron { get; init; } = new("Apron");
    public Mesh Field { get; init; } = new("Field");

    public int TriangleCount => Road.TriangleCount + Lines.TriangleCount + Kerbs.TriangleCount + Grass.TriangleCount
        + Barriers.TriangleCount + StartLine.TriangleCount + PitPad.TriangleCount + Scenery.TriangleCount + Trees.Sum(t => t.TriangleCount);
}

/// <summary>
/// One stretch of the lap: its road, lines, run-off and barriers in full detail, and the same at a quarter of the
/// cross-sections for when it is far from the camera, all in one mesh (<see cref="Far"/>): its ground carries the grain's
/// mean colour in its vertices, as a distant textured surface averages out to it, so it needs no texture. Its
/// barriers alone (<see cref="FarBarriers"/>) cast the far stretch's shadow.
/// </summary>
public sealed record TrackStretch(Vector3 Centre, Mesh Road, Mesh Lines, Mesh Grass, Mesh Barriers, Mesh Far, Mesh FarBarriers);

/// <summary>
/// Builds the circuit's geometry from its definition: pure functions of the data, so they run headless.
/// Everything is a ribbon along <see cref="TrackFrames"/>, at offsets from the centre line.
/// </summary>
public static class TrackGeometry
{
    /// <summary>Spacing of the ribbons' cross-sections along the lap, metres.</summary>
    public const float Spacing = 2.5f;
    /// <summary>Height of the flat ground the circuit sits on, below its lowest point.</summary>
    public const float GroundDrop = 0.4f;

    public static readonly Color Asphalt = Color.FromBytes(74, 76, 80);
    public static readonly Color Paint = Color.FromBytes(236, 236, 230);
    public static readonly Color KerbRed = Color.FromBytes(206, 32, 30);
    public static readonly Color KerbWhite = Color.FromBytes(240, 240, 236);
    public static readonly Color GrassGreen = Color.FromBytes(78, 138, 58);
    public static readonly Color GrassDark = Color.FromBytes(66, 118, 50);
    public static readonly Color FieldGreen = Color.FromBytes(88, 128, 64);
    public static readonly Color BarrierGrey = Color.FromBytes(200, 204, 208);
    public static readonly Color BarrierBlue = Color.FromBytes(30, 70, 160);
    public static readonly Color BarrierTop = Color.FromBytes(150, 24, 24);
    public static readonly Color PitPaving = Color.FromBytes(96, 98, 104);

    /// <summary>Spacing of the grass and barrier colliders' cross-sections, metres.</summary>
    public const float ColliderSpacing = 5f;

    /// <summary>Shares the trees are dealt into, so lower quality levels thin the wood evenly rather than by area.</summary>
    public const int TreeLayers = 4;

    /// <param name="looks">Also the meshes that are only ever drawn (lines, grass, barrier faces, start line,
    /// scenery); without them those are empty, and only what the colliders and the pit pad need is built.</param>
    public static TrackMeshes Build(TrackDefinition def, TrackSpline spline, TrackFrames f, bool looks = true)
    {
        var coarse = new TrackFrames(spline, ColliderSpacing, def.Banking);
        Mesh[] trees = [];
        return new TrackMeshes
        {
            GrassCollider = BuildGrassCollider(def, coarse),
            BarrierCollider = BuildBarrierCollider(def, coarse),
            Road = BuildRoad(def, f),
            Lines = looks ? BuildLines(f) : new Mesh("Lines"),
            Kerbs = BuildKerbs(def, spline, f),
            Grass = looks ? BuildGrass(def, f) : new Mesh("Grass"),
            Barriers = looks ? BuildBarriers(def, f) : new Mesh("Barriers"),
            StartLine = looks ? BuildStartLine(def, spline) : new Mesh("StartLine"),
            PitPad = BuildPitPad(out var pose, def, spline),
            PitPadPose = pose,
            Scenery = looks ? BuildScenery(def, spline, f, out trees) : new Mesh("Scenery"),
            Trees = trees,
            Stretches = looks ? BuildStretches(def, f) : [],
            Apron = looks ? BuildApron(def, f) : new Mesh("Apron"),
            Field = looks ? BuildField(f) : new Mesh("Field"),
        };
    }

    /// <summary>Offset of the barrier face from the centre line at sample i (positive), before inside clamping.</summary>
    public static float BarrierOffset(TrackDefinition def, TrackFrames f, int i) => f.HalfWidth[i] + def.BarrierOffset;

    /// <summary>Cross-sections per stretch (100 m at the usual spacing); a multiple of <see cref="FarStride"/>.</summary>
    public const int StretchSamples = 40;
    /// <summary>A far stretch keeps every this many cross-sections (10 m apart: one barrier panel, one grass band).</summary>
    public const int FarStride = 4;

    private static TrackStretch[] BuildStretches(TrackDefinition def, TrackFrames f)
    {
        // The grain multiplies the vertex colours by its mean (× 1.15 in the lit program) when seen from afar.
        static Color Grain(Texture t) => new(t.Mean.R * 1.15f, t.Mean.G * 1.15f, t.Mean.B * 1.15f, 1f);
        var asphalt = Grain(GroundTextures.Asphalt);
        var turf = Grain(GroundTextures.Grass);
        var stretches = new TrackStretch[(f.Count + StretchSamples - 1) / StretchSamples];
        for (int k = 0; k < stretches.Length; k++)
        {
            int i0 = k * StretchSamples, n = Math.Min(StretchSamples, f.Count - i0);
            MeshBuilder road = new(), lines = new(), grass = new(), barriers = new(), far = new(), farBarriers = new();
            AddRoad(road, f, i0, n, 1, Color.White);
            AddLines(lines, f, i0, n, 1);
            AddRunoff(grass, def, f, i0, n, 1, Color.White);
            AddBarriers(barriers, def, f, i0, n, 1);
            AddRoad(far, f, i0, n, FarStride, asphalt);
            AddLines(far, f, i0, n, FarStride);
            AddRunoff(far, def, f, i0, n, FarStride, turf);
            AddBarriers(far, def, f, i0, n, FarStride);
            AddBarriers(farBarriers, def, f, i0, n, FarStride);
            var centre = f.Position[f.Wrap(i0 + n / 2)];
            stretches[k] = new TrackStretch(centre, road.ToMesh("Track"), lines.ToMesh("Lines"), grass.ToMesh("Grass"),
                barriers.ToMesh("Barriers"), far.ToMesh("Far"), farBarriers.ToMesh("FarBarriers"));
        }
        return stretches;
    }

    private static Mesh BuildRoad(TrackDefinition def, TrackFrames f)
    {
        var b = new MeshBuilder();
        AddRoad(b, f, 0, f.Count, 1, Color.White);
        AddApron(b, def, f);
        return b.ToMesh("Track");
    }

    private static void AddRoad(MeshBuilder b, TrackFrames f, int i0, int n, int stride, Color tint) =>
        Ribbon(b, f, i0, n, i => (-f.HalfWidth[i], 0), i => (f.HalfWidth[i], 0), _ => Asphalt * tint, shared: true, stride);

    private static Mesh BuildApron(TrackDefinition def, TrackFrames f)
    {
        var b = new MeshBuilder();
        AddApron(b, def, f);
        return b.ToMesh("Apron");
    }

    private static void AddApron(MeshBuilder b, TrackDefinition def, TrackFrames f)
    {
        // The pit apron is paved road beside the box, so it carries the road's tag.
        int side = def.PitSide == TrackSide.Right ? 1 : -1;
        int i0 = f.IndexAt(def.PitStop - 25), n = (int)(50 / f.Step);
        Ribbon(b, f, i0, n, i => side < 0 ? (-f.HalfWidth[i] - 9, 0.02f) : (f.HalfWidth[i] - 0.05f, 0.02f),
            i => side < 0 ? (-f.HalfWidth[i] + 0.05f, 0.02f) : (f.HalfWidth[i] + 9, 0.02f), _ => PitPaving, shared: true);
    }

    private static Mesh BuildLines(TrackFrames f)
    {
        var b = new MeshBuilder();
        AddLines(b, f, 0, f.Count, 1);
        return b.ToMesh("Lines");
    }

    private static void AddLines(MeshBuilder b, TrackFrames f, int i0, int n, int stride)
    {
        Ribbon(b, f, i0, n, i => (-f.HalfWidth[i] + 0.35f, 0.03f), i => (-f.HalfWidth[i] + 0.65f, 0.03f), _ => Paint, shared: true, stride);
        Ribbon(b, f, i0, n, i => (f.HalfWidth[i] - 0.65f, 0.03f), i => (f.HalfWidth[i] - 0.35f, 0.03f), _ => Paint, shared: true, stride);
    }

    private static Mesh BuildKerbs(TrackDefinition def, TrackSpline spline, TrackFrames f)
    {
        var b = new MeshBuilder();
        float w = def.KerbWidth;
        foreach (var k in def.Kerbs)
        {
            int i0 = f.IndexAt(k.From);
            int n = Math.Max(1, (int)MathF.Round(spline.Wrap(k.To - k.From) / f.Step));
            // Stripes of two samples each; the kerb rises from road level to 6 cm at its outer edge.
            Color Stripe(int i) => ((i / 2) & 1) == 0 ? KerbRed : KerbWhite;
            if (k.Side != TrackSide.Right)
                Ribbon(b, f, i0, n, i => (-f.HalfWidth[i] - w + 0.3f, 0.04f), i => (-f.HalfWidth[i] + 0.3f, 0.015f), Stripe, shared: false);
            if (k.Side != TrackSide.Left)
                Ribbon(b, f, i0, n, i => (f.HalfWidth[i] - 0.3f, 0.015f), i => (f.HalfWidth[i] + w - 0.3f, 0.04f), Stripe, shared: false);
        }
        return b.ToMesh("Kerbs");
    }

    private static Mesh BuildGrass(TrackDefinition def, TrackFrames f)
    {
        var b = new MeshBuilder();
        AddRunoff(b, def, f, 0, f.Count, 1, Color.White);
        AddField(b, f);
        return b.ToMesh("Grass");
    }

    private static Mesh BuildField(TrackFrames f)
    {
        var b = new MeshBuilder();
        AddField(b, f);
        return b.ToMesh("Field");
    }

    private static void AddRunoff(MeshBuilder b, TrackDefinition def, TrackFrames f, int i0, int n, int stride, Color tint)
    {
        float run = def.RunoffWidth;
        float ground = GroundHeight(f);
        Color Band(int i) => (((i / 4) & 1) == 0 ? GrassGreen : GrassDark) * tint;
        // Tucked a little under the road edge so no crack shows between them.
        Ribbon(b, f, i0, n, i => (-f.HalfWidth[i] - run, -0.03f), i => (-f.HalfWidth[i] + 0.05f, -0.03f), Band, shared: false, stride);
        Ribbon(b, f, i0, n, i => (f.HalfWidth[i] - 0.05f, -0.03f), i => (f.HalfWidth[i] + run, -0.03f), Band, shared: false, stride);
        // Embankments from the run-off's edge down to the surrounding field.
        float Drop(int i) => ground - f.Position[i].Y;
        float Reach(int i) => 1f + 3f * (f.Position[i].Y - ground);
        // On a banked stretch the foot is lowered or raised by what the tilt adds, so it still meets the field.
        float Foot(int i, float offset) => Drop(i) - f.BankRise(i, offset);
        Ribbon(b, f, i0, n, i => (-f.HalfWidth[i] - run - Reach(i), Foot(i, -f.HalfWidth[i] - run - Reach(i))), i => (-f.HalfWidth[i] - run, -0.03f), _ => FieldGreen * tint, shared: true, stride);
        Ribbon(b, f, i0, n, i => (f.HalfWidth[i] + run, -0.03f), i => (f.HalfWidth[i] + run + Reach(i), Foot(i, f.HalfWidth[i] + run + Reach(i))), _ => FieldGreen * tint, shared: true, stride);
    }

    private static void AddField(MeshBuilder b, TrackFrames f)
    {
        // The field itself, so the horizon is land.
        float ground = GroundHeight(f);
        var min = new Vector3(float.MaxValue); var max = new Vector3(float.MinValue);
        foreach (var p in f.Position) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        float margin = 1500;
        b.AddQuad(new(min.X - margin, ground - 0.02f, min.Z - margin), new(min.X - margin, ground - 0.02f, max.Z + margin),
            new(max.X + margin, ground - 0.02f, max.Z + margin), new(max.X + margin, ground - 0.02f, min.Z - margin), FieldGreen);
    }

    private static Mesh BuildGrassCollider(TrackDefinition def, TrackFrames f)
    {
        // Reaching well under the road, so the coarser chords leave no gap at the road's edge in tight bends.
        var b = new MeshBuilder();
        float run = def.RunoffWidth;
        Ribbon(b, f, 0, f.Count, i => (-f.HalfWidth[i] - run, -0.03f), i => (-f.HalfWidth[i] + 0.6f, -0.03f), _ => GrassGreen, shared: true);
        Ribbon(b, f, 0, f.Count, i => (f.HalfWidth[i] - 0.6f, -0.03f), i => (f.HalfWidth[i] + run, -0.03f), _ => GrassGreen, shared: true);
        return b.ToMesh("GrassCollider");
    }

    private static Mesh BuildBarrierCollider(TrackDefinition def, TrackFrames f)
    {
        // The faces that look at the road are all a car can reach; a little taller than drawn so nothing rides over.
        var b = new MeshBuilder();
        float h = def.BarrierHeight + 0.8f;
        Ribbon(b, f, 0, f.Count, i => (BarrierOffset(def, f, i), -0.5f), i => (BarrierOffset(def, f, i), h), _ => BarrierGrey, shared: true);
        Ribbon(b, f, 0, f.Count, i => (-BarrierOffset(def, f, i), h), i => (-BarrierOffset(def, f, i), -0.5f), _ => BarrierGrey, shared: true);
        return b.ToMesh("BarrierCollider");
    }

    /// <summary>Height of the field around the circuit.</summary>
    public static float GroundHeight(TrackFrames f)
    {
        float lo = float.MaxValue;
        foreach (var p in f.Position) lo = MathF.Min(lo, p.Y);
        return lo - GroundDrop;
    }

    private static Mesh BuildBarriers(TrackDefinition def, TrackFrames f)
    {
        var b = new MeshBuilder();
        AddBarriers(b, def, f, 0, f.Count, 1);
        return b.ToMesh("Barriers");
    }

    private static void AddBarriers(MeshBuilder b, TrackDefinition def, TrackFrames f, int i0, int n, int stride)
    {
        float h = def.BarrierHeight, t = 0.6f;
        // Panels of 10 m alternate grey and blue, so speed reads from the walls going by.
        int panel = Math.Max(1, (int)MathF.Round(10f / f.Step));
        Color Face(int i) => ((i / panel) & 1) == 0 ? BarrierGrey : BarrierBlue;
        float R(int i) => BarrierOffset(def, f, i);
        // Right side: face looks left at the road.
        Ribbon(b, f, i0, n, i => (R(i), 0), i => (R(i), h), Face, shared: false, stride);
        Ribbon(b, f, i0, n, i => (R(i), h), i => (R(i) + t, h), _ => BarrierTop, shared: false, stride);
        Ribbon(b, f, i0, n, i => (R(i) + t, h), i => (R(i) + t, 0), _ => BarrierGrey, shared: false, stride);
        // Left side: mirror image.
        Ribbon(b, f, i0, n, i => (-R(i), h), i => (-R(i), 0), Face, shared: false, stride);
        Ribbon(b, f, i0, n, i => (-R(i) - t, h), i => (-R(i), h), _ => BarrierTop, shared: false, stride);
        Ribbon(b, f, i0, n, i => (-R(i) - t, 0), i => (-R(i) - t, h), _ => BarrierGrey, shared: false, stride);
    }

    private static Mesh BuildStartLine(TrackDefinition def, TrackSpline spline)
    {
        var b = new MeshBuilder();
        float d0 = def.StartFinish;
        float hw = spline.WidthAt(d0) * 0.5f;
        const float Cell = 0.8f;
        int cols = (int)MathF.Floor(2 * hw / Cell);
        float x0 = -cols * Cell * 0.5f;
        var c = spline.PositionAt(d0); var fw = spline.TangentAt(d0); var r = spline.RightAt(d0);
        var up = new Vector3(0, 0.03f, 0);
        for (int row = 0; row < 3; row++)
            for (int col = 0; col < cols; col++)
            {
                var colour = ((row + col) & 1) == 0 ? Color.Black : Paint;
                float z0 = (row - 1.5f) * Cell, z1 = z0 + Cell, xa = x0 + col * Cell, xb = xa + Cell;
                Vector3 P(float x, float z) => c + r * x + fw * z + up;
                b.AddQuad(P(xa, z0), P(xa, z1), P(xb, z1), P(xb, z0), colour);
            }
        return b.ToMesh("StartLine");
    }

    private static Mesh BuildPitPad(out (Vector3, Quaternion, Vector3) pose, TrackDefinition def, TrackSpline spline)
    {
        float d = def.PitStop;
        float side = def.PitSide == TrackSide.Right ? 1 : -1;
        float hw = spline.WidthAt(d) * 0.5f;
        var size = new Vector3(5f, 3f, 9f);
        var pos = spline.PositionAt(d) + spline.RightAt(d) * side * (hw + 4.5f);
        pose = (pos, MathUtil.LookRotation(spline.TangentAt(d), Vector3.UnitY), size);
        var b = new MeshBuilder();
        // A painted frame on the apron: the marker colours it, so it stays white here.
        b.AddBox(new Vector3(0, 0.05f, 0), new Vector3(size.X, 0.04f, size.Z), Color.White);
        b.AddBox(new Vector3(side * (size.X * 0.5f + 0.6f), 1.5f, size.Z * 0.5f), new Vector3(0.25f, 3f, 0.25f), Color.White);
        b.AddBox(new Vector3(side * (size.X * 0.5f + 0.6f), 3.2f, size.Z * 0.5f), new Vector3(0.3f, 1.0f, 1.6f), Color.White);
        return b.ToMesh("PitPad");
    }

    private static Mesh BuildScenery(TrackDefinition def, TrackSpline spline, TrackFrames f, out Mesh[] treeLayers)
    {
        var b = new MeshBuilder();
        float ground = GroundHeight(f);

        // Gantry over the start line: two pillars behind the barriers and a beam across.
        {
            float d = def.StartFinish, hw = spline.WidthAt(d) * 0.5f;
            var c = spline.PositionAt(d); var r = spline.RightAt(d);
            var q = MathUtil.LookRotation(spline.TangentAt(d), Vector3.UnitY);
            float reach = hw + def.BarrierOffset + 1.5f;
            var dark = Color.FromBytes(40, 42, 48);
            b.AddBox(c + r * reach + new Vector3(0, 4, 0), new Vector3(0.8f, 8, 0.8f), dark, q);
            b.AddBox(c - r * reach + new Vector3(0, 4, 0), new Vector3(0.8f, 8, 0.8f), dark, q);
            b.AddBox(c + new Vector3(0, 7.5f, 0), new Vector3(2 * reach + 0.8f, 1.4f, 0.6f), dark, q);
            b.AddBox(c + new Vector3(0, 7.5f, -0.35f), new Vector3(2 * hw, 1.0f, 0.1f), KerbRed, q);
        }

        foreach (var g in def.Grandstands)
        {
            float side = g.Side == TrackSide.Right ? 1 : -1;
            float hw = spline.WidthAt(g.Distance) * 0.5f;
            var c = spline.PositionAt(g.Distance);
            var q = MathUtil.LookRotation(spline.TangentAt(g.Distance), Vector3.UnitY);
            var r = spline.RightAt(g.Distance) * side;
            float start = hw + def.BarrierOffset + 4;
            var seat = side > 0 ? Color.FromBytes(40, 90, 170) : Color.FromBytes(180, 40, 40);
            for (int step = 0; step < 5; step++)
            {
                float depth = 2.5f;
                var centre = c + r * (start + step * depth + depth * 0.5f);
                float height = 1.2f + step * 1.2f;
                centre.Y = ground + height * 0.5f;
                b.AddBox(centre, new Vector3(depth, height, g.Length), (step & 1) == 0 ? seat : BarrierGrey, q);
            }
            var roof = c + r * (start + 6.5f);
            roof.Y = ground + 9.5f;
            b.AddBox(roof, new Vector3(15, 0.4f, g.Length + 2), Color.FromBytes(220, 220, 224), q);
        }

        var woods = new MeshBuilder[TreeLayers];
        for (int k = 0; k < woods.Length; k++) woods[k] = new MeshBuilder();
        var rng = new Rng(def.TreeSeed);
        float clear = def.RunoffWidth + 6;
        int placed = 0;
        for (int attempt = 0; attempt < def.TreeCount * 10 && placed < def.TreeCount; attempt++)
        {
            float d = rng.Value * spline.Length;
            float side = rng.Range(0, 2) == 0 ? -1 : 1;
            float off = spline.WidthAt(d) * 0.5f + clear + rng.Value * 70;
            var p = spline.PositionAt(d) + spline.RightAt(d) * side * off;
            // Keep clear of every other stretch of the circuit too (the infield is narrow in places).
            float near = spline.NearestDistance(p);
            var q = spline.PositionAt(near);
            float lateral = MathF.Sqrt((p.X - q.X) * (p.X - q.X) + (p.Z - q.Z) * (p.Z - q.Z));
            if (lateral < spline.WidthAt(near) * 0.5f + clear) continue;
            p.Y = ground;
            float s = 0.8f + rng.Value * 0.7f;
            // Dealt round the layers in placement order: every layer is spread over the whole circuit.
            AddTree(woods[placed % TreeLayers], p, s);
            placed++;
        }
        treeLayers = woods.Select((w, k) => w.ToMesh("Trees" + k)).ToArray();
        return b.ToMesh("Scenery");
    }

    private static void AddTree(MeshBuilder b, Vector3 p, float scale)
    {
        var trunk = Color.FromBytes(92, 64, 40);
        var leaf = Color.FromBytes(34, 86, 42);
        b.AddBox(p + new Vector3(0, 1.0f * scale, 0), new Vector3(0.5f, 2f, 0.5f) * scale, trunk);
        // A six-sided cone of foliage.
        const int Sides = 6;
        var apex = p + new Vector3(0, 9f * scale, 0);
        var baseY = p + new Vector3(0, 1.8f * scale, 0);
        float rad = 2.6f * scale;
        for (int k = 0; k < Sides; k++)
        {
            float a0 = k * MathF.Tau / Sides, a1 = (k + 1) * MathF.Tau / Sides;
            var v0 = baseY + new Vector3(MathF.Sin(a0), 0, MathF.Cos(a0)) * rad;
            var v1 = baseY + new Vector3(MathF.Sin(a1), 0, MathF.Cos(a1)) * rad;
            // Clockwise seen from outside: base, apex, next base point... face outward.
            var n = Vector3.Cross(apex - v0, v1 - v0);
            if (Vector3.Dot(n, (v0 + v1) * 0.5f - baseY) >= 0) b.AddTriangle(v0, apex, v1, leaf);
            else b.AddTriangle(v0, v1, apex, leaf);
        }
    }

    /// <summary>
    /// A strip between cross-section points A and B, from sample <paramref name="i0"/> over <paramref name="count"/> samples
    /// (wrapping round the lap). (offset, lift) pairs are metres right of and above the centre line.
    /// The quads face Cross(forward, B − A): up when B lies right of A, towards the left when B lies above A.
    /// Shared strips reuse vertices between neighbours (smooth shading, fewer vertices); unshared ones keep each
    /// quad's own colour crisp. A <paramref name="stride"/> above 1 keeps every stride-th sample (and the last), for a
    /// coarser strip whose ends meet the full one's exactly.
    /// </summary>
    private static void Ribbon(MeshBuilder b, TrackFrames f, int i0, int count, Func<int, (float off, float lift)> a,
        Func<int, (float off, float lift)> bb, Func<int, Color> color, bool shared, int stride = 1)
    {
        if (shared)
        {
            int start = b.VertexCount, sections = 0;
            for (int k = 0; ; k = Math.Min(k + stride, count))
            {
                int i = f.Wrap(i0 + k);
                var (oa, la) = a(i); var (ob, lb) = bb(i);
                var pa = f.At(i, oa, la); var pb = f.At(i, ob, lb);
                var n = MathUtil.SafeNormalize(Vector3.Cross(f.Forward[i], pb - pa));
                var c = color(i);
                b.AddVertex(pa, n, c, new Vector2(0, k * f.Step));
                b.AddVertex(pb, n, c, new Vector2(1, k * f.Step));
                sections++;
                if (k == count) break;
            }
            for (int k = 0; k < sections - 1; k++)
            {
                int va = start + 2 * k, vb = va + 1, na = va + 2, nb = va + 3;
                b.AddTriangleIndices(va, na, nb);
                b.AddTriangleIndices(va, nb, vb);
            }
            return;
        }
        for (int k = 0; k < count; k += stride)
        {
            int i = f.Wrap(i0 + k), j = f.Wrap(i0 + Math.Min(k + stride, count));
            var (oa, la) = a(i); var (ob, lb) = bb(i);
            var (oa2, la2) = a(j); var (ob2, lb2) = bb(j);
            b.AddQuad(f.At(i, oa, la), f.At(j, oa2, la2), f.At(j, ob2, lb2), f.At(i, ob, lb), color(i));
        }
    }
}
