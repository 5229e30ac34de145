using VexGT.Game.Account;
using VexGT.Game.Hud;
using VexGT.Platform;

namespace VexGT.Game.Cameras;

/// <summary>Turns a camera number 0..8 into a complete <see cref="CarCameras"/> set-up, re-applied every frame.</summary>
public sealed class CarCamerasController : Component
{
    public CarCameras? CarCameras;
    public DrivingDisplay? Canvas;
    /// <summary>Added to the chase distances (metres).</summary>
    public float DistanceOffset = 1f;
    public float Sizex, Sizey, Sizez, ExternalSizex, ExternalSizey, ExternalSizez;
    public int I;

    public override void Awake() => CarCameras = GetComponent<CarCameras>();

    public override void Start()
    {
        if (CarCameras == null) return;
        CarCameras.Link();
        SetCamera(0, CarCameras.Mtarget, false);
    }

    public override void Update()
    {
        if (CarCameras == null || Canvas == null) return;
        if (Canvas.CameraIndex <= 9) SetCamera(Canvas.CameraIndex, CarCameras.Mtarget, false);
    }

    /// <summary>Applies preset <paramref name="index"/>; with <paramref name="newTarget"/> the target becomes the new base target.</summary>
    public void SetCamera(int index, Transform? target, bool newTarget)
    {
        var cc = CarCameras;
        if (cc == null) return;
        I = index;
        if (newTarget) cc.Mtarget = target;
        cc.DampFixedCamera = false;
        cc.MouseOrbitFixedCamera = false;
        cc.DriverView = false;
        if (index > 8 || target == null) return;

        switch (index)
        {
            case 0: Chase(cc, target, 18f, DistanceOffset + 5.6f, 5.9f, 2.2f, -0.75f); break;
            case 1: Chase(cc, target, 18f, DistanceOffset + 6.6f, 5.2f, 3.2f, -1.5f); break;
            case 2: Chase(cc, target, 5f, DistanceOffset + 5.6f, 2.2f, 2.2f, -0.75f); break;
            case 3: Fixed(cc, "InteriorCam"); cc.X = cc.Y = 0f; cc.DriverView = true; break;
            case 4: Fixed(cc, "RealisticInteriorCam"); cc.X = cc.Y = 0f; cc.DriverView = true; break;
            case 5: Fixed(cc, "Close Interior Cam"); break;
            case 6: Fixed(cc, "Right Interior Cam"); break;
            case 7: Fixed(cc, "HoodCam"); break;
            case 8:
                // Locked to the car, behind and a little above it, looking down along it: the whole car in view
                // without the chase views' lag.
                cc.OwnCamera = CarCameras.Cameras.FixedTo;
                cc.Target = target;
                Set(cc, DistanceOffset + 5.5f, 1f, 8f);
                break;
        }
    }

    private static void Chase(CarCameras cc, Transform target, float rotationDamping, float distance, float belowFour, float height, float pitch)
    {
        cc.OwnCamera = CarCameras.Cameras.SmoothLookAt;
        cc.Target = target;
        cc.RotationDamping = rotationDamping;
        cc.HeightDamping = 10f;
        Set(cc, distance < 4f ? belowFour : distance, height, pitch);
    }

    private static void Fixed(CarCameras cc, string anchor)
    {
        cc.OwnCamera = CarCameras.Cameras.FixedTo;
        if (cc.Mtarget != null) Search(cc.Mtarget, anchor, cc);
        Set(cc, 0f, 0f, 0f);
    }

    private static void Set(CarCameras cc, float distance, float height, float pitch)
    {
        cc.Distance = distance;
        cc.Height = height;
        cc.PitchAngle = pitch;
        cc.YawAngle = 0f;
    }

    // Every active match becomes the target in hierarchy order, so the last one wins.
    private static void Search(Transform t, string key, CarCameras cc)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        if (t.GameObject.Tag == key || t.Name == key) cc.Target = t;
        for (int k = 0; k < t.ChildCount; k++) Search(t.GetChild(k), key, cc);
    }
}
