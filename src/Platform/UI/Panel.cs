namespace VexGT.Platform;

/// <summary>A filled rectangle, optionally with rounded corners and an outline; takes the pointer by default.</summary>
public class Panel : Widget
{
    public Panel() { raycastTarget = true; color = new Color(0.08f, 0.09f, 0.11f, 0.85f); }

    /// <summary>Corner radius in reference pixels (0: square corners).</summary>
    public float cornerRadius { get; set; }
    public Color outlineColor { get; set; } = Color.clear;
    /// <summary>Outline thickness in reference pixels (0: none).</summary>
    public float outlineWidth { get; set; }

    internal override void Draw(UiPainter p)
    {
        float s = LaidOutScale;
        p.FillRounded(LaidOut, cornerRadius * s, color);
        if (outlineWidth > 0) p.OutlineRounded(LaidOut, cornerRadius * s, MathF.Max(1f, outlineWidth * s), outlineColor);
    }
}
