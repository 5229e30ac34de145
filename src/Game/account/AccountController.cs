/*
 * Tracks whether the player is logged in, driven by engine callbacks at start and by UI handlers
 * afterwards. OnEnable claims the one controller slot, then Start picks a stored e-mail login, a
 * device login or no login. Requests go to the backend client with a success and a failure
 * callback, and those callbacks, not the calling methods, set the connected flag on a login and
 * update the panels and DebugMessage. The GET_USER_ methods fill the fields that the login,
 * register and recovery actions read, so they must run first. Each successful login also requests
 * the statistics, which replace playerData when they arrive.
 */
using System.Runtime.CompilerServices;
using VexGT.Game;
using VexGT.Platform;
using VexGT.Platform.Online;

namespace DatabaseAPI.Account;

/// <summary>
/// Connects the player to the game's account service: logs in by itself at start (stored e-mail and password, or
/// the device identifier when <see cref="AnonymeLogin"/> allows it), registers, logs in by e-mail, adds credentials
/// to an anonymous account, logs out, and reads and writes the player's statistics. One lives for the whole run.
/// Its program-wide values belong to the engine, so two games in one process never share them.
/// </summary>
public sealed class AccountController : Component
{
    public const string EmailKey = "ACCOUNT_USER_EMAIL", UsernameKey = "ACCOUNT_USER_USERNAM";

    private sealed class Statics
    {
        public AccountController? controller;
        public string DebugMessage = "";
        public string? userID, userName;
        public readonly Dictionary<string, int> playerData = new();
    }
    /// <summary>
    /// Keyed by engine instance and held weakly, so an engine's values can be collected along with
    /// it. S looks up Engine.Current on every access and creates the entry on first use, so the
    /// static properties below follow whichever engine is current at that moment.
    /// </summary>
    private static readonly ConditionalWeakTable<Engine, Statics> statics = new();
    private static Statics S => statics.GetValue(Engine.Current, _ => new Statics());

    public static AccountController? controller { get => S.controller; set => S.controller = value; }
    public bool AnonymeLogin;
    public GameObject? addLoginPanel;
    public GameObject? recoveryButton;
    public string userEmail = "";
    private string userPassword = "";
    public string username = "";
    /// <summary>
    /// Set by the success callbacks of login, registration and adding credentials; cleared by
    /// LOG_OUT and by a failed login or registration. A failed statistics or account-info request
    /// leaves it alone.
    /// </summary>
    public bool connectedToAnAccount;
    public GameObject? loginPanel;
    public static string DebugMessage { get => S.DebugMessage; set => S.DebugMessage = value; }
    public static string? userID { get => S.userID; set => S.userID = value; }
    public static string? userName { get => S.userName; set => S.userName = value; }
    public bool getStatsFinished;
    public static Dictionary<string, int> playerData => S.playerData;

    private static AccountServices Services => AccountServices.Current;
    private static BackendClient? Client => Services.Client;

    public override void OnEnable()
    {
        // The first controller enabled takes the slot; a later one destroys its own object, and
        // Start checks the same slot to keep it from logging in.
        if (controller == null) controller = this;
        else if (controller != this) GameObject.Destroy(gameObject);
        GameObject.DontDestroyOnLoad(gameObject);
    }

    public override void Start()
    {
        // A second controller removing itself is gone at the end of the frame; it must not log in meanwhile.
        if (controller != this) return;
        getStatsFinished = false;
        loginPanel?.SetActive(true);
        if (Client == null)
        {
            Log.Info("No account service is configured; the account stays logged out.");
            return;
        }
        // Fills in the title only when the client has none, so one set earlier is kept.
        Client.TitleId ??= Services.TitleId;
        // The e-mail key alone decides the path: StoreCredentials writes it and LOG_OUT deletes
        // it. A stored login that fails ends in OnLoginFailure and does not fall back to the
        // device login.
        if (PlayerPrefs.HasKey(EmailKey))
        {
            userEmail = PlayerPrefs.GetString(EmailKey);
            userPassword = Services.Credentials.Get(AccountServices.PasswordEntry) ?? "";
            Client.LoginWithEmail(userEmail, userPassword, OnLoginSuccess, OnLoginFailure);
            return;
        }
        addLoginPanel?.SetActive(false);
        if (!AnonymeLogin)
        {
            recoveryButton?.SetActive(false);
            return;
        }
        recoveryButton?.SetActive(true);
        Client.LoginWithDevice(ReturnMobileID(), true, OnLoginMobileSuccess, OnLoginMobileFailure);
    }

    public void GET_USER_EMAIL(string emailIn) => userEmail = emailIn;
    public void GET_USER_PASSWORD(string passwordIn) => userPassword = passwordIn;
    public void GET_USER_USERNAME(string usernameIn) => username = usernameIn;

    public void LOGIN_ACTION()
    {
        // Unavailable returning false means Client is not null, which is what justifies the
        // null-forgiving call after it; the other request methods rely on the same guard.
        if (Unavailable(OnLoginFailure)) return;
        Client!.LoginWithEmail(userEmail, userPassword, OnLoginSuccess, OnLoginFailure);
    }

    public void ON_CLIC_CREATE_ACCOUNT()
    {
        if (Unavailable(OnRegisterFailed)) return;
        Client!.Register(userEmail, userPassword, username, _ => OnRegisterSuccess(), OnRegisterFailed);
    }

