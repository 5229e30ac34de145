using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// Orbits its target while the pointer is dragged (or the controller's right stick is pushed), and keeps turning
/// after the drag, slowing by a tenth each frame. Pitch stays between −85° and 0°.
/// </summary>
public sealed class Vex_OrbitalCam : Component
{
    public Transform? target;
    public Vector3 lastPosition;
    public Vector3 direction;
    /// <summary>Given by the scene; the placement uses the offset taken at creation instead.</summary>
    public float distance;
    public Vector3 movement;
    /// <summary>x yaw, y pitch control, z zoom value (kept in [0.1, 10]; the placement does not use it).</summary>
    public Vector3 rotation;
    /// <summary>Degrees per frame a full push of the controller's stick adds, like a drag of that many tenths of pixels.</summary>
    public float controllerSpeed = 3f;

    public const float MinPitch = -85f, MaxPitch = 0f, MinZoom = 0.1f, MaxZoom = 10f;

    public override void Awake()
    {
        if (target == null) return;
        direction = new Vector3(0f, 0f, Vector3.Distance(transform.position, target.position));
        transform.SetParent(target);
        var p = Input.mousePosition;
        lastPosition = new Vector3(p.X, p.Y, 0f);
    }

    public override void Update()
    {
        if (target == null) return;
        var p = Input.mousePosition;
        if (Input.GetMouseButton(0))
        {
            movement.X += (p.X - lastPosition.X) * 0.1f;
            movement.Y += (p.Y - lastPosition.Y) * 0.05f;
        }
        // The controller turns the view the way a drag would.
        movement.X += Input.GetAxis("ControllerRotate") * controllerSpeed * 0.1f;
        movement.Z -= Input.GetAxis("Mouse ScrollWheel");
        rotation.X = (rotation.X + movement.X) % 360f;
        rotation.Y = Math.Clamp(rotation.Y + movement.Y, MinPitch, MaxPitch);
        rotation.Z = Math.Clamp(movement.Z + direction.Z, MinZoom, MaxZoom);
        var r = MathUtil.FromEuler(180f - rotation.Y, rotation.X, 0f);
        transform.position = target.position + Vector3.Transform(direction, r);
        transform.LookAt(target.position);
        lastPosition = new Vector3(p.X, p.Y, 0f);
        movement *= 0.9f;
    }
}
