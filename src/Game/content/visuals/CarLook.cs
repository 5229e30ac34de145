using System.Text.Json;
using System.Text.Json.Serialization;

namespace VexGT.Game;

// The visible shape and paint of one car model, one file per model (content/cars/<car>.look.json).
// Lengths in metres, heights above the ground, angles in degrees. Places along the car are fractions u of the
// body length: 0 the nose tip, 1 the tail. The wheel positions come from the car itself, not from here.

/// <summary>Visual parameters of one car model.</summary>
public sealed record CarLook
{
    public string name { get; init; } = "";
    /// <summary>Body width at the doors, m (the arches flare out over the tyres as needed).</summary>
    public float width { get; init; } = 2f;
    /// <summary>Nose tip ahead of the front axle, m.</summary>
    public float frontOverhang { get; init; } = 1f;
    /// <summary>Tail behind the rear axle, m.</summary>
    public float rearOverhang { get; init; } = 0.9f;
    /// <summary>Underside of the body, m.</summary>
    public float floorHeight { get; init; } = 0.09f;
    /// <summary>Top of the black lower band (bumpers, sills), m.</summary>
    public float sillHeight { get; init; } = 0.24f;
    /// <summary>Side crease under the fender tops, m.</summary>
    public float shoulderHeight { get; init; } = 0.68f;
    /// <summary>Width at the nose tip and at the tail, as fractions of <see cref="width"/>.</summary>
    public float noseWidth { get; init; } = 0.82f;
    public float tailWidth { get; init; } = 0.96f;
    /// <summary>Extra height of the fender tops over the tyre tops, m.</summary>
    public float archGap { get; init; } = 0.07f;
    /// <summary>Centre line of the body top (hood, deck), as [u, height] pairs in order of u.</summary>
    public float[][] topLine { get; init; } = null!;
    public CabinLook cabin { get; init; } = new();
    public WingLook wing { get; init; } = new();
    /// <summary>How far the splitter juts out ahead of the nose, m.</summary>
    public float splitterLength { get; init; } = 0.12f;
    /// <summary>Small winglets on the nose corners.</summary>
    public bool canards { get; init; }
    public DiffuserLook diffuser { get; init; } = new();
    /// <summary>Intakes on the flanks ahead of the rear wheels (mid-engined cars); null for none.</summary>
    public IntakeLook? sideIntakes { get; init; }
    /// <summary>Louvres on the hood behind the front axle.</summary>
    public int hoodVents { get; init; }
    /// <summary>Race number shown on the doors (0..99).</summary>
    public int number { get; init; } = 1;
    /// <summary>Rim colour "RRGGBB".</summary>
    public string rimColor { get; init; } = "3A3D42";
    /// <summary>Tyre radius when the car has no wheel physics to take it from (previews), m.</summary>
    public float tyreRadius { get; init; } = 0.345f;
    public float tyreWidth { get; init; } = 0.3f;
    /// <summary>The five paint schemes, livery 0 first.</summary>
    public LiveryLook[] liveries { get; init; } = Array.Empty<LiveryLook>();

    [JsonIgnore] public string source { get; init; } = "";
}

public sealed record CabinLook
{
    /// <summary>Places (u) of the windscreen foot, the roof's front and rear edges and the rear window foot.</summary>
    public float windscreenBase { get; init; } = 0.38f;
    public float roofFront { get; init; } = 0.52f;
    public float roofRear { get; init; } = 0.7f;
    public float rearWindowBase { get; init; } = 0.84f;
    /// <summary>Roof height, m.</summary>
    public float roofHeight { get; init; } = 1.16f;
    /// <summary>Width of the roof and of the cabin's foot, m.</summary>
    public float roofWidth { get; init; } = 1.0f;
    public float baseWidth { get; init; } = 1.5f;
    /// <summary>Whether the slope behind the roof is glass (fastback) or painted engine cover.</summary>
    public bool rearGlass { get; init; } = true;
}

public sealed record WingLook
{
    /// <summary>Place (u) of the wing's chord centre.</summary>
    public float position { get; init; } = 0.95f;
    /// <summary>Height of the main plane, m.</summary>
    public float height { get; init; } = 1.15f;
    public float span { get; init; } = 1.8f;
    public float chord { get; init; } = 0.3f;
    /// <summary>Angle of attack (leading edge down), degrees.</summary>
    public float angle { get; init; } = 8f;
    /// <summary>Mount: "posts" stand under the plane, "swan" necks hang it from above.</summary>
    public string mount { get; init; } = "posts";
}

public sealed record DiffuserLook
{
    public float height { get; init; } = 0.2f;
    /// <summary>Length under the tail, m.</summary>
    public float length { get; init; } = 0.5f;
    public int fins { get; init; } = 4;
}

public sealed record IntakeLook
{
    /// <summary>Place (u) of the intake's centre.</summary>
    public float position { get; init; } = 0.66f;
    /// <summary>Length along the car, m.</summary>
    public float length { get; init; } = 0.42f;
}

