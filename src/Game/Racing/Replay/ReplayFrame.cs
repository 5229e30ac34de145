using System.Numerics;

namespace VexGT.Game.Racing.Replay;

/// <summary>
/// One physics step of a recorded drive: the car's pose and its driver inputs. The five inputs are kept in
/// hundredths (a throttle of 0.75 is stored as 75). A plain struct: a recording is one array of these, 48 bytes each.
/// </summary>
public struct ReplayFrame
{
    public Vector3 Position;
    public float Gas;
    public float Brake;
    public float SteeringInput;
    public float ThrottleInput;
    public float Gear;
    public Quaternion Rotation;
}
