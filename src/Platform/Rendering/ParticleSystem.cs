using System.Numerics;

namespace VexGT.Platform;

/// <summary>One live particle: world position and velocity, age and lifetime in seconds.</summary>
public struct Particle
{
    public Vector3 Position, Velocity;
    public float Age, Lifetime, Seed;
}

/// <summary>
/// A pooled billboard particle effect: while playing it emits by time and by distance travelled, particles drift
/// with their velocity, drag and gravity, grow and fade over their life, and are drawn as camera-facing quads
/// (all effects of a scene in one mesh). The pool is sized once (<see cref="MaxParticles"/>); when it is full
/// the oldest particle makes room. Nothing is allocated per frame. Simulated in scaled game time, so it pauses
/// and slows with the game.
/// </summary>
public sealed class ParticleSystem : Component, IPresentation
{
    /// <summary>Pool size; fixed once the component wakes.</summary>
    public int MaxParticles = 96;
    /// <summary>Seconds a particle lives.</summary>
    public float StartLifetime = 1.6f;
    /// <summary>Quad size in metres at birth and at death.</summary>
    public float StartSize = 0.5f, EndSize = 2.4f;
    /// <summary>Initial velocity along the object's up axis, m/s, plus a random spread in every direction.</summary>
    public float StartSpeed = 0.8f, Spread = 0.8f;
    /// <summary>Share of the emitter's own velocity a particle inherits at birth.</summary>
    public float InheritVelocity = 0.25f;
    /// <summary>Acceleration, m/s² (smoke rises a little, spray falls).</summary>
    public Vector3 Gravity = new(0f, 0.35f, 0f);
    /// <summary>Velocity damping per second.</summary>
    public float Drag = 1.2f;
    /// <summary>Colour at birth and at death (alpha fades with it).</summary>
    public Color StartColor = new(0.85f, 0.85f, 0.85f, 0.5f), EndColor = new(0.95f, 0.95f, 0.95f, 0f);
    /// <summary>Particles per second while playing.</summary>
    public float RateOverTime = 30f;
    /// <summary>Particles per metre the emitter travels while playing.</summary>
    public float RateOverDistance;
    public bool PlayOnAwake;

    private Particle[] pool = Array.Empty<Particle>();
    private int count;
    private float owed;
    private Vector3 lastPosition;
    private bool hasLast;
    private uint noise = 0x9E3779B9u;

    /// <summary>Emitting (particles already out live on after <see cref="Stop"/>).</summary>
    public bool IsPlaying { get; private set; }
    /// <summary>Number of live particles.</summary>
    public int ParticleCount => count;
    /// <summary>The live particles (first <see cref="ParticleCount"/> entries of the pool).</summary>
    public ReadOnlySpan<Particle> Particles => pool.AsSpan(0, count);

    internal int Capacity => pool.Length;

    public override void Awake()
    {
        pool = new Particle[Math.Max(1, MaxParticles)];
        noise ^= (uint)GetHashCode();
        if (PlayOnAwake) Play();
    }

    public override void OnEnable() => ParticleRegistry.Of(this).Add(this);
    public override void OnDisable() => ParticleRegistry.Of(this).Remove(this);

    /// <summary>Copies every setting (not the particles) from <paramref name="template"/>.</summary>
    public void CopySettings(ParticleSystem template)
    {
        MaxParticles = template.MaxParticles;
        StartLifetime = template.StartLifetime;
        StartSize = template.StartSize; EndSize = template.EndSize;
        StartSpeed = template.StartSpeed; Spread = template.Spread;
        InheritVelocity = template.InheritVelocity;
        Gravity = template.Gravity; Drag = template.Drag;
        StartColor = template.StartColor; EndColor = template.EndColor;
        RateOverTime = template.RateOverTime; RateOverDistance = template.RateOverDistance;
        if (pool.Length != Math.Max(1, MaxParticles) && count == 0) pool = new Particle[Math.Max(1, MaxParticles)];
    }