    public void ON_CLIC_ADD_RECOVERY()
    {
        if (Unavailable(OnAddRegisterFailed)) return;
        Client!.AddCredentials(userEmail, userPassword, username, OnAddLoginSuccess, OnAddRegisterFailed);
    }

    public void OPEN_RECOVERY_PANEL() => addLoginPanel?.SetActive(!addLoginPanel.activeSelf);

    public void LOG_OUT()
    {
        PlayerPrefs.DeleteKey(EmailKey);
        Log.Info("Now Disconnected.");
        connectedToAnAccount = false;
    }

    public void SetStat(string statistcName, int statiscticValue)
    {
        if (Unavailable(StatFailed)) return;
        // The name and value travel with this request; later calls do not change what its answer stores.
        string name = statistcName;
        int value = statiscticValue;
        // playerData changes only once the service accepts the value: with 3 stored, SetStat to 5
        // still reads 3 until the success callback runs, and a failure leaves it at 3.
        Client!.UpdateStatistics(new[] { new StatisticValue(name, value) }, () => playerData[name] = value, StatFailed);
    }

    /// <summary>The install's device identifier (a random per-install secret; see <see cref="AccountServices.DeviceId"/>).</summary>
    public static string ReturnMobileID() => Services.DeviceId();

    /// <summary>Without a service every request fails, in a later frame like any answer, the way one the service refused does.</summary>
    private static bool Unavailable(Action<BackendError> fail)
    {
        if (Client != null) return false;
        var error = new BackendError("NoService", "No account service is configured.");
        // Posting rather than calling lets the caller return before its failure handler runs. The
        // true result tells the caller to stop, because the failure is already on its way.
        Engine.Current.MainThread.Post(() => fail(error));
        return true;
    }

    private void GetAccountInfo() => Client?.GetAccountInfo(Successs, fail);

    private void GetStats() => Client?.GetStatistics(OnGetStats, StatFailed);

    private void OnLoginSuccess(LoginResult _)
    {
        Log.Info("Congratulations, you're now connected!");
        StoreCredentials();
        DebugMessage = "you're now connected!";
        loginPanel?.SetActive(false);
        GetAccountInfo();
        recoveryButton?.SetActive(false);
        connectedToAnAccount = true;
        GetStats();
    }

    /// <summary>
    /// Stores no credentials, so the next start takes the device path again. The recovery button
    /// stays visible from Start, letting the player attach an e-mail to this account.
    /// </summary>
    private void OnLoginMobileSuccess(LoginResult _)
    {
        Log.Info("Congratulations, you're now connected with mobile ID!");
        DebugMessage = "you're now connected with mobile ID!";
        loginPanel?.SetActive(false);
        connectedToAnAccount = true;
        GetStats();
    }

    private void OnLoginFailure(BackendError error) => LoginFailed(error);
    private void OnLoginMobileFailure(BackendError error) => LoginFailed(error);

    private void LoginFailed(BackendError error)
    {
        var report = error.GenerateErrorReport();
        Log.Error(report);
        DebugMessage = report;
        connectedToAnAccount = false;
    }

    private void OnRegisterSuccess()
    {
        StoreCredentials();
        PlayerPrefs.SetString(UsernameKey, username);
        DebugMessage = "you're now connected!";
        loginPanel?.SetActive(false);
        connectedToAnAccount = true;
        GetStats();
        GetAccountInfo();
    }

    private void OnRegisterFailed(BackendError error)
    {
        var report = error.GenerateErrorReport();
        Log.Info(report);
        DebugMessage = report;
        connectedToAnAccount = false;
    }

    private void OnAddLoginSuccess()
    {
        Log.Info("Congratulations, you're now connected!");
        DebugMessage = "you're now connected!";
        StoreCredentials();
        addLoginPanel?.SetActive(false);
        recoveryButton?.SetActive(false);
        connectedToAnAccount = true;
        GetStats();
    }

    private void OnAddRegisterFailed(BackendError error)
    {
        var report = error.GenerateErrorReport();
        Log.Error(report);
        DebugMessage = report;
        // The address may already have an account: try it as a login with the same details.
        LOGIN_ACTION();
    }

    private void Successs(AccountInfo info)
    {
        userID = info.PlayerId;
        userName = info.Username;
        // Replaces what the player typed with the service's name, so a later registration or
        // recovery request sends this one unless GET_USER_USERNAME is called again.
        username = userName ?? "";
    }

    private void fail(BackendError error) => Log.Error(error.GenerateErrorReport());

    private void OnGetStats(IReadOnlyList<StatisticValue> stats)
    {
        Log.Info("Received the following Statistics:");
        // Clearing first makes the answer a full replacement: a statistic missing from it
        // disappears, and if a name occurs twice the last value wins.
        playerData.Clear();
        foreach (var s in stats) playerData[s.Name] = s.Value;
        foreach (var (name, value) in playerData) Log.Info(name + ": " + value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        getStatsFinished = true;
        Services.Laps.Flush();
    }

    private static void StatFailed(BackendError error)
    {
        var report = error.GenerateErrorReport();
        Log.Error(report);
        DebugMessage = report;
    }

    /// <summary>
    /// Runs only after the service has accepted an e-mail login, a registration or added
    /// credentials. Start needs both halves: the e-mail from PlayerPrefs and the password from the
    /// credential store.
    /// </summary>
    private void StoreCredentials()
    {
        PlayerPrefs.SetString(EmailKey, userEmail);
        Services.Credentials.Set(AccountServices.PasswordEntry, userPassword);
    }
}
