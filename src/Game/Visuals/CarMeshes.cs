using System.Numerics;
using VexGT.Game.Hud.Dash;
using VexGT.Game.Vehicle;
using VexGT.Platform;

namespace VexGT.Game.Visuals;

/// <summary>The meshes of one dressed car, all in the car's frame except the wheels (in the wheel's frame).</summary>
internal sealed class CarMeshSet
{
    /// <summary>Painted shell (white vertex colours; the livery material gives the paint). Null, like the trim, glass,
    /// wheels and cockpit wheel, in a set for a car that is never drawn.</summary>
    public Mesh? Body;
    /// <summary>Fixed-colour parts: splitter, diffuser, wing, lower band, wheel wells, vents, mirrors, number boards.</summary>
    public Mesh? Trim;
    public Mesh? Glass;
    public Mesh HeadLights = null!;
    public Mesh TailLights = null!;
    /// <summary>Stripe geometry by style ("centre", "twin", "side"); styles a car does not use are absent.</summary>
    public readonly Dictionary<string, Mesh> Stripes = new();
    public Mesh? LeftWheel, RightWheel;
    public Mesh? SteeringWheel;
    /// <summary>Exhaust pipe mouths in the car's frame (where backfire flames come out).</summary>
    public Vector3[] Exhausts = Array.Empty<Vector3>();
}

/// <summary>Builds a car's meshes from its look and wheel placement.</summary>
internal static class CarMeshes
{
    public static readonly Color Carbon = new(0.055f, 0.06f, 0.068f);
    public static readonly Color WheelWell = new(0.03f, 0.03f, 0.035f);
    public static readonly Color BoardWhite = new(0.93f, 0.93f, 0.9f);
    public static readonly Color Tyre = new(0.075f, 0.075f, 0.08f);

    /// <summary>
    /// Every mesh of a car. <paramref name="dentable"/>: the painted panels cut fine so that a dent has vertices
    /// wherever it lands; a preview that never dents takes them whole.
    /// </summary>
    public static CarMeshSet Build(CarLook look, WheelPlacement w, bool dentable = true)
    {
        var shape = new CarShape(look, w);
        var set = new CarMeshSet();
        var body = new MeshBuilder();
        var trim = new MeshBuilder();
        var glass = new MeshBuilder();
        var head = new MeshBuilder();
        var tail = new MeshBuilder();
        var stations = shape.Stations();
        var rings = stations.Select(shape.Ring).ToArray();
        bodyTarget = dentable ? body : null;
        try
        {
            Shell(body, trim, rings);
            Cabin(body, glass, shape);
        }
        finally { bodyTarget = null; }
        Aero(trim, shape);
        Lights(head, tail, shape, rings);
        NumberBoards(trim, shape);

        set.Body = body.ToMesh("Body");
        set.Trim = trim.ToMesh("Trim");
        set.Glass = glass.ToMesh("Glass");
        set.HeadLights = head.ToMesh("HeadLights");
        set.TailLights = tail.ToMesh("TailLights");
        foreach (var style in look.Liveries.Select(l => l.Stripes).Distinct())
            if (style != "none") set.Stripes[style] = dentable ? Stripes(shape, style, stations) : StripesOn(new MeshBuilder(), shape, style, stations);
        var rim = Color.FromHex(look.RimColor);
        set.LeftWheel = Wheel(w.TyreRadius, w.TyreWidth, -1f, rim);
        set.RightWheel = Wheel(w.TyreRadius, w.TyreWidth, 1f, rim);
        set.SteeringWheel = SteeringWheel();
        set.Exhausts = ExhaustPoints(shape).Select(p => p - new Vector3(0, 0, 0.06f)).ToArray();
        return set;
    }

    /// <summary>
    /// What a driving car that is never drawn still places by its meshes: the lamps (the lights' positions and the
    /// brake glow copy) and the exhaust mouths. Body, trim, glass, stripes and wheels stay null; the shell's
    /// thousands of dentable vertices are most of a race's memory.
    /// </summary>
    public static CarMeshSet BuildBare(CarLook look, WheelPlacement w)
    {
        var shape = new CarShape(look, w);
        var head = new MeshBuilder();
        var tail = new MeshBuilder();
        Lights(head, tail, shape, shape.Stations().Select(shape.Ring).ToArray());
        return new CarMeshSet
        {
            HeadLights = head.ToMesh("HeadLights"),
            TailLights = tail.ToMesh("TailLights"),
            Exhausts = ExhaustPoints(shape).Select(p => p - new Vector3(0, 0, 0.06f)).ToArray(),
        };
    }