public sealed record LiveryLook
{
    public string name { get; init; } = "";
    /// <summary>Body colour "RRGGBB".</summary>
    public string paint { get; init; } = "FFFFFF";
    /// <summary>Stripe colour "RRGGBB".</summary>
    public string stripe { get; init; } = "000000";
    /// <summary>"none", "centre" (one wide stripe over hood, roof and deck), "twin" (two narrow ones) or "side" (a band along the flanks).</summary>
    public string stripes { get; init; } = "none";
}

/// <summary>Reads and checks car looks.</summary>
public static class CarLookLoader
{
    public static readonly string[] LookFiles = { "sabre_650_gt3.look.json", "kestrel_rsr.look.json", "vireo_gt3_evo.look.json", "corvane_460_gt.look.json" };
    public const int LiveryCount = 5;

    private static readonly JsonSerializerOptions options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
    };

    /// <summary>Look of car <paramref name="carNumber"/> (1 Sabre 650 GT3, 2 Kestrel RSR, 3 Vireo GT3 Evo).</summary>
    public static CarLook LoadCar(int carNumber)
    {
        if (carNumber < 1 || carNumber > LookFiles.Length)
            throw new ArgumentOutOfRangeException(nameof(carNumber), $"Car number must be 1..{LookFiles.Length}.");
        return Load(Path.Combine(CarSetupLoader.CarsDirectory, LookFiles[carNumber - 1]));
    }

    public static CarLook Load(string path) => Parse(CarDataFile.Read(path, "car look"), path);

    public static CarLook Parse(string json, string source)
    {
        var look = CarDataFile.Decode<CarLook>(json, source, "car look", options);
        CarDataFile.ThrowIfAny(source, Problems(look));
        return look with { source = source };
    }

    /// <summary>Everything wrong with a look, each naming its field.</summary>
    public static List<string> Problems(CarLook l)
    {
        var p = new List<string>();
        void Positive(string field, float v) { if (!(v > 0) || !float.IsFinite(v)) p.Add($"{field} must be a positive number (is {v})"); }
        Positive("width", l.width);
        Positive("frontOverhang", l.frontOverhang);
        Positive("rearOverhang", l.rearOverhang);
        Positive("tyreRadius", l.tyreRadius);
        Positive("tyreWidth", l.tyreWidth);
        if (!(l.floorHeight >= 0)) p.Add($"floorHeight must not be negative (is {l.floorHeight})");
        if (!(l.sillHeight > l.floorHeight)) p.Add("sillHeight must be above floorHeight");
        if (!(l.shoulderHeight > l.sillHeight)) p.Add("shoulderHeight must be above sillHeight");
        if (l.topLine == null || l.topLine.Length < 2) p.Add("topLine needs at least two [u, height] points");
        else
        {
            for (int i = 0; i < l.topLine.Length; i++)
            {
                var pt = l.topLine[i];
                if (pt == null || pt.Length != 2) { p.Add($"topLine[{i}] must be [u, height]"); continue; }
                if (i > 0 && l.topLine[i - 1]?.Length == 2 && !(pt[0] > l.topLine[i - 1][0])) p.Add($"topLine[{i}] must lie behind topLine[{i - 1}]");
                if (!(pt[1] > l.floorHeight)) p.Add($"topLine[{i}] height must be above floorHeight");
            }
        }
        var c = l.cabin;
        if (!(0 < c.windscreenBase && c.windscreenBase < c.roofFront && c.roofFront < c.roofRear && c.roofRear < c.rearWindowBase && c.rearWindowBase < 1))
            p.Add("cabin places must run 0 < windscreenBase < roofFront < roofRear < rearWindowBase < 1");
        if (!(c.roofWidth > 0 && c.baseWidth >= c.roofWidth && c.baseWidth < l.width)) p.Add("cabin widths must satisfy 0 < roofWidth <= baseWidth < width");
        if (!(c.roofHeight > l.shoulderHeight)) p.Add("cabin.roofHeight must be above shoulderHeight");
        if (!(l.wing.span > 0 && l.wing.chord > 0 && l.wing.height > l.floorHeight)) p.Add("wing span, chord and height must be positive");
        if (l.wing.mount is not ("posts" or "swan")) p.Add($"wing.mount must be \"posts\" or \"swan\" (is \"{l.wing.mount}\")");
        if (l.number is < 0 or > 99) p.Add($"number must be 0..99 (is {l.number})");
        if (!IsColor(l.rimColor)) p.Add($"rimColor \"{l.rimColor}\" is not RRGGBB");
        if (l.liveries == null || l.liveries.Length != LiveryCount) p.Add($"liveries must hold exactly {LiveryCount} schemes");
        else
            for (int i = 0; i < l.liveries.Length; i++)
            {
                var v = l.liveries[i];
                if (!IsColor(v.paint)) p.Add($"liveries[{i}].paint \"{v.paint}\" is not RRGGBB");
                if (!IsColor(v.stripe)) p.Add($"liveries[{i}].stripe \"{v.stripe}\" is not RRGGBB");
                if (v.stripes is not ("none" or "centre" or "twin" or "side")) p.Add($"liveries[{i}].stripes must be none, centre, twin or side");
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
