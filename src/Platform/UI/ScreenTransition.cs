namespace VexGT.Platform;

/// <summary>Something driven by named triggers, as an animation state machine is.</summary>
public interface ITriggerReceiver
{
    void SetTrigger(string name);
    void ResetTrigger(string name);
}

/// <summary>
/// A full-window fade. Trigger "Start" fades to <see cref="Widget.color"/> (black) over <see cref="duration"/>;
/// "End" fades back to clear. It runs in real (unscaled) time by default, so a fade started while the game is
/// paused still completes; set <see cref="useUnscaledTime"/> false to fade in game time. While any part of it
/// shows it swallows the pointer, so nothing is pressed through a fade. Put it last under a canvas with a high sort order.
/// </summary>
public sealed class ScreenTransition : Widget, ITriggerReceiver
{
    private float target;

    public ScreenTransition()
    {
        Stretch();
        color = Color.black;
        raycastTarget = true;
    }

    /// <summary>Seconds for a whole fade.</summary>
    public float duration { get; set; } = 0.5f;
    public bool useUnscaledTime { get; set; } = true;
    /// <summary>Start opaque and fade in by itself when the object starts (for the first frames of a scene).</summary>
    public bool fadeInOnStart { get; set; }

    /// <summary>Current cover, 0 (clear) to 1 (opaque).</summary>
    public float alpha { get; private set; }
    /// <summary>Fully covering the window.</summary>
    public bool isCovered => alpha >= 1f;
    public bool isFading => alpha != target;
    /// <summary>The last trigger received ("Start", "End") or null.</summary>
    public string? lastTrigger { get; private set; }

    public override void Awake()
    {
        if (fadeInOnStart) { alpha = 1f; target = 0f; }
    }

    public void SetTrigger(string name)
    {
        switch (name)
        {
            case "Start": target = 1f; break;
            case "End": target = 0f; break;
            default: Log.Warning($"Screen transition has no trigger \"{name}\"."); return;
        }
        lastTrigger = name;
    }

    public void ResetTrigger(string name) { }

    /// <summary>Jumps to fully covered (true) or clear.</summary>
    public void Snap(bool covered) => alpha = target = covered ? 1f : 0f;

    public override void Update()
    {
        if (alpha == target) return;
        float dt = useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime;
        float step = duration <= 0 ? 1f : dt / duration;
        alpha = MathUtil.MoveTowards(alpha, target, step);
    }

    internal override bool CatchesPointer => raycastTarget && alpha > 0.01f;

    internal override void Draw(UiPainter p)
    {
        if (alpha > 0) p.FillRect(LaidOut, color.WithAlpha(color.a * alpha));
    }
}
