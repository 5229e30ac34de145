using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// Dents the car's visible body when it hits something. Contacts only collect impact data (mean point and mean
/// relative velocity per collision, summed); a few times a second the physics step turns the collected impacts into
/// one dent over every mesh below <see cref="mainChassis"/>, each vertex held within <see cref="damageNoise"/> of its
/// undamaged place. Purely visual: no collider or driving value changes. Disabling the component (or
/// <see cref="Repair"/>) restores the undamaged shape.
/// </summary>
public sealed class Vex_CarDamage : Component
{
    /// <summary>Root of the visible body; every mesh holder on it and below it is deformed.</summary>
    public GameObject? mainChassis;
    /// <summary>Must hold at least one entry for damage to work; the entries themselves are not read.</summary>
    public Collider[] colliders = Array.Empty<Collider>();
    /// <summary>Dent gain.</summary>
    public float hitDamage = 1f;
    /// <summary>A vertex is in the dent when its squared distance from the impact point is below this value itself.</summary>
    public float damageAreaRadius = 1f;
    /// <summary>Furthest any vertex may end up from its undamaged place, in the mesh's local units.</summary>
    public float damageNoise = 0.5f;
    /// <summary>Contact points at or below this world height are the ground and ignored.</summary>
    public float contactPointYOffset = 0.1f;

    public readonly List<MeshRenderer> meshes = new();
    public Vector3[][] meshesOriginais = Array.Empty<Vector3[]>();
    public int somaDosImpactos;
    public Vector3 somaPosicImpactos;
    public Vector3 somaVelocidadeImpactos;
    public float proximoTempoImpacto;

    private Rigidbody? rigidB;
    private Vex_AudioController? soundController;
    // An older car's sound component, asked for the crash sound where there is no audio controller.
    private SoundController? olderSound;
    // The meshes as they were captured, so a renderer that swaps its mesh later (a livery's stripes) is not
    // restored with another mesh's vertices.
    private Mesh?[] captured = Array.Empty<Mesh?>();

    /// <summary>Dents made so far (for the display and tests); cleared by a repair.</summary>
    public int DentCount { get; private set; }

    public override void Awake()
    {
        rigidB = GetComponent<Rigidbody>();
        soundController = GetComponent<Vex_AudioController>();
        olderSound = soundController == null ? GetComponent<SoundController>() : null;
        if (mainChassis != null)
            foreach (var r in mainChassis.GetComponentsInChildren<MeshRenderer>(includeInactive: true)) meshes.Add(r);
    }

    public override void OnEnable()
    {
        meshesOriginais = new Vector3[meshes.Count][];
        captured = new Mesh?[meshes.Count];
        for (int i = 0; i < meshes.Count; i++)
        {
            var m = meshes[i].mesh;
            captured[i] = m;
            meshesOriginais[i] = m != null ? (Vector3[])m.vertices.Clone() : Array.Empty<Vector3>();
            m?.MarkDynamic();
        }
    }

    public override void OnDisable() => RestoreShape();

    /// <summary>Puts every body mesh back to its undamaged shape and drops impacts not yet applied.</summary>
    public void Repair()
    {
        RestoreShape();
        somaDosImpactos = 0;
        somaPosicImpactos = somaVelocidadeImpactos = Vector3.Zero;
        DentCount = 0;
    }

    private void RestoreShape()
    {
        for (int i = 0; i < captured.Length && i < meshesOriginais.Length; i++)
        {
            var m = captured[i];
            var original = meshesOriginais[i];
            if (m == null || m.vertexCount != original.Length) continue;
            Array.Copy(original, m.vertices, original.Length);
            m.MarkModified();
            m.RecalculateNormals();
            m.RecalculateBounds();
        }
    }

