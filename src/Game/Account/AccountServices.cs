using System.Runtime.CompilerServices;
using System.Security.Cryptography;
using VexGT.Platform.Online;
using VexGT.Platform;

namespace VexGT.Game.Account;

/// <summary>
/// What the account needs from outside the scene, one set per engine: the service client (null when no service is
/// configured, as in headless automation), the protected credential storage, and the title identifier.
/// </summary>
public sealed class AccountServices
{
    private static readonly ConditionalWeakTable<Engine, AccountServices> table = new();

    /// <summary>The title identifier this build of the game sends to its service (a deployment setting).</summary>
    public const string DefaultTitleId = "VEXGT";

    /// <summary>Entry names in the protected credential storage.</summary>
    public const string PasswordEntry = "ACCOUNT_USER_PASSWORD", DeviceEntry = "DEVICE_ID";

    public BackendClient? Client { get; set; }

    /// <summary>
    /// A service is being made ready (the window starts its own beside the first frames): <see cref="Client"/> comes
    /// later, and the account waits for it rather than staying logged out.
    /// </summary>
    public bool Starting { get; set; }
    public ICredentialStore Credentials { get; set; } = new InMemoryCredentialStore();
    public string TitleId { get; set; } = DefaultTitleId;
    /// <summary>Laps waiting for the service; see <see cref="LapUploader"/>.</summary>
    public LapUploader Laps { get; }

    private AccountServices() => Laps = new LapUploader(this);

    public static AccountServices For(Engine engine) => table.GetValue(engine, _ => new AccountServices());
    public static AccountServices Current => For(Engine.Current);

    /// <summary>
    /// The install's device identifier: 256 random bits made on first use and kept in the credential storage.
    /// Whoever knows it owns the anonymous account, so it is never logged or shown.
    /// </summary>
    public string DeviceId()
    {
        var id = Credentials.Get(DeviceEntry);
        if (string.IsNullOrEmpty(id))
        {
            id = Convert.ToBase64String(RandomNumberGenerator.GetBytes(32)).TrimEnd('=').Replace('+', '-').Replace('/', '_');
            Credentials.Set(DeviceEntry, id);
        }
        return id;
    }
}
