using System.Collections.Concurrent;
using System.IO.Hashing;
using System.Runtime.InteropServices;

namespace VexGT.Platform;

/// <summary>
/// Results of slow, pure computations over content (a circuit's racing line), kept in memory for the process and
/// on disk between runs. An entry is keyed by a hash of everything the result is computed from, so a changed input
/// can never be answered from an old file; a damaged or unreadable file is recomputed and written again. The hash is
/// a 128-bit non-cryptographic one (XXH128): the entries are the user's own, and a cryptographic hash would bring the
/// system's crypto libraries into every run (some 6 MB and a few ms at start) for nothing.
/// </summary>
public sealed class DerivedCache
{
    private readonly ConcurrentDictionary<string, float[]> memory = new();

    /// <summary>The game's cache, in <see cref="DefaultFolder"/>.</summary>
    public static DerivedCache Shared { get; } = new(DefaultFolder());

    /// <param name="folder">Where the disk copies go; null keeps them in memory only.</param>
    public DerivedCache(string? folder) => Folder = folder;

    /// <summary>The folder of the disk copies (null: none).</summary>
    public string? Folder { get; }

    /// <summary><c>$XDG_CACHE_HOME/VexGT</c> (else <c>~/.cache/VexGT</c>); <c>%LOCALAPPDATA%\VexGT\cache</c> on Windows.</summary>
    public static string DefaultFolder()
    {
        if (OperatingSystem.IsWindows())
            return Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "VexGT", "cache");
        var xdg = Environment.GetEnvironmentVariable("XDG_CACHE_HOME");
        string root = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) ? xdg
            : Path.Combine(Environment.GetEnvironmentVariable("HOME") is { Length: > 0 } home ? home : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".cache");
        return Path.Combine(root, "VexGT");
    }

    /// <summary>Key of a <paramref name="kind"/> of result (name it with a version) computed from up to three inputs.</summary>
    public static string Key(string kind, ReadOnlySpan<byte> a, ReadOnlySpan<byte> b = default, ReadOnlySpan<byte> c = default)
    {
        var h = new XxHash128();
        h.Append(System.Text.Encoding.UTF8.GetBytes(kind));
        // Each input's length goes in too, so the bytes cannot shift from one input to the next.
        foreach (var n in (ReadOnlySpan<int>)[a.Length, b.Length, c.Length]) h.Append(BitConverter.GetBytes(n));
        h.Append(a);
        h.Append(b);
        h.Append(c);
        return kind + "-" + Convert.ToHexStringLower(h.GetCurrentHash());
    }

    /// <summary>The bytes of a span of plain values, for <see cref="Key"/>.</summary>
    public static ReadOnlySpan<byte> Bytes<T>(ReadOnlySpan<T> values) where T : unmanaged => MemoryMarshal.AsBytes(values);

    /// <summary>
    /// The <paramref name="length"/> floats stored under <paramref name="key"/>, else <paramref name="compute"/>'s
    /// result, stored. The caller gets its own copy.
    /// </summary>
    public float[] Floats(string key, int length, Func<float[]> compute)
    {
        if (memory.TryGetValue(key, out var known) && known.Length == length) return (float[])known.Clone();
        var path = Folder == null ? null : Path.Combine(Folder, key + ".bin");
        var value = path == null ? null : Read(path, length);
        if (value == null)
        {
            value = compute();
            if (value.Length != length) throw new InvalidOperationException($"{key}: computed {value.Length} values, not {length}.");
            if (path != null) Write(path, value);
        }
        memory[key] = value;
        return (float[])value.Clone();
    }

    // The file: the values, then the XXH128 of their bytes, so a cut or damaged file is noticed.
    private const int CheckBytes = 16;

    private static float[]? Read(string path, int length)
    {
        try
        {
            if (!File.Exists(path)) return null;
            var bytes = File.ReadAllBytes(path);
            int data = length * sizeof(float);
            if (bytes.Length != data + CheckBytes) return null;
            if (!XxHash128.Hash(bytes.AsSpan(0, data)).AsSpan().SequenceEqual(bytes.AsSpan(data))) return null;
            return MemoryMarshal.Cast<byte, float>(bytes.AsSpan(0, data)).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Derived cache: cannot read {path} ({e.Message}); computing it.");
            return null;
        }
    }

    private static void Write(string path, float[] value)
    {
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var data = MemoryMarshal.AsBytes(value.AsSpan());
            var bytes = new byte[data.Length + CheckBytes];
            data.CopyTo(bytes);
            XxHash128.Hash(data).CopyTo(bytes.AsSpan(data.Length));
            // Whole files only: another process may be reading or writing the same entry.
            var temp = $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Derived cache: cannot write {path} ({e.Message}); it is computed again next time.");
        }
    }

    /// <summary>Forgets what this process holds in memory (the disk copies stay).</summary>
    public void ClearMemory() => memory.Clear();
}
