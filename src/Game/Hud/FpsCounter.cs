using VexGT.Game.Account;
using VexGT.Platform;

namespace VexGT.Game.Hud;

/// <summary>
/// Shows the frame rate, averaged over <see cref="UpdateInterval"/> seconds of game time, coloured by smoothness.
/// </summary>
public sealed class FpsCounter : Component
{
    /// <summary>Seconds of game time between refreshes of the label.</summary>
    public float UpdateInterval = 0.5f;
    /// <summary>Where the rate is shown.</summary>
    public Label? T;

    private float accum;
    private int frames;
    private float timeleft;

    public override void Start()
    {
        timeleft = UpdateInterval;
        if (T == null)
        {
            Log.Warning("The frame-rate counter has no text label to write to.");
            Enabled = false;
        }
    }

    public override void Update()
    {
        // The wall-clock frame time, not the game's: the window caps a slow frame's game time (at 0.1 s), which
        // would pin the label at 10 FPS and refresh it only every few seconds at 1 fps. Run down by the scaled
        // real time, the label still refreshes less often in slow motion, and not at all while paused.
        float real = Time.RealFrameTime;
        timeleft -= real * Time.TimeScale;
        if (real > 0f)
        {
            accum += 1f / real;
            frames++;
        }
        if (timeleft <= 0f && frames > 0)
        {
            float rate = accum / frames;
            T!.Text = string.Format("{0:F2} FPS", rate);
            T.Color = rate < 25f ? Color.Red : rate < 55f ? Color.Yellow : Color.Green;
            accum = 0f;
            frames = 0;
            timeleft = UpdateInterval;
        }
    }
}
