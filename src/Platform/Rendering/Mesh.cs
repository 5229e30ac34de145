using System.Numerics;

namespace VexGT.Platform;

/// <summary>
/// Triangle mesh in local coordinates (world convention: x right, y up, z forward). A triangle (a, b, c) faces
/// the side that <c>Vector3.Cross(b − a, c − a)</c> points to (clockwise seen from the front); back faces are culled.
/// The arrays are handed out as they are, without copying: after writing into one in place, call
/// <see cref="MarkModified"/> (assigning an array does that itself) so the renderer re-uploads it.
/// </summary>
public sealed class Mesh
{
    private Vector3[] vertices = Array.Empty<Vector3>();
    private Vector3[] normals = Array.Empty<Vector3>();
    private Color[] colors = Array.Empty<Color>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private int[] triangles = Array.Empty<int>();
    private static int nextId;

    public string Name { get; set; }

    /// <summary>Bumped on every change; the render backend re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>Bumped when the vertex count or triangles change (buffers must be rebuilt, not just refilled).</summary>
    public int LayoutVersion { get; private set; }

    /// <summary>Unique per mesh; backends key their GPU copies on it.</summary>
    public int Id { get; } = Interlocked.Increment(ref nextId);

    /// <summary>Rewritten often (skid marks, dents): the backend keeps updatable buffers for it.</summary>
    public bool IsDynamic { get; private set; }

    public Bounds Bounds { get; set; }

    public Mesh(string name = "Mesh") => this.Name = name;

    public int VertexCount => vertices.Length;

    public Vector3[] Vertices
    {
        get => vertices;
        set
        {
            if (value.Length != vertices.Length) LayoutVersion++;
            vertices = value;
            MarkModified();
        }
    }

    /// <summary>One per vertex, or empty (then computed at upload).</summary>
    public Vector3[] Normals { get => normals; set { normals = value; MarkModified(); } }

    /// <summary>One per vertex, or empty (white).</summary>
    public Color[] Colors { get => colors; set { colors = value; MarkModified(); } }

    /// <summary>One per vertex, or empty.</summary>
    public Vector2[] Uv { get => uv; set { uv = value; MarkModified(); } }

    /// <summary>Vertex indices, three per triangle; each must be below <see cref="VertexCount"/>.</summary>
    public int[] Triangles
    {
        get => triangles;
        set
        {
            if (value.Length % 3 != 0) throw new ArgumentException($"Mesh '{Name}': triangle index count {value.Length} is not a multiple of 3.");
            for (int i = 0; i < value.Length; i++)
                if ((uint)value[i] >= (uint)vertices.Length)
                    throw new ArgumentException($"Mesh '{Name}': triangle index {value[i]} at {i} is outside the {vertices.Length} vertices.");
            triangles = value;
            LayoutVersion++;
            MarkModified();
        }
    }

    public int TriangleCount => triangles.Length / 3;

    /// <summary>
    /// A lighter mesh of the same surface, drawn in this one's place for as long as this one stays as it was when
    /// the stand-in was given; null once it has changed. A car's body, cut fine so that a dent has vertices
    /// wherever it lands, is drawn in whole panels until its first dent.
    /// </summary>
    public Mesh? StandIn
    {
        get => standIn != null && standInVersion == Version ? standIn : null;
        set { standIn = value; standInVersion = Version; }
    }
    private Mesh? standIn;
    private int standInVersion;

    /// <summary>Marks the mesh as rewritten often.</summary>
    public void MarkDynamic() => IsDynamic = true;

    /// <summary>Tells the renderer the arrays were changed in place.</summary>
    public void MarkModified() => Version++;

    /// <summary>Removes all geometry.</summary>
    public void Clear()
    {
        triangles = Array.Empty<int>();
        vertices = Array.Empty<Vector3>();
        normals = Array.Empty<Vector3>();
        colors = Array.Empty<Color>();
        uv = Array.Empty<Vector2>();
        Bounds = default;
        LayoutVersion++;
        MarkModified();
    }

    /// <summary>Sets vertices and triangles together (the usual way to replace geometry).</summary>
    public void SetGeometry(Vector3[] verts, int[] tris)
    {
        triangles = Array.Empty<int>();
        Vertices = verts;
        Triangles = tris;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of its triangles' face normals.</summary>
    public void RecalculateNormals()
    {
        var n = normals.Length == vertices.Length ? normals : new Vector3[vertices.Length];
        Array.Clear(n);
        var v = vertices;
        var t = triangles;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 1], c = t[i + 2];
            var face = Vector3.Cross(v[b] - v[a], v[c] - v[a]); // length = twice the area: weights by area
            n[a] += face; n[b] += face; n[c] += face;
        }
        for (int i = 0; i < n.Length; i++)
        {
            float l = n[i].Length();
            n[i] = l > 1e-12f ? n[i] / l : Vector3.UnitY;
        }
        normals = n;
        MarkModified();
    }

    public void RecalculateBounds()
    {
        if (vertices.Length == 0) { Bounds = default; return; }
        Vector3 min = vertices[0], max = vertices[0];
        foreach (var p in vertices) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        Bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>A deep copy (its own arrays), e.g. to dent one car without touching the others.</summary>
    public Mesh Copy(string? newName = null)
    {
        var m = new Mesh(newName ?? Name)
        {
            vertices = (Vector3[])vertices.Clone(),
            normals = (Vector3[])normals.Clone(),
            colors = (Color[])colors.Clone(),
            uv = (Vector2[])uv.Clone(),
            triangles = (int[])triangles.Clone(),
            Bounds = Bounds,
            IsDynamic = IsDynamic,
        };
        return m;
    }

    public override string ToString() => $"{Name} ({VertexCount} vertices, {TriangleCount} triangles)";
}
