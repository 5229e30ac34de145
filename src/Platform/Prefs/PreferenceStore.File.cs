using System.Text.Encodings.Web;
using System.Text.Json;

namespace VexGT.Platform;

// The file format: {"version":1,"ints":{..},"floats":{..},"strings":{..}}. Kinds live in separate
// tables so that a float 5 stays a float. Floats are written in shortest round-trip form, so every bit
// pattern reads back exactly; NaN and the infinities, which JSON numbers cannot hold, are written as strings.
public sealed partial class PreferenceStore
{
    private const int FormatVersion = 1;
    private static ReadOnlySpan<byte> Utf8Bom => [0xEF, 0xBB, 0xBF];
    private bool writeFailureLogged;

    /// <summary>
    /// Where the game keeps its preferences: <c>%APPDATA%\VexGT\prefs.json</c> on Windows, else
    /// <c>$XDG_DATA_HOME/VexGT/prefs.json</c>, falling back to <c>~/.local/share/VexGT/prefs.json</c>.
    /// </summary>
    public static string DefaultPath() =>
        DefaultPath(Environment.GetEnvironmentVariable, OperatingSystem.IsWindows());

    internal static string DefaultPath(Func<string, string?> env, bool windows)
    {
        string root;
        if (windows)
        {
            var appData = env("APPDATA");
            root = !string.IsNullOrEmpty(appData) ? appData : Environment.GetFolderPath(Environment.SpecialFolder.ApplicationData);
        }
        else
        {
            // A relative XDG_DATA_HOME is invalid and must be ignored.
            var xdg = env("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) root = xdg;
            else
            {
                var home = env("HOME");
                if (string.IsNullOrEmpty(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
                root = Path.Combine(home, ".local", "share");
            }
        }
        return Path.Combine(root, "VexGT", "prefs.json");
    }

    // One name per write: two copies of the game on one file must not write into each other's half-made file.
    // Each rename is whole, so the last writer's file is what stays.
    private string NewTempPath() => $"{FilePath}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";

    /// <summary>
    /// Largest preference file read. The game writes a few kilobytes; anything far bigger is damage (or not ours), and
    /// parsing it would cost memory many times its size.
    /// </summary>
    public const int MaxFileBytes = 1 << 20;

    // A write takes milliseconds: a temporary file this old was left by a copy that died mid-write, even if its
    // process number has been given to another program since.
    private static readonly TimeSpan staleAfter = TimeSpan.FromMinutes(10);

    private void Load()
    {
        var path = FilePath!;
        RemoveStaleTemporaries(path);
        if (!File.Exists(path)) return;
        try
        {
            Parse(ReadBounded(path), values);
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            values.Clear();
            SetAside(path, e.Message);
        }
    }

    /// <summary>The file's bytes, never more than <see cref="MaxFileBytes"/> read: a larger file is refused unread.</summary>
    private static byte[] ReadBounded(string path)
    {
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        if (fs.Length > MaxFileBytes)
            throw new InvalidDataException(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"it is {fs.Length:N0} bytes; a preference file is at most 1 MB ({MaxFileBytes:N0} bytes)"));
        var buffer = new byte[(int)fs.Length];
        int read = 0;
        for (int n; read < buffer.Length && (n = fs.Read(buffer, read, buffer.Length - read)) > 0;) read += n;
        // Grown while being read: what was read is not the whole file.
        if (fs.ReadByte() >= 0) throw new InvalidDataException("it grew while it was being read");
        return read == buffer.Length ? buffer : buffer[..read];
    }

    /// <summary>
    /// Removes the temporary files earlier writes left beside <paramref name="path"/> (a copy killed between writing
    /// and renaming): those of processes no longer running, and any old enough that no write can still be going on.
    /// </summary>
    private static void RemoveStaleTemporaries(string path)
    {
        var dir = Path.GetDirectoryName(path);
        if (string.IsNullOrEmpty(dir) || !Directory.Exists(dir)) return;
        string prefix = Path.GetFileName(path) + ".";
        try
        {
            foreach (var tmp in Directory.EnumerateFiles(dir, prefix + "*.tmp"))
            {
                var middle = Path.GetFileName(tmp)[prefix.Length..^".tmp".Length];
                int dash = middle.IndexOf('-');
                bool writerGone = dash > 0 && int.TryParse(middle[..dash], out int pid) && !Running(pid);
                if (!writerGone && DateTime.UtcNow - File.GetLastWriteTimeUtc(tmp) < staleAfter) continue;
                File.Delete(tmp);
                Log.Info($"Removed '{tmp}', left by a write that did not finish.");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not remove the unfinished preference writes beside '{path}': {e.Message}");
        }
    }

    private static bool Running(int pid)
    {
        if (pid == Environment.ProcessId) return true;
        try
        {
            using var p = System.Diagnostics.Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            return false;
        }
    }

    private void SetAside(string path, string reason)
    {
        var backup = $"{path}.corrupt-{DateTime.Now:yyyyMMdd-HHmmss}";
        for (int i = 1; File.Exists(backup) || Directory.Exists(backup); i++)
            backup = $"{path}.corrupt-{DateTime.Now:yyyyMMdd-HHmmss}-{i}";
        try
        {
            File.Move(path, backup);
            Log.Error($"Preferences file '{path}' could not be read ({reason}); kept it as '{backup}' and started with default settings.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fileLocked = true;
            Log.Error($"Preferences file '{path}' could not be read ({reason}) nor moved aside ({e.Message}); " +
                      "started with default settings and will not overwrite it in this run.");
        }
    }

    private static void Parse(byte[] bytes, Dictionary<string, PrefValue> into)
    {
        // Editors on some systems start a UTF-8 file with a byte-order mark; it is not part of the JSON.
        var json = bytes.AsMemory();
        if (json.Span.StartsWith(Utf8Bom)) json = json[Utf8Bom.Length..];
        using var doc = JsonDocument.Parse(json);
        var root = doc.RootElement;
        if (root.ValueKind != JsonValueKind.Object) throw new InvalidDataException("the top level is not an object");
        foreach (var table in root.EnumerateObject())
        {
            switch (table.Name)
            {
                case "ints":
                    foreach (var p in Entries(table))
                    {
                        if (p.Value.ValueKind != JsonValueKind.Number || !p.Value.TryGetInt32(out int i))
                            throw new InvalidDataException($"int '{p.Name}' is not a 32-bit integer");
                        into[p.Name] = new PrefValue(PrefKind.Int, i, 0f, null);
                    }
                    break;
                case "floats":
                    foreach (var p in Entries(table))
                        into[p.Name] = new PrefValue(PrefKind.Float, 0, ReadFloat(p), null);
                    break;
                case "strings":
                    foreach (var p in Entries(table))
                    {
                        if (p.Value.ValueKind != JsonValueKind.String)
                            throw new InvalidDataException($"string '{p.Name}' is not a string");
                        into[p.Name] = new PrefValue(PrefKind.String, 0, 0f, p.Value.GetString());
                    }
                    break;
                // "version" and anything a later build adds are ignored.
            }
        }
    }

    private static JsonElement.ObjectEnumerator Entries(JsonProperty table) =>
        table.Value.ValueKind == JsonValueKind.Object
            ? table.Value.EnumerateObject()
            : throw new InvalidDataException($"'{table.Name}' is not an object");

    private static float ReadFloat(JsonProperty p)
    {
        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetSingle(out float f) && float.IsFinite(f)) return f;
        if (p.Value.ValueKind == JsonValueKind.String)
        {
            switch (p.Value.GetString())
            {
                case "NaN": return float.NaN;
                case "Infinity": return float.PositiveInfinity;
                case "-Infinity": return float.NegativeInfinity;
            }
        }
        throw new InvalidDataException($"float '{p.Name}' is not a 32-bit float");
    }

    private void Write()
    {
        if (FilePath == null) { dirty = false; return; }
        if (fileLocked) return;
        var tmp = NewTempPath();
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            using (var fs = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
            {
                using (var w = new Utf8JsonWriter(fs, new JsonWriterOptions { Indented = true, Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
                    WriteJson(w);
                // On disk before the rename, so a power cut leaves the old file or the new one, never half of one.
                fs.Flush(flushToDisk: true);
            }
            KeepMode(FilePath, tmp);
            File.Move(tmp, FilePath, overwrite: true);
            dirty = false;
            failedAtChange = -1;
            if (writeFailureLogged)
            {
                writeFailureLogged = false;
                Log.Info($"Preferences saved to '{FilePath}' again.");
            }
        }
        catch (Exception e)
        {
            TryDelete(tmp);
            failedAtChange = changes;
            // One line per run of failures; the values stay in memory and the next change retries.
            if (!writeFailureLogged)
                Log.Error($"Could not save preferences to '{FilePath}' ({e.Message}); the settings are kept in memory only.");
            writeFailureLogged = true;
        }
    }

    private void WriteJson(Utf8JsonWriter w)
    {
        var keys = values.Keys.ToArray();
        Array.Sort(keys, StringComparer.Ordinal);
        w.WriteStartObject();
        w.WriteNumber("version", FormatVersion);
        WriteTable(w, "ints", keys, PrefKind.Int);
        WriteTable(w, "floats", keys, PrefKind.Float);
        WriteTable(w, "strings", keys, PrefKind.String);
        w.WriteEndObject();
    }

    private void WriteTable(Utf8JsonWriter w, string name, string[] keys, PrefKind kind)
    {
        w.WriteStartObject(name);
        foreach (var k in keys)
        {
            var v = values[k];
            if (v.Kind != kind) continue;
            switch (kind)
            {
                case PrefKind.Int: w.WriteNumber(k, v.Int); break;
                case PrefKind.String: w.WriteString(k, v.String); break;
                default:
                    if (float.IsFinite(v.Float)) w.WriteNumber(k, v.Float);
                    else w.WriteString(k, float.IsNaN(v.Float) ? "NaN" : v.Float > 0 ? "Infinity" : "-Infinity");
                    break;
            }
        }
        w.WriteEndObject();
    }

    /// <summary>The new file gets the old one's permissions: a file the player made read-only or private stays so.</summary>
    private static void KeepMode(string existing, string replacement)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(existing)) return;
        File.SetUnixFileMode(replacement, File.GetUnixFileMode(existing));
    }

    private static void TryDelete(string path)
    {
        try { if (File.Exists(path)) File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
