namespace VexGT.Server;

/// <summary>
/// The service's settings, read from the "Backend" configuration section (appsettings, environment variables
/// such as <c>Backend__SigningKey</c>, or the command line such as <c>--Backend:SigningKey=...</c>).
/// </summary>
public sealed class ServerSettings
{
    /// <summary>"Sqlite" (default) or "Postgres".</summary>
    public string Storage { get; set; } = "Sqlite";

    /// <summary>
    /// For SQLite a connection string or a plain file path (default "vexgt-backend.db" in the program's folder; a
    /// relative path is taken from there);
    /// for PostgreSQL an Npgsql connection string.
    /// </summary>
    public string ConnectionString { get; set; } = "vexgt-backend.db";

    /// <summary>
    /// Key that signs session tokens, base64, at least 32 bytes. Required: there is no built-in key. Every instance
    /// behind one load balancer must share it, so that any of them accepts a token another issued.
    /// </summary>
    public string SigningKey { get; set; } = "";

    /// <summary>How long a session token stays valid.</summary>
    public int TokenMinutes { get; set; } = 60;

    /// <summary>The title identifier clients must send; requests for another title are refused.</summary>
    public string TitleId { get; set; } = "VEXGT";

    /// <summary>Login and registration attempts one client address may make per minute (per instance).</summary>
    public int AttemptsPerAddressPerMinute { get; set; } = 30;

    /// <summary>Failed logins in a row on one account (e-mail address or device) before it is locked.</summary>
    public int FailuresBeforeLockout { get; set; } = 5;

    /// <summary>How long a locked account refuses logins; the lockout ends by itself.</summary>
    public int LockoutSeconds { get; set; } = 300;

    /// <summary>Lap submissions one player may make per second.</summary>
    public int LapsPerSecond { get; set; } = 3;

    /// <summary>Largest request body accepted, in bytes.</summary>
    public long MaxRequestBytes { get; set; } = 16 * 1024;

    /// <summary>
    /// The keys race hosts authenticate with, separated by commas or white space (several, so a key can be changed
    /// without stopping the fleet); each at least 32 characters. None by default: no host is let in until one is set.
    /// </summary>
    public string HostKeys { get; set; } = "";

    /// <summary>
    /// PEM file holding the private key that signs join tickets (ECDSA P-256). When unset on SQLite, a key is made and
    /// kept beside the database file, readable by its owner only; PostgreSQL deployments must set it, so every
    /// instance signs with the one key the hosts check against.
    /// </summary>
    public string TicketKeyFile { get; set; } = "";

    /// <summary>
    /// Reads the "Backend" section as the service will; a value of the wrong type becomes a <see cref="StartupFault"/>
    /// naming the setting.
    /// </summary>
    public static ServerSettings Read(IConfiguration config)
    {
        try { return config.GetSection("Backend").Get<ServerSettings>() ?? new ServerSettings(); }
        catch (InvalidOperationException e) { throw Fault(e); }
    }

    /// <summary>The binder's "Failed to convert configuration value 'soon' at 'Backend:TokenMinutes' to type 'System.Int32'", as one plain line.</summary>
    internal static StartupFault Fault(InvalidOperationException e)
    {
        var m = System.Text.RegularExpressions.Regex.Match(e.Message, "value '(.*)' at '(.+?)' to type 'System\\.(\\w+)'");
        if (!m.Success) return new StartupFault(e.Message, e);
        string want = m.Groups[3].Value switch { "Int32" or "Int64" => "a whole number", "Boolean" => "true or false", var t => "a " + t };
        return new StartupFault($"{m.Groups[2].Value} must be {want}, not \"{m.Groups[1].Value}\".", e);
    }

    /// <summary>Refuses values the service cannot run with, naming the setting and what it must be.</summary>
    public void Validate()
    {
        static void AtLeast(string name, long value, long min)
        {
            if (value < min) throw new StartupFault($"Backend:{name} must be at least {min}, not {value}.");
        }
        AtLeast(nameof(TokenMinutes), TokenMinutes, 2);
        AtLeast(nameof(AttemptsPerAddressPerMinute), AttemptsPerAddressPerMinute, 1);
        AtLeast(nameof(FailuresBeforeLockout), FailuresBeforeLockout, 1);
        AtLeast(nameof(LockoutSeconds), LockoutSeconds, 1);
        AtLeast(nameof(LapsPerSecond), LapsPerSecond, 1);
        AtLeast(nameof(MaxRequestBytes), MaxRequestBytes, 1024);
        if (string.IsNullOrWhiteSpace(ConnectionString)) throw new StartupFault("Backend:ConnectionString must not be empty.");
        if (string.IsNullOrWhiteSpace(TitleId)) throw new StartupFault("Backend:TitleId must not be empty.");
    }
}
