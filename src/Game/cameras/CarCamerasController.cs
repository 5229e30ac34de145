using VexGT.Platform;

namespace VexGT.Game;

/// <summary>Turns a camera number 0..8 into a complete <see cref="CarCameras"/> set-up, re-applied every frame.</summary>
public sealed class CarCamerasController : Component
{
    public CarCameras? carCameras;
    public Vex_Canvas? Canvas;
    /// <summary>Added to the chase distances (metres).</summary>
    public float DistanceOffset = 1f;
    public float sizex, sizey, sizez, externalSizex, externalSizey, externalSizez;
    public int i;

    public override void Awake() => carCameras = GetComponent<CarCameras>();

    public override void Start()
    {
        if (carCameras == null) return;
        carCameras.Link();
        SetCamera(0, carCameras.mtarget, false);
    }

    public override void Update()
    {
        if (carCameras == null || Canvas == null) return;
        if (Canvas.CameraIndex <= 9) SetCamera(Canvas.CameraIndex, carCameras.mtarget, false);
    }

    /// <summary>Applies preset <paramref name="index"/>; with <paramref name="newTarget"/> the target becomes the new base target.</summary>
    public void SetCamera(int index, Transform? target, bool newTarget)
    {
        var cc = carCameras;
        if (cc == null) return;
        i = index;
        if (newTarget) cc.mtarget = target;
        cc.dampFixedCamera = false;
        cc.mouseOrbitFixedCamera = false;
        cc.driverView = false;
        if (index > 8 || target == null) return;

        switch (index)
        {
            case 0: Chase(cc, target, 18f, DistanceOffset + 5.6f, 5.9f, 2.2f, -0.75f); break;
            case 1: Chase(cc, target, 18f, DistanceOffset + 6.6f, 5.2f, 3.2f, -1.5f); break;
            case 2: Chase(cc, target, 5f, DistanceOffset + 5.6f, 2.2f, 2.2f, -0.75f); break;
            case 3: Fixed(cc, "InteriorCam"); cc.x = cc.y = 0f; cc.driverView = true; break;
            case 4: Fixed(cc, "RealisticInteriorCam"); cc.x = cc.y = 0f; cc.driverView = true; break;
            case 5: Fixed(cc, "Close Interior Cam"); break;
            case 6: Fixed(cc, "Right Interior Cam"); break;
            case 7: Fixed(cc, "HoodCam"); break;
            case 8:
                // Locked to the car, behind and a little above it, looking down along it: the whole car in view
                // without the chase views' lag.
                cc.mycamera = CarCameras.Cameras.FixedTo;
                cc.target = target;
                Set(cc, DistanceOffset + 5.5f, 1f, 8f);
                break;
        }
    }

    private static void Chase(CarCameras cc, Transform target, float rotationDamping, float distance, float belowFour, float height, float pitch)
    {
        cc.mycamera = CarCameras.Cameras.SmoothLookAt;
        cc.target = target;
        cc.rotationDamping = rotationDamping;
        cc.heightDamping = 10f;
        Set(cc, distance < 4f ? belowFour : distance, height, pitch);
    }

    private static void Fixed(CarCameras cc, string anchor)
    {
        cc.mycamera = CarCameras.Cameras.FixedTo;
        if (cc.mtarget != null) Search(cc.mtarget, anchor, cc);
        Set(cc, 0f, 0f, 0f);
    }

    private static void Set(CarCameras cc, float distance, float height, float pitch)
    {
        cc.distance = distance;
        cc.height = height;
        cc.pitchAngle = pitch;
        cc.yawAngle = 0f;
    }

    // Every active match becomes the target in hierarchy order, so the last one wins.
    private static void Search(Transform t, string key, CarCameras cc)
    {
        if (!t.gameObject.activeInHierarchy) return;
        if (t.gameObject.tag == key || t.name == key) cc.target = t;
        for (int k = 0; k < t.childCount; k++) Search(t.GetChild(k), key, cc);
    }
}
