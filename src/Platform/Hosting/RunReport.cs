using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace VexGT.Platform;

/// <summary>
/// Summary of one run, written as JSON by <c>--report</c>. The host fills the standard figures; game components
/// add their own with <see cref="Set(string, JsonNode?)"/> (laps, chosen car, ...).
/// </summary>
public sealed class RunReport
{
    public int Frames;
    public long PhysicsSteps;
    public double SimSeconds;
    public double WallSeconds;
    public int Errors;
    public int Scene = -1;
    public int Seed;
    public bool Headless;

    /// <summary>Extra fields by name, written after the standard ones (a name that repeats one replaces it).</summary>
    public Dictionary<string, JsonNode?> Extra { get; } = new();

    public void Set(string key, JsonNode? value) => Extra[key] = value;
    public void Set(string key, double value) => Extra[key] = JsonValue.Create(value);
    public void Set(string key, string value) => Extra[key] = JsonValue.Create(value);
    public void Set(string key, bool value) => Extra[key] = JsonValue.Create(value);

    /// <summary>Raised before the report is turned into JSON, so components can add figures they keep cheaply.</summary>
    public event Action<RunReport>? Collecting;

    public JsonObject ToJson()
    {
        Collecting?.Invoke(this);
        var o = new JsonObject
        {
            ["frames"] = Frames,
            ["physicsSteps"] = PhysicsSteps,
            ["simSeconds"] = Math.Round(SimSeconds, 4),
            ["wallSeconds"] = Math.Round(WallSeconds, 4),
            ["errors"] = Errors,
            ["scene"] = Scene,
            ["seed"] = Seed,
            ["headless"] = Headless,
        };
        foreach (var kv in Extra) o[kv.Key] = kv.Value?.DeepClone();
        return (JsonObject)Finite(o)!;
    }

    // JSON has no NaN or infinity, and the writer throws on them: a run whose figures blew up still gets its
    // report, with those figures as null.
    private static JsonNode? Finite(JsonNode? node) => node switch
    {
        JsonObject obj => new JsonObject(obj.Select(kv => KeyValuePair.Create(kv.Key, Finite(kv.Value)))),
        JsonArray arr => new JsonArray(arr.Select(Finite).ToArray()),
        JsonValue v when (v.TryGetValue(out double d) && !double.IsFinite(d)) || (v.TryGetValue(out float f) && !float.IsFinite(f)) => null,
        _ => node?.DeepClone(),
    };

    public string ToJsonString() => ToJson().ToJsonString(new JsonSerializerOptions { WriteIndented = true });

    public void WriteTo(string path)
    {
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        File.WriteAllText(full, ToJsonString() + "\n");
    }

    public override string ToString() => string.Create(CultureInfo.InvariantCulture, $"{Frames} frames, {PhysicsSteps} steps, {Errors} errors");
}

public sealed partial class Engine
{
    /// <summary>The run's summary; game components may add fields to it at any time.</summary>
    public RunReport Report { get; } = new();
}
