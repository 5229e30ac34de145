using System.Numerics;

namespace VexGT.Platform;

/// <summary>
/// Base of all screen-space interface elements. A widget is laid out inside its parent widget's rectangle
/// (the nearest ancestor object that carries a widget) by anchors, like a rubber band:
/// <list type="bullet">
/// <item><see cref="AnchorMin"/>/<see cref="AnchorMax"/>: corners of the anchor box as fractions (0..1) of the parent rectangle;</item>
/// <item><see cref="SizeDelta"/>: size added to the anchor box (the whole size when both anchors coincide), reference pixels;</item>
/// <item><see cref="Pivot"/>: the point of the widget (fractions of its own size) placed at <see cref="AnchoredPosition"/>,
/// an offset in reference pixels from the pivot's spot in the anchor box; rotation turns about it too.</item>
/// </list>
/// Reference pixels are multiplied by the root canvas's scale factor to get screen pixels. Every rectangle the interface
/// reports is in screen pixels from the bottom-left corner of the window. One widget per object; children draw after
/// (over) their parent, siblings in child order. The object's Transform is not used for layout.
/// </summary>
public abstract class Widget : Component
{
    private Vector2 anchorMin = new(0.5f), anchorMax = new(0.5f), pivot = new(0.5f);

    /// <summary>Lower-left corner of the anchor box, fractions of the parent rectangle.</summary>
    public Vector2 AnchorMin { get => anchorMin; set => anchorMin = value; }
    /// <summary>Upper-right corner of the anchor box, fractions of the parent rectangle.</summary>
    public Vector2 AnchorMax { get => anchorMax; set => anchorMax = value; }
    /// <summary>Fractions of the widget's own size: (0, 0) its lower-left corner, (0.5, 0.5) its centre.</summary>
    public Vector2 Pivot { get => pivot; set => pivot = value; }
    /// <summary>Offset of the pivot from its spot in the anchor box, reference pixels.</summary>
    public Vector2 AnchoredPosition { get; set; }
    /// <summary>Size beyond the anchor box, reference pixels (equal anchors: the size itself).</summary>
    public Vector2 SizeDelta { get; set; } = new(100, 100);
    /// <summary>Turn about the pivot in degrees, counter-clockwise on screen; children turn with it.</summary>
    public float Rotation { get; set; }
    /// <summary>Main colour of the widget (fill, text or tint, per kind).</summary>
    public Color Color { get; set; } = Color.White;
    /// <summary>Whether the pointer can hit this widget; a hit widget hides those drawn below it.</summary>
    public bool RaycastTarget { get; set; }

    /// <summary>Lower-left corner offset from the anchor box's lower-left corner, reference pixels.</summary>
    public Vector2 OffsetMin
    {
        get => AnchoredPosition - SizeDelta * pivot;
        set { var d = value - OffsetMin; SizeDelta -= d; AnchoredPosition += d * (Vector2.One - pivot); }
    }

    /// <summary>Upper-right corner offset from the anchor box's upper-right corner, reference pixels.</summary>
    public Vector2 OffsetMax
    {
        get => AnchoredPosition + SizeDelta * (Vector2.One - pivot);
        set { var d = value - OffsetMax; SizeDelta += d; AnchoredPosition += d * pivot; }
    }

    // Filled by the interface walk each frame: the screen rectangle, the scale, and the turn of this widget and its ancestors.
    internal UiRect LaidOut;
    internal float LaidOutScale = 1f;
    internal bool Turned;
    internal Matrix3x2 ScreenToLocal = Matrix3x2.Identity;

