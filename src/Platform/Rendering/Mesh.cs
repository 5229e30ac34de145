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
    private Vector3[] _vertices = Array.Empty<Vector3>();
    private Vector3[] _normals = Array.Empty<Vector3>();
    private Color[] _colors = Array.Empty<Color>();
    private Vector2[] _uv = Array.Empty<Vector2>();
    private int[] _triangles = Array.Empty<int>();
    private static int nextId;

    public string name { get; set; }

    /// <summary>Bumped on every change; the render backend re-uploads when it differs from what it holds.</summary>
    public int version { get; private set; }

    /// <summary>Bumped when the vertex count or triangles change (buffers must be rebuilt, not just refilled).</summary>
    public int layoutVersion { get; private set; }

    /// <summary>Unique per mesh; backends key their GPU copies on it.</summary>
    public int id { get; } = Interlocked.Increment(ref nextId);

    /// <summary>Rewritten often (skid marks, dents): the backend keeps updatable buffers for it.</summary>
    public bool isDynamic { get; private set; }

    public Bounds bounds { get; set; }

    public Mesh(string name = "Mesh") => this.name = name;

    public int vertexCount => _vertices.Length;

    public Vector3[] vertices
    {
        get => _vertices;
        set
        {
            if (value.Length != _vertices.Length) layoutVersion++;
            _vertices = value;
            MarkModified();
        }
    }

    /// <summary>One per vertex, or empty (then computed at upload).</summary>
    public Vector3[] normals { get => _normals; set { _normals = value; MarkModified(); } }

    /// <summary>One per vertex, or empty (white).</summary>
    public Color[] colors { get => _colors; set { _colors = value; MarkModified(); } }

    /// <summary>One per vertex, or empty.</summary>
    public Vector2[] uv { get => _uv; set { _uv = value; MarkModified(); } }

    /// <summary>Vertex indices, three per triangle; each must be below <see cref="vertexCount"/>.</summary>
    public int[] triangles
    {
        get => _triangles;
        set
        {
            if (value.Length % 3 != 0) throw new ArgumentException($"Mesh '{name}': triangle index count {value.Length} is not a multiple of 3.");
            for (int i = 0; i < value.Length; i++)
                if ((uint)value[i] >= (uint)_vertices.Length)
                    throw new ArgumentException($"Mesh '{name}': triangle index {value[i]} at {i} is outside the {_vertices.Length} vertices.");
            _triangles = value;
            layoutVersion++;
            MarkModified();
        }
    }

    public int triangleCount => _triangles.Length / 3;

    /// <summary>Marks the mesh as rewritten often.</summary>
    public void MarkDynamic() => isDynamic = true;

    /// <summary>Tells the renderer the arrays were changed in place.</summary>
    public void MarkModified() => version++;

    /// <summary>Removes all geometry.</summary>
    public void Clear()
    {
        _triangles = Array.Empty<int>();
        _vertices = Array.Empty<Vector3>();
        _normals = Array.Empty<Vector3>();
        _colors = Array.Empty<Color>();
        _uv = Array.Empty<Vector2>();
        bounds = default;
        layoutVersion++;
        MarkModified();
    }

    /// <summary>Sets vertices and triangles together (the usual way to replace geometry).</summary>
    public void SetGeometry(Vector3[] verts, int[] tris)
    {
        _triangles = Array.Empty<int>();
        vertices = verts;
        triangles = tris;
    }

    /// <summary>Smooth normals: each vertex gets the area-weighted mean of its triangles' face normals.</summary>
    public void RecalculateNormals()
    {
        var n = _normals.Length == _vertices.Length ? _normals : new Vector3[_vertices.Length];
        Array.Clear(n);
        var v = _vertices;
        var t = _triangles;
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
        _normals = n;
        MarkModified();
    }

    public void RecalculateBounds()
    {
        if (_vertices.Length == 0) { bounds = default; return; }
        Vector3 min = _vertices[0], max = _vertices[0];
        foreach (var p in _vertices) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        bounds = Bounds.FromMinMax(min, max);
    }

    /// <summary>A deep copy (its own arrays), e.g. to dent one car without touching the others.</summary>
    public Mesh Copy(string? newName = null)
    {
        var m = new Mesh(newName ?? name)
        {
            _vertices = (Vector3[])_vertices.Clone(),
            _normals = (Vector3[])_normals.Clone(),
            _colors = (Color[])_colors.Clone(),
            _uv = (Vector2[])_uv.Clone(),
            _triangles = (int[])_triangles.Clone(),
            bounds = bounds,
            isDynamic = isDynamic,
        };
        return m;
    }

    public override string ToString() => $"{name} ({vertexCount} vertices, {triangleCount} triangles)";
}
