/*
 * Covers coins from the rules file to the garage. Prices and payments come from CoinRules, first
 * the game's own file and then broken ones that Parse must refuse; the saved headless runs show
 * what a race and practice laps pay. WalletTests keeps one account backend and one save folder
 * across several rigs, to follow a balance between device and account. GarageShopTests clicks
 * through the menu and checks what is bought, shown and restored. Wallet, CarSelection and
 * PlayerPrefs are reached statically, so those two classes reset the statics before and after each
 * test.
 */
using VexGT.Game.Account;
using VexGT.Game.Coins;
using VexGT.Game.Menus;
using VexGT.Game.Prefs;
using VexGT.Game.Session;
using VexGT.Game.Tests.Replay;
using VexGT.Platform;

using N = VexGT.Game.Scenes.MenuScene.Names;

namespace VexGT.Game.Tests.Coins;

public class CoinRulesTests
{
    [Fact]
    public void The_games_file_pays_for_places_and_laps_and_prices_the_older_car()
    {
        var r = CoinRules.Game;
        Assert.True(r.ForRace(1, 3) > r.ForRace(2, 3));
        Assert.Equal(r.ForRace(20, 3), r.ForRace(25, 3)); // places past the table get its last amount
        // The amount for the place is the same on both sides and cancels, which leaves two laps'
        // pay: 3 − 1 = 2.
        Assert.Equal(r.ForRace(1, 3) - r.ForRace(1, 1), 2 * r.RaceFinishPerLap);
        Assert.True(r.ForCareerRound(1) > r.ForCareerRound(3));
        Assert.True(r.PriceOfCar("Corvane 460 GT") > 0);
        Assert.Equal(0, r.PriceOfCar("Sabre 650 GT3"));
        // Livery 0 has no price: the parser takes only 1 to 4 for sale, as a bad file below shows.
        Assert.Equal(0, r.PriceOfLivery("Kestrel RSR", 0));
        Assert.True(r.PriceOfLivery("Sabre 650 GT3", 4) > 0);
    }

    /// <summary>
    /// Each row pairs a file with the start of its error: the file name, then the path of the
    /// field. List entries carry their zero-based index, so the -1 in [5,-1] is reported as
    /// earn.raceFinish[1].
    /// </summary>
    public static TheoryData<string, string> BadFiles => new()
    {
        { """{"prices":{"cars":{},"liveries":[]}}""", "coins.json: earn must be an object" },
        { """{"earn":{"raceFinish":[],"raceFinishPerLap":1,"careerRound":[1],"careerRoundOthers":1,"cleanLap":1},"prices":{"cars":{},"liveries":[]}}""", "coins.json: earn.raceFinish must be a list of amounts" },
        { """{"earn":{"raceFinish":[5,-1],"raceFinishPerLap":1,"careerRound":[1],"careerRoundOthers":1,"cleanLap":1},"prices":{"cars":{},"liveries":[]}}""", "coins.json: earn.raceFinish[1] is -1; it must be 0 to 1000000" },
        { """{"earn":{"raceFinish":[5],"raceFinishPerLap":1,"careerRound":[1],"careerRoundOthers":1},"prices":{"cars":{},"liveries":[]}}""", "coins.json: earn.cleanLap is missing" },
        { """{"earn":{"raceFinish":[5],"raceFinishPerLap":1.5,"careerRound":[1],"careerRoundOthers":1,"cleanLap":1},"prices":{"cars":{},"liveries":[]}}""", "coins.json: earn.raceFinishPerLap must be a whole number of coins" },
        { """{"earn":{"raceFinish":[5],"raceFinishPerLap":1,"careerRound":[1],"careerRoundOthers":1,"cleanLap":1},"prices":{"cars":{"Rocket 1":5},"liveries":[]}}""", "coins.json: prices.cars.\"Rocket 1\" is not a car of the game" },
        { """{"earn":{"raceFinish":[5],"raceFinishPerLap":1,"careerRound":[1],"careerRoundOthers":1,"cleanLap":1},"prices":{"cars":{},"liveries":[{"car":"Kestrel RSR","livery":0,"price":5}]}}""", "coins.json: prices.liveries[0].livery is 0; a livery for sale is 1 to 4" },
        { """{"earn":{"raceFinish":[5],"raceFinishPerLap":1,"careerRound":[1],"careerRoundOthers":1,"cleanLap":1},"prices":{"cars":{},"liveries":[{"car":"Kestrel RSR","livery":2,"price":5},{"car":"Kestrel RSR","livery":2,"price":6}]}}""", "coins.json: prices.liveries[1] prices Kestrel RSR livery 2 a second time" },
        { "{ nope", "coins.json: (file) is not valid JSON" },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_coin_file_is_refused_naming_the_file_and_the_field(string json, string message)
    {
        var e = Assert.Throws<CoinRulesException>(() => CoinRules.Parse(json, "coins.json"));
        Assert.StartsWith(message, e.Message);
    }
}

/// <summary>Coins paid by real headless runs: the race and practice lap of the saved-replay runs.</summary>
public class CoinEarningTests(SavedRunsFixture runs) : IClassFixture<SavedRunsFixture>
{
    [Fact]
    public void Finishing_a_race_pays_by_place_and_laps_and_clean_practice_laps_pay_each()
    {
        var race = runs.RaceReport;
        // The place is read from the report, so the check holds wherever the car finished; the 1
        // below is the lap count of the race.
        int place = (int)race["race"]!["playerPosition"]!;
        Assert.Equal(CoinRules.Game.ForRace(place, 1), (int)race["coinsEarned"]!);
        Assert.Equal((int)race["coinsEarned"]!, (int)race["coins"]!); // a fresh run starts with none
        var laps = runs.PracticeReport["laps"]!.AsArray();
        int clean = laps.Count(l => (bool)l!["valid"]!);
        // Without a clean lap the next check would compare 0 with 0 and prove nothing.
        Assert.True(clean >= 1);
        Assert.Equal(clean * CoinRules.Game.CleanLap, (int)runs.PracticeReport["coinsEarned"]!);
    }
}

public sealed class WalletTests : IDisposable
{
    /// <summary>
    /// Outlives the rigs made in a test and so plays the account service that several devices
    /// share.
    /// </summary>
    private readonly AccountBackend backend = new();
    private readonly string folder = Directory.CreateTempSubdirectory("vexgt-coins-").FullName;

