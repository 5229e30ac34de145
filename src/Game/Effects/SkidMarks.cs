using System.Numerics;
using VexGT.Game.Account;
using VexGT.Game.Vehicle.Powertrain;
using VexGT.Platform;

namespace VexGT.Game.Effects;

/// <summary>
/// The tyre marks of every skidding wheel in the scene. Wheels add one cross-section per physics step while they
/// slide; the sections live in a fixed ring, and one shared mesh of quads (one per pair of chained sections, in
/// world coordinates) is rebuilt from the ring at most every <see cref="SkidDelayTimer"/> seconds. The object also
/// holds the tyre-smoke and grass-spray templates that each wheel copies.
/// </summary>
public sealed class SkidMarks : Component
{
    /// <summary>One cross-section of a tyre track.</summary>
    public sealed class MarkSection
    {
        public Vector3 Pos;
        public Vector3 Normal;
        public Vector4 Tangent;
        public Vector3 Posl, Posr;
        public float Intensity;
        public int LastIndex;
    }

    /// <summary>Size of the ring of sections.</summary>
    public int MaxMarks = 1024;
    /// <summary>Lift of the marks above the ground, m, against z-fighting.</summary>
    public float GroundOffset = 0.02f;
    /// <summary>Kept with the set-up; nothing reads it.</summary>
    public float MinDistance = 0.1f;
    private int indexShift = 0;
    private int numMarks;
    /// <summary>Tyre-smoke template each wheel copies.</summary>
    public ParticleSystem? ParticleSkid;
    /// <summary>Grass-spray template each wheel copies.</summary>
    public ParticleSystem? ParticleGrassSkid;
    private MarkSection[] skidmarks = Array.Empty<MarkSection>();
    private bool updated;
    /// <summary>Set on every rebuild attempt.</summary>
    public bool Skidmake;
    /// <summary>Seconds between mesh rebuilds.</summary>
    public float SkidDelayTimer = 0.1f;
    private float timer;

    /// <summary>
    /// The oldest this many sections of the ring fade out towards the section about to be overwritten, so old marks
    /// thin away instead of vanishing in whole strips as the ring wraps. 0 draws every section at its own intensity.
    /// </summary>
    public int FadeSections = 256;

    private MeshRenderer holder = null!;
    private Vector3[] verts = Array.Empty<Vector3>(), normals = Array.Empty<Vector3>();
    private Color[] colors = Array.Empty<Color>();
    private Vector2[] uvs = Array.Empty<Vector2>();
    private int[] tris = Array.Empty<int>();

    /// <summary>Sections ever added.</summary>
    public int NumMarks => numMarks;
    /// <summary>Quads in the mesh after the last rebuild.</summary>
    public int SegmentCount { get; private set; }
    /// <summary>The shared mark mesh.</summary>
    public Mesh? Mesh => holder?.Mesh;
    /// <summary>The section in ring slot <paramref name="slot"/>.</summary>
    public MarkSection Section(int slot) => skidmarks[slot];

    public override void Awake()
    {
        _ = MinDistance; _ = indexShift;
        skidmarks = new MarkSection[Math.Max(1, MaxMarks)];
        for (int i = 0; i < skidmarks.Length; i++) skidmarks[i] = new MarkSection();
        var r = GetComponent<MeshRenderer>() ?? GameObject.AddComponent<MeshRenderer>();
        holder = r;
        if (r.Mesh == null) r.Mesh = new Mesh("Skidmarks");
        r.Mesh.MarkDynamic();
        r.CastShadows = false;
        int m = skidmarks.Length;
        verts = new Vector3[4 * m];
        normals = new Vector3[4 * m];
        colors = new Color[4 * m];
        uvs = new Vector2[4 * m];
        tris = new int[6 * m];
        for (int b = 0; b < m; b++)
        {
            int v = 4 * b, t = 6 * b;
            tris[t] = v; tris[t + 1] = v + 2; tris[t + 2] = v + 1;
            tris[t + 3] = v + 2; tris[t + 4] = v + 3; tris[t + 5] = v + 1;
        }
    }

    public override void Start()
    {
        // Marks are measured in world space.
        if (Transform.Position != Vector3.Zero) Transform.Position = Vector3.Zero;
    }

