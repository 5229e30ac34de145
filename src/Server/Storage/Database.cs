using System.Data.Common;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace VexGT.Server.Storage;

/// <summary>
/// The one database the service talks to: a data source plus the few statements whose text differs between
/// SQLite and PostgreSQL. Every other statement is shared and parameterised.
/// </summary>
public sealed class Database : IAsyncDisposable
{
    public DbDataSource Source { get; }
    public bool IsPostgres { get; }

    /// <summary>
    /// SQLite takes one writer at a time; writers of this process queue here rather than in the library's busy
    /// loop, which sleeps and retries and so turns a queue of a hundred writers into second-long waits.
    /// </summary>
    private readonly SemaphoreSlim sqliteWriter = new(1, 1);

    private Database(DbDataSource source, bool postgres) { Source = source; IsPostgres = postgres; }

    /// <param name="baseFolder">Where a relative SQLite path is taken from: the program's folder.</param>
    public static Database Open(ServerSettings s, string baseFolder)
    {
        if (string.Equals(s.Storage, "Postgres", StringComparison.OrdinalIgnoreCase) ||
            string.Equals(s.Storage, "PostgreSQL", StringComparison.OrdinalIgnoreCase))
            return new Database(NpgsqlDataSource.Create(PostgresConnectionString(s.ConnectionString)), true);
        if (!string.Equals(s.Storage, "Sqlite", StringComparison.OrdinalIgnoreCase))
            throw new StartupFault($"Backend:Storage must be \"Sqlite\" or \"Postgres\", not \"{s.Storage}\".");
        return new Database(SqliteFactory.Instance.CreateDataSource(SqliteConnectionString(s.ConnectionString, baseFolder)), false);
    }

    private static string PostgresConnectionString(string value)
    {
        NpgsqlConnectionStringBuilder b;
        try { b = new NpgsqlConnectionStringBuilder(value); }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            throw new StartupFault($"Backend:ConnectionString is not a valid PostgreSQL connection string ({e.Message}).");
        }
        // The same few statements run thousands of times a second: prepared once per connection, they skip parsing.
        if (!value.Contains("Auto Prepare", StringComparison.OrdinalIgnoreCase)) b.MaxAutoPrepare = 32;
        return b.ToString();
    }

    /// <summary>
    /// Accepts a bare file path as well as a connection string; a relative path is taken from
    /// <paramref name="baseFolder"/>. The folder is created if missing, and a new file is readable by its owner only.
    /// </summary>
    internal static string SqliteConnectionString(string value, string baseFolder)
    {
        SqliteConnectionStringBuilder b;
        try { b = value.Contains('=') ? new SqliteConnectionStringBuilder(value) : new SqliteConnectionStringBuilder { DataSource = value }; }
        catch (Exception e) when (e is ArgumentException or FormatException)
        {
            throw new StartupFault($"Backend:ConnectionString is not a valid SQLite file path or connection string ({e.Message}).");
        }
        if (b.Mode != SqliteOpenMode.Memory && !b.DataSource.StartsWith(':'))
        {
            b.DataSource = Path.GetFullPath(b.DataSource, baseFolder);
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(b.DataSource)!);
                CreateOwnerOnly(b.DataSource);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new StartupFault($"Backend:ConnectionString: the SQLite file {b.DataSource} cannot be created ({e.Message}).");
            }
        }
        // Writers from other processes on the same file wait for each other (the library retries a busy database
        // up to this time-out) instead of failing at once.
        b.DefaultTimeout = 30;
        b.Pooling = true;
        b.ForeignKeys = true;
        return b.ToString();
    }

    /// <summary>
    /// Creates the database file empty (SQLite takes an empty file as a new database) with owner-only access, so
    /// the players' table is never readable by other users of the machine, not even for a moment. SQLite gives its
    /// journal files the database file's permissions.
    /// </summary>
    private static void CreateOwnerOnly(string path)
    {
        if (File.Exists(path)) return;
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try { using var _ = new FileStream(path, options); }
        catch (IOException) when (File.Exists(path)) { } // another instance made it first
    }

    public ValueTask<DbConnection> OpenAsync(CancellationToken ct = default) => Source.OpenConnectionAsync(ct);

    /// <summary>
    /// Waits for this process's turn to write on SQLite (PostgreSQL runs writers side by side); dispose to give it back.
    /// </summary>
    public async Task<IDisposable> WriterTurnAsync(CancellationToken ct)
    {
        if (IsPostgres) return NoTurn.Instance;
        await sqliteWriter.WaitAsync(ct);
        return new Turn(sqliteWriter);
    }

    private sealed class Turn(SemaphoreSlim gate) : IDisposable
    {
        private int released;
        public void Dispose() { if (Interlocked.Exchange(ref released, 1) == 0) gate.Release(); }
    }

    private sealed class NoTurn : IDisposable
    {
        public static readonly NoTurn Instance = new();
        public void Dispose() { }
    }

    public ValueTask DisposeAsync()
    {
        sqliteWriter.Dispose();
        return Source.DisposeAsync();
    }
}

/// <summary>Builds parameterised commands: values never become part of the statement's text.</summary>
internal static class Sql
{
    public static DbCommand Command(this DbConnection c, string text, DbTransaction? tx = null, params (string name, object? value)[] args)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = text;
        cmd.Transaction = tx;
        foreach (var (name, value) in args)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }
}
