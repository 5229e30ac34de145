using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

/// <summary>Turns a camera round its target while the pointer is dragged (horizontal drag only; the vertical amount is kept, not applied).</summary>
public sealed class Vex_Photomodecam : Component
{
    public Camera? cam;
    public Transform? target;
    public float distanceToTarget = 10f;
    public Vector3 previousPosition;
    public float rotationAroundXAxis, rotationAroundYAxis;

    public override void Update()
    {
        if (cam == null || target == null || !Input.GetMouseButton(0)) return;
        var p = Input.mousePosition;
        var v = new Vector3(p.X / Math.Max(1, cam.pixelWidth), p.Y / Math.Max(1, cam.pixelHeight), 0f);
        rotationAroundXAxis = previousPosition.Y - v.Y;
        rotationAroundYAxis = v.X - previousPosition.X;
        var t = cam.transform;
        t.position = target.position;
        t.Rotate(Vector3.UnitY, rotationAroundYAxis);
        t.position -= t.forward * distanceToTarget;
        previousPosition = v;
    }
}
