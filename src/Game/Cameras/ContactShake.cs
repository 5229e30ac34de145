using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game.Cameras;

/// <summary>
/// Shakes the camera it sits on after a hard contact of the car it watches: the harder the hit, the stronger and
/// longer the shake. It adds its offset after the camera components have placed the view and takes it off again
/// before they run next frame, so the following camera never sees it.
/// </summary>
public sealed class ContactShake : Component
{
    /// <summary>Contact speed (m/s) below which nothing shakes, and the speed that gives the full shake.</summary>
    public float Threshold = 3f, FullAt = 18f;
    /// <summary>Largest offset (m) and roll (degrees) at full shake.</summary>
    public float MaxOffset = 0.35f, MaxRoll = 3f;
    /// <summary>How fast the shake dies away, per second.</summary>
    public float Decay = 1.6f;
    /// <summary>0..1; the offset grows with its square so small knocks stay small.</summary>
    public float Trauma;

    private Vector3 applied;
    private Quaternion appliedRoll = Quaternion.Identity;
    private float phase;

    /// <summary>Reports a contact of the given relative speed (m/s).</summary>
    public void Hit(float speed)
    {
        if (speed < Threshold) return;
        Trauma = MathF.Min(1f, Trauma + (speed - Threshold) / MathF.Max(0.01f, FullAt - Threshold));
    }

    public override void Update() => Remove();

    public override void LateUpdate()
    {
        Remove();
        if (Trauma <= 0f) return;
        float dt = Time.UnscaledDeltaTime;
        phase += dt * 31f;
        float s = Trauma * Trauma;
        // Two incommensurate waves per axis read as a rattle, not a wobble.
        applied = Transform.Right * (MathF.Sin(phase * 1.3f) + 0.5f * MathF.Sin(phase * 2.9f)) * 0.67f * s * MaxOffset
                + Transform.Up * (MathF.Sin(phase * 1.7f + 1f) + 0.5f * MathF.Sin(phase * 3.3f)) * 0.67f * s * MaxOffset;
        appliedRoll = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Sin(phase * 1.1f + 2f) * s * MaxRoll * MathUtil.Deg2Rad);
        Transform.Position += applied;
        Transform.Rotation *= appliedRoll;
        Trauma = MathF.Max(0f, Trauma - Decay * dt);
    }

    private void Remove()
    {
        if (applied == Vector3.Zero && appliedRoll == Quaternion.Identity) return;
        Transform.Position -= applied;
        Transform.Rotation *= Quaternion.Conjugate(appliedRoll);
        applied = Vector3.Zero;
        appliedRoll = Quaternion.Identity;
    }
}

/// <summary>On the car: hands the speed of its hard contacts to the main camera's shake.</summary>
public sealed class ContactShakeSource : Component
{
    public override void OnCollisionEnter(Collision collision)
    {
        var shake = Camera.Main?.GameObject.GetComponent<ContactShake>();
        shake?.Hit(collision.RelativeVelocity.Length());
    }
}
