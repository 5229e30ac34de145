namespace VexGT.Game.Cars;

/// <summary>One car of the game: its number (1-based, the order of the menu and of --car), name and files.</summary>
public sealed record CarEntry(int Number, string Name, string ButtonName, string SetupFile, string LookFile, bool Gt3 = true);

/// <summary>The game's cars, in order: the one place their names and files are written.</summary>
public static class CarCatalog
{
    public static IReadOnlyList<CarEntry> Cars { get; } = new CarEntry[]
    {
        new(1, "Sabre 650 GT3", "Sabre650GT3", "sabre_650_gt3.json", "sabre_650_gt3.look.json"),
        new(2, "Kestrel RSR", "KestrelRSR", "kestrel_rsr.json", "kestrel_rsr.look.json"),
        new(3, "Vireo GT3 Evo", "VireoGT3Evo", "vireo_gt3_evo.json", "vireo_gt3_evo.look.json"),
        // The older GT car, on the earlier drivetrain and wheel.
        new(4, "Corvane 460 GT", "Corvane460GT", "corvane_460_gt.json", "corvane_460_gt.look.json", Gt3: false),
    };

    /// <summary>The GT3 class, which the computer drivers race in.</summary>
    public static IReadOnlyList<CarEntry> Gt3Field { get; } = Cars.Where(c => c.Gt3).ToArray();

    /// <summary>"1 Sabre 650 GT3, 2 Kestrel RSR, 3 Vireo GT3 Evo".</summary>
    public static string Listing => string.Join(", ", Cars.Select(c => $"{c.Number} {c.Name}"));
}
