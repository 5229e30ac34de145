/*
 * Runs the one benchmark named by the first argument, chosen from the IBench classes that
 * reflection finds in this assembly.
 */
using System.Reflection;

namespace VexGT.Bench;

/// <summary>A named benchmark: prints its figures to the console.</summary>
public interface IBench
{
    string Name { get; }
    string Description { get; }
    void Run(string[] args);
}

public static class Program
{
    public static int Main(string[] args)
    {
        // Every bench is constructed even to print the usage, so each needs a public parameterless
        // constructor.
        var benches = typeof(Program).Assembly.GetTypes()
            .Where(t => typeof(IBench).IsAssignableFrom(t) && !t.IsAbstract && !t.IsInterface)
            .Select(t => (IBench)Activator.CreateInstance(t)!)
            .OrderBy(b => b.Name)
            .ToList();
        var bench = args.Length > 0 ? benches.FirstOrDefault(b => b.Name == args[0]) : null;
        if (bench == null)
        {
            Console.WriteLine("usage: dotnet run --project bench -c Release -- <bench> [options]");
            foreach (var b in benches) Console.WriteLine($"  {b.Name,-10} {b.Description}");
            // No arguments exits 0; a name matching no bench, case included, exits 2.
            return args.Length == 0 ? 0 : 2;
        }
        VexGT.Platform.Log.Echo = false;
        // The name is dropped: "race --cars 5" reaches the bench as "--cars", "5".
        bench.Run(args[1..]);
        return 0;
    }
}
