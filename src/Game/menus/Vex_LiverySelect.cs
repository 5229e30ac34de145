using VexGT.Platform;

namespace VexGT.Game;

/// <summary>Switches the paint of one car body among up to five livery materials.</summary>
public sealed class Vex_LiverySelect : Component
{
    public Material[] material = Array.Empty<Material>();
    /// <summary>The livery chosen last; every livery component resets it to 0 when it starts.</summary>
    public static int LiverySelectionNumber;
    public MeshRenderer? rend;
    public int Vehicle;

    public override void Start()
    {
        if (rend != null) rend.enabled = true;
        Apply(0);
    }

    public void L0() => Apply(0);
    public void L1() => Apply(1);
    public void L2() => Apply(2);
    public void L3() => Apply(3);
    public void L4() => Apply(4);

    private void Apply(int livery)
    {
        LiverySelectionNumber = livery;
        // A car with fewer liveries keeps its paint rather than failing.
        if (rend != null && livery < material.Length) rend.material = material[livery];
    }
}
