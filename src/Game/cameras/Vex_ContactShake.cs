using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// Shakes the camera it sits on after a hard contact of the car it watches: the harder the hit, the stronger and
/// longer the shake. It adds its offset after the camera components have placed the view and takes it off again
/// before they run next frame, so the following camera never sees it.
/// </summary>
public sealed class Vex_ContactShake : Component
{
    /// <summary>Contact speed (m/s) below which nothing shakes, and the speed that gives the full shake.</summary>
    public float threshold = 3f, fullAt = 18f;
    /// <summary>Largest offset (m) and roll (degrees) at full shake.</summary>
    public float maxOffset = 0.35f, maxRoll = 3f;
    /// <summary>How fast the shake dies away, per second.</summary>
    public float decay = 1.6f;
    /// <summary>0..1; the offset grows with its square so small knocks stay small.</summary>
    public float trauma;

    private Vector3 applied;
    private Quaternion appliedRoll = Quaternion.Identity;
    private float phase;

    /// <summary>Reports a contact of the given relative speed (m/s).</summary>
    public void Hit(float speed)
    {
        if (speed < threshold) return;
        trauma = MathF.Min(1f, trauma + (speed - threshold) / MathF.Max(0.01f, fullAt - threshold));
    }

    public override void Update() => Remove();

    public override void LateUpdate()
    {
        Remove();
        if (trauma <= 0f) return;
        float dt = Time.unscaledDeltaTime;
        phase += dt * 31f;
        float s = trauma * trauma;
        // Two incommensurate waves per axis read as a rattle, not a wobble.
        applied = transform.right * (MathF.Sin(phase * 1.3f) + 0.5f * MathF.Sin(phase * 2.9f)) * 0.67f * s * maxOffset
                + transform.up * (MathF.Sin(phase * 1.7f + 1f) + 0.5f * MathF.Sin(phase * 3.3f)) * 0.67f * s * maxOffset;
        appliedRoll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(phase * 1.1f + 2f) * s * maxRoll * MathUtil.Deg2Rad);
        transform.position += applied;
        transform.rotation *= appliedRoll;
        trauma = MathF.Max(0f, trauma - decay * dt);
    }

    private void Remove()
    {
        if (applied == Vector3.Zero && appliedRoll == Quaternion.Identity) return;
        transform.position -= applied;
        transform.rotation *= Quaternion.Conjugate(appliedRoll);
        applied = Vector3.Zero;
        appliedRoll = Quaternion.Identity;
    }
}

/// <summary>On the car: hands the speed of its hard contacts to the main camera's shake.</summary>
public sealed class Vex_ContactShakeSource : Component
{
    public override void OnCollisionEnter(Collision collision)
    {
        var shake = Camera.main?.gameObject.GetComponent<Vex_ContactShake>();
        shake?.Hit(collision.relativeVelocity.Length());
    }
}
