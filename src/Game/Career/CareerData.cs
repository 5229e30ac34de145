/*
 * Turns the career's JSON text into a checked, read-only model, so a caller gets either a complete
 * CareerData or a CareerDataException. Game loads the installed file on first use; Load reads the
 * text and supplies the test for a track's existence; Parse walks the document and leaves single
 * fields to Prop, Str and Int. Parsing stops at the first fault. List order matters: the rest of
 * the career code addresses championships and rounds by their zero-based position here.
 */
using System.Text.Json;
using VexGT.Game.Prefs;

namespace VexGT.Game.Career;

/// <summary>A career file that cannot be used: the message names the file and the field.</summary>
public sealed class CareerDataException(string file, string field, string problem) : Exception($"{file}: {field} {problem}");

/// <summary>One round: a race on a circuit (its track key) with a field, laps and the computer drivers' pace.</summary>
public sealed record CareerRound(string Track, int Opponents, int Laps, int Strength);

/// <summary>
/// CareerProgress saves a championship's results under Name, so renaming one in the file makes its
/// saved rounds and points unfindable. Difficulty is only required to be non-empty text; the file's
/// order decides which championship comes next.
/// </summary>
public sealed record Championship(string Name, string Difficulty, IReadOnlyList<CareerRound> Rounds);

/// <summary>
/// The career: the points per finishing place and the championships in order of difficulty, from
/// <c>content/career.json</c>, read strictly (a fault names the file and the field). Rounds name circuits by their
/// track key, so any circuit the track folder holds can be a round.
/// </summary>
public sealed class CareerData
{
    public const string FileName = "career.json";
    public required IReadOnlyList<int> Points { get; init; }
    public required IReadOnlyList<Championship> Championships { get; init; }

    /// <summary>
    /// Stays null when Load throws, so the next use of Game tries again; after a success, later
    /// edits to the file are not seen.
    /// </summary>
    private static CareerData? loaded;
    public static CareerData Game => loaded ??= Load(Path.Combine(AppContext.BaseDirectory, "content", FileName), Tracks.TrackLoader.TracksFolder);

    /// <summary>Points for finishing in <paramref name="place"/> (1 the winner); none beyond the table.</summary>
    public int PointsFor(int place) => place >= 1 && place <= Points.Count ? Points[place - 1] : 0;

    public static CareerData Load(string path, string tracksFolder)
    {
        string file = Path.GetFileName(path);
        // Faults found by Parse pass the filter below unchanged, as CareerDataException is neither
        // of the types it names.
        try { return Parse(File.ReadAllText(path), file, key => File.Exists(Path.Combine(tracksFolder, key + ".json"))); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new CareerDataException(file, "(file)", $"cannot be read ({e.Message})");
        }
    }

    /// <summary>
    /// Reaches the disk only through trackExists, so text from any source can be checked against
    /// any set of tracks.
    /// </summary>
    public static CareerData Parse(string json, string file, Func<string, bool> trackExists)
    {
        JsonDocument doc;
        try { doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e) { throw new CareerDataException(file, "(file)", $"is not valid JSON ({e.Message})"); }
        // Elements of the document are unusable once it is disposed, so everything kept is copied
        // into numbers, strings and records inside this block.
        using (doc)
        {
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new CareerDataException(file, "(file)", "must hold an object");
            if (!root.TryGetProperty("points", out var pts) || pts.ValueKind != JsonValueKind.Array || pts.GetArrayLength() == 0)
                throw new CareerDataException(file, "points", "must be a list of points, the winner's first");
            var points = new List<int>();
            foreach (var p in pts.EnumerateArray())
            {
                int v = Int(p, file, $"points[{points.Count}]", 0, 1000);
                // Equal neighbours pass: 25, 18, 18 is accepted, while 25, 18, 20 fails at
                // points[2].
                if (points.Count > 0 && v > points[^1]) throw new CareerDataException(file, $"points[{points.Count}]", $"is {v}, more than the place before it");
                points.Add(v);
            }
            if (!root.TryGetProperty("championships", out var chs) || chs.ValueKind != JsonValueKind.Array || chs.GetArrayLength() == 0)
                throw new CareerDataException(file, "championships", "must be a list of championships");
            var list = new List<Championship>();
            foreach (var c in chs.EnumerateArray())
            {
                // The count before adding is the index of the entry being read, so the first is
                // championships[0].
                string at = $"championships[{list.Count}]";
                string name = Str(c, "name", file, at), difficulty = Str(c, "difficulty", file, at);
                // TryGetProperty throws on anything but an object; the Str calls above have
                // already rejected such an entry.
                if (!c.TryGetProperty("rounds", out var rs) || rs.ValueKind != JsonValueKind.Array || rs.GetArrayLength() is < 2 or > 12)
                    throw new CareerDataException(file, at + ".rounds", "must be a list of 2 to 12 rounds");
                var rounds = new List<CareerRound>();
                foreach (var r in rs.EnumerateArray())
                {
                    string ra = $"{at}.rounds[{rounds.Count}]";
                    string track = Str(r, "track", file, ra);
                    // The characters are tested first, so a key holding a dot or slash never
                    // reaches the path that trackExists builds.
                    if (!track.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-') || !trackExists(track))
                        throw new CareerDataException(file, ra + ".track", $"\"{track}\" is not a circuit of the game");
                    rounds.Add(new CareerRound(track,
                        Int(Prop(r, "opponents", file, ra), file, ra + ".opponents", RaceKeys.MinOpponents, RaceKeys.MaxOpponents),
                        Int(Prop(r, "laps", file, ra), file, ra + ".laps", RaceKeys.MinLaps, RaceKeys.MaxLaps),
                        Int(Prop(r, "strength", file, ra), file, ra + ".strength", RaceKeys.MinStrength, RaceKeys.MaxStrength)));
                }
                list.Add(new Championship(name, difficulty, rounds));
            }
            return new CareerData { Points = points, Championships = list };
        }
    }

    /// <summary>
    /// A parent that is not an object also reports the field as missing. A JSON null counts as
    /// present and is left for Str or Int to reject by its kind.
    /// </summary>
    private static JsonElement Prop(JsonElement e, string name, string file, string at) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) ? v : throw new CareerDataException(file, $"{at}.{name}", "is missing");

    private static string Str(JsonElement e, string name, string file, string at) =>
        Prop(e, name, file, at) is { ValueKind: JsonValueKind.String } s && s.GetString() is string v && v.Length > 0 ? v : throw new CareerDataException(file, $"{at}.{name}", "must be a text");

    private static int Int(JsonElement e, string file, string field, int min, int max)
    {
        // The kind is tested first because TryGetInt32 throws on a non-number; it returns false
        // for 2.5 or a value too large for an int.
        if (e.ValueKind != JsonValueKind.Number || !e.TryGetInt32(out int v)) throw new CareerDataException(file, field, "must be a whole number");
        if (v < min || v > max) throw new CareerDataException(file, field, $"is {v}; it must be {min} to {max}");
        return v;
    }
}