    public void Play()
    {
        if (IsPlaying) return;
        IsPlaying = true;
        hasLast = false;
    }

    public void Stop() { IsPlaying = false; owed = 0f; }

    /// <summary>Removes every live particle.</summary>
    public void Clear() => count = 0;

    /// <summary>Emits <paramref name="n"/> particles now at the object's position.</summary>
    public void Emit(int n)
    {
        var at = Transform.Position;
        for (int i = 0; i < n; i++) Spawn(at, Vector3.Zero);
    }

    public override void Update()
    {
        float dt = Time.DeltaTime;
        if (dt <= 0f) return;
        // An idle effect has nothing to move, and its last position only matters while playing (Play forgets it).
        if (!IsPlaying && count == 0) return;
        var pos = Transform.Position;
        if (IsPlaying)
        {
            float moved = hasLast ? Vector3.Distance(pos, lastPosition) : 0f;
            var emitterVelocity = hasLast ? (pos - lastPosition) / dt : Vector3.Zero;
            owed += RateOverTime * dt + RateOverDistance * moved;
            int n = (int)owed;
            owed -= n;
            // Spread the births along the path so a fast car leaves a trail, not clumps.
            for (int i = 0; i < n; i++)
            {
                float f = (i + 1f) / n;
                var at = hasLast ? Vector3.Lerp(lastPosition, pos, f) : pos;
                Spawn(at, emitterVelocity * InheritVelocity);
            }
        }
        lastPosition = pos;
        hasLast = true;

        float damp = 1f / (1f + Drag * dt);
        for (int i = 0; i < count;)
        {
            ref var p = ref pool[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                pool[i] = pool[count - 1];
                count--;
                continue;
            }
            p.Velocity = (p.Velocity + Gravity * dt) * damp;
            p.Position += p.Velocity * dt;
            i++;
        }
    }

    private void Spawn(Vector3 at, Vector3 inherited)
    {
        int slot;
        if (count < pool.Length) slot = count++;
        else
        {
            // Full: replace the oldest one.
            slot = 0;
            for (int i = 1; i < count; i++) if (pool[i].Age > pool[slot].Age) slot = i;
        }
        var up = Transform.Up;
        var jitter = new Vector3(Next(), Next(), Next()) * Spread;
        pool[slot] = new Particle
        {
            Position = at,
            Velocity = up * StartSpeed + jitter + inherited,
            Age = 0f,
            Lifetime = StartLifetime * (0.75f + 0.25f * (Next() + 1f)),
            Seed = Next(),
        };
    }

    /// <summary>Size and colour of a particle at its age.</summary>
    public void Look(in Particle p, out float size, out Color color)
    {
        float t = p.Lifetime > 0 ? Math.Clamp(p.Age / p.Lifetime, 0f, 1f) : 1f;
        size = StartSize + (EndSize - StartSize) * t;
        color = Color.Lerp(StartColor, EndColor, t);
    }

    // Cheap deterministic noise in [-1, 1].
    private float Next()
    {
        noise ^= noise << 13; noise ^= noise >> 17; noise ^= noise << 5;
        return noise / (float)uint.MaxValue * 2f - 1f;
    }
}

/// <summary>The particle effects of an engine, and the one mesh their billboards are drawn with.</summary>
public sealed class ParticleRegistry
{
    private readonly List<ParticleSystem> systems = new();
    private readonly Mesh mesh = new("Particles");
    private Vector3[] verts = Array.Empty<Vector3>();
    private Color[] colors = Array.Empty<Color>();
    private Vector2[] uv = Array.Empty<Vector2>();
    private int[] tris = Array.Empty<int>();

    public ParticleRegistry() => mesh.MarkDynamic();

    public IReadOnlyList<ParticleSystem> Systems => systems;
    /// <summary>The unlit, transparent material of the billboards (vertex colours carry colour and fade).</summary>
    public Material Material { get; } = new("Particles") { Unlit = true, Transparent = true, VertexColors = true };

