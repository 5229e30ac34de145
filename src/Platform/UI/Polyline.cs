using System.Numerics;

namespace VexGT.Platform;

/// <summary>
/// A line through points given in the widget's own box, (0, 0) bottom left to (1, 1) top right: a map, a trace.
/// Drawn in <see cref="Widget.Color"/>, <see cref="Thickness"/> reference pixels wide, with round joints.
/// Does not take the pointer.
/// </summary>
public sealed class Polyline : Widget
{
    public Polyline() { RaycastTarget = false; }

    public IReadOnlyList<Vector2> Points { get; set; } = [];
    public float Thickness { get; set; } = 3f;
    /// <summary>The last point joins the first.</summary>
    public bool Closed { get; set; }

    internal override void Draw(UiPainter p)
    {
        var r = LaidOut;
        var pts = Points;
        if (Color.A <= 0 || pts.Count < 2 || r.Width <= 0 || r.Height <= 0) return;
        float t = Thickness * LaidOutScale;
        Vector2 At(int i) => new(r.X + pts[i].X * r.Width, r.Y + pts[i].Y * r.Height);
        int n = Closed ? pts.Count : pts.Count - 1;
        for (int i = 0; i < n; i++)
        {
            var a = At(i);
            p.Line(a, At((i + 1) % pts.Count), t, Color);
            // A disc at each joint closes the notches thick segments leave at corners.
            if (t > 2f) p.Sector(a, t * 0.5f, 0, 360, Color);
        }
    }
}
