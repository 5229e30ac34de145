using System.Collections;
using System.Globalization;
using VexGT.Platform;

namespace VexGT.Game.Account;

/// <summary>
/// The profile screen of the online account: once a second it shows the account controller's state (connection,
/// user name, high score, score, level, money) and a loading animation while statistics are awaited; its buttons
/// forward sign-in, sign-up, sign-out and recovery to the controller, and three operations turn game events into
/// statistic writes.
/// </summary>
public sealed class ProfileController : Component
{
    public const string HightScoreStat = "HightScore", LevelStat = "Level", MoneyStat = "Money";
    public const string NotConnected = "Not connected", Connecting = "Connecting…";

    public Label? UserIdText;
    public Label? UsernameText;
    public Label? HightScoreText;
    public Label? ScoreText;
    public Label? LevelText;
    public Label? MoneyText;
    private int hightScore;
    private int currentScore;
    private int level;
    private int money;
    public GameObject? SignInSection;
    public ITriggerReceiver? LoadingScreenAnimated;
    public GameObject? SignUpSection;

    private static AccountController? Account => AccountController.Controller;

    public override void Start()
    {
        SignInSection?.SetActive(true);
        SignUpSection?.SetActive(false);
        StartCoroutine(Refresh());
    }

    public void GetUserEmail(string value) => Account?.SetEmail(value);
    public void GetUserName(string value) => Account?.SetUsername(value);
    public void GetUserPassword(string value) => Account?.SetPassword(value);

    public void ActivateSignInOrOutPanel()
    {
        SignInSection?.SetActive(!SignInSection.ActiveSelf);
        SignUpSection?.SetActive(!SignUpSection.ActiveSelf);
    }

    public void SignInOrUp()
    {
        if (SignInSection != null && SignInSection.ActiveSelf) Account?.SignIn();
        else Account?.CreateAccount();
    }

    public void SignOut() => Account?.SignOut();
    public void OpenCloseRecoverySection() => Account?.ToggleRecoveryPanel();
    public void CreateRecoveryAccount() => Account?.AddRecovery();

    public void UpdateScore(int value)
    {
        currentScore += value;
        if (hightScore < currentScore) Account?.SetStat(HightScoreStat, currentScore);
    }

    public void UpdateLevel(int value) => Account?.SetStat(LevelStat, level + value);
    public void UpdateMoney(int value) => Account?.SetStat(MoneyStat, money + value);

    private IEnumerator Refresh()
    {
        yield return new WaitForSeconds(1f);
        var account = Account;
        // Still connecting (the service starting beside the first frames, or the login on its way) is loading too.
        if (account != null && (account.Connecting || (account.ConnectedToAnAccount && !account.GetStatsFinished)))
        {
            if (LoadingScreenAnimated is Component c) c.GameObject.SetActive(true);
            LoadingScreenAnimated?.SetTrigger("Start");
        }
        else LoadingScreenAnimated?.SetTrigger("End");

        var stats = AccountController.PlayerData;
        hightScore = stats.GetValueOrDefault(HightScoreStat);
        level = stats.GetValueOrDefault(LevelStat);
        money = stats.GetValueOrDefault(MoneyStat);
        string? id = AccountController.UserID;
        // A player who is not connected at all (service unreachable, signed out) is told so, not "connected anonymously".
        if (UserIdText != null)
            UserIdText.Text = account is { Connecting: true, ConnectedToAnAccount: false } ? Connecting
                : account == null || !account.ConnectedToAnAccount ? NotConnected
                : !string.IsNullOrEmpty(id) ? "Connected to user " + id : "Connected anonymously";
        if (UsernameText != null) UsernameText.Text = AccountController.UserName ?? "";
        if (HightScoreText != null) HightScoreText.Text = "Hight Score: " + D(hightScore);
        if (ScoreText != null) ScoreText.Text = D(currentScore) + " points";
        if (LevelText != null) LevelText.Text = "Level " + D(level);
        if (MoneyText != null) MoneyText.Text = D(money);
        StartCoroutine(Refresh());
    }

    private static string D(int v) => v.ToString(CultureInfo.InvariantCulture);
}
