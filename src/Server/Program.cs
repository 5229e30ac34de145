namespace VexGT.Server;

public class Program
{
    public static async Task Main(string[] args) => await ServerApp.Create(args).RunAsync();
}
