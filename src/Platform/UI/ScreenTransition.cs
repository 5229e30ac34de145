namespace VexGT.Platform;

/// <summary>Something driven by named triggers, as an animation state machine is.</summary>
public interface ITriggerReceiver
{
    void SetTrigger(string name);
    void ResetTrigger(string name);
}

/// <summary>
/// A full-window fade. Trigger "Start" fades to <see cref="Widget.Color"/> (black) over <see cref="Duration"/>;
/// "End" fades back to clear. It runs in real (unscaled) time by default, so a fade started while the game is
/// paused still completes; set <see cref="UseUnscaledTime"/> false to fade in game time. While any part of it
/// shows it swallows the pointer, so nothing is pressed through a fade. Put it last under a canvas with a high sort order.
/// </summary>
public sealed class ScreenTransition : Widget, ITriggerReceiver
{
    private float target;

    public ScreenTransition()
    {
        Stretch();
        Color = Color.Black;
        RaycastTarget = true;
    }

    /// <summary>Seconds for a whole fade.</summary>
    public float Duration { get; set; } = 0.5f;
    public bool UseUnscaledTime { get; set; } = true;
    /// <summary>Start opaque and fade in by itself when the object starts (for the first frames of a scene).</summary>
    public bool FadeInOnStart { get; set; }

    /// <summary>Current cover, 0 (clear) to 1 (opaque).</summary>
    public float Alpha { get; private set; }
    /// <summary>Fully covering the window.</summary>
    public bool IsCovered => Alpha >= 1f;
    public bool IsFading => Alpha != target;
    /// <summary>The last trigger received ("Start", "End") or null.</summary>
    public string? LastTrigger { get; private set; }

    public override void Awake()
    {
        if (FadeInOnStart) { Alpha = 1f; target = 0f; }
    }

    public void SetTrigger(string name)
    {
        switch (name)
        {
            case "Start": target = 1f; break;
            case "End": target = 0f; break;
            default: Log.Warning($"Screen transition has no trigger \"{name}\"."); return;
        }
        LastTrigger = name;
    }

    public void ResetTrigger(string name) { }

    /// <summary>Jumps to fully covered (true) or clear.</summary>
    public void Snap(bool covered) => Alpha = target = covered ? 1f : 0f;

    public override void Update()
    {
        if (Alpha == target) return;
        float dt = UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float step = Duration <= 0 ? 1f : dt / Duration;
        Alpha = MathUtil.MoveTowards(Alpha, target, step);
    }

    internal override bool CatchesPointer => RaycastTarget && Alpha > 0.01f;

    internal override void Draw(UiPainter p)
    {
        if (Alpha > 0) p.FillRect(LaidOut, Color.WithAlpha(Color.A * Alpha));
    }
}
