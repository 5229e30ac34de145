using System.Text.Json.Serialization;
using System.Text.Json;
using VexGT.Game.Cars;

namespace VexGT.Game.Visuals;

// The visible shape and paint of one car model, one file per model (content/cars/<car>.look.json).
// Lengths in metres, heights above the ground, angles in degrees. Places along the car are fractions u of the
// body length: 0 the nose tip, 1 the tail. The wheel positions come from the car itself, not from here.

/// <summary>Visual parameters of one car model.</summary>
public sealed record CarLook
{
    public string Name { get; set; } = "";
    /// <summary>Body width at the doors, m (the arches flare out over the tyres as needed).</summary>
    public float Width { get; set; } = 2f;
    /// <summary>Nose tip ahead of the front axle, m.</summary>
    public float FrontOverhang { get; set; } = 1f;
    /// <summary>Tail behind the rear axle, m.</summary>
    public float RearOverhang { get; set; } = 0.9f;
    /// <summary>Underside of the body, m.</summary>
    public float FloorHeight { get; set; } = 0.09f;
    /// <summary>Top of the black lower band (bumpers, sills), m.</summary>
    public float SillHeight { get; set; } = 0.24f;
    /// <summary>Side crease under the fender tops, m.</summary>
    public float ShoulderHeight { get; set; } = 0.68f;
    /// <summary>Width at the nose tip and at the tail, as fractions of <see cref="Width"/>.</summary>
    public float NoseWidth { get; set; } = 0.82f;
    public float TailWidth { get; set; } = 0.96f;
    /// <summary>Extra height of the fender tops over the tyre tops, m.</summary>
    public float ArchGap { get; set; } = 0.07f;
    /// <summary>Centre line of the body top (hood, deck), as [u, height] pairs in order of u.</summary>
    public float[][] TopLine { get; set; } = null!;
    public CabinLook Cabin { get; set; } = new();
    public WingLook Wing { get; set; } = new();
    /// <summary>How far the splitter juts out ahead of the nose, m.</summary>
    public float SplitterLength { get; set; } = 0.12f;
    /// <summary>Small winglets on the nose corners.</summary>
    public bool Canards { get; set; }
    public DiffuserLook Diffuser { get; set; } = new();
    /// <summary>Intakes on the flanks ahead of the rear wheels (mid-engined cars); null for none.</summary>
    public IntakeLook? SideIntakes { get; set; }
    /// <summary>Louvres on the hood behind the front axle.</summary>
    public int HoodVents { get; set; }
    /// <summary>Race number shown on the doors (0..99).</summary>
    public int Number { get; set; } = 1;
    /// <summary>Rim colour "RRGGBB".</summary>
    public string RimColor { get; set; } = "3A3D42";
    /// <summary>Tyre radius when the car has no wheel physics to take it from (previews), m.</summary>
    public float TyreRadius { get; set; } = 0.345f;
    public float TyreWidth { get; set; } = 0.3f;
    /// <summary>The five paint schemes, livery 0 first.</summary>
    public LiveryLook[] Liveries { get; set; } = Array.Empty<LiveryLook>();

    [JsonIgnore] public string Source { get; set; } = "";
}

public sealed record CabinLook
{
    /// <summary>Places (u) of the windscreen foot, the roof's front and rear edges and the rear window foot.</summary>
    public float WindscreenBase { get; set; } = 0.38f;
    public float RoofFront { get; set; } = 0.52f;
    public float RoofRear { get; set; } = 0.7f;
    public float RearWindowBase { get; set; } = 0.84f;
    /// <summary>Roof height, m.</summary>
    public float RoofHeight { get; set; } = 1.16f;
    /// <summary>Width of the roof and of the cabin's foot, m.</summary>
    public float RoofWidth { get; set; } = 1.0f;
    public float BaseWidth { get; set; } = 1.5f;
    /// <summary>Whether the slope behind the roof is glass (fastback) or painted engine cover.</summary>
    public bool RearGlass { get; set; } = true;
}

public sealed record WingLook
{
    /// <summary>Place (u) of the wing's chord centre.</summary>
    public float Position { get; set; } = 0.95f;
    /// <summary>Height of the main plane, m.</summary>
    public float Height { get; set; } = 1.15f;
    public float Span { get; set; } = 1.8f;
    public float Chord { get; set; } = 0.3f;
    /// <summary>Angle of attack (leading edge down), degrees.</summary>
    public float Angle { get; set; } = 8f;
    /// <summary>Mount: "posts" stand under the plane, "swan" necks hang it from above.</summary>
    public string Mount { get; set; } = "posts";
}

public sealed record DiffuserLook
{
    public float Height { get; set; } = 0.2f;
    /// <summary>Length under the tail, m.</summary>
    public float Length { get; set; } = 0.5f;
    public int Fins { get; set; } = 4;
}

public sealed record IntakeLook
{
    /// <summary>Place (u) of the intake's centre.</summary>
    public float Position { get; set; } = 0.66f;
    /// <summary>Length along the car, m.</summary>
    public float Length { get; set; } = 0.42f;
}

public sealed record LiveryLook
{
    public string Name { get; set; } = "";
    /// <summary>Body colour "RRGGBB".</summary>
    public string Paint { get; set; } = "FFFFFF";
    /// <summary>Stripe colour "RRGGBB".</summary>
    public string Stripe { get; set; } = "000000";
    /// <summary>"none", "centre" (one wide stripe over hood, roof and deck), "twin" (two narrow ones) or "side" (a band along the flanks).</summary>
    public string Stripes { get; set; } = "none";
}