    internal static ParticleRegistry Of(Component c) => c.GameObject.Scene.Engine.Particles;

    internal void Add(ParticleSystem s) { if (!systems.Contains(s)) systems.Add(s); }
    internal void Remove(ParticleSystem s) => systems.Remove(s);

    /// <summary>Live particles of the active systems.</summary>
    public int LiveParticles
    {
        get
        {
            int n = 0;
            foreach (var s in systems) if (s.IsActiveAndEnabled) n += s.ParticleCount;
            return n;
        }
    }

    // A puff is a hexagon fan: opaque in the middle, clear at the rim, so it reads round and soft without a texture.
    private const int Rim = 6, PerPuff = Rim + 1;
    private static readonly float[] rimCos = new float[Rim], rimSin = new float[Rim];

    static ParticleRegistry()
    {
        for (int i = 0; i < Rim; i++) { rimCos[i] = MathF.Cos(i * MathF.Tau / Rim); rimSin[i] = MathF.Sin(i * MathF.Tau / Rim); }
    }

    /// <summary>
    /// Fills the shared mesh with one soft camera-facing puff per live particle (camera axes given in world space)
    /// and returns it; null when nothing lives. The arrays are sized for every registered effect at its fullest, so smoke allocates nothing once it has begun.
    /// </summary>
    public Mesh? BuildBillboards(Vector3 cameraRight, Vector3 cameraUp)
    {
        int n = LiveParticles;
        if (n == 0) return null;
        int cap = verts.Length / PerPuff;
        if (n > cap)
        {
            // Room for every registered effect at its fullest at once, so smoke that thickens allocates nothing.
            int all = 0;
            foreach (var s in systems) all += s.Capacity;
            int c = Math.Max(64, cap);
            while (c < Math.Max(n, all)) c *= 2;
            verts = new Vector3[c * PerPuff];
            colors = new Color[c * PerPuff];
            uv = new Vector2[c * PerPuff];
            tris = new int[c * Rim * 3];
            for (int q = 0; q < c; q++)
            {
                int v = q * PerPuff, t = q * Rim * 3;
                uv[v] = new Vector2(0.5f, 0.5f);
                for (int i = 0; i < Rim; i++)
                {
                    tris[t + 3 * i] = v;
                    tris[t + 3 * i + 1] = v + 1 + i;
                    tris[t + 3 * i + 2] = v + 1 + (i + 1) % Rim;
                    uv[v + 1 + i] = new Vector2(0.5f + 0.5f * rimCos[i], 0.5f + 0.5f * rimSin[i]);
                }
            }
            mesh.SetGeometry(verts, tris);
            mesh.Uv = uv;
        }
        int k = 0;
        foreach (var s in systems)
        {
            if (!s.IsActiveAndEnabled) continue;
            foreach (ref readonly var p in s.Particles)
            {
                s.Look(p, out float size, out var col);
                // Each puff turns a little its own way, so overlapping ones do not line up.
                float a = p.Seed * MathF.PI;
                var r = (cameraRight * MathF.Cos(a) + cameraUp * MathF.Sin(a)) * (size * 0.5f);
                var u = (cameraUp * MathF.Cos(a) - cameraRight * MathF.Sin(a)) * (size * 0.5f);
                int v = k * PerPuff;
                verts[v] = p.Position;
                colors[v] = col;
                var clear = new Color(col.R, col.G, col.B, 0f);
                for (int i = 0; i < Rim; i++)
                {
                    verts[v + 1 + i] = p.Position + r * rimCos[i] + u * rimSin[i];
                    colors[v + 1 + i] = clear;
                }
                k++;
            }
        }
        // Unused puffs collapse onto the last live one: no area, nothing drawn.
        var rest = verts[k * PerPuff - 1];
        for (int v = k * PerPuff; v < verts.Length; v++) { verts[v] = rest; colors[v] = default; }
        mesh.Colors = colors;
        mesh.Vertices = verts;
        mesh.RecalculateBounds();
        return mesh;
    }
}