    /// <summary>The nearest ancestor widget, or null for a root.</summary>
    public Widget? ParentWidget
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                var w = t.GameObject.GetComponent<Widget>();
                if (w != null) return w;
            }
            return null;
        }
    }

    /// <summary>The root canvas this widget is drawn by, or null when it is not under one.</summary>
    public UiCanvas? Canvas
    {
        get
        {
            UiCanvas? found = null;
            for (Widget? w = this; w != null; w = w.ParentWidget) if (w is UiCanvas c) found = c;
            return found;
        }
    }

    /// <summary>The widget's rectangle now, in screen pixels from the bottom-left corner (rotation not applied).</summary>
    public UiRect ScreenRect => Compute(out _);

    /// <summary>Screen pixels per reference pixel for this widget (its root canvas's scale factor).</summary>
    public float ScaleFactor { get { Compute(out var s); return s; } }

    /// <summary>
    /// The pivot's place in screen pixels from the bottom-left corner. Setting it moves the widget there
    /// (the anchors stay; <see cref="AnchoredPosition"/> changes). Ancestors' rotation is not taken into account.
    /// </summary>
    public Vector2 Position
    {
        get { var r = Compute(out _); return new Vector2(r.X + r.Width * pivot.X, r.Y + r.Height * pivot.Y); }
        set
        {
            var parent = ParentRect(out float s);
            var spot = AnchorSpot(parent);
            AnchoredPosition = (value - spot) / s;
        }
    }

    /// <summary>Places the widget with both anchors at <paramref name="anchor"/> (fractions of the parent), at an offset and size in reference pixels.</summary>
    public Widget Place(Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivotPoint = null)
    {
        anchorMin = anchorMax = anchor;
        pivot = pivotPoint ?? anchor;
        AnchoredPosition = offset;
        SizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent rectangle, inset by the given margins in reference pixels.</summary>
    public Widget Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One; pivot = new(0.5f);
        SizeDelta = new Vector2(-(left + right), -(bottom + top));
        AnchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Whether the screen point lies on this widget, taking its and its ancestors' rotation into account.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var r = Compute(out _);
        var local = screenPoint;
        float turn = 0;
        for (Widget? w = this; w != null; w = w.ParentWidget) turn += w.Rotation;
        if (turn != 0) local = ToLocal(screenPoint);
        return HitShape(r, local);
    }

    // The point in the widget's unturned frame, from the ancestors' pivots outward.
    internal Vector2 ToLocal(Vector2 p)
    {
        var chain = ParentWidget;
        if (chain != null) p = chain.ToLocal(p);
        if (Rotation == 0) return p;
        var pv = Position;
        return Vector2.Transform(p, Matrix3x2.CreateRotation(-Rotation * MathF.PI / 180f, pv));
    }

    /// <summary>Hit test in the widget's unturned frame; shapes narrower than their rectangle override it.</summary>
    internal virtual bool HitShape(in UiRect rect, Vector2 local) => rect.Contains(local);

    /// <summary>Whether this widget takes the pointer now.</summary>
    internal virtual bool CatchesPointer => RaycastTarget;

    /// <summary>Draws this widget (not its children) into its laid-out rectangle.</summary>
    internal virtual void Draw(UiPainter p) { }

    internal UiRect Layout(in UiRect parent, float scale)
    {
        var spot = AnchorSpot(parent);
        var box = new Vector2((anchorMax.X - anchorMin.X) * parent.Width, (anchorMax.Y - anchorMin.Y) * parent.Height);
        var size = box + SizeDelta * scale;
        var pv = spot + AnchoredPosition * scale;
        return new UiRect(pv.X - size.X * pivot.X, pv.Y - size.Y * pivot.Y, size.X, size.Y);
    }

    private Vector2 AnchorSpot(in UiRect parent)
    {
        var lo = new Vector2(parent.X + anchorMin.X * parent.Width, parent.Y + anchorMin.Y * parent.Height);
        var hi = new Vector2(parent.X + anchorMax.X * parent.Width, parent.Y + anchorMax.Y * parent.Height);
        return lo + (hi - lo) * pivot;
    }

    private UiRect ParentRect(out float scale)
    {
        var pw = ParentWidget;
        if (pw != null) return pw.Compute(out scale);
        scale = 1f;
        var screen = ScreenSize;
        return new UiRect(0, 0, screen.X, screen.Y);
    }

    internal virtual UiRect Compute(out float scale)
    {
        var parent = ParentRect(out scale);
        return Layout(parent, scale);
    }

    internal Vector2 ScreenSize => GameObject.Scene.Engine.Input.ScreenSize;
}
