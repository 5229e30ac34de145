using System.Numerics;

namespace VexGT.Platform;

/// <summary>Outline of an <see cref="Image"/>; no textures are needed.</summary>
public enum ImageShape
{
    Rectangle,
    /// <summary>Rectangle with corners rounded by <see cref="Image.CornerRadius"/>.</summary>
    Rounded,
    /// <summary>Ellipse filling the rectangle (a circle when it is square).</summary>
    Circle,
    /// <summary>Circular band of width <see cref="Image.RingWidth"/> inside the rectangle's short side.</summary>
    Ring,
    TriangleUp, TriangleDown, TriangleLeft, TriangleRight,
    /// <summary>Tapered pointer from the bottom edge's middle to the top edge; set the pivot to (0.5, 0) to turn it about its foot.</summary>
    Needle,
}

public enum FillMethod
{
    /// <summary>Drawn whole; <see cref="Image.FillAmount"/> is ignored.</summary>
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
    private float fill = 1f;

    public Image() { RaycastTarget = true; }

    public ImageShape Shape { get; set; } = ImageShape.Rectangle;
    /// <summary>Corner radius for <see cref="ImageShape.Rounded"/>, reference pixels.</summary>
    public float CornerRadius { get; set; } = 8;
    /// <summary>Band width for <see cref="ImageShape.Ring"/>, reference pixels.</summary>
    public float RingWidth { get; set; } = 8;
    public FillMethod FillMethod { get; set; } = FillMethod.None;
    /// <summary>Where the fill starts; see <see cref="FillMethod"/>.</summary>
    public int FillOrigin { get; set; }
    /// <summary>Radial fills sweep clockwise (true) or counter-clockwise.</summary>
    public bool FillClockwise { get; set; } = true;

    /// <summary>Shown fraction, clamped to [0, 1]; used when <see cref="FillMethod"/> is not None.</summary>
    public float FillAmount { get => this.fill; set => this.fill = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f); }

    internal override void Draw(UiPainter p)
    {
        var r = LaidOut;
        if (Color.A <= 0 || r.Width <= 0 || r.Height <= 0) return;
        float fill = FillMethod == FillMethod.None ? 1f : this.fill;
        if (fill <= 0) return;
        switch (FillMethod)
        {
            case FillMethod.None:
                DrawShape(p, r);
                break;
            case FillMethod.Horizontal:
            case FillMethod.Vertical:
                var part = Part(r, fill);
                if (Shape is ImageShape.Rectangle or ImageShape.Rounded) DrawShape(p, part);
                else { p.BeginClip(part); DrawShape(p, r); p.EndClip(); }
                break;
            case FillMethod.Radial360:
                DrawRadial(p, r, fill);
                break;
        }
    }

    private UiRect Part(in UiRect r, float f)
    {
        if (FillMethod == FillMethod.Horizontal)
            return FillOrigin == 1 ? new UiRect(r.XMax - r.Width * f, r.Y, r.Width * f, r.Height) : new UiRect(r.X, r.Y, r.Width * f, r.Height);
        return FillOrigin == 1 ? new UiRect(r.X, r.YMax - r.Height * f, r.Width, r.Height * f) : new UiRect(r.X, r.Y, r.Width, r.Height * f);
    }

    private void DrawShape(UiPainter p, in UiRect r)
    {
        float s = LaidOutScale;
        var c = r.Center;
        switch (Shape)
        {
            case ImageShape.Rectangle: p.FillRect(r, Color); break;
            case ImageShape.Rounded: p.FillRounded(r, CornerRadius * s, Color); break;
            case ImageShape.Circle:
                if (MathF.Abs(r.Width - r.Height) < 0.5f) p.Sector(c, r.Width * 0.5f, 0, 360, Color);
                else p.Ellipse(r, Color);
                break;
            case ImageShape.Ring:
                float outer = MathF.Min(r.Width, r.Height) * 0.5f;
                p.Ring(c, outer - RingWidth * s, outer, 0, 360, Color);
                break;
            case ImageShape.TriangleUp: p.Triangle(new(r.X, r.Y), new(r.XMax, r.Y), new(c.X, r.YMax), Color); break;
            case ImageShape.TriangleDown: p.Triangle(new(r.X, r.YMax), new(r.XMax, r.YMax), new(c.X, r.Y), Color); break;
            case ImageShape.TriangleLeft: p.Triangle(new(r.XMax, r.Y), new(r.XMax, r.YMax), new(r.X, c.Y), Color); break;
            case ImageShape.TriangleRight: p.Triangle(new(r.X, r.Y), new(r.X, r.YMax), new(r.XMax, c.Y), Color); break;
            case ImageShape.Needle:
                float tip = r.Width * 0.18f;
                p.Quad(new(r.X, r.Y), new(r.XMax, r.Y), new(c.X + tip, r.YMax), new(c.X - tip, r.YMax), Color);
                break;
        }
    }

    private void DrawRadial(UiPainter p, in UiRect r, float fill)
    {
        float start = (FillOrigin & 3) switch { 0 => 270f, 1 => 0f, 2 => 90f, _ => 180f };
        float sweep = 360f * fill;
        float a0 = FillClockwise ? start - sweep : start, a1 = FillClockwise ? start : start + sweep;
        var c = r.Center;
        switch (Shape)
        {
            case ImageShape.Circle:
                p.Sector(c, MathF.Min(r.Width, r.Height) * 0.5f, a0, a1, Color);
                return;
            case ImageShape.Ring:
                float outer = MathF.Min(r.Width, r.Height) * 0.5f;
                p.Ring(c, outer - RingWidth * LaidOutScale, outer, a0, a1, Color);
                return;
            default:
                // A fan from the centre to the rectangle's edge, in steps fine enough that cut corners do not show.
                int steps = Math.Max(2, (int)MathF.Ceiling(sweep / 2f));
                var prev = EdgePoint(r, a0);
                for (int i = 1; i <= steps; i++)
                {
                    var next = EdgePoint(r, a0 + (a1 - a0) * i / steps);
                    p.Triangle(c, prev, next, Color);
                    prev = next;
                }
                return;
        }
    }

    private static Vector2 EdgePoint(in UiRect r, float deg)
    {
        float a = deg * MathF.PI / 180f;
        var d = new Vector2(MathF.Cos(a), MathF.Sin(a));
        float hx = r.Width * 0.5f, hy = r.Height * 0.5f;
        float tx = MathF.Abs(d.X) > 1e-6f ? hx / MathF.Abs(d.X) : float.MaxValue;
        float ty = MathF.Abs(d.Y) > 1e-6f ? hy / MathF.Abs(d.Y) : float.MaxValue;
        return r.Center + d * MathF.Min(tx, ty);
    }

    internal override bool HitShape(in UiRect rect, Vector2 local)
    {
        if (!rect.Contains(local)) return false;
        if (Shape is ImageShape.Circle or ImageShape.Ring)
        {
            var d = (local - rect.Center) / new Vector2(MathF.Max(1, rect.Width * 0.5f), MathF.Max(1, rect.Height * 0.5f));
            return d.LengthSquared() <= 1f;
        }
        return true;
    }
}
