using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// Chase camera: follows the target's yaw and pitch with smoothed angles, pulls in when something on
/// <see cref="lineOfSightMask"/> blocks the view, and steps through fixed viewpoints with the C key.
/// </summary>
public class Vex_Camera : Component
{
    public Transform? target;
    public float smooth = 0.3f;
    public float distance = 5f;
    public float height = 1f;
    public float Angle = 20f;
    public int lineOfSightMask;
    public Transform[] cameraSwitchView = Array.Empty<Transform>();
    public int Switch;
    public float yVelocity, xVelocity;
    public float yAngle, xAngle;

    /// <summary>The new angles go on before the view direction is taken (the variant's way) when true.</summary>
    protected virtual bool AnglesFirst => false;

    public override void Update()
    {
        if (Input.GetKeyDown(KeyCode.C))
        {
            Switch++;
            if (Switch > cameraSwitchView.Length) Switch = 0;
        }
        if (Switch != 0 && Switch <= cameraSwitchView.Length)
        {
            var view = cameraSwitchView[Switch - 1];
            transform.position = view.position;
            transform.rotation = Quaternion.Normalize(Quaternion.Lerp(transform.rotation, view.rotation, MathUtil.Clamp01(Time.deltaTime * 5f)));
            return;
        }
        if (target == null) return;
        var cam = transform.eulerAngles;
        var tgt = target.eulerAngles;
        float x = CameraMath.SmoothDampAngle(cam.X, tgt.X + Angle, ref xVelocity, smooth, Time.deltaTime);
        float y = CameraMath.SmoothDampAngle(cam.Y, tgt.Y, ref yVelocity, smooth, Time.deltaTime);
        if (!AnglesFirst) { xAngle = x; yAngle = y; }
        var back = AnglesFirst ? Vector3.Transform(-Vector3.UnitZ, MathUtil.FromEuler(x, y, 0f)) : Vector3.Transform(-Vector3.UnitZ, transform.rotation);
        var pivot = target.position + new Vector3(0f, height, 0f);
        float reach = distance;
        if (Physics.Raycast(pivot, back, out var hit, distance, lineOfSightMask)) reach = hit.distance;
        transform.eulerAngles = new Vector3(x, y, 0f);
        transform.position = pivot + back * reach;
    }
}

/// <summary>The chase camera's variant: it turns to the new angles first and looks back along them; it keeps no angles.</summary>
public sealed class VehicleCamera : Vex_Camera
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
