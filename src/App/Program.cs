namespace VexGT.App;

public static class Program
{
    public static int Main(string[] args)
    {
        Console.WriteLine("VexGT");
        return 0;
    }
}
