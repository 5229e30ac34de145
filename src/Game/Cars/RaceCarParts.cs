using System.Numerics;
using VexGT.Game.Racing.Drivers;
using VexGT.Game.Racing;
using VexGT.Platform;

namespace VexGT.Game.Cars;

/// <summary>
/// What a factory-built car needs to take part in a race: the race component with its six obstacle sensors, and the
/// input bridge. Sensors sit just outside the body at mid-body height: the inner pair at the front corners looking
/// straight ahead, the outer pair at the corners turned 25° outwards, the side pair at the sides of the cabin
/// looking straight out.
/// </summary>
public static class RaceCarParts
{
    /// <summary>Angle the outer sensors are turned outwards, degrees.</summary>
    public const float OuterAngle = 25f;

    /// <summary>Layers the sensors see: the circuit's solid parts and the cars (never the race volumes).</summary>
    public static int SensorLayers => LayerMask.GetMask("Default", "Car");

    public static RaceEntrant Add(GameObject car, CarSetup setup, bool computerDriven)
    {
        var size = setup.Body.Size.ToVector3();
        var centre = setup.Body.Center.ToVector3();
        float front = centre.Z + size.Z * 0.5f + 0.05f, half = size.X * 0.5f, y = centre.Y;
        Transform Sensor(string name, Vector3 at, float yaw)
        {
            var go = new GameObject(name, car.Transform);
            go.Transform.LocalPosition = at;
            go.Transform.LocalRotation = MathUtil.FromEuler(0f, yaw, 0f);
            return go.Transform;
        }
        var ai = car.AddComponent<RaceEntrant>(c =>
        {
            c.IsAICar = computerDriven;
            c.ObstacleSensorLayers = SensorLayers;
            c.LeftSideRay = Sensor("LeftSideSensor", new Vector3(-half - 0.05f, y, centre.Z), -90f);
            c.LeftOuterRay = Sensor("LeftOuterSensor", new Vector3(-half + 0.1f, y, front), -OuterAngle);
            c.LeftInnerRay = Sensor("LeftInnerSensor", new Vector3(-half * 0.5f, y, front), 0f);
            c.RightInnerRay = Sensor("RightInnerSensor", new Vector3(half * 0.5f, y, front), 0f);
            c.RightOuterRay = Sensor("RightOuterSensor", new Vector3(half - 0.1f, y, front), OuterAngle);
            c.RightSideRay = Sensor("RightSideSensor", new Vector3(half + 0.05f, y, centre.Z), 90f);
        });
        car.AddComponent<ThirdPartyPhysicsInputs>();
        return ai;
    }
}
