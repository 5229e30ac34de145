using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game.Cameras;

/// <summary>
/// Chase camera: follows the target's yaw and pitch with smoothed angles, pulls in when something on
/// <see cref="LineOfSightMask"/> blocks the view, and steps through fixed viewpoints with the C key.
/// </summary>
public class ChaseCamera : Component
{
    public Transform? Target;
    public float Smooth = 0.3f;
    public float Distance = 5f;
    public float Height = 1f;
    public float Angle = 20f;
    public int LineOfSightMask;
    public Transform[] CameraSwitchView = Array.Empty<Transform>();
    public int Switch;
    public float YVelocity, XVelocity;
    public float YAngle, XAngle;

    /// <summary>The new angles go on before the view direction is taken (the variant's way) when true.</summary>
    protected virtual bool AnglesFirst => false;

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.C))
        {
            Switch++;
            if (Switch > CameraSwitchView.Length) Switch = 0;
        }
        if (Switch != 0 && Switch <= CameraSwitchView.Length)
        {
            var view = CameraSwitchView[Switch - 1];
            Transform.Position = view.Position;
            Transform.Rotation = Quaternion.Normalize(Quaternion.Lerp(Transform.Rotation, view.Rotation, MathUtil.Clamp01(Time.DeltaTime * 5f)));
            return;
        }
        if (Target == null) return;
        var cam = Transform.EulerAngles;
        var tgt = Target.EulerAngles;
        float x = CameraMath.SmoothDampAngle(cam.X, tgt.X + Angle, ref XVelocity, Smooth, Time.DeltaTime);
        float y = CameraMath.SmoothDampAngle(cam.Y, tgt.Y, ref YVelocity, Smooth, Time.DeltaTime);
        if (!AnglesFirst) { XAngle = x; YAngle = y; }
        var back = AnglesFirst ? Vector3.Transform(-Vector3.UnitZ, MathUtil.FromEuler(x, y, 0f)) : Vector3.Transform(-Vector3.UnitZ, Transform.Rotation);
        var pivot = Target.Position + new Vector3(0f, Height, 0f);
        float reach = Distance;
        if (Physics.Raycast(pivot, back, out var hit, Distance, LineOfSightMask)) reach = hit.Distance;
        Transform.EulerAngles = new Vector3(x, y, 0f);
        Transform.Position = pivot + back * reach;
    }
}

/// <summary>The chase camera's variant: it turns to the new angles first and looks back along them; it keeps no angles.</summary>
public sealed class VehicleCamera : ChaseCamera
{
    protected override bool AnglesFirst => true;
}

/// <summary>Angle helpers shared by the cameras.</summary>
public static class CameraMath
{
    /// <summary>
    /// Critically damped spring from <paramref name="current"/> toward <paramref name="target"/> (degrees, along the
    /// shorter way round), reaching it in about <paramref name="smoothTime"/>; <paramref name="velocity"/> is its state.
    /// </summary>
    public static float SmoothDampAngle(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        target = current + MathUtil.WrapAngle(target - current);
        smoothTime = MathF.Max(0.0001f, smoothTime);
        if (dt <= 0f) return current;
        float omega = 2f / smoothTime, x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // Do not overshoot.
        if ((target - current > 0f) == (result > target)) { result = target; velocity = dt > 0f ? (result - target) / dt : 0f; }
        return result;
    }
}
