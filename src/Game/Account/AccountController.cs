using VexGT.Game.Prefs;
using System.Runtime.CompilerServices;
using VexGT.Platform.Online;
using VexGT.Platform;

namespace VexGT.Game.Account;

/// <summary>
/// Connects the player to the game's account service: logs in by itself at start (stored e-mail and password, or
/// the device identifier when <see cref="AllowAnonymousLogin"/> allows it), registers, logs in by e-mail, adds credentials
/// to an anonymous account, logs out, and reads and writes the player's statistics. One lives for the whole run.
/// Its program-wide values belong to the engine, so two games in one process never share them.
/// </summary>
public sealed class AccountController : Component
{
    /// <summary>
    /// The scene's account controller, bound to the profile screen's panels. Anonymous login is allowed, so a first
    /// start already has an account and statistics.
    /// </summary>
    public static AccountController AttachTo(ProfileLayout layout) =>
        new GameObject("Account").AddComponent<AccountController>(c =>
        {
            c.AllowAnonymousLogin = true;
            c.LoginPanel = layout.LoginPanel; c.AddLoginPanel = layout.AddLoginPanel; c.RecoveryButton = layout.RecoveryButton;
        });

    public const string EmailKey = PrefKeys.AccountEmail, UsernameKey = PrefKeys.AccountUsername;

    private sealed class Statics
    {
        public AccountController? Controller;
        public string DebugMessage = "";
        public string? UserID, UserName;
        public readonly Dictionary<string, int> PlayerData = new();
    }
    private static readonly ConditionalWeakTable<Engine, Statics> statics = new();
    private static Statics S => statics.GetValue(Engine.Current, _ => new Statics());

    public static AccountController? Controller { get => S.Controller; set => S.Controller = value; }
    public bool AllowAnonymousLogin;
    public GameObject? AddLoginPanel;
    public GameObject? RecoveryButton;
    public string UserEmail = "";
    private string userPassword = "";
    public string Username = "";
    public bool ConnectedToAnAccount;
    public GameObject? LoginPanel;
    public static string DebugMessage { get => S.DebugMessage; set => S.DebugMessage = value; }
    public static string? UserID { get => S.UserID; set => S.UserID = value; }
    public static string? UserName { get => S.UserName; set => S.UserName = value; }
    public bool GetStatsFinished;

    /// <summary>The service is still starting or the login is on its way: the profile shows it loading.</summary>
    public bool Connecting => waitingForService || loggingIn;
    private bool waitingForService, loggingIn;
    public static Dictionary<string, int> PlayerData => S.PlayerData;

    private static AccountServices Services => AccountServices.Current;
    private static BackendClient? Client => Services.Client;

    public override void OnEnable()
    {
        if (Controller == null) Controller = this;
        // A scene loaded again (or a menu after a start in another scene) brings a second controller, which
        // removes itself; the profile screen hands its panels to the live one.
        else if (Controller != this) GameObject.Destroy(GameObject);
        GameObject.DontDestroyOnLoad(GameObject);
    }

    /// <summary>Laps that wait for the service are tried again now and then, whichever scene is shown.</summary>
    public override void Update()
    {
        if (Controller != this) return;
        if (waitingForService && (Client != null || !Services.Starting))
        {
            waitingForService = false;
            LogIn();
        }
        Services.Laps.Retry(Time.UnscaledTime);
    }

    public override void Start()
    {
        // A second controller removing itself is gone at the end of the frame; it must not log in meanwhile.
        if (Controller != this) return;
        GetStatsFinished = false;
        LoginPanel?.SetActive(true);
        // The first frame does not wait for a service still starting: the login follows when it is there.
        if (Client == null && Services.Starting) waitingForService = true;
        else LogIn();
    }

    private void LogIn()
    {
        if (Client == null)
        {
            Log.Debug("No account service is configured; the account stays logged out.");
            return;
        }
        Client.TitleId ??= Services.TitleId;
        if (PlayerPrefs.HasKey(EmailKey))
        {
            UserEmail = PlayerPrefs.GetString(EmailKey);
            userPassword = Services.Credentials.Get(AccountServices.PasswordEntry) ?? "";
            loggingIn = true;
            Client.LoginWithEmail(UserEmail, userPassword, OnLoginSuccess, OnLoginFailure);
            return;
        }
        AddLoginPanel?.SetActive(false);
        if (!AllowAnonymousLogin)
        {
            RecoveryButton?.SetActive(false);
            return;
        }
        RecoveryButton?.SetActive(true);
        loggingIn = true;
        Client.LoginWithDevice(DeviceId(), true, OnLoginMobileSuccess, OnLoginMobileFailure);
    }

    public void SetEmail(string email) => UserEmail = email;
    public void SetPassword(string password) => userPassword = password;
    public void SetUsername(string username) => Username = username;

    public void SignIn()
    {
        if (Unavailable(OnLoginFailure)) return;
        Client!.LoginWithEmail(UserEmail, userPassword, OnLoginSuccess, OnLoginFailure);
    }

