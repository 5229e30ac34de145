using VexGT.Platform;

namespace VexGT.Game;

/// <summary>
/// Shows the frame rate, averaged over <see cref="updateInterval"/> seconds of game time, coloured by smoothness.
/// </summary>
public sealed class Vex_GameFps : Component
{
    /// <summary>Seconds of game time between refreshes of the label.</summary>
    public float updateInterval = 0.5f;
    /// <summary>Where the rate is shown.</summary>
    public Text? t;

    private float accum;
    private int frames;
    private float timeleft;

    public override void Start()
    {
        timeleft = updateInterval;
        if (t == null)
        {
            Log.Info("UtilityFramesPerSecond needs a text label component!");
            enabled = false;
        }
    }

    public override void Update()
    {
        float dt = Time.deltaTime;
        timeleft -= dt;
        // The frame time is scaled, so scale over it is the real rate of this frame. A paused frame
        // (scale 0, time 0) says nothing about the rate and is left out rather than poisoning the mean with NaN.
        if (dt > 0f)
        {
            accum += Time.timeScale / dt;
            frames++;
        }
        if (timeleft <= 0f && frames > 0)
        {
            float rate = accum / frames;
            t!.text = string.Format("{0:F2} FPS", rate);
            t.color = rate < 25f ? Color.red : rate < 55f ? Color.yellow : Color.green;
            accum = 0f;
            frames = 0;
            timeleft = updateInterval;
        }
    }
}
