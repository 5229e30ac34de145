using VexGT.Game.Account;
using VexGT.Game.Cars;
using VexGT.Game.Prefs;
using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Game.Menus;

/// <summary>Switches the paint of one car body among up to five livery materials.</summary>
public sealed class LiverySelect : Component
{
    /// <summary>Liveries a car can have (the swatches L0 to L4).</summary>
    public const int MaxLiveries = 5;

    public Material[] Material = Array.Empty<Material>();
    /// <summary>The livery applied last; a livery component sets it to its car's chosen livery when it starts.</summary>
    public static int LiverySelectionNumber { get => GameSession.Current.LiverySelectionNumber; set => GameSession.Current.LiverySelectionNumber = value; }
    public MeshRenderer? Rend;
    public int Vehicle;
    /// <summary>The car this paint belongs to; the livery picked for it carries over into every later scene.</summary>
    public string CarName = "";
    /// <summary>A livery this car wears whatever was picked in the menu (an opponent's, a replayed car's).</summary>
    public int? Livery;

    // The livery last picked per car, so the car on the track wears what the player chose in the menu.
    private static Dictionary<string, int> Chosen => GameSession.Current.ChosenLiveries;

    public override void Start()
    {
        if (Rend != null) Rend.Enabled = true;
        Apply(Livery ?? (Chosen.TryGetValue(CarName, out int livery) ? livery : 0), remember: false);
    }

    public void L0() => Apply(0);
    public void L1() => Apply(1);
    public void L2() => Apply(2);
    public void L3() => Apply(3);
    public void L4() => Apply(4);

    private void Apply(int livery, bool remember = true)
    {
        LiverySelectionNumber = livery;
        if (remember && CarName.Length > 0 && livery < Material.Length)
        {
            Chosen[CarName] = livery;
            // Kept for the next start of the game too.
            if (CarCatalog.Cars.FirstOrDefault(c => c.Name == CarName) is { } car) PlayerPrefs.SetInt(GarageKeys.Livery(car.Number), livery);
        }
        // A car with fewer liveries keeps its paint rather than failing.
        if (Rend != null && livery < Material.Length) Rend.Material = Material[livery];
    }

}