/// <summary>Reads and checks car looks.</summary>
public static class CarLookLoader
{
    public static readonly string[] LookFiles = CarCatalog.Cars.Select(c => c.LookFile).ToArray();
    public const int LiveryCount = 5;

    private static readonly JsonSerializerOptions options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        TypeInfoResolver = CarDataJson.Default,
    };

    /// <summary>Look of car <paramref name="carNumber"/> (1 Sabre 650 GT3, 2 Kestrel RSR, 3 Vireo GT3 Evo).</summary>
    public static CarLook LoadCar(int carNumber)
    {
        if (carNumber < 1 || carNumber > LookFiles.Length)
            throw new ArgumentOutOfRangeException(nameof(carNumber), $"Car number must be 1..{LookFiles.Length}.");
        return ahead.Take(carNumber, () => Read(carNumber));
    }

    private static readonly ReadAhead<CarLook> ahead = new();

    /// <summary>Starts reading the look of car <paramref name="carNumber"/> on a worker; the next <see cref="LoadCar"/> of it takes the result.</summary>
    public static void LoadAhead(int carNumber) => ahead.Start(carNumber, () => Read(carNumber));

    private static CarLook Read(int carNumber) => Load(Path.Combine(CarSetupLoader.CarsDirectory, LookFiles[carNumber - 1]));

    public static CarLook Load(string path) => Parse(CarDataFile.Read(path, "car look"), path);

    public static CarLook Parse(string json, string source)
    {
        var look = CarDataFile.Decode<CarLook>(json, source, "car look", options);
        CarDataFile.ThrowIfAny(source, Problems(look));
        return look with { Source = source };
    }

    /// <summary>Everything wrong with a look, each naming its field.</summary>
    public static List<string> Problems(CarLook l)
    {
        var p = new List<string>();
        void Positive(string field, float v) { if (!(v > 0) || !float.IsFinite(v)) p.Add($"{field} must be a positive number (is {v})"); }
        Positive("width", l.Width);
        Positive("frontOverhang", l.FrontOverhang);
        Positive("rearOverhang", l.RearOverhang);
        Positive("tyreRadius", l.TyreRadius);
        Positive("tyreWidth", l.TyreWidth);
        if (!(l.FloorHeight >= 0)) p.Add($"floorHeight must not be negative (is {l.FloorHeight})");
        if (!(l.SillHeight > l.FloorHeight)) p.Add("sillHeight must be above floorHeight");
        if (!(l.ShoulderHeight > l.SillHeight)) p.Add("shoulderHeight must be above sillHeight");
        if (l.TopLine == null || l.TopLine.Length < 2) p.Add("topLine needs at least two [u, height] points");
        else
        {
            for (int i = 0; i < l.TopLine.Length; i++)
            {
                var pt = l.TopLine[i];
                if (pt == null || pt.Length != 2) { p.Add($"topLine[{i}] must be [u, height]"); continue; }
                if (i > 0 && l.TopLine[i - 1]?.Length == 2 && !(pt[0] > l.TopLine[i - 1][0])) p.Add($"topLine[{i}] must lie behind topLine[{i - 1}]");
                if (!(pt[1] > l.FloorHeight)) p.Add($"topLine[{i}] height must be above floorHeight");
            }
        }
        var c = l.Cabin;
        if (!(0 < c.WindscreenBase && c.WindscreenBase < c.RoofFront && c.RoofFront < c.RoofRear && c.RoofRear < c.RearWindowBase && c.RearWindowBase < 1))
            p.Add("cabin places must run 0 < windscreenBase < roofFront < roofRear < rearWindowBase < 1");
        if (!(c.RoofWidth > 0 && c.BaseWidth >= c.RoofWidth && c.BaseWidth < l.Width)) p.Add("cabin widths must satisfy 0 < roofWidth <= baseWidth < width");
        if (!(c.RoofHeight > l.ShoulderHeight)) p.Add("cabin.roofHeight must be above shoulderHeight");
        if (!(l.Wing.Span > 0 && l.Wing.Chord > 0 && l.Wing.Height > l.FloorHeight)) p.Add("wing span, chord and height must be positive");
        if (l.Wing.Mount is not ("posts" or "swan")) p.Add($"wing.mount must be \"posts\" or \"swan\" (is \"{l.Wing.Mount}\")");
        if (l.Number is < 0 or > 99) p.Add($"number must be 0..99 (is {l.Number})");
        if (!IsColor(l.RimColor)) p.Add($"rimColor \"{l.RimColor}\" is not RRGGBB");
        if (l.Liveries == null || l.Liveries.Length != LiveryCount) p.Add($"liveries must hold exactly {LiveryCount} schemes");
        else
            for (int i = 0; i < l.Liveries.Length; i++)
            {
                var v = l.Liveries[i];
                if (!IsColor(v.Paint)) p.Add($"liveries[{i}].paint \"{v.Paint}\" is not RRGGBB");
                if (!IsColor(v.Stripe)) p.Add($"liveries[{i}].stripe \"{v.Stripe}\" is not RRGGBB");
                if (v.Stripes is not ("none" or "centre" or "twin" or "side")) p.Add($"liveries[{i}].stripes must be none, centre, twin or side");
            }
        return p;
    }

    private static bool IsColor(string? s)
    {
        if (s == null) return false;
        try { VexGT.Platform.Color.FromHex(s); return true; }
        catch (FormatException) { return false; }
    }
}
