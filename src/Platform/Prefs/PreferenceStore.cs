namespace VexGT.Platform;

/// <summary>
/// The saved preferences: 32-bit ints, 32-bit floats and strings by case-sensitive key.
/// Each key holds one kind at a time (the last one written); reading it as another kind yields that
/// kind's missing value (0, 0f, ""), exactly as if the key were absent.
/// Writes are visible at once; a file-backed store writes its file at the end of any frame that changed it
/// (atomically: temporary file, then rename) and when disposed. File trouble is logged, never thrown.
/// </summary>
public sealed partial class PreferenceStore : IDisposable
{
    private readonly Dictionary<string, PrefValue> values = new(StringComparer.Ordinal);
    private bool dirty;
    // Change counter, so a failed write is retried on the next change instead of every frame.
    private long changes;
    private long failedAtChange = -1;
    // Set when an unreadable file could not be moved aside: writing would destroy it, so this run keeps changes in memory.
    private bool fileLocked;

    /// <summary>The backing file, or null for an in-memory store.</summary>
    public string? FilePath { get; }

    /// <summary>Changed since the last successful write.</summary>
    public bool IsDirty => dirty;

    private PreferenceStore(string? path) => FilePath = path;

    /// <summary>A store with no file, for tests and throw-away runs.</summary>
    public static PreferenceStore InMemory() => new(null);

    /// <summary>A store with no file holding this one's values now; what is written to it stays there.</summary>
    public PreferenceStore InMemoryCopy()
    {
        var copy = new PreferenceStore(null);
        foreach (var kv in values) copy.values[kv.Key] = kv.Value;
        return copy;
    }

    /// <summary>
    /// Opens the store kept at <paramref name="path"/> (created on first write). A corrupt or unreadable file
    /// is logged as an error, moved aside as <c>&lt;file&gt;.corrupt-&lt;timestamp&gt;</c>, and the store starts empty.
    /// </summary>
    public static PreferenceStore Open(string path)
    {
        var store = new PreferenceStore(Path.GetFullPath(path));
        store.Load();
        return store;
    }

    /// <summary>Opens the store at <see cref="DefaultPath()"/>.</summary>
    public static PreferenceStore OpenDefault() => Open(DefaultPath());

    public int GetInt(string key) =>
        values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? v.Int : 0;

    public float GetFloat(string key) =>
        values.TryGetValue(key, out var v) && v.Kind == PrefKind.Float ? v.Float : 0f;

    public string GetString(string key) =>
        values.TryGetValue(key, out var v) && v.Kind == PrefKind.String ? v.String! : "";

    public void SetInt(string key, int value) => Set(key, new PrefValue(PrefKind.Int, value, 0f, null));

    public void SetFloat(string key, float value) => Set(key, new PrefValue(PrefKind.Float, 0, value, null));

    public void SetString(string key, string value) =>
        Set(key, new PrefValue(PrefKind.String, 0, 0f, value ?? throw new ArgumentNullException(nameof(value))));

    public bool HasKey(string key) => values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (values.Remove(key)) MarkChanged();
    }

    public void DeleteAll()
    {
        if (values.Count == 0) return;
        values.Clear();
        MarkChanged();
    }

    /// <summary>Keys currently stored, in no particular order.</summary>
    public IEnumerable<string> Keys => values.Keys;

    /// <summary>Writes the file now if anything changed since the last write.</summary>
    public void Save()
    {
        if (dirty) Write();
    }

    /// <summary>End-of-frame flush: writes when changed, but retries a failed write only after a new change.</summary>
    internal void FlushAtFrameEnd()
    {
        if (dirty && failedAtChange != changes) Write();
    }

    /// <summary>Final write at exit; if it cannot be made, says so rather than lose the changes quietly.</summary>
    public void Dispose()
    {
        Save();
        if (dirty && FilePath != null)
            Log.Error($"Preference changes made in this run could not be saved to '{FilePath}'.");
    }

    private void Set(string key, PrefValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (values.TryGetValue(key, out var old) && old.Equals(value)) return;
        values[key] = value;
        MarkChanged();
    }

    private void MarkChanged()
    {
        dirty = true;
        changes++;
    }
}

internal enum PrefKind : byte { Int, Float, String }

internal readonly record struct PrefValue(PrefKind Kind, int Int, float Float, string? String)
{
    // Bitwise float comparison, so NaN and -0 count as real changes of value.
    public bool Equals(PrefValue other) =>
        Kind == other.Kind && Int == other.Int && String == other.String &&
        BitConverter.SingleToInt32Bits(Float) == BitConverter.SingleToInt32Bits(other.Float);

    public override int GetHashCode() => HashCode.Combine(Kind, Int, BitConverter.SingleToInt32Bits(Float), String);
}
