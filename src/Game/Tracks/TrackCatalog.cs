using System.Collections.Concurrent;
using System.Globalization;
using VexGT.Game.Prefs;
using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Game.Tracks;

/// <summary>
/// The circuits the game ships: every file in the tracks folder, named by its key (the file name without ".json").
/// The Vexholm Ring comes first, the others by key. Definitions are read once per process: they are data only.
/// </summary>
public static class TrackCatalog
{
    /// <summary>The circuit a fresh install drives.</summary>
    public const string DefaultKey = "vexholm_ring";

    private static readonly Lazy<string[]> keys = new(Scan);
    // A worker may be reading a circuit ahead while the main thread asks for it: one reading serves both.
    private static readonly ConcurrentDictionary<string, Lazy<TrackDefinition>> loaded = new(StringComparer.Ordinal);

    public static IReadOnlyList<string> Keys => keys.Value;

    /// <summary>The definition of a shipped circuit (throws <see cref="TrackDefinitionException"/> for a faulty file).</summary>
    public static TrackDefinition Get(string key)
    {
        var entry = loaded.GetOrAdd(key, k => new Lazy<TrackDefinition>(() => TrackLoader.LoadByName(k)));
        try { return entry.Value; }
        catch
        {
            // A faulty file is read again by the next caller, as if never asked for.
            loaded.TryRemove(new KeyValuePair<string, Lazy<TrackDefinition>>(key, entry));
            throw;
        }
    }

    /// <summary>The key for a name typed by a person: the key itself, or the circuit's name, in any case; null when none matches.</summary>
    public static string? Resolve(string name)
    {
        string wanted = Normalise(name);
        foreach (var k in Keys)
            if (Normalise(k) == wanted) return k;
        foreach (var k in Keys)
            if (Normalise(Get(k).Name) == wanted) return k;
        return null;
    }

    /// <summary>"vexholm_ring (Vexholm Ring, 3.6 km), …" for the help and messages.</summary>
    public static string Listing => string.Join(", ", Keys.Select(k => $"{k} ({Get(k).Name}, {LengthText(k)})"));

    /// <summary>Lap length in kilometres with one decimal, "3.6 km".</summary>
    public static string LengthText(string key) =>
        string.Create(CultureInfo.InvariantCulture, $"{Spline(key).Length / 1000f:0.0} km");

    /// <summary>The circuit's centre line, built once per key (the menu's maps and lengths read it).</summary>
    public static TrackSpline Spline(string key) => splines.GetOrAdd(key, k => new TrackSpline(Get(k).CentreLine, Get(k).Widths));
    private static readonly ConcurrentDictionary<string, TrackSpline> splines = new(StringComparer.Ordinal);

    private static string Normalise(string s) => s.Trim().Replace(' ', '_').Replace('-', '_').ToLowerInvariant();

    private static string[] Scan()
    {
        var found = Directory.Exists(TrackLoader.TracksFolder)
            ? Directory.GetFiles(TrackLoader.TracksFolder, "*.json").Select(Path.GetFileNameWithoutExtension).OfType<string>()
            : [];
        return found.OrderBy(k => k == DefaultKey ? 0 : 1).ThenBy(k => k, StringComparer.Ordinal).ToArray();
    }
}

/// <summary>Which circuit the practice track, the race and the viewers build: the command line's, else the menu's stored choice.</summary>
public static class TrackChoice
{
    /// <summary>The key of the circuit to drive; a stored key whose file has gone falls back to the default.</summary>
    public static string Current => CurrentIn(Engine.Current.Prefs);

    /// <summary>As <see cref="Current"/>, from a preference store not yet given to an engine.</summary>
    public static string CurrentIn(PreferenceStore prefs)
    {
        if (LaunchOptions.Track is string launched) return launched;
        string stored = prefs.GetString(TrackKeys.Track);
        return stored.Length > 0 && TrackCatalog.Keys.Contains(stored) ? stored : TrackCatalog.DefaultKey;
    }

    /// <summary>Stores the menu's choice, which from now on also wins over the command line's; an unknown key is ignored.</summary>
    public static void Store(string key)
    {
        if (!TrackCatalog.Keys.Contains(key)) return;
        PlayerPrefs.SetString(TrackKeys.Track, key);
        LaunchOptions.Track = null;
    }
}