    /// <summary>
    /// The painted shell and stripes of a car seen from afar: the same surface in whole panels (a few hundred
    /// triangles instead of thousands), undented. Stripes by style, as in <see cref="Build"/>.
    /// </summary>
    public static (Mesh body, Dictionary<string, Mesh> stripes) BuildCoarse(CarLook look, WheelPlacement w)
    {
        var shape = new CarShape(look, w);
        var body = new MeshBuilder();
        var stations = shape.Stations();
        var rings = stations.Select(shape.Ring).ToArray();
        // The trim and glass are the same at any distance: only the painted panels are built again.
        Shell(body, new MeshBuilder(), rings);
        Cabin(body, new MeshBuilder(), shape);
        var stripes = new Dictionary<string, Mesh>();
        foreach (var style in look.Liveries.Select(l => l.Stripes).Distinct())
            if (style != "none") stripes[style] = StripesOn(new MeshBuilder(), shape, style, stations);
        return (body.ToMesh("Body far"), stripes);
    }

    /// <summary>The splitter, wings and fences alone (in the car's frame), for the outline of a shadow.</summary>
    public static Mesh BuildAero(CarLook look, WheelPlacement w)
    {
        var mb = new MeshBuilder();
        Aero(mb, new CarShape(look, w));
        return mb.ToMesh("Aero");
    }

    // ---- body shell ----

    private static Vector3 M(Vector3 p, float side) => new(p.X * side, p.Y, p.Z);

    private static void Shell(MeshBuilder body, MeshBuilder trim, Vector3[][] rings)
    {
        for (int r = 0; r + 1 < rings.Length; r++)
        {
            var a = rings[r]; var b = rings[r + 1];
            for (int i = 0; i + 1 < CarShape.HalfPoints; i++)
            {
                var target = i >= CarShape.Sill ? body : trim;
                var color = i >= CarShape.Sill ? Color.White : i == CarShape.ArchOuter ? Carbon : WheelWell;
                // Same winding on every quad of a side keeps the closed skin facing out; the left side mirrors it.
                LoftQuad(target, a[i], b[i], b[i + 1], a[i + 1], 1f, color);
                LoftQuad(target, a[i], a[i + 1], b[i + 1], b[i], -1f, color);
            }
        }
        Cap(body, trim, rings[0], Vector3.UnitZ);
        Cap(body, trim, rings[^1], -Vector3.UnitZ);
    }

    private static void LoftQuad(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, float side, Color color)
    {
        a = M(a, side); b = M(b, side); c = M(c, side); d = M(d, side);
        var n = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
        if (n.LengthSquared() < 1e-10f) return;
        AddPanel(mb, a, b, c, d, color);
    }

    /// <summary>
    /// Longest edge of a painted panel's pieces, m. The body's dents move vertices, so a panel must have vertices
    /// where it is hit: a hood in one quad would dent as a tilted plate. Cut at this size a dent of the default
    /// 1 m zone spans a dozen pieces and reads as a hollow.
    /// </summary>
    public const float PanelCell = 0.09f;

    /// <summary>
    /// A quad on the painted body: cut into a grid of pieces no longer than <see cref="PanelCell"/> (bilinear over the
    /// four corners, so the surface is the same); trim and glass stay whole, as they are not dented.
    /// </summary>
    private static void AddPanel(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        if (mb != bodyTarget && mb != stripeTarget) { mb.AddQuad(a, b, c, d, color); return; }
        int nu = Math.Max(1, (int)MathF.Ceiling(MathF.Max(Vector3.Distance(a, b), Vector3.Distance(d, c)) / PanelCell));
        int nv = Math.Max(1, (int)MathF.Ceiling(MathF.Max(Vector3.Distance(a, d), Vector3.Distance(b, c)) / PanelCell));
        Vector3 P(int i, int j)
        {
            float u = (float)i / nu, v = (float)j / nv;
            return Vector3.Lerp(Vector3.Lerp(a, b, u), Vector3.Lerp(d, c, u), v);
        }
        for (int i = 0; i < nu; i++)
            for (int j = 0; j < nv; j++)
            {
                Vector3 p00 = P(i, j), p10 = P(i + 1, j), p11 = P(i + 1, j + 1), p01 = P(i, j + 1);
                var n = Vector3.Cross(p10 - p00, p11 - p00) + Vector3.Cross(p11 - p00, p01 - p00);
                if (n.LengthSquared() < 1e-12f) continue;
                mb.AddQuad(p00, p10, p11, p01, color);
            }
    }

