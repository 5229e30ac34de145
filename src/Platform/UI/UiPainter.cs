using System.Numerics;
using System.Text;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace VexGT.Platform;

/// <summary>
/// 2D drawing for widgets. Takes screen pixels from the bottom-left corner (the interface's frame) and converts to
/// raylib's top-down frame here, at the boundary. Angles are degrees counter-clockwise from +x.
/// </summary>
internal sealed unsafe class UiPainter
{
    private float h;
    private readonly byte[] utf8 = new byte[4096];

    /// <summary>Height of the drawing surface in pixels; set once per frame before drawing.</summary>
    public void Begin(float screenHeight) => h = screenHeight;

    private static RlColor C(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    private Rectangle R(in UiRect r) => new(r.X, h - r.Y - r.Height, r.Width, r.Height);
    private Vector2 P(Vector2 p) => new(p.X, h - p.Y);

    public void PushRotation(Vector2 pivot, float degrees)
    {
        var p = P(pivot);
        Rlgl.PushMatrix();
        Rlgl.Translatef(p.X, p.Y, 0);
        // Counter-clockwise in the y-up frame is clockwise in raylib's y-down frame.
        Rlgl.Rotatef(-degrees, 0, 0, 1);
        Rlgl.Translatef(-p.X, -p.Y, 0);
    }

    public void PopRotation() => Rlgl.PopMatrix();

    /// <summary>The whole texture stretched over the rectangle, tinted.</summary>
    public void Texture(Texture2D texture, in UiRect r, Color tint)
    {
        if (tint.A <= 0 || r.Width <= 0 || r.Height <= 0) return;
        Raylib.DrawTexturePro(texture, new Rectangle(0, 0, texture.Width, texture.Height), R(r), Vector2.Zero, 0f, C(tint));
    }

    public void FillRect(in UiRect r, Color c)
    {
        if (c.A <= 0 || r.Width <= 0 || r.Height <= 0) return;
        Raylib.DrawRectangleRec(R(r), C(c));
    }

    /// <summary>Rectangle with corners rounded by <paramref name="radius"/> pixels (clamped to half the short side).</summary>
    public void FillRounded(in UiRect r, float radius, Color c)
    {
        if (c.A <= 0 || r.Width <= 0 || r.Height <= 0) return;
        float shortSide = MathF.Min(r.Width, r.Height);
        if (radius <= 0.5f) { FillRect(r, c); return; }
        float roundness = Math.Clamp(2f * radius / shortSide, 0f, 1f);
        Raylib.DrawRectangleRounded(R(r), roundness, Segments(radius), C(c));
    }

    public void OutlineRounded(in UiRect r, float radius, float thickness, Color c)
    {
        if (c.A <= 0 || thickness <= 0 || r.Width <= 0 || r.Height <= 0) return;
        float shortSide = MathF.Min(r.Width, r.Height);
        // Inset so the line lies inside the rectangle, as the fill does.
        var inner = new UiRect(r.X + thickness * 0.5f, r.Y + thickness * 0.5f, r.Width - thickness, r.Height - thickness);
        if (radius <= 0.5f) { Raylib.DrawRectangleLinesEx(R(r), thickness, C(c)); return; }
        float roundness = Math.Clamp(2f * MathF.Max(0, radius - thickness * 0.5f) / MathF.Max(1, shortSide - thickness), 0f, 1f);
        Raylib.DrawRectangleRoundedLinesEx(R(inner), roundness, Segments(radius), thickness, C(c));
    }

    private static int Segments(float radius) => Math.Clamp((int)(radius * 0.6f) + 4, 4, 24);

    /// <summary>Filled pie of a circle from <paramref name="startDeg"/> to <paramref name="endDeg"/> (counter-clockwise).</summary>
    public void Sector(Vector2 center, float radius, float startDeg, float endDeg, Color c)
    {
        if (c.A <= 0 || radius <= 0 || endDeg <= startDeg) return;
        int seg = Math.Clamp((int)((endDeg - startDeg) / 6f) + 4, 4, 90);
        // raylib's angles run clockwise on its top-down screen, which is our counter-clockwise negated.
        Raylib.DrawCircleSector(P(center), radius, -endDeg, -startDeg, seg, C(c));
    }

    public void Ring(Vector2 center, float inner, float outer, float startDeg, float endDeg, Color c)
    {
        if (c.A <= 0 || outer <= 0 || endDeg <= startDeg) return;
        int seg = Math.Clamp((int)((endDeg - startDeg) / 5f) + 4, 4, 96);
        Raylib.DrawRing(P(center), MathF.Max(0, inner), outer, -endDeg, -startDeg, seg, C(c));
    }

    public void Ellipse(in UiRect r, Color c)
    {
        if (c.A <= 0) return;
        var cen = P(r.Center);
        Raylib.DrawEllipse((int)MathF.Round(cen.X), (int)MathF.Round(cen.Y), r.Width * 0.5f, r.Height * 0.5f, C(c));
    }

    /// <summary>A filled triangle; the corners may come in either turning order.</summary>
    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color col)
    {
        if (col.A <= 0) return;
        float cross = (b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y);
        if (cross < 0) (b, c) = (c, b);
        Raylib.DrawTriangle(P(a), P(b), P(c), C(col));
    }

    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color col)
    {
        Triangle(a, b, c, col);
        Triangle(a, c, d, col);
    }

    public void Line(Vector2 a, Vector2 b, float thickness, Color c)
    {
        if (c.A <= 0) return;
        Raylib.DrawLineEx(P(a), P(b), thickness, C(c));
    }

    /// <summary>Limits drawing to an axis-aligned screen rectangle until <see cref="EndClip"/> (not turned with rotations).</summary>
    public void BeginClip(in UiRect r)
    {
        var rr = R(r);
        Raylib.BeginScissorMode((int)MathF.Floor(rr.X), (int)MathF.Floor(rr.Y), (int)MathF.Ceiling(rr.Width), (int)MathF.Ceiling(rr.Height));
    }

    public void EndClip() => Raylib.EndScissorMode();

    // ---- text ----

    private static float Spacing(float px) => px * 0.02f;

    /// <summary>Width and height in pixels of one line of <paramref name="text"/> (from <paramref name="start"/>, <paramref name="length"/> chars).</summary>
    public Vector2 Measure(string text, int start, int length, float px, bool bold)
    {
        var font = UiFonts.Get(px, bold);
        fixed (byte* buf = utf8)
        {
            Encode(text, start, length);
            return Raylib.MeasureTextEx(font, (sbyte*)buf, px, Spacing(px));
        }
    }

    /// <summary>Draws one line with its top-left corner at <paramref name="topLeft"/> (y-up frame: the corner's upper y).</summary>
    public void TextLine(string text, int start, int length, Vector2 topLeft, float px, bool bold, Color c)
    {
        if (c.A <= 0 || length <= 0) return;
        var font = UiFonts.Get(px, bold);
        fixed (byte* buf = utf8)
        {
            Encode(text, start, length);
            var p = P(topLeft);
            Raylib.DrawTextEx(font, (sbyte*)buf, new Vector2(MathF.Round(p.X), MathF.Round(p.Y)), px, Spacing(px), C(c));
        }
    }

    private void Encode(string text, int start, int length)
    {
        int max = utf8.Length - 1;
        var span = text.AsSpan(start, length);
        // Over-long lines are cut rather than spilling into a second buffer.
        while (Encoding.UTF8.GetByteCount(span) > max) span = span[..(span.Length / 2)];
        int n = Encoding.UTF8.GetBytes(span, utf8);
        utf8[n] = 0;
    }
}
