using System.Security.Cryptography;
using Microsoft.Data.Sqlite;
using VexGT.Online.Tickets;

namespace VexGT.Server.Security;

/// <summary>
/// The private key that signs join tickets, and its public half for the hosts. Read from the PEM file the settings
/// name; on SQLite without one, made once and kept beside the database (owner-only), so the in-process service and
/// the tests need no setting and a restarted service keeps the key its hosts already hold.
/// </summary>
public sealed class TicketKeyring : IDisposable
{
    private readonly ECDsa? key;
    private readonly TicketSigner? signer;
    private readonly Lock gate = new();

    /// <summary>The public key in PEM form: what a host is configured with, and what the heartbeat answers.</summary>
    public string PublicPem { get; } = "";

    /// <summary>The file the key was read from or kept in; null for a key that lives in memory only.</summary>
    public string? File { get; }

    /// <summary>Why there is no key (online rooms are then off while accounts work on); null when there is one.</summary>
    public string? Unavailable { get; }

    private TicketKeyring(ECDsa key, string? file)
    {
        this.key = key;
        signer = new TicketSigner(key);
        PublicPem = TicketKeys.PublicPem(key);
        File = file;
    }

    private TicketKeyring(string unavailable) => Unavailable = unavailable;

    /// <summary>Signs a ticket. One key object serves every request, and signing is not promised to be thread-safe.</summary>
    public string Sign(JoinTicket ticket)
    {
        if (signer == null) throw new InvalidOperationException(Unavailable);
        lock (gate) return signer.Sign(ticket);
    }

    public static TicketKeyring Load(ServerSettings s, bool postgres, string baseFolder)
    {
        if (!string.IsNullOrWhiteSpace(s.TicketKeyFile))
        {
            string path = Path.GetFullPath(s.TicketKeyFile.Trim(), baseFolder);
            return new TicketKeyring(Read(path), path);
        }
        // Instances that each made a key of their own would sign tickets that only some hosts accept: a shared
        // deployment runs without online rooms until it is given one key.
        if (postgres)
            return new TicketKeyring("Backend:TicketKeyFile is not set: on PostgreSQL every instance must sign join tickets with one key, so online rooms " +
                "are off; give every instance the same PEM file (for example from 'openssl genpkey -algorithm EC -pkeyopt ec_paramgen_curve:P-256 -out ticket-key.pem').");
        var b = new SqliteConnectionStringBuilder(Storage.Database.SqliteConnectionString(s.ConnectionString, baseFolder));
        if (b.Mode == SqliteOpenMode.Memory || b.DataSource.StartsWith(':') || b.DataSource.Length == 0)
            return new TicketKeyring(TicketKeys.Create(), null);
        return Kept(DefaultFile(b.DataSource));
    }

    /// <summary>"backend.db" keeps its key in "backend.ticket-key.pem": one key per database, never shared by accident.</summary>
    public static string DefaultFile(string databaseFile) =>
        Path.Combine(Path.GetDirectoryName(databaseFile)!, Path.GetFileNameWithoutExtension(databaseFile) + ".ticket-key.pem");

    private static TicketKeyring Kept(string path)
    {
        if (!System.IO.File.Exists(path))
        {
            using var fresh = TicketKeys.Create();
            string tmp = $"{path}.{Environment.ProcessId}-{Guid.NewGuid():N}.tmp";
            try
            {
                var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
                if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
                using (var f = new FileStream(tmp, options))
                using (var w = new StreamWriter(f)) w.Write(TicketKeys.PrivatePem(fresh));
                // Two instances starting together on one file: the first rename wins and both read its key.
                try { System.IO.File.Move(tmp, path, overwrite: false); }
                catch (IOException) when (System.IO.File.Exists(path)) { }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StartupFault($"Backend:TicketKeyFile is not set and the ticket key cannot be kept in {path} ({e.Message}).", e);
            }
            finally
            {
                try { System.IO.File.Delete(tmp); } catch (IOException) { }
            }
        }
        return new TicketKeyring(Read(path), path);
    }

    private static ECDsa Read(string path)
    {
        string pem;
        try { pem = System.IO.File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StartupFault($"Backend:TicketKeyFile: {path} cannot be read ({e.Message}).", e);
        }
        ECDsa key;
        try { key = TicketKeys.FromPem(pem); }
        catch (FormatException e) { throw new StartupFault($"Backend:TicketKeyFile: {path}: {e.Message}", e); }
        try { _ = key.ExportParameters(includePrivateParameters: true); }
        catch (CryptographicException e)
        {
            key.Dispose();
            throw new StartupFault($"Backend:TicketKeyFile: {path} holds a public key; the service needs the private key (hosts get the public one).", e);
        }
        return key;
    }

    public void Dispose() => key?.Dispose();
}
