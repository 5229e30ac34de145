using System.Numerics;
using VexGT.Game.Audio;
using VexGT.Game.Vehicle.Legacy;
using VexGT.Platform;

namespace VexGT.Game.Vehicle;

/// <summary>
/// Dents the car's visible body when it hits something. Contacts only collect impact data (mean point and mean
/// relative velocity per collision, summed); a few times a second the physics step turns the collected impacts into
/// one dent over every mesh below <see cref="MainChassis"/>, each vertex held within <see cref="DamageNoise"/> of its
/// undamaged place. Purely visual: no collider or driving value changes. Disabling the component (or
/// <see cref="Repair"/>) restores the undamaged shape. A car without meshes (never drawn) counts the same dents
/// and plays the same crash sounds.
/// </summary>
public sealed class CarDamage : Component
{
    /// <summary>Root of the visible body; every mesh holder on it and below it is deformed.</summary>
    public GameObject? MainChassis;
    /// <summary>Must hold at least one entry for damage to work; the entries themselves are not read.</summary>
    public Collider[] Colliders = Array.Empty<Collider>();
    /// <summary>Dent gain.</summary>
    public float HitDamage = 1f;
    /// <summary>A vertex is in the dent when its squared distance from the impact point is below this value itself.</summary>
    public float DamageAreaRadius = 1f;
    /// <summary>Furthest any vertex may end up from its undamaged place, in the mesh's local units.</summary>
    public float DamageNoise = 0.5f;
    /// <summary>Contact points at or below this world height are the ground and ignored.</summary>
    public float ContactPointYOffset = 0.1f;

    public readonly List<MeshRenderer> Meshes = new();
    public Vector3[][] MeshesOriginais = Array.Empty<Vector3[]>();
    public int SomaDosImpactos;
    public Vector3 SomaPosicImpactos;
    public Vector3 SomaVelocidadeImpactos;
    public float ProximoTempoImpacto;

    private Rigidbody? rigidB;
    private AudioController? soundController;
    // An older car's sound component, asked for the crash sound where there is no audio controller.
    private LegacySoundController? olderSound;
    // The meshes as they were captured, so a renderer that swaps its mesh later (a livery's stripes) is not
    // restored with another mesh's vertices.
    private Mesh?[] captured = Array.Empty<Mesh?>();

    /// <summary>Dents made so far (for the display and tests); cleared by a repair.</summary>
    public int DentCount { get; private set; }

    public override void Awake()
    {
        rigidB = GetComponent<Rigidbody>();
        soundController = GetComponent<AudioController>();
        olderSound = soundController == null ? GetComponent<LegacySoundController>() : null;
        if (MainChassis != null)
            foreach (var r in MainChassis.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) Meshes.Add(r);
    }

    public override void OnEnable()
    {
        MeshesOriginais = new Vector3[Meshes.Count][];
        captured = new Mesh?[Meshes.Count];
        for (int i = 0; i < Meshes.Count; i++)
        {
            var m = Meshes[i].Mesh;
            captured[i] = m;
            MeshesOriginais[i] = m != null ? (Vector3[])m.Vertices.Clone() : Array.Empty<Vector3>();
            m?.MarkDynamic();
        }
    }

    public override void OnDisable() => RestoreShape();

    /// <summary>Puts every body mesh back to its undamaged shape and drops impacts not yet applied.</summary>
    public void Repair()
    {
        RestoreShape();
        SomaDosImpactos = 0;
        SomaPosicImpactos = SomaVelocidadeImpactos = Vector3.Zero;
        DentCount = 0;
    }