    public override void OnCollisionEnter(Collision collision)
    {
        var rb = rigidB;
        if (rb == null || meshes.Count == 0 || colliders.Length == 0) return;
        var relative = collision.relativeVelocity;
        // The event comes after the solver has answered the contact, so a car stopped dead by a wall would read
        // its speed as nil. The speed it hit with is the other body's velocity minus the (pre-contact) relative
        // one: exact against the barriers, close against another car.
        var impact = (collision.rigidbody?.velocity ?? Vector3.Zero) - relative;
        if (impact.Length() <= 3f) return;

        var pointSum = Vector3.Zero;
        var velocitySum = Vector3.Zero;
        int counted = 0;
        for (int i = 0; i < collision.contactCount; i++)
        {
            var c = collision.GetContact(i);
            if (c.point.Y <= contactPointYOffset) continue;
            if (Vector3.Dot(impact + (rb.GetPointVelocity(c.point) - rb.velocity), c.normal) < -0.6f || relative.LengthSquared() > 3f)
            {
                pointSum += c.point;
                velocitySum += relative;
                counted++;
                if (soundController != null) soundController.PlayCrashAudio();
                else olderSound?.PlayCrashAudio();
            }
        }
        if (counted == 0) return;
        somaDosImpactos++;
        somaPosicImpactos += transform.InverseTransformPoint(pointSum / counted);
        somaVelocidadeImpactos += transform.InverseTransformDirection(velocitySum / counted);
    }

    public override void FixedUpdate()
    {
        // Nothing collected: the one comparison is all a quiet step costs.
        if (somaDosImpactos == 0) return;
        float now = Time.time;
        if (meshes.Count == 0 || colliders.Length == 0 || now - proximoTempoImpacto < 0.2f) return;

        somaPosicImpactos /= somaDosImpactos;
        somaVelocidadeImpactos /= somaDosImpactos;
        var contactVelocity = Vector3.Zero;
        if (somaVelocidadeImpactos.LengthSquared() > 1.5f)
            contactVelocity = transform.TransformDirection(somaVelocidadeImpactos) * 0.02f;
        if (contactVelocity != Vector3.Zero)
        {
            var contactPoint = transform.TransformPoint(somaPosicImpactos);
            for (int i = 0; i < meshes.Count && i < meshesOriginais.Length; i++)
            {
                var m = captured[i];
                if (m == null || m.vertexCount != meshesOriginais[i].Length) continue;
                DeformMesh(m, meshesOriginais[i], meshes[i].transform, contactPoint, contactVelocity);
            }
            DentCount++;
        }
        somaDosImpactos = 0;
        somaPosicImpactos = somaVelocidadeImpactos = Vector3.Zero;
        proximoTempoImpacto = now + Engine.Current.EffectsRandom.Range(-0.4f, 0.4f) * 0.2f;
    }

    /// <summary>Dents one mesh; returns the mean displacement applied (0 if no vertex moved).</summary>
    internal float DeformMesh(Mesh mesh, Vector3[] originalMesh, Transform localTransform, Vector3 contactPoint, Vector3 contactVelocity)
    {
        var vertices = mesh.vertices;
        var p = localTransform.InverseTransformPoint(contactPoint);
        var v = localTransform.InverseTransformDirection(contactVelocity);
        float s = rigidB != null ? rigidB.velocity.Length() : 0f;
        float R = damageAreaRadius;
        float g = hitDamage * (1f + 0.2f * s);
        float limit2 = damageNoise * damageNoise;
        float sum = 0f;
        int count = 0;
        for (int k = 0; k < vertices.Length; k++)
        {
            float d2 = (p - vertices[k]).LengthSquared();
            if (d2 >= R) continue;
            float w = (2f * R - MathF.Sqrt(d2)) / (2f * R);
            var displacement = v * w * g;
            var moved = vertices[k] + displacement;
            var offset = moved - originalMesh[k];
            if (offset.LengthSquared() > limit2) moved = originalMesh[k] + Vector3.Normalize(offset) * damageNoise;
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
