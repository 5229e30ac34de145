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

    private Database(DbDataSource source, bool postgres) { Source = source; IsPostgres = postgres; }

    public static Database Open(ServerSettings s)
    {
        if (string.Equals(s.Storage, "Postgres", StringComparison.OrdinalIgnoreCase) ||
            string.Equals(s.Storage, "PostgreSQL", StringComparison.OrdinalIgnoreCase))
            return new Database(NpgsqlDataSource.Create(s.ConnectionString), true);
        if (!string.Equals(s.Storage, "Sqlite", StringComparison.OrdinalIgnoreCase))
            throw new InvalidOperationException($"Backend:Storage must be \"Sqlite\" or \"Postgres\", not \"{s.Storage}\".");
        return new Database(SqliteFactory.Instance.CreateDataSource(SqliteConnectionString(s.ConnectionString)), false);
    }

    /// <summary>Accepts a bare file path as well as a connection string; the folder is created if missing.</summary>
    internal static string SqliteConnectionString(string value)
    {
        var b = value.Contains('=') ? new SqliteConnectionStringBuilder(value) : new SqliteConnectionStringBuilder { DataSource = value };
        if (b.Mode != SqliteOpenMode.Memory && !b.DataSource.StartsWith(':') && Path.GetDirectoryName(Path.GetFullPath(b.DataSource)) is string dir)
            Directory.CreateDirectory(dir);
        // Writers wait for each other (the library retries a busy database up to this time-out) instead of failing
        // at once when many clients write together.
        b.DefaultTimeout = 30;
        b.Pooling = true;
        b.ForeignKeys = true;
        return b.ToString();
    }

    public ValueTask<DbConnection> OpenAsync(CancellationToken ct = default) => Source.OpenConnectionAsync(ct);

    public ValueTask DisposeAsync() => Source.DisposeAsync();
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
