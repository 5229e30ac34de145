/*
 * Races a full field for each seed, saves the run, reads it back and replays it, to measure the
 * file and to check that the replay ends in the same standings. Race plays the live game and hands
 * back its report, the recorded run and the recorder's step cost; Run writes the file and times
 * the reads; Play steps the loaded copy in a new host. Race and Play both reset the game's static
 * state before making their host, because the games follow one another in one process.
 */
using System.Diagnostics;
using System.Text.Json.Nodes;
using VexGT.Game.Menus;
using VexGT.Game.Racing.Replay;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Bench;

/// <summary>
/// Saved-replay figures: races of 20 cars over 3 laps (the player's car autopiloted) for each seed, headless; per
/// race the saved file's size, then the time to load it (median of 7 warm reads), the run recorder's cost per
/// physics step with the whole field, and whether the replay played headless gives the race's own table.
/// </summary>
public sealed class SavedReplayBench : IBench
{
    public string Name => "savedreplay";
    public string Description => "saved replay of a 20-car 3-lap race: file size, load time, recorder µs per step, replay table = race table (--seeds 1-5)";

    public void Run(string[] args)
    {
        int from = 1, to = 5;
        int k = Array.IndexOf(args, "--seeds");
        if (k >= 0 && k + 1 < args.Length)
        {
            var parts = args[k + 1].Split('-');
            from = int.Parse(parts[0], System.Globalization.CultureInfo.InvariantCulture);
            // Taking the last part lets a single number stand for a range: "3" gives 3 to 3, "2-4"
            // gives 2 to 4.
            to = int.Parse(parts[^1], System.Globalization.CultureInfo.InvariantCulture);
        }
        Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}");
        Console.WriteLine("seed  steps   cars  file MB  bytes/car-step  load ms (median of 7)  same table");
        var folder = Path.Combine(Path.GetTempPath(), "vexgt-bench-replays");
        Directory.CreateDirectory(folder);
        var recorderUs = new List<double>();
        for (int seed = from; seed <= to; seed++)
        {
            var (race, run, us) = Race(seed);
            recorderUs.Add(us);
            var path = Path.Combine(folder, $"race-{seed}.vxr");
            ReplayFile.Write(path, run);
            long bytes = new FileInfo(path).Length;
            ReplayFile.Read(path); // warm
            var times = new List<double>();
            for (int i = 0; i < 7; i++)
            {
                var sw = Stopwatch.StartNew();
                ReplayFile.Read(path);
                times.Add(sw.Elapsed.TotalMilliseconds);
            }
            // Sorting seven times puts the median at index 3, which the row below prints.
            times.Sort();
            var played = Play(ReplayFile.Read(path));
            // Both sides go through the same Table and are compared by content; a missing report
            // on either side counts as NO.
            bool same = race != null && played != null && JsonNode.DeepEquals(ReplayStandings.Table(race), ReplayStandings.Table(played));
            Console.WriteLine($"{seed,4}  {run.Steps,6}  {run.Entrants.Count,5}  {bytes / 1e6,7:0.00}  {(double)bytes / (run.Steps * run.Entrants.Count),14:0.00}  {times[3],21:0.0}  {(same ? "yes" : "NO")}");
            if (!same) Console.WriteLine($"  race   {race}\n  replay {played}");
        }
        recorderUs.Sort();
        Console.WriteLine($"run recorder, 20 cars: {recorderUs[recorderUs.Count / 2]:0.00} µs per physics step (median over the races; 10,000 warm steps each)");
        Console.WriteLine($"load average: {File.ReadAllText("/proc/loadavg").Trim()}");
    }

    private static (JsonNode? race, SavedReplay run, double recorderUs) Race(int seed)
    {
        GameStatics.ResetAll();
        using var host = new HeadlessHost(seed);
        CarSelection.CarModel = 1;
        var raceRun = RaceScene.Build(host.Scene, new RaceSetup { Opponents = 19, Laps = 3, PlayerCar = 1, Autodrive = true, EndWhenAllFinished = true });
        var recorder = GameObject.FindObjectOfType<RunRecorder>()!;
        // Caps the loop in case the race never sets an exit code, counting 60 frames to a second.
        int limit = (int)(RaceScene.HeadlessSeconds(3) * 60);
        for (int i = 0; i < limit && host.Engine.ExitCode == null; i++) host.Step();
        // The clone has no parent node and does not hang on the report of the host, which is
        // disposed on return.
        var race = host.Engine.Report.ToJson()["race"]?.DeepClone();
        var run = recorder.Snapshot(seed)!;

        // The recorder's own step, with the whole field, timed apart from the race.
        var timed = new GameObject("TimedRecorder", host.Scene).AddComponent<RunRecorder>(r =>
        {
            r.Kind = SavedReplay.PracticeKind;
            r.Field = () => raceRun.Manager.RacePlayers.Select(c => (IRecordedCar)new RecordedRaceCar(c)).ToArray();
        });
        // Untimed steps come first, so that first-call compilation stays out of the figure.
        for (int i = 0; i < 2000; i++) timed.FixedUpdate();
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < 10000; i++) timed.FixedUpdate();
        // Milliseconds times 1000 are microseconds, shared over 10,000 steps: 50 ms in all gives 5
        // µs per step.
        return (race, run, sw.Elapsed.TotalMilliseconds * 1000.0 / 10000);
    }

    private static JsonNode? Play(SavedReplay replay)
    {
        GameStatics.ResetAll();
        using var host = new HeadlessHost(replay.Seed);
        ReplayScene.Build(host.Scene, replay, endWhenDone: true);
        // The run's length plus 5 spare seconds, at 60 frames a second: 9,000 steps of 0.02 s make
        // 180 s, so at most 185 × 60 = 11,100 frames.
        int limit = (int)((replay.Steps * replay.StepSeconds + 5) * 60);
        for (int i = 0; i < limit && host.Engine.ExitCode == null; i++) host.Step();
        return host.Engine.Report.ToJson()["race"];
    }
}
