using System.Numerics;

namespace VexGT.Platform;

/// <summary>
/// A text label. <see cref="FontSize"/> is in reference pixels (scaled with the canvas). Lines break at '\n' only;
/// each line is placed by <see cref="Alignment"/>. Does not take the pointer unless asked.
/// </summary>
public class Label : Widget
{
    private string text = "";

    public Label() { SizeDelta = new Vector2(160, 30); }

    public string Text { get => text; set => text = value ?? ""; }
    public float FontSize { get; set; } = 24;
    public TextAnchor Alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool Bold { get; set; }
    /// <summary>A thin dark rim around the glyphs, for text over the 3D view.</summary>
    public bool Outline { get; set; }
    public Color OutlineColor { get; set; } = new(0, 0, 0, 0.8f);
    /// <summary>Rim width in reference pixels.</summary>
    public float OutlineWidth { get; set; } = 1.5f;
    /// <summary>A drop shadow offset down and right.</summary>
    public bool Shadow { get; set; }
    public Color ShadowColor { get; set; } = new(0, 0, 0, 0.6f);
    /// <summary>Shadow offset in reference pixels (x right, y up).</summary>
    public Vector2 ShadowOffset { get; set; } = new(2, -2);
    /// <summary>Extra space between lines, as a fraction of the font size.</summary>
    public float LineSpacing { get; set; } = 0.15f;

    internal override void Draw(UiPainter p) => DrawString(p, text, Color, LaidOut);

    internal void DrawString(UiPainter p, string s, Color col, in UiRect r)
    {
        if (s.Length == 0 || col.A <= 0) return;
        float scale = LaidOutScale;
        float px = MathF.Max(4f, FontSize * scale);
        int lines = 1;
        foreach (char ch in s) if (ch == '\n') lines++;
        float lineH = px * (1f + LineSpacing);
        float blockH = px + (lines - 1) * lineH;
        int col3 = (int)Alignment % 3, row = (int)Alignment / 3;
        // Top of the block, y up.
        float top = row switch { 0 => r.YMax, 1 => r.Y + (r.Height + blockH) * 0.5f, _ => r.Y + blockH };
        int start = 0;
        for (int line = 0; line < lines; line++)
        {
            int end = s.IndexOf('\n', start);
            if (end < 0) end = s.Length;
            int len = end - start;
            if (len > 0)
            {
                float w = p.Measure(s, start, len, px, Bold).X;
                float x = col3 switch { 0 => r.X, 1 => r.X + (r.Width - w) * 0.5f, _ => r.XMax - w };
                var at = new Vector2(x, top - line * lineH);
                if (Shadow) p.TextLine(s, start, len, at + ShadowOffset * scale, px, Bold, ShadowColor * new Color(1, 1, 1, col.A));
                if (Outline)
                {
                    float o = MathF.Max(1f, OutlineWidth * scale);
                    var oc = OutlineColor * new Color(1, 1, 1, col.A);
                    p.TextLine(s, start, len, at + new Vector2(-o, 0), px, Bold, oc);
                    p.TextLine(s, start, len, at + new Vector2(o, 0), px, Bold, oc);
                    p.TextLine(s, start, len, at + new Vector2(0, -o), px, Bold, oc);
                    p.TextLine(s, start, len, at + new Vector2(0, o), px, Bold, oc);
                }
                p.TextLine(s, start, len, at, px, Bold, col);
            }
            start = end + 1;
        }
    }
}
