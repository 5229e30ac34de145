using System.Numerics;

namespace VexGT.Platform;

/// <summary>Outline of an <see cref="Image"/>; no textures are needed.</summary>
public enum ImageShape
{
    Rectangle,
    /// <summary>Rectangle with corners rounded by <see cref="Image.cornerRadius"/>.</summary>
    Rounded,
    /// <summary>Ellipse filling the rectangle (a circle when it is square).</summary>
    Circle,
    /// <summary>Circular band of width <see cref="Image.ringWidth"/> inside the rectangle's short side.</summary>
    Ring,
    TriangleUp, TriangleDown, TriangleLeft, TriangleRight,
    /// <summary>Tapered pointer from the bottom edge's middle to the top edge; set the pivot to (0.5, 0) to turn it about its foot.</summary>
    Needle,
}

public enum FillMethod
{
    /// <summary>Drawn whole; <see cref="Image.fillAmount"/> is ignored.</summary>
    None,
    /// <summary>Grows from the left (origin 0) or right (origin 1).</summary>
    Horizontal,
    /// <summary>Grows from the bottom (origin 0) or top (origin 1).</summary>
    Vertical,
    /// <summary>Sweeps round the centre from the bottom (origin 0), right (1), top (2) or left (3).</summary>
    Radial360,
}

/// <summary>A coloured shape, optionally partly filled (bars, gauges). Takes the pointer by default.</summary>
public class Image : Widget
{
    private float _fill = 1f;

    public Image() { raycastTarget = true; }

    public ImageShape shape { get; set; } = ImageShape.Rectangle;
    /// <summary>Corner radius for <see cref="ImageShape.Rounded"/>, reference pixels.</summary>
    public float cornerRadius { get; set; } = 8;
    /// <summary>Band width for <see cref="ImageShape.Ring"/>, reference pixels.</summary>
    public float ringWidth { get; set; } = 8;
    public FillMethod fillMethod { get; set; } = FillMethod.None;
    /// <summary>Where the fill starts; see <see cref="FillMethod"/>.</summary>
    public int fillOrigin { get; set; }
    /// <summary>Radial fills sweep clockwise (true) or counter-clockwise.</summary>
    public bool fillClockwise { get; set; } = true;

    /// <summary>Shown fraction, clamped to [0, 1]; used when <see cref="fillMethod"/> is not None.</summary>
    public float fillAmount { get => _fill; set => _fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    internal override void Draw(UiPainter p)
    {
        var r = LaidOut;
        if (color.a <= 0 || r.width <= 0 || r.height <= 0) return;
        float fill = fillMethod == FillMethod.None ? 1f : _fill;
        if (fill <= 0) return;
        switch (fillMethod)
        {
            case FillMethod.None:
                DrawShape(p, r);
                break;
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
                var part = Part(r, fill);
                if (shape is ImageShape.Rectangle or ImageShape.Rounded) DrawShape(p, part);
                else { p.BeginClip(part); DrawShape(p, r); p.EndClip(); }
                break;
            case FillMethod.Radial360:
                DrawRadial(p, r, fill);
                break;
        }
    }

    private UiRect Part(in UiRect r, float f)
    {
        if (fillMethod == FillMethod.Horizontal)
            return fillOrigin == 1 ? new UiRect(r.xMax - r.width * f, r.y, r.width * f, r.height) : new UiRect(r.x, r.y, r.width * f, r.height);
        return fillOrigin == 1 ? new UiRect(r.x, r.yMax - r.height * f, r.width, r.height * f) : new UiRect(r.x, r.y, r.width, r.height * f);
    }

    private void DrawShape(UiPainter p, in UiRect r)
    {
        float s = LaidOutScale;
        var c = r.center;
        switch (shape)
        {
            case ImageShape.Rectangle: p.FillRect(r, color); break;
            case ImageShape.Rounded: p.FillRounded(r, cornerRadius * s, color); break;
            case ImageShape.Circle:
                if (MathF.Abs(r.width - r.height) < 0.5f) p.Sector(c, r.width * 0.5f, 0, 360, color);
                else p.Ellipse(r, color);
                break;
            case ImageShape.Ring:
                float outer = MathF.Min(r.width, r.height) * 0.5f;
                p.Ring(c, outer - ringWidth * s, outer, 0, 360, color);
                break;
            case ImageShape.TriangleUp: p.Triangle(new(r.x, r.y), new(r.xMax, r.y), new(c.X, r.yMax), color); break;
            case ImageShape.TriangleDown: p.Triangle(new(r.x, r.yMax), new(r.xMax, r.yMax), new(c.X, r.y), color); break;
            case ImageShape.TriangleLeft: p.Triangle(new(r.xMax, r.y), new(r.xMax, r.yMax), new(r.x, c.Y), color); break;
            case ImageShape.TriangleRight: p.Triangle(new(r.x, r.y), new(r.x, r.yMax), new(r.xMax, c.Y), color); break;
            case ImageShape.Needle:
                float tip = r.width * 0.18f;
                p.Quad(new(r.x, r.y), new(r.xMax, r.y), new(c.X + tip, r.yMax), new(c.X - tip, r.yMax), color);
                break;
        }
    }

    private void DrawRadial(UiPainter p, in UiRect r, float fill)
    {
        float start = (fillOrigin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * fill;
        float a0 = fillClockwise ? start - sweep : start, a1 = fillClockwise ? start : start + sweep;
        var c = r.center;
        switch (shape)
        {
            case ImageShape.Circle:
                p.Sector(c, MathF.Min(r.width, r.height) * 0.5f, a0, a1, color);
                return;
            case ImageShape.Ring:
                float outer = MathF.Min(r.width, r.height) * 0.5f;
                p.Ring(c, outer - ringWidth * LaidOutScale, outer, a0, a1, color);
                return;
            default:
                // A fan from the centre to the rectangle's edge, in steps fine enough that cut corners do not show.
                int steps = Math.Max(2, (int)MathF.Ceiling(sweep / 2f));
                var prev = EdgePoint(r, a0);
                for (int i = 1; i <= steps; i++)
                {
                    var next = EdgePoint(r, a0 + (a1 - a0) * i / steps);
                    p.Triangle(c, prev, next, color);
                    prev = next;
                }
                return;
        }
    }

    private static Vector2 EdgePoint(in UiRect r, float deg)
    {
        float a = deg * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float hx = r.width * 0.5f, hy = r.height * 0.5f;
        float tx = MathF.Abs(d.X) > 1e-6f ? hx / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hy / MathF.Abs(d.Y) : float.MaxValue;
        return r.center + d * MathF.Min(tx, ty);
    }

    internal override bool HitShape(in UiRect rect, Vector2 local)
    {
        if (!rect.Contains(local)) return false;
        if (shape is ImageShape.Circle or ImageShape.Ring)
        {
            var d = (local - rect.center) / new Vector2(MathF.Max(1, rect.width * 0.5f), MathF.Max(1, rect.height * 0.5f));
            return d.LengthSquared() <= 1f;
        }
        return true;
    }
}
