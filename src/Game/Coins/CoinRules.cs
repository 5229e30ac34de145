using System.Text.Json;
using VexGT.Game.Cars;

namespace VexGT.Game.Coins;

/// <summary>A coin amount or price that cannot be used: the message names the file and the field.</summary>
public sealed class CoinRulesException(string file, string field, string problem) : Exception($"{file}: {field} {problem}");

/// <summary>
/// What coins are earned for and what the garage sells, from the one data file <c>content/coins.json</c>: coins
/// per finishing place of a race (plus an amount per lap driven), per place of a career round, per clean lap of
/// practice; the price of each car and livery that is not free.
/// </summary>
public sealed class CoinRules
{
    public const string FileName = "coins.json";
    /// <summary>No amount or price goes beyond this: a balance must never come near the int limit.</summary>
    public const int MaxAmount = 1_000_000;

    public required IReadOnlyList<int> RaceFinish { get; init; }
    public int RaceFinishPerLap { get; init; }
    public required IReadOnlyList<int> CareerRound { get; init; }
    public int CareerRoundOthers { get; init; }
    public int CleanLap { get; init; }
    /// <summary>Price by car name; a car not listed is free.</summary>
    public required IReadOnlyDictionary<string, int> CarPrices { get; init; }
    /// <summary>Price by (car name, livery index); a livery not listed is free.</summary>
    public required IReadOnlyDictionary<(string car, int livery), int> LiveryPrices { get; init; }

    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "content", FileName);

    private static CoinRules? loaded;
    private static readonly Lock loading = new();
    /// <summary>The game's rules, read once (a start-up worker may be reading them when the scene asks).</summary>
    public static CoinRules Game
    {
        get
        {
            if (Volatile.Read(ref loaded) is CoinRules rules) return rules;
            lock (loading) return loaded ??= Load(DefaultPath);
        }
    }

    /// <summary>Coins for finishing a race in <paramref name="place"/> (1 the winner) over <paramref name="laps"/> laps.</summary>
    public int ForRace(int place, int laps) =>
        (place >= 1 && place <= RaceFinish.Count ? RaceFinish[place - 1] : RaceFinish.Count > 0 ? RaceFinish[^1] : 0) + RaceFinishPerLap * Math.Max(0, laps);

    public int ForCareerRound(int place) => place >= 1 && place <= CareerRound.Count ? CareerRound[place - 1] : CareerRoundOthers;

    public int PriceOfCar(string car) => CarPrices.GetValueOrDefault(car);
    public int PriceOfLivery(string car, int livery) => LiveryPrices.GetValueOrDefault((car, livery));

    public static CoinRules Load(string path)
    {
        string file = Path.GetFileName(path);
        try { return Parse(File.ReadAllText(path), file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CoinRulesException(file, "(file)", $"cannot be read ({e.Message})");
        }
    }

    public static CoinRules Parse(string json, string file)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new CoinRulesException(file, "(file)", $"is not valid JSON ({e.Message})"); }
        using (doc)
        {
            var root = doc.RootElement;
            var earn = Obj(root, "earn", file, "earn");
            var prices = Obj(root, "prices", file, "prices");
            var cars = new Dictionary<string, int>(StringComparer.Ordinal);
            foreach (var p in Obj(prices, "cars", file, "prices.cars").EnumerateObject())
            {
                if (!CarCatalog.Cars.Any(c => c.Name == p.Name)) throw new CoinRulesException(file, $"prices.cars.\"{p.Name}\"", "is not a car of the game");
                cars[p.Name] = Amount(p.Value, file, $"prices.cars.\"{p.Name}\"");
            }
            var liveries = new Dictionary<(string, int), int>();
            if (!prices.TryGetProperty("liveries", out var list) || list.ValueKind != JsonValueKind.Array)
                throw new CoinRulesException(file, "prices.liveries", "must be a list");
            int k = 0;
            foreach (var l in list.EnumerateArray())
            {
                string at = $"prices.liveries[{k++}]";
                if (l.ValueKind != JsonValueKind.Object) throw new CoinRulesException(file, at, "must be an object");
                string car = l.TryGetProperty("car", out var c) && c.ValueKind == JsonValueKind.String ? c.GetString()! : throw new CoinRulesException(file, at + ".car", "is missing");
                if (!CarCatalog.Cars.Any(x => x.Name == car)) throw new CoinRulesException(file, at + ".car", $"\"{car}\" is not a car of the game");
                int livery = l.TryGetProperty("livery", out var n) && n.TryGetInt32(out int li) ? li : throw new CoinRulesException(file, at + ".livery", "must be a whole number");
                // Livery 0 is the one every car comes in: it is never for sale.
                if (livery is < 1 or > 4) throw new CoinRulesException(file, at + ".livery", $"is {livery}; a livery for sale is 1 to 4");
                if (!liveries.TryAdd((car, livery), Amount(l.TryGetProperty("price", out var pr) ? pr : default, file, at + ".price")))
                    throw new CoinRulesException(file, at, $"prices {car} livery {livery} a second time");
            }
            return new CoinRules
            {
                RaceFinish = Amounts(earn, "raceFinish", file),
                RaceFinishPerLap = Amount(Prop(earn, "raceFinishPerLap", file, "earn"), file, "earn.raceFinishPerLap"),
                CareerRound = Amounts(earn, "careerRound", file),
                CareerRoundOthers = Amount(Prop(earn, "careerRoundOthers", file, "earn"), file, "earn.careerRoundOthers"),
                CleanLap = Amount(Prop(earn, "cleanLap", file, "earn"), file, "earn.cleanLap"),
                CarPrices = cars,
                LiveryPrices = liveries,
            };
        }
    }

    private static JsonElement Obj(JsonElement e, string name, string file, string field) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Object ? v : throw new CoinRulesException(file, field, "must be an object");

    private static JsonElement Prop(JsonElement e, string name, string file, string parent) =>
        e.TryGetProperty(name, out var v) ? v : throw new CoinRulesException(file, $"{parent}.{name}", "is missing");

    private static int Amount(JsonElement e, string file, string field)
    {
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v)) throw new CoinRulesException(file, field, "must be a whole number of coins");
        if (v < 0 || v > MaxAmount) throw new CoinRulesException(file, field, $"is {v}; it must be 0 to {MaxAmount}");
        return v;
    }

    private static int[] Amounts(JsonElement earn, string name, string file)
    {
        var a = Prop(earn, name, file, "earn");
        if (a.ValueKind != JsonValueKind.Array || a.GetArrayLength() == 0) throw new CoinRulesException(file, "earn." + name, "must be a list of amounts, the first place first");
        return a.EnumerateArray().Select((v, i) => Amount(v, file, $"earn.{name}[{i}]")).ToArray();
    }
}
