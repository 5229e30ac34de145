namespace VexGT.Platform;

/// <summary>A filled rectangle, optionally with rounded corners and an outline; takes the pointer by default.</summary>
public class Panel : Widget
{
    public Panel() { RaycastTarget = true; Color = new Color(0.08f, 0.09f, 0.11f, 0.85f); }

    /// <summary>Corner radius in reference pixels (0: square corners).</summary>
    public float CornerRadius { get; set; }
    public Color OutlineColor { get; set; } = Color.Clear;
    /// <summary>Outline thickness in reference pixels (0: none).</summary>
    public float OutlineWidth { get; set; }

    internal override void Draw(UiPainter p)
    {
        float s = LaidOutScale;
        p.FillRounded(LaidOut, CornerRadius * s, Color);
        if (OutlineWidth > 0) p.OutlineRounded(LaidOut, CornerRadius * s, MathF.Max(1f, OutlineWidth * s), OutlineColor);
    }
}
