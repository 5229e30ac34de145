using System.Numerics;
using Hovan;
using VexGT.Platform;

namespace VexGT.Game;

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

    public static Hovan_AIController Add(GameObject car, CarSetup setup, bool computerDriven)
    {
        var size = setup.body.size.ToVector3();
        var centre = setup.body.center.ToVector3();
        float front = centre.Z + size.Z * 0.5f + 0.05f, half = size.X * 0.5f, y = centre.Y;
        Transform Sensor(string name, Vector3 at, float yaw)
        {
            var go = new GameObject(name, car.transform);
            go.transform.localPosition = at;
            go.transform.localRotation = MathUtil.FromEuler(0f, yaw, 0f);
            return go.transform;
        }
        var ai = car.AddComponent<Hovan_AIController>(c =>
        {
            c.isAICar = computerDriven;
            c.obstacleSensorLayers = SensorLayers;
            c.leftSideRay = Sensor("LeftSideSensor", new Vector3(-half - 0.05f, y, centre.Z), -90f);
            c.leftOuterRay = Sensor("LeftOuterSensor", new Vector3(-half + 0.1f, y, front), -OuterAngle);
            c.leftInnerRay = Sensor("LeftInnerSensor", new Vector3(-half * 0.5f, y, front), 0f);
            c.rightInnterRay = Sensor("RightInnerSensor", new Vector3(half * 0.5f, y, front), 0f);
            c.rightOuterRay = Sensor("RightOuterSensor", new Vector3(half - 0.1f, y, front), OuterAngle);
            c.rightSideRay = Sensor("RightSideSensor", new Vector3(half + 0.05f, y, centre.Z), 90f);
        });
        car.AddComponent<ThirdPartyPhysicsInputs>();
        return ai;
    }
}