    private void RestoreShape()
    {
        for (int i = 0; i < captured.Length && i < MeshesOriginais.Length; i++)
        {
            var m = captured[i];
            var original = MeshesOriginais[i];
            if (m == null || m.VertexCount != original.Length) continue;
            Array.Copy(original, m.Vertices, original.Length);
            m.MarkModified();
            m.RecalculateNormals();
            m.RecalculateBounds();
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var rb = rigidB;
        // Not the meshes: a car that is never drawn has none, yet sounds its crashes and times its dents alike.
        if (rb == null || Colliders.Length == 0) return;
        var relative = collision.RelativeVelocity;
        // The event comes after the solver has answered the contact, so a car stopped dead by a wall would read
        // its speed as nil. The speed it hit with is the other body's velocity minus the (pre-contact) relative
        // one: exact against the barriers, close against another car.
        var impact = (collision.Rigidbody?.Velocity ?? Vector3.Zero) - relative;
        if (impact.Length() <= 3f) return;

        var pointSum = Vector3.Zero;
        var velocitySum = Vector3.Zero;
        int counted = 0;
        for (int i = 0; i < collision.ContactCount; i++)
        {
            var c = collision.GetContact(i);
            if (c.Point.Y <= ContactPointYOffset) continue;
            if (Vector3.Dot(impact + (rb.GetPointVelocity(c.Point) - rb.Velocity), c.Normal) < -0.6f || relative.LengthSquared() > 3f)
            {
                pointSum += c.Point;
                velocitySum += relative;
                counted++;
                if (soundController != null) soundController.PlayCrashAudio();
                else olderSound?.PlayCrashAudio();
            }
        }
        if (counted == 0) return;
        SomaDosImpactos++;
        SomaPosicImpactos += Transform.InverseTransformPoint(pointSum / counted);
        SomaVelocidadeImpactos += Transform.InverseTransformDirection(velocitySum / counted);
    }

    public override void FixedUpdate()
    {
        // Nothing collected: the one comparison is all a quiet step costs.
        if (SomaDosImpactos == 0) return;
        float now = Time.Elapsed;
        if (Colliders.Length == 0 || now - ProximoTempoImpacto < 0.2f) return;

        SomaPosicImpactos /= SomaDosImpactos;
        SomaVelocidadeImpactos /= SomaDosImpactos;
        var contactVelocity = Vector3.Zero;
        if (SomaVelocidadeImpactos.LengthSquared() > 1.5f)
            contactVelocity = Transform.TransformDirection(SomaVelocidadeImpactos) * 0.02f;
        if (contactVelocity != Vector3.Zero)
        {
            var contactPoint = Transform.TransformPoint(SomaPosicImpactos);
            for (int i = 0; i < Meshes.Count && i < MeshesOriginais.Length; i++)
            {
                var m = captured[i];
                if (m == null || m.VertexCount != MeshesOriginais[i].Length) continue;
                DeformMesh(m, MeshesOriginais[i], Meshes[i].Transform, contactPoint, contactVelocity);
            }
            DentCount++;
        }
        SomaDosImpactos = 0;
        SomaPosicImpactos = SomaVelocidadeImpactos = Vector3.Zero;
        ProximoTempoImpacto = now + Engine.Current.EffectsRandom.Range(-0.4f, 0.4f) * 0.2f;
    }

    /// <summary>Dents one mesh; returns the mean displacement applied (0 if no vertex moved).</summary>
    internal float DeformMesh(Mesh mesh, Vector3[] originalMesh, Transform localTransform, Vector3 contactPoint, Vector3 contactVelocity)
    {
        var vertices = mesh.Vertices;
        var p = localTransform.InverseTransformPoint(contactPoint);
        var v = localTransform.InverseTransformDirection(contactVelocity);
        float s = rigidB != null ? rigidB.Velocity.Length() : 0f;
        float r = DamageAreaRadius;
        float g = HitDamage * (1f + 0.2f * s);
        float limit2 = DamageNoise * DamageNoise;
        float sum = 0f;
        int count = 0;
        for (int k = 0; k < vertices.Length; k++)
        {
            float d2 = (p - vertices[k]).LengthSquared();
            if (d2 >= r) continue;
            float w = (2f * r - MathF.Sqrt(d2)) / (2f * r);
            var displacement = v * w * g;
            var moved = vertices[k] + displacement;
            var offset = moved - originalMesh[k];
            if (offset.LengthSquared() > limit2) moved = originalMesh[k] + Vector3.Normalize(offset) * DamageNoise;
            vertices[k] = moved;
            sum += displacement.Length();
            count++;
        }
        if (count == 0) return 0f;
        mesh.MarkModified();
        // Flat-shaded panels: new face normals make the dent catch the light.
        mesh.RecalculateNormals();
        mesh.RecalculateBounds();
        return sum / count;
    }
}
