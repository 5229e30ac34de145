namespace VexGT.Bench;

/// <summary>
/// Online races: the client's figures (bandwidth per client, prediction error of the own car; OnlineClientFigures.cs)
/// and the race host's (cost per room and step, rooms at real time; in a file of its own beside this one).
/// </summary>
public sealed partial class OnlineBench : IBench
{
    public string Name => "online";
    public string Description => "[client options] [host options]: bandwidth per client, prediction error, host cost per room";

    public void Run(string[] args)
    {
        RunClientFigures(args);
        RunHostFigures(args);
    }

    partial void RunClientFigures(string[] args);
    partial void RunHostFigures(string[] args);
}
