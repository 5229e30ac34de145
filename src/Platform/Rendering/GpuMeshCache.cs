using System.Numerics;
using RlMesh = Raylib_cs.Mesh;

namespace VexGT.Platform;

/// <summary>
/// GPU copies of meshes, keyed by mesh id. Uploaded on first draw; refilled in place when the mesh's version moves,
/// rebuilt when its layout (vertex or triangle count) changes; dropped after some frames unused.
/// Meshes go up unindexed (three vertices per triangle): no 16-bit index limit for the big track pieces,
/// and the winding is reversed on the way because the z mirror turns front faces round.
/// </summary>
internal sealed unsafe class GpuMeshCache : IDisposable
{
    internal sealed class Entry
    {
        public RlMesh Rl;
        public bool Uploaded;
        public int Version = -1, Layout = -1, LastUsed;
        public Bounds LocalBounds;
        public int Triangles;
    }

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
                e.Rl = new RlMesh(tris * 3, tris);
                e.Rl.AllocVertices(); e.Rl.AllocNormals(); e.Rl.AllocColors(); e.Rl.AllocTexCoords();
                Fill(ref e.Rl, mesh, out e.LocalBounds);
                Raylib_cs.Raylib.UploadMesh(ref e.Rl, mesh.IsDynamic);
                e.Uploaded = true;
            }
        }
        else
        {
            Fill(ref e.Rl, mesh, out e.LocalBounds);
            int vc = tris * 3;
            Raylib_cs.Raylib.UpdateMeshBuffer(e.Rl, 0, e.Rl.Vertices, vc * 12, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(e.Rl, 1, e.Rl.TexCoords, vc * 8, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(e.Rl, 2, e.Rl.Normals, vc * 12, 0);
            Raylib_cs.Raylib.UpdateMeshBuffer(e.Rl, 3, e.Rl.Colors, vc * 4, 0);
        }
        Uploads++;
        e.Version = mesh.Version;
        e.Layout = mesh.LayoutVersion;
        return e.Triangles > 0 ? e : null;
    }

    private static void Fill(ref RlMesh rl, Mesh mesh, out Bounds bounds)
    {
        var v = mesh.Vertices; var n = mesh.Normals; var c = mesh.Colors; var uv = mesh.Uv; var t = mesh.Triangles;
        bool hasN = n.Length == v.Length, hasC = c.Length == v.Length, hasUv = uv.Length == v.Length;
        float* pos = rl.Vertices, nor = rl.Normals, tex = rl.TexCoords;
        byte* col = rl.Colors;
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        int o = 0;
        for (int i = 0; i + 2 < t.Length; i += 3)
        {
            int a = t[i], b = t[i + 2], cc = t[i + 1]; // reversed winding
            Vector3 face = hasN ? default : MathUtil.SafeNormalize(Vector3.Cross(v[t[i + 1]] - v[a], v[t[i + 2]] - v[a]));
            for (int k = 0; k < 3; k++, o++)
            {
                int idx = k == 0 ? a : k == 1 ? b : cc;
                var p = v[idx];
                min = Vector3.Min(min, p); max = Vector3.Max(max, p);
                pos[o * 3] = p.X; pos[o * 3 + 1] = p.Y; pos[o * 3 + 2] = p.Z;
                var nn = hasN ? n[idx] : face;
                nor[o * 3] = nn.X; nor[o * 3 + 1] = nn.Y; nor[o * 3 + 2] = nn.Z;
                var w = hasUv ? uv[idx] : default;
                tex[o * 2] = w.X; tex[o * 2 + 1] = w.Y;
                if (hasC)
                {
                    var (r, g, bl, al) = c[idx].ToBytes();
                    col[o * 4] = r; col[o * 4 + 1] = g; col[o * 4 + 2] = bl; col[o * 4 + 3] = al;
                }
                else { col[o * 4] = col[o * 4 + 1] = col[o * 4 + 2] = col[o * 4 + 3] = 255; }
            }
        }
        bounds = o == 0 ? default : Bounds.FromMinMax(min, max);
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
        Raylib_cs.Raylib.UnloadMesh(e.Rl);
        e.Rl = default;
        e.Uploaded = false;
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Release(e);
        entries.Clear();
    }
}
