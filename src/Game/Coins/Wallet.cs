using System.Globalization;
using VexGT.Game.Account;
using VexGT.Game.Prefs;
using VexGT.Platform;

namespace VexGT.Game.Coins;

/// <summary>
/// The player's coins and what they have bought, kept in the preferences ("CoinsSave", "OwnedItems"). Every change
/// is mirrored to the account's "Money" statistic while signed in, so the balance follows the player; a balance
/// read from the service replaces the local one only when it is higher (coins earned on another device), never
/// when it is lower: the local balance is then sent up instead.
/// </summary>
public static class Wallet
{
    public const string OwnedKey = PrefKeys.OwnedItems;
    /// <summary>A balance stays far from the int limit, whatever a file or the service says.</summary>
    public const int MaxBalance = 1_000_000_000;

    public static int Balance => Math.Clamp(PlayerPrefs.GetInt(MenuKeys.CoinsSave), 0, MaxBalance);

    /// <summary>Adds <paramref name="amount"/> coins (for <paramref name="why"/>, logged); returns the new balance.</summary>
    public static int Earn(int amount, string why)
    {
        if (amount <= 0) return Balance;
        int balance = (int)Math.Min(MaxBalance, (long)Balance + amount);
        PlayerPrefs.SetInt(MenuKeys.CoinsSave, balance);
        Log.Debug($"Coins: +{amount} for {why}, balance {balance}");
        Mirror();
        return balance;
    }

    public static string CarItem(string car) => "car:" + car;
    public static string LiveryItem(string car, int livery) => $"livery:{car}:{livery.ToString(CultureInfo.InvariantCulture)}";

    public static bool Owns(string item) => Owned().Contains(item);

    /// <summary>Whether the player may drive <paramref name="car"/> in <paramref name="livery"/>: free, or bought.</summary>
    public static bool MayUse(CoinRules rules, string car, int livery) =>
        (rules.PriceOfCar(car) == 0 || Owns(CarItem(car))) && (rules.PriceOfLivery(car, livery) == 0 || Owns(LiveryItem(car, livery)));

    /// <summary>Buys <paramref name="item"/> for <paramref name="price"/>; null when bought, else why not.</summary>
    public static string? Buy(string item, int price)
    {
        if (Owns(item)) return "already yours";
        if (price > Balance) return $"{price - Balance:N0} coins short";
        PlayerPrefs.SetInt(MenuKeys.CoinsSave, Balance - price);
        var owned = Owned();
        owned.Add(item);
        PlayerPrefs.SetString(OwnedKey, string.Join('|', owned.Order(StringComparer.Ordinal)));
        Log.Debug($"Coins: bought {item} for {price}, balance {Balance}");
        Mirror();
        return null;
    }

    private static HashSet<string> Owned() =>
        new(PlayerPrefs.GetString(OwnedKey).Split('|', StringSplitOptions.RemoveEmptyEntries), StringComparer.Ordinal);

    /// <summary>Sends the balance to the account's statistics when signed in.</summary>
    public static void Mirror()
    {
        var account = AccountController.Controller;
        if (account != null && account.ConnectedToAnAccount) account.SetStat(ProfileController.MoneyStat, Balance);
    }

    /// <summary>
    /// The account's "Money" statistic has arrived (<paramref name="remote"/>, null when the account has none): a
    /// higher one is taken over; a lower or missing one is overwritten with the local balance.
    /// </summary>
    public static void FromService(int? remote)
    {
        int local = Balance;
        if (remote is int r && r > local)
        {
            PlayerPrefs.SetInt(MenuKeys.CoinsSave, Math.Min(r, MaxBalance));
            Log.Debug($"Coins: the account holds {r}, more than the {local} kept here; taking it");
            return;
        }
        // An account that has never held coins is left alone until there are some to keep.
        if (remote != local && !(remote == null && local == 0)) Mirror();
    }
}
