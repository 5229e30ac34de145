using System.Numerics;

namespace VexGT.Platform;

/// <summary>
/// Accumulates procedural geometry and produces a <see cref="Mesh"/>. Every Add method winds triangles
/// the mesh way (front face = <c>Cross(b − a, c − a)</c>) and writes normals, vertex colours and uvs.
/// Hard edges get their own vertices, so low-poly shapes shade flat.
/// </summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> verts = new();
    private readonly List<Vector3> norms = new();
    private readonly List<Color> cols = new();
    private readonly List<Vector2> uvs = new();
    private readonly List<int> tris = new();

    public int VertexCount => verts.Count;
    public int TriangleCount => tris.Count / 3;

    /// <summary>Adds one vertex and returns its index.</summary>
    public int AddVertex(Vector3 p, Vector3 normal, Color color, Vector2 uv = default)
    {
        verts.Add(p); norms.Add(normal); cols.Add(color); uvs.Add(uv);
        return verts.Count - 1;
    }

    public void AddTriangleIndices(int a, int b, int c) { tris.Add(a); tris.Add(b); tris.Add(c); }

    /// <summary>A flat triangle facing <c>Cross(b − a, c − a)</c>.</summary>
    public void AddTriangle(Vector3 a, Vector3 b, Vector3 c, Color color)
    {
        var n = MathUtil.SafeNormalize(Vector3.Cross(b - a, c - a));
        int i = AddVertex(a, n, color, new Vector2(0, 0));
        AddVertex(b, n, color, new Vector2(0, 1));
        AddVertex(c, n, color, new Vector2(1, 1));
        AddTriangleIndices(i, i + 1, i + 2);
    }

    /// <summary>A flat quad a-b-c-d, clockwise seen from the front (it faces <c>Cross(b − a, c − a)</c>).</summary>
    public void AddQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
    {
        var n = MathUtil.SafeNormalize(Vector3.Cross(b - a, c - a) + Vector3.Cross(c - a, d - a));
        int i = AddVertex(a, n, color, new Vector2(0, 0));
        AddVertex(b, n, color, new Vector2(0, 1));
        AddVertex(c, n, color, new Vector2(1, 1));
        AddVertex(d, n, color, new Vector2(1, 0));
        AddTriangleIndices(i, i + 1, i + 2);
        AddTriangleIndices(i, i + 2, i + 3);
    }

    /// <summary>A box of <paramref name="size"/> centred on <paramref name="center"/>, optionally rotated about its centre.</summary>
    public void AddBox(Vector3 center, Vector3 size, Color color, Quaternion? rotation = null)
    {
        var q = rotation ?? Quaternion.Identity;
        var h = size * 0.5f;
        Vector3 P(float x, float y, float z) => center + Vector3.Transform(new Vector3(x * h.X, y * h.Y, z * h.Z), q);
        // Each face listed clockwise seen from outside.
        AddQuad(P(-1, 1, -1), P(-1, 1, 1), P(1, 1, 1), P(1, 1, -1), color);     // top
        AddQuad(P(-1, -1, -1), P(1, -1, -1), P(1, -1, 1), P(-1, -1, 1), color); // bottom
        AddQuad(P(-1, -1, 1), P(1, -1, 1), P(1, 1, 1), P(-1, 1, 1), color);     // front (+z)
        AddQuad(P(1, -1, -1), P(-1, -1, -1), P(-1, 1, -1), P(1, 1, -1), color); // back (−z)
        AddQuad(P(1, -1, 1), P(1, -1, -1), P(1, 1, -1), P(1, 1, 1), color);     // right (+x)
        AddQuad(P(-1, -1, -1), P(-1, -1, 1), P(-1, 1, 1), P(-1, 1, -1), color); // left (−x)
    }

    /// <summary>
    /// A closed cylinder whose axis runs along <paramref name="axis"/> through <paramref name="center"/>
    /// (a wheel: axis = x). Sides shade smooth, caps flat.
    /// </summary>
    public void AddCylinder(Vector3 center, Vector3 axis, float radius, float length, int segments, Color side, Color? cap = null)
    {
        segments = Math.Max(3, segments);
        var ax = MathUtil.SafeNormalize(axis);
        var (u, v) = Basis(ax);
        var half = ax * (length * 0.5f);
        var capColor = cap ?? side;
        int start = verts.Count;
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var radial = u * MathF.Cos(a) + v * MathF.Sin(a);
            AddVertex(center - half + radial * radius, radial, side, new Vector2((float)i / segments, 0));
            AddVertex(center + half + radial * radius, radial, side, new Vector2((float)i / segments, 1));
        }
        for (int i = 0; i < segments; i++)
        {
            int a0 = start + i * 2, a1 = a0 + 1, b0 = a0 + 2, b1 = a0 + 3;
            AddOutward(a0, b0, a1, center);
            AddOutward(a1, b0, b1, center);
        }
        AddDisc(center + half, ax, u, v, radius, segments, capColor);
        AddDisc(center - half, -ax, u, v, radius, segments, capColor);
    }

    /// <summary>A flat disc facing <paramref name="normal"/> (a rim face, a light lens).</summary>
    public void AddDisc(Vector3 center, Vector3 normal, float radius, int segments, Color color)
    {
        var n = MathUtil.SafeNormalize(normal);
        var (u, v) = Basis(n);
        AddDisc(center, n, u, v, radius, segments, color);
    }

    private void AddDisc(Vector3 c, Vector3 n, Vector3 u, Vector3 v, float radius, int segments, Color color)
    {
        int mid = AddVertex(c, n, color, new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var d = u * MathF.Cos(a) + v * MathF.Sin(a);
            AddVertex(c + d * radius, n, color, new Vector2(0.5f + 0.5f * MathF.Cos(a), 0.5f + 0.5f * MathF.Sin(a)));
        }
        for (int i = 0; i < segments; i++)
        {
            int a = mid + 1 + i, b = a + 1;
            if (Vector3.Dot(Vector3.Cross(verts[a] - c, verts[b] - c), n) >= 0) AddTriangleIndices(mid, a, b);
            else AddTriangleIndices(mid, b, a);
        }
    }

    /// <summary>A UV sphere with smooth normals.</summary>
    public void AddSphere(Vector3 center, float radius, int segments, int rings, Color color)
    {
        segments = Math.Max(3, segments); rings = Math.Max(2, rings);
        int start = verts.Count;
        for (int r = 0; r <= rings; r++)
        {
            float phi = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float th = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(th), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(th));
                AddVertex(center + n * radius, n, color, new Vector2((float)s / segments, (float)r / rings));
            }
        }
        int row = segments + 1;
        for (int r = 0; r < rings; r++)
            for (int s = 0; s < segments; s++)
            {
                int a = start + r * row + s, b = a + 1, c = a + row, d = c + 1;
                if (r > 0) AddOutward(a, b, c, center);
                if (r < rings - 1) AddOutward(b, d, c, center);
            }
    }

    /// <summary>
    /// A flat rectangle in the xz plane facing up, split into cells; with two colours it is a checkerboard.
    /// </summary>
    public void AddGrid(Vector3 center, float sizeX, float sizeZ, int cellsX, int cellsZ, Color colorA, Color? colorB = null)
    {
        cellsX = Math.Max(1, cellsX); cellsZ = Math.Max(1, cellsZ);
        float dx = sizeX / cellsX, dz = sizeZ / cellsZ;
        var origin = center - new Vector3(sizeX * 0.5f, 0, sizeZ * 0.5f);
        for (int i = 0; i < cellsX; i++)
            for (int j = 0; j < cellsZ; j++)
            {
                var c = colorB is Color b && ((i + j) & 1) == 1 ? b : colorA;
                var p = origin + new Vector3(i * dx, 0, j * dz);
                AddQuad(p, p + new Vector3(0, 0, dz), p + new Vector3(dx, 0, dz), p + new Vector3(dx, 0, 0), c);
            }
    }

    /// <summary>
    /// Sweeps a cross-section along a path (road ribbons, kerbs, barriers). Profile points are (x = right, y = up)
    /// in the path's frame; each profile segment faces the left of its direction (a profile running from left
    /// to right faces up). Normals are hard across profile segments and smooth along the path; uv.x runs across
    /// the profile in metres, uv.y along the path in metres. <paramref name="colorAt"/>(sample, segment) paints
    /// per path step (sample to next sample) and profile segment, with sharp edges (kerb stripes); otherwise <paramref name="color"/>.
    /// </summary>
    public void AddExtrusion(IReadOnlyList<Vector2> profile, IReadOnlyList<Vector3> path, bool closedPath, Color color,
        Func<int, int, Color>? colorAt = null, Vector3? up = null)
    {
        if (profile.Count < 2 || path.Count < 2) return;
        var worldUp = up ?? Vector3.UnitY;
        int n = path.Count;
        int samples = closedPath ? n + 1 : n;
        var frames = new (Vector3 p, Vector3 right, Vector3 up)[samples];
        var along = new float[samples];
        for (int i = 0; i < samples; i++)
        {
            int k = i % n;
            var prev = closedPath ? path[(k - 1 + n) % n] : path[Math.Max(0, k - 1)];
            var next = closedPath ? path[(k + 1) % n] : path[Math.Min(n - 1, k + 1)];
            var fwd = MathUtil.SafeNormalize(next - prev);
            var right = MathUtil.SafeNormalize(Vector3.Cross(worldUp, fwd));
            if (right == Vector3.Zero) right = Vector3.UnitX;
            frames[i] = (path[k], right, Vector3.Cross(fwd, right));
            if (i > 0) along[i] = along[i - 1] + Vector3.Distance(path[(i - 1) % n], path[k]);
        }
        float across = 0;
        for (int s = 0; s + 1 < profile.Count; s++)
        {
            var p0 = profile[s]; var p1 = profile[s + 1];
            var d = p1 - p0;
            var n2 = MathUtil.SafeNormalize(new Vector3(-d.Y, d.X, 0)); // left of the direction, in profile space
            float len = d.Length();
            if (colorAt == null)
            {
                // One colour: share vertices along the path (smooth along it).
                int start = verts.Count;
                for (int i = 0; i < samples; i++)
                {
                    var f = frames[i];
                    var normal = f.right * n2.X + f.up * n2.Y;
                    AddVertex(f.p + f.right * p0.X + f.up * p0.Y, normal, color, new Vector2(across, along[i]));
                    AddVertex(f.p + f.right * p1.X + f.up * p1.Y, normal, color, new Vector2(across + len, along[i]));
                }
                for (int i = 0; i + 1 < samples; i++)
                {
                    int a = start + i * 2, b = a + 1, c = a + 2, dd = a + 3;
                    AddTriangleIndices(a, c, b);
                    AddTriangleIndices(b, c, dd);
                }
            }
            else
            {
                // Painted per step: each quad gets its own vertices so stripes stay sharp.
                for (int i = 0; i + 1 < samples; i++)
                {
                    var c = colorAt(i % n, s);
                    int start = verts.Count;
                    for (int k = 0; k < 2; k++)
                    {
                        var f = frames[i + k];
                        var normal = f.right * n2.X + f.up * n2.Y;
                        AddVertex(f.p + f.right * p0.X + f.up * p0.Y, normal, c, new Vector2(across, along[i + k]));
                        AddVertex(f.p + f.right * p1.X + f.up * p1.Y, normal, c, new Vector2(across + len, along[i + k]));
                    }
                    AddTriangleIndices(start, start + 2, start + 1);
                    AddTriangleIndices(start + 1, start + 2, start + 3);
                }
            }
            across += len;
        }
    }

    /// <summary>
    /// Skins consecutive rings of points (equal counts) with flat quads: the low-poly way to build a hull.
    /// Rings run in order along the shape; each ring's points go clockwise seen from the ring before it, so the
    /// skin faces outwards. <paramref name="closedRing"/> joins each ring's last point to its first.
    /// </summary>
    public void AddLoft(IReadOnlyList<Vector3[]> rings, bool closedRing, Color color)
    {
        for (int r = 0; r + 1 < rings.Count; r++)
        {
            var a = rings[r]; var b = rings[r + 1];
            if (a.Length != b.Length) throw new ArgumentException("Loft rings must have the same number of points.");
            int count = closedRing ? a.Length : a.Length - 1;
            for (int i = 0; i < count; i++)
            {
                int j = (i + 1) % a.Length;
                AddQuad(a[i], b[i], b[j], a[j], color);
            }
        }
    }

    /// <summary>Appends a mesh transformed by <paramref name="transform"/> (row-vector convention, like Transform's matrices).</summary>
    public void Append(Mesh mesh, Matrix4x4 transform, Color? tint = null)
    {
        int start = verts.Count;
        Matrix4x4.Invert(transform, out var inv);
        var normalM = Matrix4x4.Transpose(inv);
        bool flip = transform.GetDeterminant() < 0;
        var v = mesh.Vertices; var nn = mesh.Normals; var cc = mesh.Colors; var uu = mesh.Uv;
        for (int i = 0; i < v.Length; i++)
        {
            var n = i < nn.Length ? MathUtil.SafeNormalize(Vector3.TransformNormal(nn[i], normalM)) : Vector3.UnitY;
            var c = i < cc.Length ? cc[i] : Color.White;
            if (tint is Color t) c *= t;
            AddVertex(Vector3.Transform(v[i], transform), n, c, i < uu.Length ? uu[i] : default);
        }
        var t3 = mesh.Triangles;
        for (int i = 0; i + 2 < t3.Length; i += 3)
            if (flip) AddTriangleIndices(start + t3[i], start + t3[i + 2], start + t3[i + 1]);
            else AddTriangleIndices(start + t3[i], start + t3[i + 1], start + t3[i + 2]);
    }

    public void Append(MeshBuilder other)
    {
        int start = verts.Count;
        verts.AddRange(other.verts); norms.AddRange(other.norms); cols.AddRange(other.cols); uvs.AddRange(other.uvs);
        foreach (var i in other.tris) tris.Add(start + i);
    }

    /// <summary>Builds the mesh (bounds computed).</summary>
    public Mesh ToMesh(string name = "Mesh")
    {
        var m = new Mesh(name);
        m.SetGeometry(verts.ToArray(), tris.ToArray());
        m.Normals = norms.ToArray();
        m.Colors = cols.ToArray();
        m.Uv = uvs.ToArray();
        m.RecalculateBounds();
        return m;
    }

    public void Clear() { verts.Clear(); norms.Clear(); cols.Clear(); uvs.Clear(); tris.Clear(); }

    // ---- one-shot shapes ----

    public static Mesh Box(Vector3 size, Color? color = null)
    {
        var b = new MeshBuilder(); b.AddBox(Vector3.Zero, size, color ?? Color.White); return b.ToMesh("Box");
    }

    public static Mesh Cylinder(float radius, float length, int segments = 24, Vector3? axis = null, Color? color = null)
    {
        var b = new MeshBuilder(); b.AddCylinder(Vector3.Zero, axis ?? Vector3.UnitY, radius, length, segments, color ?? Color.White);
        return b.ToMesh("Cylinder");
    }

    public static Mesh Sphere(float radius, int segments = 24, int rings = 16, Color? color = null)
    {
        var b = new MeshBuilder(); b.AddSphere(Vector3.Zero, radius, segments, rings, color ?? Color.White); return b.ToMesh("Sphere");
    }

    public static Mesh Plane(float sizeX, float sizeZ, int cellsX = 1, int cellsZ = 1, Color? colorA = null, Color? colorB = null)
    {
        var b = new MeshBuilder(); b.AddGrid(Vector3.Zero, sizeX, sizeZ, cellsX, cellsZ, colorA ?? Color.White, colorB);
        return b.ToMesh("Plane");
    }

    public static Mesh Quad(float width, float height, Color? color = null)
    {
        // Stands in the xy plane facing −z (towards a camera behind it looking along +z).
        float w = width * 0.5f, h = height * 0.5f;
        var b = new MeshBuilder();
        b.AddQuad(new(-w, -h, 0), new(-w, h, 0), new(w, h, 0), new(w, -h, 0), color ?? Color.White);
        return b.ToMesh("Quad");
    }

    /// <summary>Merges meshes, each placed by its transform, into one (fewer draw calls).</summary>
    public static Mesh Combine(IEnumerable<(Mesh mesh, Matrix4x4 transform)> parts, string name = "Combined")
    {
        var b = new MeshBuilder();
        foreach (var (mesh, m) in parts) b.Append(mesh, m);
        return b.ToMesh(name);
    }

    // ---- helpers ----

    private void AddOutward(int a, int b, int c, Vector3 inside)
    {
        var face = Vector3.Cross(verts[b] - verts[a], verts[c] - verts[a]);
        var mid = (verts[a] + verts[b] + verts[c]) / 3f;
        var outward = mid - inside;
        if (Vector3.Dot(face, outward) >= 0) AddTriangleIndices(a, b, c);
        else AddTriangleIndices(a, c, b);
    }

    private static (Vector3 u, Vector3 v) Basis(Vector3 n)
    {
        var t = MathF.Abs(n.Y) < 0.99f ? Vector3.UnitY : Vector3.UnitX;
        var u = Vector3.Normalize(Vector3.Cross(t, n));
        var v = Vector3.Cross(n, u);
        return (u, v);
    }
}