    public WalletTests() => GameStatics.ResetAll();

    public void Dispose()
    {
        GameStatics.ResetAll();
        backend.Dispose();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public void The_balance_follows_the_account_and_a_lower_one_from_the_service_never_replaces_it()
    {
        // First device: signed in, earns 900; the account's Money follows.
        using (var first = new AccountRig(folder, backend.Handler(), anonymeLogin: true))
        {
            // Settle comes first so that sign-in is done before coins are earned; the second one
            // lets the new balance reach the account.
            first.Settle();
            Wallet.Earn(900, "a test");
            first.Settle();
            Assert.Equal(900, AccountController.PlayerData[ProfileController.MoneyStat]);
        }
        // The same account with a higher local balance (offline earnings): the local one stays and is sent up.
        GameStatics.ResetAll();
        using (var second = new AccountRig(folder, backend.Handler(), anonymeLogin: true))
        {
            // Set before the first Settle, so sign-in meets 1,500 here and 900 on the account, and
            // the higher one is kept.
            PlayerPrefs.SetInt(MenuKeys.CoinsSave, 1500);
            second.Settle();
            Assert.Equal(1500, Wallet.Balance);
            second.Settle();
            Assert.Equal(1500, AccountController.PlayerData[ProfileController.MoneyStat]);
            // The service now says less (another device spent): the local balance is not silently lowered.
            second.Controller.SetStat(ProfileController.MoneyStat, 200);
            second.Settle();
            // Offers the wallet 200 against its 1,500. The balance stays, and the next Settle
            // sends 1,500 up over the 200 just stored.
            Wallet.FromService(200);
            second.Settle();
            Assert.Equal(1500, Wallet.Balance);
            Assert.Equal(1500, AccountController.PlayerData[ProfileController.MoneyStat]);
        }
        // A fresh install on that account (no coins here): the account's balance comes down.
        GameStatics.ResetAll();
        // The reset clears the memory and this the disk; with either left, the 1,500 could come
        // from here and not from the account.
        File.Delete(Path.Combine(folder, "prefs.json"));
        using var third = new AccountRig(folder, backend.Handler(), anonymeLogin: true);
        third.Settle();
        Assert.Equal(1500, Wallet.Balance);
    }

    [Fact]
    public void Buying_spends_the_coins_once_and_refuses_what_cannot_be_paid()
    {
        using var host = new HeadlessHost();
        PlayerPrefs.SetInt(MenuKeys.CoinsSave, 5000);
        string car = Wallet.CarItem("Corvane 460 GT");
        // Buy returns null when it succeeds and otherwise the reason as text: 12,000 − 5,000 =
        // 7,000 short.
        Assert.Equal("7,000 coins short", Wallet.Buy(car, 12000));
        Assert.Equal(5000, Wallet.Balance);
        Assert.Null(Wallet.Buy(Wallet.LiveryItem("Sabre 650 GT3", 3), 1500));
        Assert.Equal(3500, Wallet.Balance);
        // 3,500 coins would cover the price again, so it is ownership that refuses the second
        // purchase.
        Assert.Equal("already yours", Wallet.Buy(Wallet.LiveryItem("Sabre 650 GT3", 3), 1500));
        Assert.Equal(3500, Wallet.Balance);
        Assert.True(Wallet.MayUse(CoinRules.Game, "Sabre 650 GT3", 3));
        Assert.False(Wallet.MayUse(CoinRules.Game, "Sabre 650 GT3", 4));
        Assert.False(Wallet.MayUse(CoinRules.Game, "Corvane 460 GT", 0));
        // Plain int addition of int.MaxValue to 3,500 would overflow, so this tries the cap with
        // the largest amount an int can hold.
        Assert.True(Wallet.Earn(int.MaxValue, "a test") <= Wallet.MaxBalance);
    }
}

public sealed class GarageShopTests : IDisposable
{
    public GarageShopTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    private static MenuRig Open(int coins)
    {
        // The coins go into the preferences in the rig's setup callback, so the menu opens with
        // the balance already there.
        var rig = new MenuRig(p => { MenuRig.Returning(p); p.SetInt(MenuKeys.CoinsSave, coins); });
        rig.EnterMainMenu();
        rig.Click(N.Garage);
        rig.Cover();
        return rig;
    }

