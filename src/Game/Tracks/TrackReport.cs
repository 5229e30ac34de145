using VexGT.Platform;

namespace VexGT.Game.Tracks;

/// <summary>Names the circuit in the run's report: "track" (its key) and "trackName".</summary>
public sealed class TrackReport : Component
{
    public string Key = "", DisplayName = "";

    public override void OnEnable() => Engine.Current.Report.Collecting += Publish;
    public override void OnDisable() => Engine.Current.Report.Collecting -= Publish;

    private void Publish(RunReport r)
    {
        r.Set("track", Key);
        r.Set("trackName", DisplayName);
    }
}
