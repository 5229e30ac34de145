using VexGT.Game.Account;
using VexGT.Game.Cameras;
using VexGT.Game.Hud;
using VexGT.Platform;

namespace VexGT.Game.Menus;

/// <summary>
/// Activates the car chosen in the menu among the cars placed in the scene, and hands it to the in-race
/// display and the car cameras.
/// </summary>
public sealed class CarCollection : Component
{
    /// <summary>
    /// The cars of the scene by model: 0 = Sabre, 1 = Kestrel, 2 = Vireo, 3 = Corvane. A scene that drives one car
    /// builds only that one and leaves the other entries empty; the entry still picks the car's camera setup.
    /// </summary>
    public GameObject?[] Cars = Array.Empty<GameObject>();
    public GameObject? SelectedCar;
    public GameObject? SelectedCam;
    public CarCamerasController? CarCamerasController;
#pragma warning disable IDE0052 // part of the component's designed state: looked up at start, read by nothing yet
    private CarCameras? carCameras;
#pragma warning restore IDE0052
    public DrivingDisplay? Canvas;
#pragma warning disable CS0169, IDE0051 // kept for parity with the car-selection data layout; nothing reads it
    private int lastIndex;
#pragma warning restore CS0169, IDE0051
    private int index;
    public int MenuVehicle;
    /// <summary>The car model to activate, given by the scene; null reads the session's choice when the scene wakes.</summary>
    public int? Choice;
    /// <summary>
    /// In a multiplayer race, the player's own car as the room's grid placed it (the car was chosen in the lobby);
    /// null falls back to the second car tagged "Car".
    /// </summary>
    public Func<GameObject?>? OwnCar;

    /// <summary>Entry of <see cref="Cars"/> in use.</summary>
    public int Index => index;

    /// <summary>Entry of the car list for a menu choice; an unknown choice drives entry 0.</summary>
    public static int IndexFor(int carModel) => carModel switch { 2 => 1, 3 => 2, 4 => 3, _ => 0 };

    public override void Awake()
    {
        if (Canvas != null && Canvas.Multiplayer) return;
        MenuVehicle = Choice ?? CarSelection.CarModel;
        index = IndexFor(MenuVehicle);
        // A scene with fewer cars than models falls back to the first one rather than failing.
        if (index >= Cars.Length || Cars[index] == null) index = 0;
        if (Cars.Length == 0) return;
        for (int k = 0; k < Cars.Length; k++) Cars[k]?.SetActive(k == index);
        SelectedCar = Cars[index];
    }

    public override void Start()
    {
        if (Canvas != null && Canvas.Multiplayer) return;
        if (SelectedCar == null) return;
        SelectedCam = null;
        FindCam(SelectedCar.Transform);
        CarCamerasController ??= MainCameraController();
        Canvas = GetComponent<DrivingDisplay>() ?? Canvas;
        carCameras = MainCamera()?.GetComponent<CarCameras>();
        if (Canvas != null) Canvas.SelectedCar = SelectedCar;
        CarCamerasController?.SetCamera(index, SelectedCam?.Transform, true);
    }

    public override void Update()
    {
        if (Canvas == null) return;
        if (Canvas.LocalCar == null) Canvas.SelectNewCar();
        if (!Canvas.Multiplayer || Canvas.SelectedCar != null) return;
        if (OwnCar?.Invoke() is GameObject own) SelectedCar = own;
        else
        {
            var tagged = GameObject.FindGameObjectsWithTag("Car");
            Cars = tagged;
            // With several cars tagged "Car" the second one is the local player's (the first is the host's).
            if (tagged.Length < 2) return;
            SelectedCar = tagged[1];
        }
        Log.Debug("getting car scripts from CarCollection script");
        Canvas.SelectedCar = SelectedCar;
        Canvas.SelectNewCar();
        CarCamerasController ??= MainCameraController();
        CarCamerasController?.SetCamera(0, SelectedCar.Transform, true);
    }

    private void FindCam(Transform t)
    {
        if (!t.GameObject.ActiveInHierarchy) return;
        if (t.GameObject.Tag == "MainCam" || t.Name == "MainCam") SelectedCam = t.GameObject;
        for (int k = 0; k < t.ChildCount; k++) FindCam(t.GetChild(k));
    }

    private static GameObject? MainCamera() => Camera.Main?.GameObject;

    private static CarCamerasController? MainCameraController() => MainCamera()?.GetComponent<CarCamerasController>();
}
