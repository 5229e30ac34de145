namespace VexGT.RaceHost;

public static class Program
{
    public static int Main()
    {
        Console.Error.WriteLine("VexGT race host: not ready to serve rooms yet.");
        return 1;
    }
}