    /// <summary>
    /// Adds a section at <paramref name="pos"/> (contact point) on the ground <paramref name="normal"/>, chained to
    /// the section numbered <paramref name="lastIndex"/> (−1 starts a new track), <paramref name="tireWidth"/> metres
    /// wide. Returns its running number, or −1 (and adds nothing) for a negative intensity.
    /// </summary>
    public int AddSkidMark(Vector3 pos, Vector3 normal, float intensity, int lastIndex, float tireWidth)
    {
        intensity = MathF.Min(intensity, 1f);
        if (intensity < 0f) return -1;
        int m = skidmarks.Length;
        var c = skidmarks[numMarks % m];
        c.Intensity = intensity;
        c.Pos = pos + normal * GroundOffset;
        c.Normal = normal;
        c.LastIndex = lastIndex;
        if (lastIndex != -1)
        {
            var p = skidmarks[lastIndex % m];
            var x = Vector3.Normalize(Vector3.Cross(c.Pos - p.Pos, normal));
            c.Posl = c.Pos + x * tireWidth * 0.5f;
            c.Posr = c.Pos - x * tireWidth * 0.5f;
            c.Tangent = new Vector4(x, 1f);
            if (p.LastIndex == -1)
            {
                // The track's first section takes this one's edges: the first quad has no length.
                p.Tangent = c.Tangent;
                p.Posl = c.Pos + x * tireWidth * 0.5f;
                p.Posr = c.Pos - x * tireWidth * 0.5f;
            }
        }
        int result = numMarks;
        updated = true;
        numMarks++;
        return result;
    }

    public override void LateUpdate()
    {
        timer += Time.DeltaTime;
        if (timer < SkidDelayTimer) return;
        Rebuild();
        timer = 0f;
    }

    /// <summary>Rebuilds the mark mesh now if a section was added since the last rebuild.</summary>
    public void Rebuild()
    {
        Skidmake = true;
        if (!updated) return;
        updated = false;
        int m = skidmarks.Length;
        int live = Math.Min(numMarks, m);
        int oldestKept = numMarks - m;
        int b = 0;
        for (int i = 0; i < live; i++)
        {
            var s = skidmarks[i];
            if (s.LastIndex == -1 || s.LastIndex <= oldestKept) continue;
            var p = skidmarks[s.LastIndex % m];
            // Running number of the section in slot i: the newest one that maps there.
            int sn = i + m * ((numMarks - 1 - i) / m);
            int v = 4 * b;
            verts[v] = p.Posl; verts[v + 1] = p.Posr; verts[v + 2] = s.Posl; verts[v + 3] = s.Posr;
            normals[v] = normals[v + 1] = p.Normal;
            normals[v + 2] = normals[v + 3] = s.Normal;
            float pa = p.Intensity * Fade(s.LastIndex), sa = s.Intensity * Fade(sn);
            colors[v] = colors[v + 1] = new Color(0f, 0f, 0f, pa);
            colors[v + 2] = colors[v + 3] = new Color(0f, 0f, 0f, sa);
            uvs[v] = new Vector2(0, 0); uvs[v + 1] = new Vector2(1, 0); uvs[v + 2] = new Vector2(0, 1); uvs[v + 3] = new Vector2(1, 1);
            b++;
        }
        SegmentCount = b;
        // The mesh keeps room for the whole ring, so its layout never changes; unused quads collapse to nothing.
        var rest = b > 0 ? verts[4 * b - 1] : Vector3.Zero;
        for (int v = 4 * b; v < verts.Length; v++) { verts[v] = rest; colors[v] = default; normals[v] = Vector3.UnitY; }
        var mesh = holder.Mesh!;
        if (mesh.VertexCount != verts.Length) mesh.SetGeometry(verts, tris);
        mesh.Normals = normals;
        mesh.Colors = colors;
        mesh.Uv = uvs;
        mesh.Vertices = verts;
        if (b > 0) SetBounds(mesh, b);
    }

    private void SetBounds(Mesh mesh, int quads)
    {
        Vector3 min = verts[0], max = verts[0];
        for (int v = 0; v < 4 * quads; v++) { min = Vector3.Min(min, verts[v]); max = Vector3.Max(max, verts[v]); }
        mesh.Bounds = Bounds.FromMinMax(min, max);
    }

    private float Fade(int runningNumber)
    {
        if (FadeSections <= 0) return 1f;
        // Sections left before this one is overwritten.
        int left = runningNumber - (numMarks - skidmarks.Length);
        return MathUtil.Clamp01(left / (float)FadeSections);
    }

    /// <summary>The black mark material: vertex alpha is the opacity.</summary>
    public static Material MarkMaterial() => new(new Color(0.03f, 0.03f, 0.03f, 1f), "Skidmarks")
    {
        Transparent = true, VertexColors = true, Specular = 0f,
    };
}
