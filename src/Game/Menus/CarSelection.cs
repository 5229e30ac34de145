using VexGT.Game.Account;
using VexGT.Game.Cars;
using VexGT.Game.Prefs;
using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Game.Menus;

/// <summary>Records the car chosen in the menu in a program-wide number and shows its preview.</summary>
public sealed class CarSelection : Component
{
    /// <summary>0 = none chosen yet, 1 = Sabre 650 GT3, 2 = Kestrel RSR, 3 = Vireo GT3 Evo, 4 = Corvane 460 GT. Lives across scene loads.</summary>
    public static int CarModel { get => GameSession.Current.CarModel; set => GameSession.Current.CarModel = value; }

    public int CarModelNumber;
    public GameObject? Vehicle1;
    public GameObject? Vehicle2;
    /// <summary>Preview of the Vireo, so choosing it shows (and later drives) the Vireo rather than nothing.</summary>
    public GameObject? Vehicle3;
    /// <summary>Preview of the older Corvane 460 GT.</summary>
    public GameObject? Vehicle4;

    public override void Start() => Show(Vehicle1);

    public override void Update() => CarModelNumber = CarModel;

    public void Sabre650GT3() { Choose(1); Show(Vehicle1); }
    public void KestrelRSR() { Choose(2); Show(Vehicle2); }
    public void VireoGT3Evo() { Choose(3); Show(Vehicle3); }
    public void Corvane460GT() { Choose(4); Show(Vehicle4); }

    private static void Choose(int car)
    {
        CarModel = car;
        PlayerPrefs.SetInt(GarageKeys.Car, car);
    }

    /// <summary>
    /// Takes the garage's stored choices into the session as the menu is built: the car (unless the command line or
    /// this run has chosen one) and each car's livery (unless picked in this run).
    /// </summary>
    public static void RestoreStored()
    {
        var session = GameSession.Current;
        int car = PlayerPrefs.GetInt(GarageKeys.Car);
        if (session.CarModel == 0 && car >= 1 && car <= CarCatalog.Cars.Count) session.CarModel = car;
        foreach (var c in CarCatalog.Cars)
        {
            string key = GarageKeys.Livery(c.Number);
            int livery = PlayerPrefs.GetInt(key);
            if (PlayerPrefs.HasKey(key) && livery is >= 0 and < LiverySelect.MaxLiveries) session.ChosenLiveries.TryAdd(c.Name, livery);
        }
    }

    private void Show(GameObject? preview)
    {
        Vehicle1?.SetActive(preview == Vehicle1);
        Vehicle2?.SetActive(preview == Vehicle2);
        Vehicle3?.SetActive(preview != null && preview == Vehicle3);
        Vehicle4?.SetActive(preview != null && preview == Vehicle4);
    }
}