    private static GarageController Garage() => GameObject.FindObjectOfType<GarageController>()!;

    [Fact]
    public void A_car_for_sale_shows_its_price_and_leaving_without_buying_keeps_the_car_owned_before()
    {
        using var rig = Open(5000);
        // Picks an owned car first, so there is a known one to go back to. Buttons count from 0
        // and CarModel from 1: button 3 is model 4.
        rig.Click(N.CarButtons[1]);
        rig.Click(N.CarButtons[3]);
        Assert.Equal(4, CarSelection.CarModel);
        var buy = rig.Obj(N.Buy).GetComponent<Button>()!;
        Assert.True(buy.IsActiveAndEnabled);
        Assert.False(buy.Interactable);
        Assert.Equal("Buy for 12,000", buy.Label!.Text);
        Assert.Equal("7,000 more coins to buy it.", rig.Obj("Price").GetComponent<Label>()!.Text);
        rig.Tap(KeyCode.Escape);
        rig.Cover();
        Assert.Equal(2, CarSelection.CarModel); // back to the Kestrel, the last car the player owns
        Assert.Equal("5,000", rig.Obj(N.Coins).GetComponent<Label>()!.Text);
    }

    [Fact]
    public void Buying_the_car_spends_the_coins_and_keeps_it_as_the_choice_across_a_restart()
    {
        using var rig = Open(20000);
        rig.Click(N.CarButtons[3]);
        rig.Click(N.Buy);
        Assert.Equal(8000, Wallet.Balance);
        Assert.False(rig.Shown(N.Buy));
        rig.Tap(KeyCode.Escape);
        rig.Cover();
        Assert.Equal(4, CarSelection.CarModel);
        Assert.Equal("8,000", rig.Obj(N.Coins).GetComponent<Label>()!.Text);
        // Starts the game again on the same preferences: the car and its ownership must have been
        // stored, not only held in memory.
        rig.Start();
        rig.EnterMainMenu();
        Assert.Equal(4, CarSelection.CarModel);
        Assert.True(Wallet.Owns(Wallet.CarItem("Corvane 460 GT")));
    }

    [Fact]
    public void A_livery_for_sale_goes_back_to_the_one_owned_unless_bought()
    {
        using var rig = Open(2000);
        rig.Click(N.LiveryButtons[2]);
        // The livery is affordable, as the active button shows, so going back to livery 2 comes
        // from leaving without buying and not from a lack of coins.
        rig.Click(N.LiveryButtons[3]);
        Assert.True(rig.Shown(N.Buy));
        Assert.True(rig.Obj(N.Buy).GetComponent<Button>()!.Interactable);
        rig.Tap(KeyCode.Escape);
        rig.Cover();
        var sabre = Garage().ShownLivery!;
        Assert.Same(sabre.Material[2], sabre.Rend!.Material);
    }
}
