using System.Text.Json;

namespace VexGT.Game.Cars;

/// <summary>Reading and decoding of the car data files (set-ups and looks), with messages that name the file.</summary>
internal static class CarDataFile
{
    /// <summary>The file's text; <paramref name="what"/> ("car set-up", "car look") names the kind in messages.</summary>
    public static string Read(string path, string what)
    {
        try { return File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CarSetupException($"{path}: cannot read the {what} ({e.Message})", e);
        }
    }

    /// <summary>Decodes <paramref name="json"/>; a malformed file names the field where decoding stopped.</summary>
    public static T Decode<T>(string json, string source, string what, JsonSerializerOptions options) where T : class
    {
        T? value;
        try { value = JsonSerializer.Deserialize<T>(json, options); }
        catch (JsonException e)
        {
            string at = string.IsNullOrEmpty(e.Path) ? "" : e.Path.TrimStart('$', '.');
            if (MissingFields(e.Message) is { Count: > 0 } missing)
                throw new CarSetupException($"{source}: " + string.Join("; ", missing.Select(f => $"{(at.Length > 0 ? at + "." : "")}{f}: missing")), e);
            string field = at.Length == 0 ? "" : $" at {at}";
            int cut = e.Message.IndexOf(" Path:", StringComparison.Ordinal);
            throw new CarSetupException($"{source}: malformed {what}{field}: {(cut > 0 ? e.Message[..cut] : e.Message)}", e);
        }
        return value ?? throw new CarSetupException($"{source}: the file holds no {what}");
    }

    /// <summary>The fields a "missing required properties" failure of the serializer names (its message lists them quoted).</summary>
    private static List<string> MissingFields(string message)
    {
        var found = new List<string>();
        int at = message.IndexOf("missing required properties", StringComparison.Ordinal);
        if (at < 0) return found;
        int colon = message.IndexOf(':', at);
        for (int i = message.IndexOf('\'', colon + 1); colon > 0 && i >= 0;)
        {
            int end = message.IndexOf('\'', i + 1);
            if (end < 0) break;
            found.Add(message[(i + 1)..end]);
            i = message.IndexOf('\'', end + 1);
        }
        return found;
    }

    /// <summary>Fails with every problem found, the file named once.</summary>
    public static void ThrowIfAny(string source, List<string> problems)
    {
        if (problems.Count > 0) throw new CarSetupException($"{source}: " + string.Join("; ", problems));
    }
}
