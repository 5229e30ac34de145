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
        float dt = Time.DeltaTime;
        timeleft -= dt;
        // The frame time is scaled, so scale over it is the real rate of this frame. A paused frame
        // (scale 0, time 0) says nothing about the rate and is left out rather than poisoning the mean with NaN.
        if (dt > 0f)
        {
            accum += Time.TimeScale / dt;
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
