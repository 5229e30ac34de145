using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Game.Racing.Replay;

/// <summary>
/// Saving the run's replay: the "Save replay" buttons write the running scene's recording into the player's replay
/// folder; a run started with --save-replay writes the last recording to its file at the end.
/// </summary>
public static class ReplaySaving
{
    private static GameSession S => GameSession.Current;

    /// <summary>The "replays" folder beside the default preference file.</summary>
    public static string DefaultFolder() => Path.Combine(Path.GetDirectoryName(PreferenceStore.DefaultPath()) ?? ".", "replays");

    /// <summary>The scene's recorder comes and goes with its scene; a run that must save its replay keeps the last one.</summary>
    internal static void Started(RunRecorder r) => S.Recorder = r;

    internal static void Ended(RunRecorder r)
    {
        if (S.Recorder != r) return;
        S.Recorder = null;
        if (S.SaveReplayPath != null && r.Snapshot(S.Seed) is SavedReplay run) S.LastRun = run;
    }

    /// <summary>Saves the running scene's recording into the replay folder; returns the file, or null with the reason.</summary>
    public static (string? path, string? error) SaveToLibrary()
    {
        var folder = S.ReplayFolder;
        if (folder == null) return (null, "replays are not kept in this run");
        var run = S.Recorder?.Snapshot(S.Seed);
        if (run == null) return (null, "nothing has been recorded yet");
        var path = ReplayLibrary.NewPath(folder, run);
        try
        {
            ReplayFile.Write(path, run);
            Log.Debug($"Replay saved to {path}");
            return (path, null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"The replay could not be saved to '{path}' ({e.Message}).");
            return (null, e.Message);
        }
    }

    /// <summary>At the end of a run with --save-replay: writes the last run recorded. Returns an error message, or null.</summary>
    public static string? SaveAtRunEnd()
    {
        var path = S.SaveReplayPath;
        if (path == null) return null;
        var run = S.Recorder?.Snapshot(S.Seed) ?? S.LastRun;
        if (run == null) return $"--save-replay: the run recorded nothing to replay (only the practice track and the race record), so {path} was not written.";
        try
        {
            ReplayFile.Write(path, run);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"--save-replay: {path} could not be written ({e.Message}).";
        }
    }
}
