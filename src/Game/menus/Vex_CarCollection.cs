using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// Activates the car chosen in the menu among the cars placed in the scene, and hands it to the in-race
/// display and the car cameras.
/// </summary>
public sealed class Vex_CarCollection : Component
{
    /// <summary>The cars of the scene by model: 0 = Sabre, 1 = Kestrel, 2 = Vireo.</summary>
    public GameObject[] cars = Array.Empty<GameObject>();
    public GameObject? selectedCar;
    public GameObject? selectedCam;
    public CarCamerasController? carCamerasController;
#pragma warning disable IDE0052 // part of the component's designed state: looked up at start, read by nothing yet
    private CarCameras? carCameras;
#pragma warning restore IDE0052
    public Vex_Canvas? canvas;
#pragma warning disable CS0169, IDE0051 // kept for parity with the car-selection data layout; nothing reads it
    private int lastIndex;
#pragma warning restore CS0169, IDE0051
    private int index;
    public int MenuVehicle;
    /// <summary>The car model to activate, given by the scene; null reads the session's choice when the scene wakes.</summary>
    public int? Choice;

    /// <summary>Entry of <see cref="cars"/> in use.</summary>
    public int Index => index;

    /// <summary>Entry of the car list for a menu choice; an unknown choice drives entry 0.</summary>
    public static int IndexFor(int carModel) => carModel switch { 2 => 1, 3 => 2, 4 => 3, _ => 0 };

    public override void Awake()
    {
        if (canvas != null && canvas.Multiplayer) return;
        MenuVehicle = Choice ?? Vex_MenuCarSelection.CarModel;
        index = IndexFor(MenuVehicle);
        // A scene with fewer cars than models falls back to the first one rather than failing.
        if (index >= cars.Length) index = 0;
        if (cars.Length == 0) return;
        for (int k = 0; k < cars.Length; k++) cars[k].SetActive(k == index);
        selectedCar = cars[index];
    }

    public override void Start()
    {
        if (canvas != null && canvas.Multiplayer) return;
        if (selectedCar == null) return;
        selectedCam = null;
        FindCam(selectedCar.transform);
        carCamerasController ??= MainCameraController();
        canvas = GetComponent<Vex_Canvas>() ?? canvas;
        carCameras = MainCamera()?.GetComponent<CarCameras>();
        if (canvas != null) canvas.SelectedCar = selectedCar;
        carCamerasController?.SetCamera(index, selectedCam?.transform, true);
    }

    public override void Update()
    {
        if (canvas == null) return;
        if (canvas.localCar == null) canvas.SelectNewcar();
        if (!canvas.Multiplayer || canvas.SelectedCar != null) return;
        var tagged = GameObject.FindGameObjectsWithTag("Car");
        cars = tagged;
        // With several cars tagged "Car" the second one is the local player's (the first is the host's).
        if (tagged.Length < 2) return;
        selectedCar = tagged[1];
        Log.Info("getting car scripts from CarCollection script");
        canvas.SelectedCar = selectedCar;
        canvas.SelectNewcar();
        carCamerasController ??= MainCameraController();
        carCamerasController?.SetCamera(0, selectedCar.transform, true);
    }

    private void FindCam(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return;
        if (t.gameObject.tag == "MainCam" || t.name == "MainCam") selectedCam = t.gameObject;
        for (int k = 0; k < t.childCount; k++) FindCam(t.GetChild(k));
    }

    private static GameObject? MainCamera() => Camera.main?.gameObject;

    private static CarCamerasController? MainCameraController() => MainCamera()?.GetComponent<CarCamerasController>();
}
