using System.Numerics;
using RlMesh = Raylib_cs.Mesh;

namespace VexGT.Platform;

/// <summary>
/// GPU copies of meshes, keyed by mesh id. Uploaded on first draw; refilled in place when the mesh's version moves,
/// rebuilt when its layout (vertex or triangle count) changes; dropped after some frames unused.
/// A mesh with normals goes up indexed, so a vertex shared by several triangles is shaded once (a software renderer
/// shades vertices on one thread: this is most of what a frame of big meshes costs there). A large static mesh
/// (the track's ribbons, barriers, grass) is cut into square pieces of ground, each culled on its own.
/// The winding is reversed on the way because the z mirror turns front faces round.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    /// <summary>One drawable part of a mesh's GPU copy.</summary>
    internal sealed class Piece
    {
        public RlMesh Rl;
        public Bounds LocalBounds;
        public int Triangles;
        /// <summary>Source vertex of each GPU vertex (indexed pieces), or null when the piece is unindexed.</summary>
        public int[]? Vertices;
        /// <summary>GPU vertex numbers of the piece's triangles, winding reversed (indexed pieces).</summary>
        public ushort[]? Indices;
        /// <summary>Source triangles (first index of each) of this piece.</summary>
        public int[] SourceTriangles = Array.Empty<int>();
    }

    internal sealed class Entry
    {
        public Piece[] Pieces = Array.Empty<Piece>();
        public bool Uploaded;
        public int Version = -1, Layout = -1, LastUsed;
        public Bounds LocalBounds;
        public int Triangles;
    }

    /// <summary>Side of the square pieces a large static mesh is cut into, m.</summary>
    internal const float PieceSize = 250f;
    /// <summary>Static meshes wider than this (across their bounds) are cut into pieces.</summary>
    internal const float CutAbove = 2.5f * PieceSize;
    private const int MaxIndexedVertices = ushort.MaxValue;

    private readonly Dictionary<int, Entry> entries = new();
    private readonly List<int> stale = new();
    private const int KeepFrames = 120;

    public int Count => entries.Count;
    public int Uploads { get; private set; }

    /// <summary>The GPU copy of <paramref name="mesh"/>, brought up to date; null when it has no triangles.</summary>
    public Entry? Get(Mesh mesh, int frame)
    {
        if (!entries.TryGetValue(mesh.Id, out var e)) entries[mesh.Id] = e = new Entry();
        e.LastUsed = frame;
        if (e.Version == mesh.Version) return e.Triangles > 0 ? e : null;

        int tris = mesh.Triangles.Length / 3;
        bool layoutSame = e.Uploaded && e.Layout == mesh.LayoutVersion && e.Triangles == tris;
        if (!layoutSame)
        {
            Release(e);
            e.Triangles = tris;
            if (tris > 0)
            {
                e.Pieces = Cut(mesh);
                foreach (var p in e.Pieces)
                {
                    Allocate(ref p.Rl, p);
                    Fill(p, mesh);
                    Raylib_cs.Raylib.UploadMesh(ref p.Rl, mesh.IsDynamic);
                }
                e.Uploaded = true;
            }
        }
        else
        {
            foreach (var p in e.Pieces)
            {
                Fill(p, mesh);
                int vc = p.Rl.VertexCount;
                Raylib_cs.Raylib.UpdateMeshBuffer(p.Rl, 0, p.Rl.Vertices, vc * 12, 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(p.Rl, 1, p.Rl.TexCoords, vc * 8, 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(p.Rl, 2, p.Rl.Normals, vc * 12, 0);
                Raylib_cs.Raylib.UpdateMeshBuffer(p.Rl, 3, p.Rl.Colors, vc * 4, 0);
            }
        }
        e.LocalBounds = Union(e.Pieces);
        Uploads++;
        e.Version = mesh.Version;
        e.Layout = mesh.LayoutVersion;
        return e.Triangles > 0 ? e : null;
    }

    /// <summary>
    /// Groups the triangles into pieces: one for most meshes, squares of ground for a large static one. Each piece
    /// is indexed when the mesh has normals to share and the piece's vertices fit 16-bit indices.
    /// </summary>
    internal static Piece[] Cut(Mesh mesh)
    {
        var v = mesh.Vertices; var t = mesh.Triangles;
        int tris = t.Length / 3;
        var groups = new List<List<int>>();
        var b = BoundsOf(v);
        if (!mesh.IsDynamic && MathF.Max(b.Size.X, b.Size.Z) > CutAbove)
        {
            var cells = new Dictionary<(int, int), List<int>>();
            for (int i = 0; i < tris; i++)
            {
                var c = (v[t[i * 3]] + v[t[i * 3 + 1]] + v[t[i * 3 + 2]]) / 3f;
                var key = ((int)MathF.Floor(c.X / PieceSize), (int)MathF.Floor(c.Z / PieceSize));
                if (!cells.TryGetValue(key, out var list)) cells[key] = list = new List<int>();
                list.Add(i * 3);
            }
            // Stable order, so a mesh always cuts the same way.
            foreach (var key in cells.Keys.OrderBy(k => k.Item1).ThenBy(k => k.Item2)) groups.Add(cells[key]);
        }
        else
        {
            var all = new List<int>(tris);
            for (int i = 0; i < tris; i++) all.Add(i * 3);
            groups.Add(all);
        }

        // Dynamic meshes (particles, skid marks) are rewritten whole and often: they stay unindexed and uncut.
        bool shareable = !mesh.IsDynamic && mesh.Normals.Length == v.Length;
        var local = new int[v.Length];
        int stamp = 0;
        var stamps = new int[v.Length];
        var pieces = new Piece[groups.Count];
        for (int g = 0; g < groups.Count; g++)
        {
            var p = new Piece { SourceTriangles = groups[g].ToArray(), Triangles = groups[g].Count };
            if (shareable)
            {
                stamp++;
                var map = new List<int>();
                foreach (int first in p.SourceTriangles)
                    for (int k = 0; k < 3; k++)
                    {
                        int src = t[first + k];
                        if (stamps[src] == stamp) continue;
                        stamps[src] = stamp;
                        local[src] = map.Count;
                        map.Add(src);
                    }
                if (map.Count <= MaxIndexedVertices)
                {
                    p.Vertices = map.ToArray();
                    p.Indices = new ushort[p.Triangles * 3];
                    int k = 0;
                    foreach (int first in p.SourceTriangles)
                    {
                        p.Indices[k++] = (ushort)local[t[first]];
                        p.Indices[k++] = (ushort)local[t[first + 2]]; // reversed winding
                        p.Indices[k++] = (ushort)local[t[first + 1]];
                    }
                }
            }
            pieces[g] = p;
        }
        return pieces;
    }

    private static void Allocate(ref RlMesh rl, Piece p)
    {
        int vc = p.Vertices?.Length ?? p.Triangles * 3;
        rl = new RlMesh(vc, p.Triangles);
        rl.AllocVertices(); rl.AllocNormals(); rl.AllocColors(); rl.AllocTexCoords();
        if (p.Indices != null) rl.AllocIndices();
    }

    private static void Fill(Piece p, Mesh mesh)
    {
        var v = mesh.Vertices; var n = mesh.Normals; var c = mesh.Colors; var uv = mesh.Uv; var t = mesh.Triangles;
        bool hasN = n.Length == v.Length, hasC = c.Length == v.Length, hasUv = uv.Length == v.Length;
        ref var rl = ref p.Rl;
        float* pos = rl.Vertices, nor = rl.Normals, tex = rl.TexCoords;
        byte* col = rl.Colors;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        if (p.Vertices is int[] map)
        {
            for (int o = 0; o < map.Length; o++)
            {
                int idx = map[o];
                var q = v[idx];
                min = Vector3.Min(min, q); max = Vector3.Max(max, q);
                Put(pos, nor, tex, col, o, q, n[idx], hasUv ? uv[idx] : default, hasC ? c[idx] : Color.White);
            }
            if (rl.Indices != null && p.Indices != null)
                fixed (ushort* src = p.Indices) Buffer.MemoryCopy(src, rl.Indices, p.Indices.Length * 2L, p.Indices.Length * 2L);
        }
        else
        {
            int o = 0;
            foreach (int i in p.SourceTriangles)
            {
                int a = t[i], b = t[i + 2], cc = t[i + 1]; // reversed winding
                Vector3 face = hasN ? default : MathUtil.SafeNormalize(Vector3.Cross(v[t[i + 1]] - v[a], v[t[i + 2]] - v[a]));
                for (int k = 0; k < 3; k++, o++)
                {
                    int idx = k == 0 ? a : k == 1 ? b : cc;
                    var q = v[idx];
                    min = Vector3.Min(min, q); max = Vector3.Max(max, q);
                    Put(pos, nor, tex, col, o, q, hasN ? n[idx] : face, hasUv ? uv[idx] : default, hasC ? c[idx] : Color.White);
                }
            }
        }
        p.LocalBounds = min.X > max.X ? default : Bounds.FromMinMax(min, max);
    }

    private static void Put(float* pos, float* nor, float* tex, byte* col, int o, Vector3 p, Vector3 nn, Vector2 w, Color c)
    {
        pos[o * 3] = p.X; pos[o * 3 + 1] = p.Y; pos[o * 3 + 2] = p.Z;
        nor[o * 3] = nn.X; nor[o * 3 + 1] = nn.Y; nor[o * 3 + 2] = nn.Z;
        tex[o * 2] = w.X; tex[o * 2 + 1] = w.Y;
        var (r, g, bl, al) = c.ToBytes();
        col[o * 4] = r; col[o * 4 + 1] = g; col[o * 4 + 2] = bl; col[o * 4 + 3] = al;
    }

    private static Bounds BoundsOf(Vector3[] v)
    {
        if (v.Length == 0) return default;
        Vector3 min = v[0], max = v[0];
        foreach (var p in v) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        return Bounds.FromMinMax(min, max);
    }

    private static Bounds Union(Piece[] pieces)
    {
        if (pieces.Length == 0) return default;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in pieces) { min = Vector3.Min(min, p.LocalBounds.Min); max = Vector3.Max(max, p.LocalBounds.Max); }
        return Bounds.FromMinMax(min, max);
    }

    /// <summary>Frees copies not drawn for a while (meshes of unloaded scenes, replaced meshes).</summary>
    public void Purge(int frame)
    {
        stale.Clear();
        foreach (var kv in entries) if (frame - kv.Value.LastUsed > KeepFrames) stale.Add(kv.Key);
        foreach (var id in stale) { Release(entries[id]); entries.Remove(id); }
    }

    private static void Release(Entry e)
    {
        if (!e.Uploaded) return;
        foreach (var p in e.Pieces) Raylib_cs.Raylib.UnloadMesh(p.Rl);
        e.Pieces = Array.Empty<Piece>();
        e.Uploaded = false;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Release(e);
        entries.Clear();
    }
}
