using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game.Cameras;

/// <summary>Turns a camera round its target while the pointer is dragged (horizontal drag only; the vertical amount is kept, not applied).</summary>
public sealed class PhotoModeCamera : Component
{
    public Camera? Cam;
    public Transform? Target;
    public float DistanceToTarget = 10f;
    public Vector3 PreviousPosition;
    public float RotationAroundXAxis, RotationAroundYAxis;

    public override void Update()
    {
        if (Cam == null || Target == null || !Input.GetMouseButton(0)) return;
        var p = Input.MousePosition;
        var v = new Vector3(p.X / Math.Max(1, Cam.PixelWidth), p.Y / Math.Max(1, Cam.PixelHeight), 0f);
        RotationAroundXAxis = PreviousPosition.Y - v.Y;
        RotationAroundYAxis = v.X - PreviousPosition.X;
        var t = Cam.Transform;
        t.Position = Target.Position;
        t.Rotate(Vector3.UnitY, RotationAroundYAxis);
        t.Position -= t.Forward * DistanceToTarget;
        PreviousPosition = v;
    }
}
