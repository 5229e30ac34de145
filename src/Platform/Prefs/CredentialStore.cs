using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.Identity.Client.Extensions.Msal;

namespace VexGT.Platform;

/// <summary>
/// Protected storage for secrets (the account password, the device identifier): never the preference file.
/// Values are kept by entry name.
/// </summary>
public interface ICredentialStore
{
    string? Get(string name);
    void Set(string name, string value);
    void Delete(string name);
    /// <summary>Where the secrets live, for the log (never the secrets themselves).</summary>
    string Kind { get; }
}

/// <summary>Secrets that last as long as the process: automation and tests.</summary>
public sealed class InMemoryCredentialStore : ICredentialStore
{
    private readonly Dictionary<string, string> values = new();
    public string? Get(string name) { lock (values) return values.GetValueOrDefault(name); }
    public void Set(string name, string value) { lock (values) values[name] = value; }
    public void Delete(string name) { lock (values) values.Remove(name); }
    public string Kind => "memory";
}

/// <summary>
/// A set of entries kept as one blob: in the desktop's secret store (Windows DPAPI, the macOS keychain, the Linux
/// secret service), or, where none answers, in a file only the user may read, encrypted with a per-user key.
/// </summary>
public sealed class CredentialStore : ICredentialStore
{
    private readonly IBlobStore blob;
    private Dictionary<string, string> entries;

    private CredentialStore(IBlobStore blob)
    {
        this.blob = blob;
        entries = Load();
    }

    public string Kind => blob.Kind;

    /// <summary>The desktop's secret store when it works here, otherwise the encrypted file in <paramref name="folder"/>.</summary>
    public static CredentialStore Open(string folder, bool trySystemStore = true)
    {
        Directory.CreateDirectory(folder);
        if (trySystemStore && DesktopSecretStore.TryOpen(folder) is { } system) return new CredentialStore(system);
        return new CredentialStore(new EncryptedFileStore(folder));
    }

    public string? Get(string name) { lock (this) return entries.GetValueOrDefault(name); }

    public void Set(string name, string value)
    {
        lock (this) { entries[name] = value; Save(); }
    }

    public void Delete(string name)
    {
        lock (this) { if (entries.Remove(name)) Save(); }
    }

    private Dictionary<string, string> Load()
    {
        try
        {
            var data = blob.Read();
            if (data == null || data.Length == 0) return new();
            return JsonSerializer.Deserialize<Dictionary<string, string>>(data) ?? new();
        }
        catch (Exception e) when (e is CryptographicException or JsonException or IOException)
        {
            // The secrets cannot be read back (another user's key, a damaged file): start without them, as after a log-out.
            Log.Warning($"Stored credentials could not be read ({e.GetType().Name}); they are ignored.");
            return new();
        }
    }

    private void Save()
    {
        try { blob.Write(JsonSerializer.SerializeToUtf8Bytes(entries)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or CryptographicException or MsalCachePersistenceException)
        {
            Log.Error($"Credentials could not be saved: {e.Message}");
        }
    }
}

internal interface IBlobStore
{
    string Kind { get; }
    byte[]? Read();
    void Write(byte[] data);
}

/// <summary>The desktop's own secret store, through the well-kept token-cache storage library.</summary>
internal sealed class DesktopSecretStore : IBlobStore
{
    private readonly Storage storage;
    private DesktopSecretStore(Storage s) => storage = s;

    public string Kind => OperatingSystem.IsWindows() ? "Windows data protection" : OperatingSystem.IsMacOS() ? "keychain" : "secret service";

    public static DesktopSecretStore? TryOpen(string folder)
    {
        try
        {
            // One entry per data folder: a game run with another --prefs folder (or a test) never sees this one's secrets.
            string place = Convert.ToHexString(SHA256.HashData(Encoding.UTF8.GetBytes(Path.GetFullPath(folder))))[..16];
            var props = new StorageCreationPropertiesBuilder("credentials.store", folder)
                .WithMacKeyChain("VexGT", "VexGT credentials " + place)
                .WithLinuxKeyring("org.vexgt.credentials", "default", "VexGT credentials",
                    new KeyValuePair<string, string>("application", "VexGT"), new KeyValuePair<string, string>("folder", place))
                .Build();
            var s = Storage.Create(props);
            s.VerifyPersistence();
            return new DesktopSecretStore(s);
        }
        catch (Exception e) when (e is MsalCachePersistenceException or DllNotFoundException or EntryPointNotFoundException
                                      or TypeInitializationException or InvalidOperationException or PlatformNotSupportedException)
        {
            // No secret service here (headless machines, CI): the caller falls back to the encrypted file.
            return null;
        }
    }

    public byte[]? Read() => storage.ReadData();
    public void Write(byte[] data) => storage.WriteData(data);
}

/// <summary>
/// A file only the user may read (mode 600 on Unix; the user's profile folder elsewhere), encrypted with AES-GCM
/// under a random per-user key kept in its own user-only file.
/// </summary>
internal sealed class EncryptedFileStore : IBlobStore
{
    private readonly string dataPath, keyPath;

    public EncryptedFileStore(string folder)
    {
        dataPath = Path.Combine(folder, "credentials.bin");
        keyPath = Path.Combine(folder, "credentials.key");
    }

    public string Kind => "encrypted file";

    private byte[] Key()
    {
        if (File.Exists(keyPath))
        {
            var k = File.ReadAllBytes(keyPath);
            if (k.Length == 32) return k;
        }
        var key = RandomNumberGenerator.GetBytes(32);
        WritePrivate(keyPath, key);
        return key;
    }

    public byte[]? Read()
    {
        if (!File.Exists(dataPath)) return null;
        var blob = File.ReadAllBytes(dataPath);
        if (blob.Length < 28) throw new CryptographicException("credential file too short");
        using var aes = new AesGcm(Key(), 16);
        var plain = new byte[blob.Length - 28];
        aes.Decrypt(blob.AsSpan(0, 12), blob.AsSpan(28), blob.AsSpan(12, 16), plain, Encoding.ASCII.GetBytes("VexGT credentials v1"));
        return plain;
    }

    public void Write(byte[] data)
    {
        using var aes = new AesGcm(Key(), 16);
        var blob = new byte[28 + data.Length];
        RandomNumberGenerator.Fill(blob.AsSpan(0, 12));
        aes.Encrypt(blob.AsSpan(0, 12), data, blob.AsSpan(28), blob.AsSpan(12, 16), Encoding.ASCII.GetBytes("VexGT credentials v1"));
        WritePrivate(dataPath, blob);
    }

    /// <summary>Writes through a temporary file created user-only from the start, then renames it into place.</summary>
    private static void WritePrivate(string path, byte[] bytes)
    {
        string tmp = path + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var f = new FileStream(tmp, options)) f.Write(bytes);
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(tmp, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        File.Move(tmp, path, overwrite: true);
    }
}
