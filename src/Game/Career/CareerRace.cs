using System.Text.Json.Nodes;
using VexGT.Game.Coins;
using VexGT.Game.Hud;
using VexGT.Game.Menus;
using VexGT.Game.Prefs;
using VexGT.Game.Racing;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Game.Career;

/// <summary>
/// A career round's race: counts the round into the championship once the race is over (every car in, or the player
/// in and leaving), pays the round's coins, titles the result table with the round, and adds the round's standings
/// to the run report ("career"). A round left before the player has finished counts nothing: it starts again.
/// </summary>
public sealed class CareerRace : Component
{
    public RaceManager Manager = null!;
    public int Championship, Round;
    public CareerData Data = CareerData.Game;
    /// <summary>Whether the round was counted (only the championship's next round is).</summary>
    public bool Counted { get; private set; }
    public bool Over { get; private set; }
    private RaceRun? run;
    private CareerProgress? progress;

    /// <summary>The race of round <paramref name="round"/> of championship <paramref name="championship"/> (both from 0).</summary>
    public static RaceSetup Setup(int championship, int round)
    {
        var r = CareerData.Game.Championships[championship].Rounds[round];
        return new RaceSetup
        {
            Track = r.Track,
            Opponents = r.Opponents,
            Laps = r.Laps,
            Strength = r.Strength,
            // A championship is raced from the back of the grid: places are earned.
            Grid = GridChoice.Back,
            PlayerCar = CarCollection.IndexFor(CarSelection.CarModel) + 1,
            Autodrive = LaunchOptions.Autodrive,
            EndWhenAllFinished = LaunchOptions.Headless,
            CareerChampionship = championship,
            CareerRound = round,
        };
    }

    public static CareerRace Attach(RaceManager manager, RaceHud.Parts table, int championship, int round)
    {
        var data = CareerData.Game;
        var title = table.Panel.Find("Title")?.GameObject.GetComponent<Label>();
        if (title != null) title.Text = $"{data.Championships[championship].Name.ToUpperInvariant()}  ·  ROUND {round + 1} OF {data.Championships[championship].Rounds.Count}";
        return manager.GameObject.AddComponent<CareerRace>(c => { c.Manager = manager; c.Championship = championship; c.Round = round; c.Data = data; });
    }

    public override void OnEnable() => Engine.Current.Report.Collecting += Publish;

    public override void OnDisable()
    {
        Engine.Current.Report.Collecting -= Publish;
        // Leaving once the player is in: the round counts as it then stands.
        if (!Over && Manager.LocalRacePlayer is { RaceState: RaceState.Finished }) Finish();
    }

    public override void Start() => run = GameObject.FindObjectOfType<RaceRun>();

    public override void Update()
    {
        if (!Over && run != null && run.AllFinished) Finish();
    }

    private void Finish()
    {
        Over = true;
        progress = CareerProgress.Load(Data);
        var order = Manager.RacePlayers.OrderBy(c => c.CurrentPosition).Select(c => c.DriverName ?? c.GameObject.Name).ToArray();
        Counted = progress.Count(Championship, Round, order);
        if (!Counted) return;
        progress.Save();
        int place = Array.IndexOf(order, RaceScene.PlayerName) + 1;
        if (place > 0) Wallet.Earn(CoinRules.Game.ForCareerRound(place), $"career round {Round + 1}");
        // The next round is the one the career screen offers; a finished championship leaves the choice.
        var session = GameSession.Current;
        if (progress.Finished(Championship)) session.CareerChampionship = session.CareerRound = null;
        else session.CareerRound = progress.RoundsDone(Championship);
        Log.Debug($"Career: {Data.Championships[Championship].Name} round {Round + 1} counted; you are {progress.PlayerPlace(Championship)}");
    }

    private void Publish(RunReport r)
    {
        // The run may end in the frame the race did (headless), before this component's next update.
        if (!Over && ((run != null && run.AllFinished) || Manager.LocalRacePlayer is { RaceState: RaceState.Finished })) Finish();
        var p = progress ?? CareerProgress.Load(Data);
        var standings = new JsonArray();
        foreach (var s in p.Standings(Championship))
            standings.Add(new JsonObject { ["place"] = s.Place, ["name"] = s.Name, ["points"] = s.Points, ["wins"] = s.Wins });
        r.Set("career", new JsonObject
        {
            ["championship"] = Championship + 1,
            ["name"] = Data.Championships[Championship].Name,
            ["round"] = Round + 1,
            ["rounds"] = Data.Championships[Championship].Rounds.Count,
            ["counted"] = Counted,
            ["standings"] = standings,
            ["champion"] = p.Champion(Championship),
        });
    }
}
