using System.Text.Json.Serialization;
using System.Text.Json;

namespace VexGT.Game.Cars;

/// <summary>A car set-up file that cannot be used; the message names the file and the field.</summary>
public sealed class CarSetupException : Exception
{
    public CarSetupException(string message, Exception? inner = null) : base(message, inner) { }
}

/// <summary>Reads and checks car set-ups (content/cars/*.json).</summary>
public static class CarSetupLoader
{
    /// <summary>The cars' set-up files, by the game's car number.</summary>
    public static readonly string[] CarFiles = CarCatalog.Cars.Select(c => c.SetupFile).ToArray();

    private static readonly JsonSerializerOptions options = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        // C# names are PascalCase; the file keys stay as they always were (camelCase, a few marked where not).
        PropertyNamingPolicy = JsonNamingPolicy.CamelCase,
        PropertyNameCaseInsensitive = false,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter(allowIntegerValues: false) },
        TypeInfoResolver = CarDataJson.Default,
    };

    /// <summary>The folder holding the car files next to the game's assembly.</summary>
    public static string CarsDirectory => Path.Combine(AppContext.BaseDirectory, "content", "cars");

    /// <summary>Loads car <paramref name="carNumber"/> (1 Sabre 650 GT3, 2 Kestrel RSR, 3 Vireo GT3 Evo, 4 Corvane 460 GT).</summary>
    public static CarSetup LoadCar(int carNumber)
    {
        if (carNumber < 1 || carNumber > CarFiles.Length)
            throw new ArgumentOutOfRangeException(nameof(carNumber), $"Car number must be 1..{CarFiles.Length}.");
        return ahead.Take(carNumber, () => Read(carNumber));
    }

    private static readonly ReadAhead<CarSetup> ahead = new();

    /// <summary>Starts reading car <paramref name="carNumber"/> on a worker; the next <see cref="LoadCar"/> of it takes the result.</summary>
    public static void LoadAhead(int carNumber) => ahead.Start(carNumber, () => Read(carNumber));

    private static CarSetup Read(int carNumber) => Load(Path.Combine(CarsDirectory, CarFiles[carNumber - 1]));

    public static CarSetup Load(string path) => Parse(CarDataFile.Read(path, "car set-up"), path);

    /// <summary>Parses and validates set-up JSON; <paramref name="source"/> names it in messages.</summary>
    public static CarSetup Parse(string json, string source)
    {
        var setup = CarDataFile.Decode<CarSetup>(json, source, "car set-up", options) with { Source = source };
        CarDataFile.ThrowIfAny(source, CarSetupValidator.Problems(setup));
        return setup;
    }
}
