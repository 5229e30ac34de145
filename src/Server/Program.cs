namespace VexGT.Server;

public class Program
{
    /// <summary>
    /// A fault in the settings or the database at start is one line on stderr and exit code 1, not a stack trace:
    /// the line names the setting and what it must be.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        WebApplication app;
        try
        {
            app = ServerApp.Create(args);
            await ServerApp.PrepareAsync(app.Services);
        }
        catch (StartupFault e)
        {
            await Console.Error.WriteLineAsync($"vexgt-server: {e.Message}");
            return 1;
        }
        try { await app.RunAsync(); }
        catch (IOException e) when (e.InnerException is Microsoft.AspNetCore.Connections.AddressInUseException || e.Message.Contains("address already in use", StringComparison.OrdinalIgnoreCase))
        {
            await Console.Error.WriteLineAsync($"vexgt-server: --urls: {e.Message}");
            return 1;
        }
        return 0;
    }
}
