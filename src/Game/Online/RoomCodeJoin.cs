using VexGT.Game.Account;
using VexGT.Game.Menus;
using VexGT.Platform;
using VexGT.Platform.Online;

namespace VexGT.Game.Online;

/// <summary>
/// A headless run's way into a room by its code: signed in to the account service as the game signs in (the stored
/// e-mail account, else this device's), then a seat asked for, which brings the race host's address and the join
/// ticket. The service answers on the main thread's queue, which is drained here while waiting; the clock is the
/// caller's, as game code reads none.
/// </summary>
public static class RoomCodeJoin
{
    public const double PatienceSeconds = 30;

    /// <summary>The seat, or why there is none (one line for the player).</summary>
    public static (RoomTicket? Seat, string? Refusal) Join(Engine engine, BackendClient client, string code, Func<double> seconds)
    {
        var services = AccountServices.For(engine);
        client.TitleId ??= services.TitleId;
        RoomTicket? seat = null;
        string? refusal = null;
        bool loggedIn = false;
        void Failed(BackendError e) => refusal = OnlineScreen.Refusal(e);
        void LoggedIn(LoginResult _) { loggedIn = true; client.JoinRoom(code, s => seat = s, Failed); }
        if (PlayerPrefs.HasKey(AccountController.EmailKey))
            client.LoginWithEmail(PlayerPrefs.GetString(AccountController.EmailKey), services.Credentials.Get(AccountServices.PasswordEntry) ?? "",
                LoggedIn, Failed);
        else client.LoginWithDevice(services.DeviceId(), createAccount: true, LoggedIn, Failed);
        double began = seconds();
        while (seat == null && refusal == null)
        {
            if (seconds() - began > PatienceSeconds)
                return (null, loggedIn ? "The account service did not answer for a seat in time." : "The account service did not answer the sign-in in time.");
            engine.MainThread.Drain();
            Thread.Sleep(5);
        }
        return (seat, refusal);
    }
}