    // The builders of the painted shell and of the stripes on it while a car is built: their panels are cut finer,
    // so a stripe follows a dent of the panel under it.
    [ThreadStatic] private static MeshBuilder? bodyTarget, stripeTarget;

    /// <summary>Closes an end of the shell with strips between the mirrored halves of its ring.</summary>
    private static void Cap(MeshBuilder body, MeshBuilder trim, Vector3[] ring, Vector3 facing)
    {
        for (int i = 0; i + 1 < CarShape.HalfPoints; i++)
        {
            var target = i >= CarShape.Sill ? body : trim;
            var color = i >= CarShape.Sill ? Color.White : Carbon;
            Facing(target, ring[i], ring[i + 1], M(ring[i + 1], -1), M(ring[i], -1), facing, color);
        }
    }

    /// <summary>A quad wound to face <paramref name="normal"/>; degenerate ones are dropped.</summary>
    internal static void Facing(MeshBuilder mb, Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 normal, Color color)
    {
        var n = Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a);
        if (n.LengthSquared() < 1e-10f) return;
        if (Vector3.Dot(n, normal) >= 0) AddPanel(mb, a, b, c, d, color);
        else AddPanel(mb, a, d, c, b, color);
    }

    /// <summary>A flat rectangle on a plane: centre, the plane's right and up directions, half sizes.</summary>
    internal static void Panel(MeshBuilder mb, Vector3 centre, Vector3 right, Vector3 up, float halfW, float halfH, Vector3 normal, Color color)
    {
        var r = right * halfW; var u = up * halfH;
        Facing(mb, centre - r - u, centre - r + u, centre + r + u, centre + r - u, normal, color);
    }

    // ---- cabin ----

    private static void Cabin(MeshBuilder body, MeshBuilder glass, CarShape s)
    {
        var zs = s.CabinStations();
        var rings = zs.Select(s.CabinRing).ToArray();
        bool rearGlass = s.Look.Cabin.RearGlass;
        for (int r = 0; r + 1 < rings.Length; r++)
        {
            var a = rings[r]; var b = rings[r + 1];
            var zone = s.ZoneAt(s.U((zs[r] + zs[r + 1]) * 0.5f));
            bool topIsGlass = zone == CabinZone.Windscreen || (zone == CabinZone.RearSlope && rearGlass);
            // Side windows: glass, with the pillar band at the roof edge painted.
            SideWindow(body, glass, a, b);
            var topTarget = topIsGlass ? glass : body;
            LoftQuad(topTarget, a[1], b[1], b[2], a[2], 1f, Color.White);
            LoftQuad(topTarget, a[1], a[2], b[2], b[1], -1f, Color.White);
        }
    }

    private static void SideWindow(MeshBuilder body, MeshBuilder glass, Vector3[] a, Vector3[] b)
    {
        // A painted frame strip under the roof edge so the glasshouse reads as windows, not a dark block.
        var a1 = Vector3.Lerp(a[0], a[1], 0.84f); var b1 = Vector3.Lerp(b[0], b[1], 0.84f);
        var a0 = Vector3.Lerp(a[0], a[1], 0.1f); var b0 = Vector3.Lerp(b[0], b[1], 0.1f);
        foreach (float side in new[] { 1f, -1f })
        {
            void Q(MeshBuilder mb, Vector3 p, Vector3 q, Vector3 r, Vector3 t)
            {
                if (side > 0) LoftQuad(mb, p, q, r, t, 1f, Color.White);
                else LoftQuad(mb, p, t, r, q, -1f, Color.White);
            }
            Q(body, a[0], b[0], b0, a0);
            Q(glass, a0, b0, b1, a1);
            Q(body, a1, b1, b[1], a[1]);
        }
    }

    // ---- aerodynamic parts ----

    private static void Aero(MeshBuilder mb, CarShape s)
    {
        var look = s.Look;
        float g = s.Ground;
        var nose = s.Ring(s.NoseZ);
        float noseHalf = nose[CarShape.ArchOuter].X;
        float floor = g + look.FloorHeight;

        // Splitter: a thin plate under the nose, jutting ahead of it.
        float zFront = s.NoseZ + look.SplitterLength, zBack = s.Z(0.16f);
        mb.AddBox(new Vector3(0, floor - 0.012f, (zFront + zBack) * 0.5f), new Vector3(noseHalf * 2f + 0.06f, 0.024f, zFront - zBack), Carbon);
        // Its end fences.
        foreach (float side in new[] { -1f, 1f })
            mb.AddBox(new Vector3(side * (noseHalf + 0.02f), floor + 0.03f, s.NoseZ + look.SplitterLength * 0.4f), new Vector3(0.02f, 0.08f, look.SplitterLength + 0.1f), Carbon);

        if (look.Canards)
            foreach (float side in new[] { -1f, 1f })
            {
                var ring = s.Ring(s.Z(0.04f));
                float y = (ring[CarShape.Sill].Y + ring[CarShape.Shoulder].Y) * 0.5f;
                float x = ring[CarShape.Sill].X + 0.05f;
                mb.AddBox(new Vector3(side * x, y, s.Z(0.04f)), new Vector3(0.12f, 0.015f, 0.2f), Carbon, MathUtil.FromEuler(0, side * 12f, side * -12f));
            }

        // Diffuser: strakes under the tail and a black undertray wedge.
        var d = look.Diffuser;
        var tailRing = s.Ring(s.TailZ);
        // Kept between the rear tyres and behind them, whatever the look asks for.
        float tailHalf = MathF.Min(tailRing[CarShape.ArchOuter].X * 0.8f, s.W.RearHalfTrack - s.W.TyreWidth * 0.5f - 0.03f) / 0.8f;
        float length = MathF.Min(d.Length, s.W.RearAxleZ - s.ArchRadius - s.TailZ);
        d = d with { Length = length };
        float dz0 = s.TailZ - 0.06f, dz1 = s.TailZ + d.Length;
        float ramp = MathF.Atan2(d.Height, d.Length) * MathUtil.Rad2Deg;
        mb.AddBox(new Vector3(0, floor + d.Height * 0.5f, (dz0 + dz1) * 0.5f), new Vector3(tailHalf * 1.6f, 0.02f, d.Length + 0.06f), Carbon, MathUtil.FromEuler(-ramp, 0, 0));
        for (int i = 0; i < d.Fins; i++)
        {
            float x = d.Fins == 1 ? 0 : -tailHalf * 0.7f + tailHalf * 1.4f * i / (d.Fins - 1);
            mb.AddBox(new Vector3(x, floor + d.Height * 0.45f, s.TailZ + d.Length * 0.3f), new Vector3(0.02f, d.Height * 0.9f, d.Length * 0.8f), Carbon);
        }
        // Exhausts above the diffuser.
        foreach (var p in ExhaustPoints(s))
            mb.AddCylinder(p, Vector3.UnitZ, 0.045f, 0.12f, 10, new Color(0.42f, 0.4f, 0.38f), WheelWell);

        Wing(mb, s);
        Mirrors(mb, s);
        Vents(mb, s);
        Dashboard(mb, s);
    }

    /// <summary>Centres of the two exhaust pipes above the diffuser.</summary>
    private static Vector3[] ExhaustPoints(CarShape s)
    {
        var tailRing = s.Ring(s.TailZ);
        float tailHalf = MathF.Min(tailRing[CarShape.ArchOuter].X * 0.8f, s.W.RearHalfTrack - s.W.TyreWidth * 0.5f - 0.03f) / 0.8f;
        float y = s.Ground + s.Look.FloorHeight + s.Look.Diffuser.Height + 0.07f;
        return new[] { new Vector3(-tailHalf * 0.32f, y, s.TailZ - 0.01f), new Vector3(tailHalf * 0.32f, y, s.TailZ - 0.01f) };
    }

    private static void Wing(MeshBuilder mb, CarShape s)
    {
        var w = s.Look.Wing;
        float z = s.Z(w.Position);
        float y = s.Ground + w.Height;
        var tilt = MathUtil.FromEuler(w.Angle, 0, 0);
        mb.AddBox(new Vector3(0, y, z), new Vector3(w.Span, 0.035f, w.Chord), Carbon, tilt);
        // A gurney-like upper flap behind the main plane.
        var flapAt = new Vector3(0, y + 0.05f, z - w.Chord * 0.5f);
        mb.AddBox(flapAt, new Vector3(w.Span, 0.02f, w.Chord * 0.35f), Carbon, MathUtil.FromEuler(w.Angle + 22f, 0, 0));
        foreach (float side in new[] { -1f, 1f })
        {
            // End plates.
            mb.AddBox(new Vector3(side * (w.Span * 0.5f + 0.008f), y + 0.02f, z - 0.02f), new Vector3(0.016f, 0.2f, w.Chord * 1.3f), Carbon);
            // Mounts from the deck.
            float px = side * MathF.Min(0.42f, w.Span * 0.25f);
            float deck = s.BodyTopY(z, px);
            float top = w.Mount == "swan" ? y + 0.06f : y - 0.02f;
            float pz = w.Mount == "swan" ? z + w.Chord * 0.2f : z;
            mb.AddBox(new Vector3(px, (deck + top) * 0.5f, pz), new Vector3(0.022f, top - deck + 0.02f, 0.14f), Carbon);
            if (w.Mount == "swan")
                mb.AddBox(new Vector3(px, top, z), new Vector3(0.022f, 0.02f, w.Chord * 0.55f), Carbon);
        }
    }

    private static void Mirrors(MeshBuilder mb, CarShape s)
    {
        var c = s.Look.Cabin;
        float u = c.WindscreenBase + (c.RoofFront - c.WindscreenBase) * 0.25f;
        var ring = s.CabinRing(s.Z(u));
        foreach (float side in new[] { -1f, 1f })
        {
            var foot = ring[0];
            var at = new Vector3(side * (foot.X + 0.13f), foot.Y + 0.13f, foot.Z);
            mb.AddBox(at, new Vector3(0.16f, 0.09f, 0.1f), Carbon);
            mb.AddBox(new Vector3(side * (foot.X + 0.05f), foot.Y + 0.07f, foot.Z), new Vector3(0.1f, 0.025f, 0.05f), Carbon);
        }
    }

    private static void Vents(MeshBuilder mb, CarShape s)
    {
        var look = s.Look;
        // Hood louvres behind the front axle.
        if (look.HoodVents > 0)
        {
            float z0 = s.W.FrontAxleZ - 0.05f;
            for (int i = 0; i < look.HoodVents; i++)
            {
                float z = z0 - i * 0.09f;
                if (s.U(z) >= look.Cabin.WindscreenBase - 0.01f) break;
                foreach (float side in new[] { -1f, 1f })
                {
                    float x = side * 0.42f;
                    float y = s.BodyTopY(z, x) + 0.006f;
                    Panel(mb, new Vector3(x, y, z), Vector3.UnitX, Vector3.UnitZ, 0.2f, 0.025f, Vector3.UnitY, WheelWell);
                }
            }
        }
        // Flank intakes ahead of the rear wheels, on the painted side.
        if (look.SideIntakes is IntakeLook si)
        {
            float zc = s.Z(si.Position);
            var ring = s.Ring(zc);
            float y0 = ring[CarShape.Sill].Y + 0.04f, y1 = ring[CarShape.Shoulder].Y - 0.02f;
            foreach (float side in new[] { -1f, 1f })
            {
                float half = s.HalfWidth(zc) + 0.006f;
                var n = new Vector3(side, 0, 0);
                // A swept trapezoid: tall at the back, narrowing forward.
                var a = new Vector3(side * half, y0, zc + si.Length * 0.5f);
                var b = new Vector3(side * half, y0 + (y1 - y0) * 0.45f, zc + si.Length * 0.5f);
                var c = new Vector3(side * half, y1, zc - si.Length * 0.5f);
                var d = new Vector3(side * half, y0, zc - si.Length * 0.5f);
                Facing(mb, a, b, c, d, n, WheelWell);
            }
        }
        // Engine-cover slats on a painted rear slope.
        if (!look.Cabin.RearGlass)
        {
            var c = look.Cabin;
            for (int i = 1; i <= 4; i++)
            {
                float u = c.RoofRear + (c.RearWindowBase - c.RoofRear) * (0.2f + 0.17f * i);
                float z = s.Z(u);
                var ring = s.CabinRing(z);
                float y = ring[2].Y + 0.006f;
                Panel(mb, new Vector3(0, y, z), Vector3.UnitX, Vector3.UnitZ, ring[1].X * 0.7f, 0.02f, Vector3.UnitY, WheelWell);
            }
        }
    }

    private static void Dashboard(MeshBuilder mb, CarShape s)
    {
        // Only seen from the cockpit cameras: a dark dash across the cabin ahead of the driver.
        var c = s.Look.Cabin;
        float z = s.Z(c.RoofFront + 0.02f);
        float y = s.BodyTopY(z, 0) + 0.02f;
        mb.AddBox(new Vector3(0, y, z), new Vector3(c.BaseWidth * 0.9f, 0.08f, 0.3f), new Color(0.09f, 0.09f, 0.1f));
    }

    // ---- lights ----

    private static void Lights(MeshBuilder head, MeshBuilder tail, CarShape s, Vector3[][] rings)
    {
        // Headlamps follow the shoulder roll of the first rings behind the nose.
        for (int r = 0; r + 1 < rings.Length; r++)
        {
            float u0 = s.U(rings[r][0].Z), u1 = s.U(rings[r + 1][0].Z);
            if (u0 < 0.012f || u1 > 0.1f) continue;
            var a0 = rings[r][CarShape.Shoulder]; var a1 = rings[r][CarShape.TopEdge];
            var b0 = rings[r + 1][CarShape.Shoulder]; var b1 = rings[r + 1][CarShape.TopEdge];
            foreach (float side in new[] { -1f, 1f })
            {
                var n = Vector3.Normalize(new Vector3(side * (a1.Y - a0.Y), a0.X - a1.X, 0.4f));
                var off = n * 0.006f;
                Facing(head, M(Vector3.Lerp(a0, a1, 0.15f), side) + off, M(Vector3.Lerp(a0, a1, 0.95f), side) + off,
                    M(Vector3.Lerp(b0, b1, 0.95f), side) + off, M(Vector3.Lerp(b0, b1, 0.15f), side) + off, n, Color.White);
            }
        }
        // The nose's front face gets a lamp strip too, so the lights read head-on.
        var nose = rings[0];
        float ny = nose[CarShape.Shoulder].Y;
        foreach (float side in new[] { -1f, 1f })
            Panel(head, new Vector3(side * nose[CarShape.Shoulder].X * 0.72f, ny - 0.02f, s.NoseZ + 0.006f), Vector3.UnitX, Vector3.UnitY,
                nose[CarShape.Shoulder].X * 0.2f, 0.022f, Vector3.UnitZ, Color.White);

        // Tail lamps across the rear panel, under the deck edge.
        var t = rings[^1];
        float top = t[CarShape.Shoulder].Y - 0.015f;
        float bottom = MathF.Max(t[CarShape.Sill].Y + 0.02f, top - 0.09f);
        float half = t[CarShape.Shoulder].X;
        foreach (float side in new[] { -1f, 1f })
            Panel(tail, new Vector3(side * half * 0.72f, (top + bottom) * 0.5f, s.TailZ - 0.006f), Vector3.UnitX, Vector3.UnitY,
                half * 0.24f, (top - bottom) * 0.5f, -Vector3.UnitZ, Color.White);
        // A thin light bar joining them.
        Panel(tail, new Vector3(0, top - 0.012f, s.TailZ - 0.006f), Vector3.UnitX, Vector3.UnitY, half * 0.5f, 0.01f, -Vector3.UnitZ, new Color(0.8f, 0.8f, 0.8f));
    }

    // ---- number boards ----

    private static void NumberBoards(MeshBuilder mb, CarShape s)
    {
        float zc = (s.W.FrontAxleZ + s.W.RearAxleZ) * 0.5f + 0.1f;
        var ring = s.Ring(zc);
        float y = (ring[CarShape.Sill].Y + ring[CarShape.Shoulder].Y) * 0.5f + 0.02f;
        float hh = MathF.Min(0.17f, (ring[CarShape.Shoulder].Y - ring[CarShape.Sill].Y) * 0.45f);
        float hw = hh * 1.35f;
        string digits = s.Look.Number.ToString(System.Globalization.CultureInfo.InvariantCulture);
        foreach (float side in new[] { -1f, 1f })
        {
            float x = side * (ring[CarShape.Shoulder].X + 0.005f);
            var n = new Vector3(side, 0, 0);
            // Reading left to right runs forward on the right flank and backward on the left one.
            var along = new Vector3(0, 0, side);
            var centre = new Vector3(x, y, zc);
            Panel(mb, centre, along, Vector3.UnitY, hw, hh, n, BoardWhite);
            float dh = hh * 1.4f, dw = dh * 0.55f, gap = dw * 0.35f;
            float total = digits.Length * dw + (digits.Length - 1) * gap;
            for (int i = 0; i < digits.Length; i++)
            {
                float offset = -total * 0.5f + i * (dw + gap) + dw * 0.5f;
                Digit(mb, centre + along * offset + n * 0.003f, along, n, dw, dh, digits[i] - '0');
            }
        }
    }

    // Segments a..g of a seven-segment digit.
    private static readonly int[] segmentsOf = { 0b0111111, 0b0000110, 0b1011011, 0b1001111, 0b1100110, 0b1101101, 0b1111101, 0b0000111, 0b1111111, 0b1101111 };

    private static void Digit(MeshBuilder mb, Vector3 centre, Vector3 right, Vector3 normal, float w, float h, int digit)
    {
        float t = w * 0.2f;
        var ink = new Color(0.05f, 0.05f, 0.06f);
        void Seg(float cx, float cy, float hw, float hh) => Panel(mb, centre + right * cx + Vector3.UnitY * cy, right, Vector3.UnitY, hw, hh, normal, ink);
        int m = segmentsOf[Math.Clamp(digit, 0, 9)];
        float hx = w * 0.5f - t * 0.5f, hy = h * 0.5f - t * 0.5f;
        if ((m & 1) != 0) Seg(0, hy, w * 0.5f, t * 0.5f);                 // a
        if ((m & 2) != 0) Seg(hx, h * 0.25f, t * 0.5f, h * 0.25f);        // b
        if ((m & 4) != 0) Seg(hx, -h * 0.25f, t * 0.5f, h * 0.25f);       // c
        if ((m & 8) != 0) Seg(0, -hy, w * 0.5f, t * 0.5f);                // d
        if ((m & 16) != 0) Seg(-hx, -h * 0.25f, t * 0.5f, h * 0.25f);     // e
        if ((m & 32) != 0) Seg(-hx, h * 0.25f, t * 0.5f, h * 0.25f);      // f
        if ((m & 64) != 0) Seg(0, 0, w * 0.5f, t * 0.5f);                 // g
    }

    // ---- stripes ----

    private static Mesh Stripes(CarShape s, string style, float[] stations)
    {
        var mb = new MeshBuilder();
        stripeTarget = mb;
        try { return StripesOn(mb, s, style, stations); }
        finally { stripeTarget = null; }
    }

    private static Mesh StripesOn(MeshBuilder mb, CarShape s, string style, float[] stations)
    {
        if (style == "side")
        {
            for (int r = 0; r + 1 < stations.Length; r++)
            {
                var a = s.Ring(stations[r]); var b = s.Ring(stations[r + 1]);
                float y1 = s.Ground + s.Look.ShoulderHeight - 0.06f, y0 = y1 - 0.07f;
                if (a[CarShape.Sill].Y > y0 || b[CarShape.Sill].Y > y0 || a[CarShape.Shoulder].Y < y1 || b[CarShape.Shoulder].Y < y1) continue;
                foreach (float side in new[] { -1f, 1f })
                {
                    float xa = side * (a[CarShape.Sill].X + 0.004f), xb = side * (b[CarShape.Sill].X + 0.004f);
                    Facing(mb, new(xa, y0, a[0].Z), new(xa, y1, a[0].Z), new(xb, y1, b[0].Z), new(xb, y0, b[0].Z), new Vector3(side, 0, 0), Color.White);
                }
            }
            return mb.ToMesh("Stripes side");
        }
        var bands = style == "twin" ? new[] { (-0.24f, -0.1f), (0.1f, 0.24f) } : new[] { (-0.15f, 0.15f) };
        var zs = stations.Concat(s.CabinStations()).Distinct().OrderByDescending(z => z).ToArray();
        for (int r = 0; r + 1 < zs.Length; r++)
        {
            float za = zs[r], zb = zs[r + 1];
            if (za - zb < 1e-3f) continue;
            var zone = s.ZoneAt(s.U((za + zb) * 0.5f));
            if (zone == CabinZone.Windscreen || (zone == CabinZone.RearSlope && s.Look.Cabin.RearGlass)) continue;
            foreach (var (x0, x1) in bands)
            {
                Vector3 P(float x, float z) => new(x, TopAt(s, z, x) + 0.007f, z);
                Facing(mb, P(x0, za), P(x1, za), P(x1, zb), P(x0, zb), Vector3.UnitY, Color.White);
            }
        }
        return mb.ToMesh("Stripes " + style);
    }

    /// <summary>Height of the uppermost painted surface at (x, z): the cabin roof where there is one, else the body top.</summary>
    private static float TopAt(CarShape s, float z, float x)
    {
        float u = s.U(z);
        if (s.ZoneAt(u) != CabinZone.None)
        {
            var c = s.CabinRing(z);
            float ax = MathF.Abs(x);
            if (ax <= c[1].X) return c[2].Y + (c[1].Y - c[2].Y) * (ax / MathF.Max(1e-3f, c[1].X));
        }
        return s.BodyTopY(z, x);
    }

    // ---- wheels and cockpit ----

    /// <summary>Tyre, rim and spokes about the x axis; the rim face looks out to <paramref name="outward"/> (±1 along x).</summary>
    private static Mesh Wheel(float radius, float width, float outward, Color rim)
    {
        var mb = new MeshBuilder();
        var ax = new Vector3(outward, 0, 0);
        mb.AddCylinder(Vector3.Zero, Vector3.UnitX, radius, width, 22, Tyre, new Color(0.1f, 0.1f, 0.11f));
        float face = width * 0.5f;
        var dark = rim * 0.35f; dark.A = 1;
        mb.AddDisc(ax * (face + 0.002f), ax, radius * 0.74f, 20, rim);
        mb.AddDisc(ax * (face + 0.004f), ax, radius * 0.67f, 20, dark);
        for (int k = 0; k < 5; k++)
        {
            float ang = k * 72f;
            var q = Quaternion.CreateFromAxisAngle(Vector3.UnitX, ang * MathUtil.Deg2Rad);
            var dir = Vector3.Transform(Vector3.UnitY, q);
            mb.AddBox(ax * (face + 0.01f) + dir * radius * 0.4f, new Vector3(0.014f, radius * 0.56f, 0.05f), rim, q);
        }
        mb.AddDisc(ax * (face + 0.018f), ax, radius * 0.16f, 12, rim);
        mb.AddDisc(ax * (face + 0.02f), ax, radius * 0.07f, 8, new Color(0.85f, 0.16f, 0.1f));
        return mb.ToMesh(outward > 0 ? "WheelRight" : "WheelLeft");
    }

    /// <summary>A rectangular race wheel in the xy plane, facing the driver (−z).</summary>
    private static Mesh SteeringWheel()
    {
        var mb = new MeshBuilder();
        var grip = new Color(0.08f, 0.08f, 0.09f);
        mb.AddBox(new Vector3(0, 0.095f, 0), new Vector3(0.24f, 0.03f, 0.03f), grip);
        mb.AddBox(new Vector3(0, -0.085f, 0), new Vector3(0.2f, 0.03f, 0.03f), grip);
        mb.AddBox(new Vector3(-0.125f, 0.005f, 0), new Vector3(0.035f, 0.2f, 0.035f), grip);
        mb.AddBox(new Vector3(0.125f, 0.005f, 0), new Vector3(0.035f, 0.2f, 0.035f), grip);
        mb.AddBox(new Vector3(0, 0.005f, 0.01f), new Vector3(0.16f, 0.09f, 0.025f), new Color(0.2f, 0.2f, 0.22f));
        mb.AddBox(new Vector3(0, 0.02f, -0.005f), new Vector3(0.07f, 0.03f, 0.01f), new Color(0.1f, 0.5f, 0.9f));
        return mb.ToMesh("SteeringWheel");
    }
}
