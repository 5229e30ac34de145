using VexGT.Platform;

namespace VexGT.Game;

/// <summary>Switches the paint of one car body among up to five livery materials.</summary>
public sealed class Vex_LiverySelect : Component
{
    public Material[] material = Array.Empty<Material>();
    /// <summary>The livery applied last; a livery component sets it to its car's chosen livery when it starts.</summary>
    public static int LiverySelectionNumber { get => GameSession.Current.LiverySelectionNumber; set => GameSession.Current.LiverySelectionNumber = value; }
    public MeshRenderer? rend;
    public int Vehicle;
    /// <summary>The car this paint belongs to; the livery picked for it carries over into every later scene.</summary>
    public string carName = "";
    /// <summary>A livery this car wears whatever was picked in the menu (an opponent's, a replayed car's).</summary>
    public int? Livery;

    // The livery last picked per car, so the car on the track wears what the player chose in the menu.
    private static Dictionary<string, int> chosen => GameSession.Current.ChosenLiveries;

    public override void Start()
    {
        if (rend != null) rend.enabled = true;
        Apply(Livery ?? (chosen.TryGetValue(carName, out int livery) ? livery : 0), remember: false);
    }

    public void L0() => Apply(0);
    public void L1() => Apply(1);
    public void L2() => Apply(2);
    public void L3() => Apply(3);
    public void L4() => Apply(4);

    private void Apply(int livery, bool remember = true)
    {
        LiverySelectionNumber = livery;
        if (remember && carName.Length > 0 && livery < material.Length) chosen[carName] = livery;
        // A car with fewer liveries keeps its paint rather than failing.
        if (rend != null && livery < material.Length) rend.material = material[livery];
    }

}
