using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game.Cameras;

/// <summary>
/// Orbits its target while the pointer is dragged (or the controller's right stick is pushed), and keeps turning
/// after the drag, slowing by a tenth each frame. Pitch stays between −85° and 0°.
/// </summary>
public sealed class OrbitCamera : Component
{
    public Transform? Target;
    public Vector3 LastPosition;
    public Vector3 Direction;
    /// <summary>Given by the scene; the placement uses the offset taken at creation instead.</summary>
    public float Distance;
    public Vector3 Movement;
    /// <summary>x yaw, y pitch control, z zoom value (kept in [0.1, 10]; the placement does not use it).</summary>
    public Vector3 Rotation;
    /// <summary>Degrees per frame a full push of the controller's stick adds, like a drag of that many tenths of pixels.</summary>
    public float ControllerSpeed = 3f;

    public const float MinPitch = -85f, MaxPitch = 0f, MinZoom = 0.1f, MaxZoom = 10f;

    public override void Awake()
    {
        if (Target == null) return;
        Direction = new Vector3(0f, 0f, Vector3.Distance(Transform.Position, Target.Position));
        Transform.SetParent(Target);
        var p = Input.MousePosition;
        LastPosition = new Vector3(p.X, p.Y, 0f);
    }

    public override void Update()
    {
        if (Target == null) return;
        var p = Input.MousePosition;
        if (Input.GetMouseButton(0))
        {
            Movement.X += (p.X - LastPosition.X) * 0.1f;
            Movement.Y += (p.Y - LastPosition.Y) * 0.05f;
        }
        // The controller turns the view the way a drag would.
        Movement.X += Input.GetAxis("ControllerRotate") * ControllerSpeed * 0.1f;
        Movement.Z -= Input.GetAxis("Mouse ScrollWheel");
        Rotation.X = (Rotation.X + Movement.X) % 360f;
        Rotation.Y = Math.Clamp(Rotation.Y + Movement.Y, MinPitch, MaxPitch);
        Rotation.Z = Math.Clamp(Movement.Z + Direction.Z, MinZoom, MaxZoom);
        var r = MathUtil.FromEuler(180f - Rotation.Y, Rotation.X, 0f);
        Transform.Position = Target.Position + Vector3.Transform(Direction, r);
        Transform.LookAt(Target.Position);
        LastPosition = new Vector3(p.X, p.Y, 0f);
        Movement *= 0.9f;
    }
}
