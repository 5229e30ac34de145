/*
 * Polls the shared account controller once a second and copies its state into the text labels.
 * Start opens the sign-in panel and launches Refresh, which waits, reads the static account data,
 * fills the labels and starts itself again. The button handlers go straight to the controller and
 * do nothing while there is none. The score, level and money operations work out new totals from
 * the values cached by the last Refresh and send them through SetStat, so those cached values
 * change only when a later Refresh reads them back.
 */
using System.Collections;
using System.Globalization;
using DatabaseAPI.Account;
using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// The profile screen of the online account: once a second it shows the account controller's state (connection,
/// user name, high score, score, level, money) and a loading animation while statistics are awaited; its buttons
/// forward sign-in, sign-up, sign-out and recovery to the controller, and three operations turn game events into
/// statistic writes.
/// </summary>
public sealed class GameController : Component
{
    /// <summary>
    /// These keys serve both SetStat and the reads in Refresh. The spelling is part of the key: a
    /// value stored under it is not found once the text changes.
    /// </summary>
    public const string HightScoreStat = "HightScore", LevelStat = "Level", MoneyStat = "Money";
    public const string NotConnected = "Not connected";

    public Text? userIdText;
    public Text? usernameText;
    public Text? hightScoreText;
    public Text? scoreText;
    public Text? levelText;
    public Text? moneyText;
    private int hightScore;
    private int currentScore;
    private int level;
    private int money;
    public GameObject? SignInSection;
    public ITriggerReceiver? LoadingScreenAnimated;
    public GameObject? SignUpSection;

    private static AccountController? Account => AccountController.controller;

    public override void Start()
    {
        SignInSection?.SetActive(true);
        SignUpSection?.SetActive(false);
        StartCoroutine(Refresh());
    }

    public void GetUserEmail(string value) => Account?.GET_USER_EMAIL(value);
    public void GetUserName(string value) => Account?.GET_USER_USERNAME(value);
    public void GetUserPassword(string value) => Account?.GET_USER_PASSWORD(value);

    public void ActivateSignInOrOutPanel()
    {
        // Each panel flips its own state, so one is open and the other closed only because Start
        // set them opposite.
        SignInSection?.SetActive(!SignInSection.activeSelf);
        SignUpSection?.SetActive(!SignUpSection.activeSelf);
    }

    public void SignInOrUp()
    {
        if (SignInSection != null && SignInSection.activeSelf) Account?.LOGIN_ACTION();
        else Account?.ON_CLIC_CREATE_ACCOUNT();
    }

    public void SignOut() => Account?.LOG_OUT();
    public void OpenCloseRecoverySection() => Account?.OPEN_RECOVERY_PANEL();
    public void CreateRecoveryAccount() => Account?.ON_CLIC_ADD_RECOVERY();

    public void UpdateScore(int value)
    {
        currentScore += value;
        // With a cached record of 100 and a score of 90, adding 20 gives 110 and writes it; adding
        // 10 gives 100, which does not beat the record, so nothing is sent.
        if (hightScore < currentScore) Account?.SetStat(HightScoreStat, currentScore);
    }

    public void UpdateLevel(int value) => Account?.SetStat(LevelStat, level + value);
    public void UpdateMoney(int value) => Account?.SetStat(MoneyStat, money + value);

    private IEnumerator Refresh()
    {
        yield return new WaitForSeconds(1f);
        var account = Account;
        if (account != null && account.connectedToAnAccount && !account.getStatsFinished)
        {
            // LoadingAnimation does not activate its own object, so that happens here before the
            // trigger. "End" leaves the object active.
            if (LoadingScreenAnimated is Component c) c.gameObject.SetActive(true);
            LoadingScreenAnimated?.SetTrigger("Start");
        }
        else LoadingScreenAnimated?.SetTrigger("End");

        var stats = AccountController.playerData;
        // A statistic the player does not have yet reads as 0.
        hightScore = stats.GetValueOrDefault(HightScoreStat);
        level = stats.GetValueOrDefault(LevelStat);
        money = stats.GetValueOrDefault(MoneyStat);
        string? id = AccountController.userID;
        // A player who is not connected at all (service unreachable, signed out) is told so, not "connected anonymously".
        if (userIdText != null)
            userIdText.text = account == null || !account.connectedToAnAccount ? NotConnected
                : !string.IsNullOrEmpty(id) ? "Connected to user " + id : "Connected anonymously";
        if (usernameText != null) usernameText.text = AccountController.userName ?? "";
        if (hightScoreText != null) hightScoreText.text = "Hight Score: " + D(hightScore);
        if (scoreText != null) scoreText.text = D(currentScore) + " points";
        if (levelText != null) levelText.text = "Level " + D(level);
        if (moneyText != null) moneyText.text = D(money);
        StartCoroutine(Refresh());
    }

    private static string D(int v) => v.ToString(CultureInfo.InvariantCulture);
}
