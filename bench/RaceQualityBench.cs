/*
 * Starts the game as separate headless processes, one for each pair of frame rate and seed, and
 * turns their JSON reports into printed race figures. Run parses the options, builds a list of
 * pairs and lets a parallel loop store each report in the results slot that has its pair's index.
 * The per-seed table and the medians use the first frame rate only; further rates are compared
 * with it through Table, a text form of the classification. The rows are printed after the whole
 * loop has ended, so they come out in seed order however the races finish.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;

namespace VexGT.Bench;

/// <summary>
/// How well the computer drivers race: seeds 1 to 20 of a full field (19 opponents, 3 laps, strength 100 %), the
/// player autodriven from a random slot, each race a headless game process of its own, run side by side. Prints per
/// seed the cars unfinished, the worst time a car lost standing or reversing in one lap, the median computer car's
/// first and best lap, the contacts and the player's place; then the goals' figures, and, with --fps, whether the
/// same seed gives the same table at each frame rate.
/// </summary>
public sealed class RaceQualityBench : IBench
{
    public string Name => "race-quality";
    public string Description => "[--seeds N] [--jobs J] [--fps 30,60,144] [--app PATH]: 20 seeded 20-car races; unfinished cars, stops, first lap, contacts, player's places";

    public void Run(string[] args)
    {
        // Half the processors by default; on a single processor 1 / 2 is 0, which Max lifts to 1,
        // because the parallel loop refuses a limit of 0.
        int seeds = 20, jobs = Math.Max(1, Environment.ProcessorCount / 2);
        int[] rates = [60];
        string app = DefaultApp();
        for (int i = 0; i < args.Length; i++)
        {
            // Moving i here makes the loop's own i++ land on the next option. If no value follows,
            // i has not moved, so the message still names the option.
            string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException($"{args[i]} needs a value.");
            switch (args[i])
            {
                case "--seeds": seeds = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--jobs": jobs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                case "--fps": rates = Next().Split(',').Select(v => int.Parse(v, CultureInfo.InvariantCulture)).ToArray(); break;
                case "--app": app = Next(); break;
                default: throw new ArgumentException($"unknown option {args[i]}");
            }
        }
        if (!File.Exists(app)) throw new ArgumentException($"no game at {app}: build src/App in Release first, or give --app.");
        // The process id keeps two benches running at the same time from writing to the same
        // report files.
        string dir = Path.Combine(Path.GetTempPath(), "vexgt-race-quality-" + Environment.ProcessId);
        Directory.CreateDirectory(dir);
        Console.WriteLine($"race-quality: {seeds} seeds, 19 opponents, 3 laps, strength 100 %, player autodriven from a random slot; {jobs} races at a time; load {File.ReadAllText("/proc/loadavg").Trim()}");
        var wall = Stopwatch.StartNew();
        // The seeds of the first rate come first, then those of the next: with rates 30,60 and 20
        // seeds, index 0 is (30, 1) and index 20 is (60, 1).
        var work = rates.SelectMany(fps => Enumerable.Range(1, seeds).Select(seed => (fps, seed))).ToArray();
        // A worker writes only to its own slot k, so the parallel loop needs no lock.
        var results = new JsonObject?[work.Length];
        Parallel.For(0, work.Length, new ParallelOptions { MaxDegreeOfParallelism = jobs }, k =>
        {
            var (fps, seed) = work[k];
            string report = Path.Combine(dir, $"r{fps}-{seed}.json");
            // Redirected so that the output of races running side by side stays out of this
            // bench's own table.
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { app, "--headless", "--scene", "2", "--opponents", "19", "--laps", "3", "--strength", "100",
                         "--grid", "random", "--autodrive", "--seed", seed.ToString(CultureInfo.InvariantCulture),
                         "--fps", fps.ToString(CultureInfo.InvariantCulture), "--report", report })
                psi.ArgumentList.Add(a);
            using var p = Process.Start(psi)!;
            p.StandardOutput.ReadToEnd();
            p.StandardError.ReadToEnd();
            p.WaitForExit();
            // The report file, not the exit code, decides whether a race counts: without the file,
            // or without a "race" object in it, the slot is null.
            results[k] = File.Exists(report) ? JsonNode.Parse(File.ReadAllText(report))?["race"] as JsonObject : null;
        });
        Console.WriteLine($"  {work.Length} races in {wall.Elapsed.TotalSeconds:F0} s wall");

        var firsts = new List<double>(); var fromLine = new List<double>(); var bests = new List<double>(); var contacts = new List<double>(); var places = new List<int>();
        int unfinishedTotal = 0; double worstStop = 0;
        Console.WriteLine("  seed  unfinished  worst stop/lap  first lap (from the line)  best lap  contacts  player");
        for (int seed = 1; seed <= seeds; seed++)
        {
            // The pairs are value tuples, so IndexOf finds the slot by comparing rate and seed.
            var race = results[Array.IndexOf(work, (rates[0], seed))];
            // A seed without a report is skipped before the totals are touched, so the medians and
            // the number of places below cover reported races only.
            if (race == null) { Console.WriteLine($"  {seed,4}  (no report)"); continue; }
            var order = race["order"]!.AsArray().Select(o => o!.AsObject()).ToArray();
            // Counted over the whole order, the player's entry included; the lap figures below
            // leave the player out.
            int unfinished = order.Count(o => !(bool)o["finished"]!);
            double stop = order.Max(o => (double)o["worstStop"]!);
            var computer = order.Where(o => (string?)o["name"] != "You").ToArray();
            // Cars without a completed lap are filtered out first, since reading element 0 of
            // their empty array would throw.
            double first = Median(computer.Select(o => o["lapTimes"]!.AsArray()).Where(l => l.Count > 0).Select(l => (double)l[0]!));
            // The same lap from the car's own first crossing of the line, without the run from its grid slot.
            double rolling = Median(computer.Where(o => o["lapTimes"]!.AsArray().Count > 0 && o["toLine"] != null)
                .Select(o => (double)o["lapTimes"]!.AsArray()[0]! - (double)o["toLine"]!));
            double best = Median(computer.Where(o => o["bestLap"] != null).Select(o => (double)o["bestLap"]!));
            int contact = (int)race["contacts"]!;
            int place = (int)race["playerPosition"]!;
            unfinishedTotal += unfinished; worstStop = Math.Max(worstStop, stop);
            firsts.Add(first); fromLine.Add(rolling); bests.Add(best); contacts.Add(contact); places.Add(place);
            Console.WriteLine($"  {seed,4}  {unfinished,10}  {stop,12:F1} s  {first,7:F2} s ({rolling,6:F2} s)  {best,6:F2} s  {contact,8}  P{place}");
        }
        Console.WriteLine($"  cars unfinished: {unfinishedTotal} (goal 0); worst stop in a lap: {worstStop:F1} s (goal at most 20)");
        // These are medians of the per-race medians, and the gap is the difference between the
        // two, not the median of each race's own gap.
        Console.WriteLine($"  median first lap {Median(firsts):F2} s against median best lap {Median(bests):F2} s: +{Median(firsts) - Median(bests):F2} s (goal at most +8)");
        Console.WriteLine($"  the first lap from each car's first crossing of the line (no grid run): median {Median(fromLine):F2} s, +{Median(fromLine) - Median(bests):F2} s");
        Console.WriteLine($"  contacts per race: median {Median(contacts):F0} (goal at most 15)");
        Console.WriteLine($"  player's places: {string.Join(" ", places.Order().Select(p => "P" + p))}; wins {places.Count(p => p == 1)} of {places.Count}");
        // Starts at 1 because rate 0 is the reference; with a single rate the loop does not run.
        for (int r = 1; r < rates.Length; r++)
        {
            int same = 0;
            for (int seed = 1; seed <= seeds; seed++)
                if (Table(results[Array.IndexOf(work, (rates[0], seed))]) == Table(results[Array.IndexOf(work, (rates[r], seed))])) same++;
            Console.WriteLine($"  same table at {rates[r]} fps as at {rates[0]} fps: {same} of {seeds} seeds");
        }
    }

    /// <summary>The classification as a player reads it: place, driver, finished, total time.</summary>
    private static string Table(JsonObject? race) => race == null ? "" : string.Join(";", race["order"]!.AsArray()
        .Select(o => $"{o!["position"]}:{o["name"]}:{o["finished"]}:{o["totalTime"]}"));

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. An odd count gives the middle value, an
    /// even one the mean of the middle two: 1, 3, 4, 10 gives 3.5. No values give NaN, which is
    /// printed instead of stopping the bench.
    /// </summary>
    private static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        return v.Length == 0 ? double.NaN : v.Length % 2 == 1 ? v[v.Length / 2] : (v[v.Length / 2 - 1] + v[v.Length / 2]) / 2;
    }

    /// <summary>The game built beside this bench: src/App's Release output.</summary>
    private static string DefaultApp()
    {
        // Climbs from the bench's own output folder until a folder holds VexGT.slnx; d is null
        // once the climb passes the root.
        var d = new DirectoryInfo(AppContext.BaseDirectory);
        while (d != null && !File.Exists(Path.Combine(d.FullName, "VexGT.slnx"))) d = d.Parent;
        // The bare file name is looked up in the current directory; Run checks that the file
        // exists before it starts a race.
        return d == null ? "VexGT.dll" : Path.Combine(d.FullName, "src", "App", "bin", "Release", "net10.0", "VexGT.dll");
    }
}
