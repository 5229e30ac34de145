namespace VexGT.Platform;

/// <summary>
/// A ring drawn round another widget: the keyboard and controller focus. Put it last under its canvas so it is
/// drawn over the widget it marks; it lets the pointer through.
/// </summary>
public sealed class FocusFrame : Widget
{
    public FocusFrame() { Stretch(); Color = Color.White; }

    public Widget? Target { get; set; }
    public float Thickness { get; set; } = 3f;
    /// <summary>Gap between the widget's edge and the ring, in reference pixels.</summary>
    public float Gap { get; set; } = 4f;
    public float CornerRadius { get; set; } = 14f;

    internal override void Draw(UiPainter p)
    {
        var t = Target;
        if (t == null || !t.IsActiveAndEnabled) return;
        var r = t.LaidOut;
        float s = t.LaidOutScale, g = Gap * s;
        var ring = new UiRect(r.X - g, r.Y - g, r.Width + 2 * g, r.Height + 2 * g);
        p.OutlineRounded(ring, CornerRadius * s, MathF.Max(1f, Thickness * s), Color);
    }
}
