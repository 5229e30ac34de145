using VexGT.Game.Prefs;
using System.Text.Json;
using System.Text.Json.Nodes;
using VexGT.Platform;

namespace VexGT.Game.Career;

/// <summary>A driver's line of a championship's standings.</summary>
public sealed record Standing(int Place, string Name, int Points, int Wins);

/// <summary>
/// The player's career, kept in the preferences ("CareerProgress", JSON): per championship the rounds counted and
/// every driver's points and wins. A round counts only once its race is over, so a round left half-way (the game
/// quit, the menu chosen) leaves nothing behind and starts again from the grid. Championship 1 is always open; each
/// later one opens once the one before it is finished in the top three.
/// </summary>
public sealed class CareerProgress
{
    public const string Key = PrefKeys.CareerProgress;
    public const int PodiumToOpenNext = 3;

    private sealed class Entry
    {
        public int RoundsDone;
        public Dictionary<string, int> Points = new(StringComparer.Ordinal);
        public Dictionary<string, int> Wins = new(StringComparer.Ordinal);
    }

    private readonly CareerData data;
    private readonly Entry[] entries;
    /// <summary>Championships opened by a podium in the one before: they stay open when that one is raced again.</summary>
    private readonly HashSet<int> opened = new();

    private CareerProgress(CareerData data)
    {
        this.data = data;
        entries = data.Championships.Select(_ => new Entry()).ToArray();
    }

    /// <summary>The progress kept in the preferences; a value that cannot be read starts the career afresh (logged).</summary>
    public static CareerProgress Load(CareerData data)
    {
        var p = new CareerProgress(data);
        string text = PlayerPrefs.GetString(Key);
        if (text.Length == 0) return p;
        try
        {
            var root = JsonNode.Parse(text)!.AsObject();
            foreach (var o in root["opened"]?.AsArray() ?? new JsonArray()) p.opened.Add(o!.GetValue<int>());
            for (int c = 0; c < p.entries.Length; c++)
            {
                if (root[data.Championships[c].Name] is not JsonObject o) continue;
                var e = p.entries[c];
                e.RoundsDone = Math.Clamp(o["rounds"]?.GetValue<int>() ?? 0, 0, data.Championships[c].Rounds.Count);
                foreach (var (name, v) in o["points"]?.AsObject() ?? new JsonObject()) e.Points[name] = Math.Max(0, v!.GetValue<int>());
                foreach (var (name, v) in o["wins"]?.AsObject() ?? new JsonObject()) e.Wins[name] = Math.Max(0, v!.GetValue<int>());
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException or NullReferenceException)
        {
            Log.Error($"The career progress in the preferences could not be read ({e.Message}); the career starts again.");
            return new CareerProgress(data);
        }
        return p;
    }

    public void Save()
    {
        var root = new JsonObject { ["opened"] = new JsonArray(opened.Order().Select(o => (JsonNode?)o).ToArray()) };
        for (int c = 0; c < entries.Length; c++)
        {
            var e = entries[c];
            if (e.RoundsDone == 0) continue;
            root[data.Championships[c].Name] = new JsonObject
            {
                ["rounds"] = e.RoundsDone,
                ["points"] = new JsonObject(e.Points.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value))),
                ["wins"] = new JsonObject(e.Wins.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)kv.Value))),
            };
        }
        PlayerPrefs.SetString(Key, root.ToJsonString());
    }

    public int RoundsDone(int championship) => entries[championship].RoundsDone;
    public bool Finished(int championship) => entries[championship].RoundsDone >= data.Championships[championship].Rounds.Count;

    public bool IsOpen(int championship) =>
        championship == 0 || opened.Contains(championship) || (Finished(championship - 1) && PlayerPlace(championship - 1) is int p && p <= PodiumToOpenNext);

    /// <summary>The standings: most points first, then most wins, then by name.</summary>
    public IReadOnlyList<Standing> Standings(int championship)
    {
        var e = entries[championship];
        return e.Points.OrderByDescending(kv => kv.Value).ThenByDescending(kv => e.Wins.GetValueOrDefault(kv.Key)).ThenBy(kv => kv.Key, StringComparer.Ordinal)
            .Select((kv, i) => new Standing(i + 1, kv.Key, kv.Value, e.Wins.GetValueOrDefault(kv.Key))).ToArray();
    }

    /// <summary>The player's place in the standings, or null before their first round.</summary>
    public int? PlayerPlace(int championship) => Standings(championship).FirstOrDefault(s => s.Name == Scenes.RaceScene.PlayerName)?.Place;

    /// <summary>The champion, once every round is done.</summary>
    public string? Champion(int championship) => Finished(championship) ? Standings(championship).FirstOrDefault()?.Name : null;

    /// <summary>Starts a championship again from its first round (to win it, or to reach the top three that opens the next).</summary>
    public void Restart(int championship) => entries[championship] = new Entry();

    /// <summary>
    /// Counts round <paramref name="round"/> with the drivers in finishing order (the winner first). Only the next
    /// round of the championship counts; any other (a round raced again from the command line) is ignored.
    /// </summary>
    public bool Count(int championship, int round, IReadOnlyList<string> order)
    {
        var e = entries[championship];
        if (round != e.RoundsDone || Finished(championship)) return false;
        for (int i = 0; i < order.Count; i++)
        {
            e.Points[order[i]] = e.Points.GetValueOrDefault(order[i]) + data.PointsFor(i + 1);
            if (i == 0) e.Wins[order[i]] = e.Wins.GetValueOrDefault(order[i]) + 1;
        }
        e.RoundsDone++;
        if (Finished(championship) && PlayerPlace(championship) is int place && place <= PodiumToOpenNext && championship + 1 < entries.Length)
            opened.Add(championship + 1);
        return true;
    }
}
