using System.Numerics;

namespace VexGT.Platform;

/// <summary>
/// A text label. <see cref="fontSize"/> is in reference pixels (scaled with the canvas). Lines break at '\n' only;
/// each line is placed by <see cref="alignment"/>. Does not take the pointer unless asked.
/// </summary>
public class Text : Widget
{
    private string _text = "";

    public Text() { sizeDelta = new Vector2(160, 30); }

    public string text { get => _text; set => _text = value ?? ""; }
    public float fontSize { get; set; } = 24;
    public TextAnchor alignment { get; set; } = TextAnchor.MiddleCenter;
    public bool bold { get; set; }
    /// <summary>A thin dark rim around the glyphs, for text over the 3D view.</summary>
    public bool outline { get; set; }
    public Color outlineColor { get; set; } = new(0, 0, 0, 0.8f);
    /// <summary>Rim width in reference pixels.</summary>
    public float outlineWidth { get; set; } = 1.5f;
    /// <summary>A drop shadow offset down and right.</summary>
    public bool shadow { get; set; }
    public Color shadowColor { get; set; } = new(0, 0, 0, 0.6f);
    /// <summary>Shadow offset in reference pixels (x right, y up).</summary>
    public Vector2 shadowOffset { get; set; } = new(2, -2);
    /// <summary>Extra space between lines, as a fraction of the font size.</summary>
    public float lineSpacing { get; set; } = 0.15f;

    internal override void Draw(UiPainter p) => DrawString(p, _text, color, LaidOut);

    internal void DrawString(UiPainter p, string s, Color col, in UiRect r)
    {
        if (s.Length == 0 || col.a <= 0) return;
        float scale = LaidOutScale;
        float px = MathF.Max(4f, fontSize * scale);
        int lines = 1;
        foreach (char ch in s) if (ch == '\n') lines++;
        float lineH = px * (1f + lineSpacing);
        float blockH = px + (lines - 1) * lineH;
        int col3 = (int)alignment % 3, row = (int)alignment / 3;
        // Top of the block, y up.
        float top = row switch { 0 => r.yMax, 1 => r.y + (r.height + blockH) * 0.5f, _ => r.y + blockH };
        int start = 0;
        for (int line = 0; line < lines; line++)
        {
            int end = s.IndexOf('\n', start);
            if (end < 0) end = s.Length;
            int len = end - start;
            if (len > 0)
            {
                float w = p.Measure(s, start, len, px, bold).X;
                float x = col3 switch { 0 => r.x, 1 => r.x + (r.width - w) * 0.5f, _ => r.xMax - w };
                var at = new Vector2(x, top - line * lineH);
                if (shadow) p.TextLine(s, start, len, at + shadowOffset * scale, px, bold, shadowColor * new Color(1, 1, 1, col.a));
                if (outline)
                {
                    float o = MathF.Max(1f, outlineWidth * scale);
                    var oc = outlineColor * new Color(1, 1, 1, col.a);
                    p.TextLine(s, start, len, at + new Vector2(-o, 0), px, bold, oc);
                    p.TextLine(s, start, len, at + new Vector2(o, 0), px, bold, oc);
                    p.TextLine(s, start, len, at + new Vector2(0, -o), px, bold, oc);
                    p.TextLine(s, start, len, at + new Vector2(0, o), px, bold, oc);
                }
                p.TextLine(s, start, len, at, px, bold, col);
            }
            start = end + 1;
        }
    }
}
