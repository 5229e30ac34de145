namespace VexGT.Platform;

/// <summary>
/// A ring drawn round another widget: the keyboard and controller focus. Put it last under its canvas so it is
/// drawn over the widget it marks; it lets the pointer through.
/// </summary>
public sealed class FocusFrame : Widget
{
    public FocusFrame() { Stretch(); color = Color.white; }

    public Widget? target { get; set; }
    public float thickness { get; set; } = 3f;
    /// <summary>Gap between the widget's edge and the ring, in reference pixels.</summary>
    public float gap { get; set; } = 4f;
    public float cornerRadius { get; set; } = 14f;

    internal override void Draw(UiPainter p)
    {
        var t = target;
        if (t == null || !t.isActiveAndEnabled) return;
        var r = t.LaidOut;
        float s = t.LaidOutScale, g = gap * s;
        var ring = new UiRect(r.x - g, r.y - g, r.width + 2 * g, r.height + 2 * g);
        p.OutlineRounded(ring, cornerRadius * s, MathF.Max(1f, thickness * s), color);
    }
}
