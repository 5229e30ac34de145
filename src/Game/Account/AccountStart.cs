using VexGT.Platform;

namespace VexGT.Game.Account;

/// <summary>
/// Logs the game in at start whatever scene it opens. The menu brings the account controller with its screens;
/// any other first scene (the practice track opened directly, a race, a headless run with a service) gets one of
/// its own, which lives for the run and which a menu loaded later hands its screens to. Without a service
/// configured nothing is added.
/// </summary>
public static class AccountStart
{
    /// <summary>Watches the current engine's scene loads; call once, before the first scene loads.</summary>
    public static void Attach()
    {
        SceneManager.SceneLoaded += _ => Ensure();
    }

    /// <summary>Adds the run's account controller when the loaded scene brought none and a service is configured.</summary>
    public static AccountController? Ensure()
    {
        if (AccountController.Controller != null || AccountServices.Current.Client == null) return AccountController.Controller;
        var go = new GameObject("Account");
        // As in the menu: a first start gets an anonymous account on this device, so its laps have a player.
        return go.AddComponent<AccountController>(c => c.AllowAnonymousLogin = true);
    }
}