    public void CreateAccount()
    {
        if (Unavailable(OnRegisterFailed)) return;
        Client!.Register(UserEmail, userPassword, Username, _ => OnRegisterSuccess(), OnRegisterFailed);
    }

    public void AddRecovery()
    {
        if (Unavailable(OnAddRegisterFailed)) return;
        Client!.AddCredentials(UserEmail, userPassword, Username, OnAddLoginSuccess, OnAddRegisterFailed);
    }

    public void ToggleRecoveryPanel() => AddLoginPanel?.SetActive(!AddLoginPanel.ActiveSelf);

    public void SignOut()
    {
        PlayerPrefs.DeleteKey(EmailKey);
        Log.Debug("Now Disconnected.");
        ConnectedToAnAccount = false;
    }

    public void SetStat(string name, int value)
    {
        if (Unavailable(StatFailed)) return;
        Client!.UpdateStatistics(new[] { new StatisticValue(name, value) }, () => PlayerData[name] = value, StatFailed);
    }

    /// <summary>The install's device identifier (a random per-install secret; see <see cref="AccountServices.DeviceId"/>).</summary>
    public static string DeviceId() => Services.DeviceId();

    /// <summary>Without a service every request fails, in a later frame like any answer, the way one the service refused does.</summary>
    private static bool Unavailable(Action<BackendError> fail)
    {
        if (Client != null) return false;
        var error = new BackendError("NoService", "No account service is configured.");
        Engine.Current.MainThread.Post(() => fail(error));
        return true;
    }

    private void GetAccountInfo() => Client?.GetAccountInfo(Successs, Fail);

    private void GetStats() => Client?.GetStatistics(OnGetStats, StatFailed);

    private void OnLoginSuccess(LoginResult _)
    {
        loggingIn = false;
        Log.Debug("Congratulations, you're now connected!");
        StoreCredentials();
        DebugMessage = "you're now connected!";
        LoginPanel?.SetActive(false);
        GetAccountInfo();
        RecoveryButton?.SetActive(false);
        ConnectedToAnAccount = true;
        GetStats();
    }

    private void OnLoginMobileSuccess(LoginResult _)
    {
        loggingIn = false;
        Log.Debug("Congratulations, you're now connected with mobile ID!");
        DebugMessage = "you're now connected with mobile ID!";
        LoginPanel?.SetActive(false);
        ConnectedToAnAccount = true;
        GetStats();
    }

    private void OnLoginFailure(BackendError error) => LoginFailed(error);
    private void OnLoginMobileFailure(BackendError error) => LoginFailed(error);

    private void LoginFailed(BackendError error)
    {
        loggingIn = false;
        var report = error.GenerateErrorReport();
        Log.Error(report);
        DebugMessage = report;
        ConnectedToAnAccount = false;
    }

    private void OnRegisterSuccess()
    {
        StoreCredentials();
        PlayerPrefs.SetString(UsernameKey, Username);
        DebugMessage = "you're now connected!";
        LoginPanel?.SetActive(false);
        ConnectedToAnAccount = true;
        GetStats();
        GetAccountInfo();
    }

    private void OnRegisterFailed(BackendError error)
    {
        var report = error.GenerateErrorReport();
        Log.Debug(report);
        DebugMessage = report;
        ConnectedToAnAccount = false;
    }

    private void OnAddLoginSuccess()
    {
        Log.Debug("Congratulations, you're now connected!");
        DebugMessage = "you're now connected!";
        StoreCredentials();
        AddLoginPanel?.SetActive(false);
        RecoveryButton?.SetActive(false);
        ConnectedToAnAccount = true;
        GetStats();
    }

    private void OnAddRegisterFailed(BackendError error)
    {
        var report = error.GenerateErrorReport();
        Log.Error(report);
        DebugMessage = report;
        // The address may already have an account: try it as a login with the same details.
        SignIn();
    }

    private void Successs(AccountInfo info)
    {
        UserID = info.PlayerId;
        UserName = info.Username;
        Username = UserName ?? "";
    }

    private void Fail(BackendError error) => Log.Error(error.GenerateErrorReport());

    private void OnGetStats(IReadOnlyList<StatisticValue> stats)
    {
        Log.Debug("Received the following Statistics:");
        PlayerData.Clear();
        foreach (var s in stats) PlayerData[s.Name] = s.Value;
        foreach (var (name, value) in PlayerData) Log.Debug(name + ": " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // The coin balance follows the account, but a lower one from the service never replaces the one kept here.
        Coins.Wallet.FromService(PlayerData.TryGetValue(ProfileController.MoneyStat, out int money) ? money : null);
        GetStatsFinished = true;
        Services.Laps.Flush();
    }

    private static void StatFailed(BackendError error)
    {
        var report = error.GenerateErrorReport();
        Log.Error(report);
        DebugMessage = report;
    }

    private void StoreCredentials()
    {
        PlayerPrefs.SetString(EmailKey, UserEmail);
        Services.Credentials.Set(AccountServices.PasswordEntry, userPassword);
    }
}
