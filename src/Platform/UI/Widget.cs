using System.Numerics;

namespace VexGT.Platform;

/// <summary>
/// Base of all screen-space interface elements. A widget is laid out inside its parent widget's rectangle
/// (the nearest ancestor object that carries a widget) by anchors, like a rubber band:
/// <list type="bullet">
/// <item><see cref="anchorMin"/>/<see cref="anchorMax"/>: corners of the anchor box as fractions (0..1) of the parent rectangle;</item>
/// <item><see cref="sizeDelta"/>: size added to the anchor box (the whole size when both anchors coincide), reference pixels;</item>
/// <item><see cref="pivot"/>: the point of the widget (fractions of its own size) placed at <see cref="anchoredPosition"/>,
/// an offset in reference pixels from the pivot's spot in the anchor box; rotation turns about it too.</item>
/// </list>
/// Reference pixels are multiplied by the root canvas's scale factor to get screen pixels. Every rectangle the interface
/// reports is in screen pixels from the bottom-left corner of the window. One widget per object; children draw after
/// (over) their parent, siblings in child order. The object's Transform is not used for layout.
/// </summary>
public abstract class Widget : Component
{
    private Vector2 _anchorMin = new(0.5f), _anchorMax = new(0.5f), _pivot = new(0.5f);

    /// <summary>Lower-left corner of the anchor box, fractions of the parent rectangle.</summary>
    public Vector2 anchorMin { get => _anchorMin; set => _anchorMin = value; }
    /// <summary>Upper-right corner of the anchor box, fractions of the parent rectangle.</summary>
    public Vector2 anchorMax { get => _anchorMax; set => _anchorMax = value; }
    /// <summary>Fractions of the widget's own size: (0, 0) its lower-left corner, (0.5, 0.5) its centre.</summary>
    public Vector2 pivot { get => _pivot; set => _pivot = value; }
    /// <summary>Offset of the pivot from its spot in the anchor box, reference pixels.</summary>
    public Vector2 anchoredPosition { get; set; }
    /// <summary>Size beyond the anchor box, reference pixels (equal anchors: the size itself).</summary>
    public Vector2 sizeDelta { get; set; } = new(100, 100);
    /// <summary>Turn about the pivot in degrees, counter-clockwise on screen; children turn with it.</summary>
    public float rotation { get; set; }
    /// <summary>Main colour of the widget (fill, text or tint, per kind).</summary>
    public Color color { get; set; } = Color.white;
    /// <summary>Whether the pointer can hit this widget; a hit widget hides those drawn below it.</summary>
    public bool raycastTarget { get; set; }

    /// <summary>Lower-left corner offset from the anchor box's lower-left corner, reference pixels.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * _pivot;
        set { var d = value - offsetMin; sizeDelta -= d; anchoredPosition += d * (Vector2.One - _pivot); }
    }

    /// <summary>Upper-right corner offset from the anchor box's upper-right corner, reference pixels.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - _pivot);
        set { var d = value - offsetMax; sizeDelta += d; anchoredPosition += d * _pivot; }
    }

    // Filled by the interface walk each frame: the screen rectangle, the scale, and the turn of this widget and its ancestors.
    // A headless frame with an idle pointer skips the walk; reading them then lays the interface out first.
    private UiRect laidOut;
    private float laidOutScale = 1f;
    internal UiRect LaidOut { get { EnsureLaidOut(); return laidOut; } set => laidOut = value; }
    internal float LaidOutScale { get { EnsureLaidOut(); return laidOutScale; } set => laidOutScale = value; }
    private void EnsureLaidOut() { if (!Destroyed) gameObject.scene.Engine.Ui.EnsureLaidOut(); }
    internal bool Turned;
    internal Matrix3x2 ScreenToLocal = Matrix3x2.Identity;

    /// <summary>The nearest ancestor widget, or null for a root.</summary>
    public Widget? parentWidget
    {
        get
        {
            for (var t = transform.parent; t != null; t = t.parent)
            {
                var w = t.gameObject.GetComponent<Widget>();
                if (w != null) return w;
            }
            return null;
        }
    }

    /// <summary>The root canvas this widget is drawn by, or null when it is not under one.</summary>
    public UiCanvas? canvas
    {
        get
        {
            UiCanvas? found = null;
            for (Widget? w = this; w != null; w = w.parentWidget) if (w is UiCanvas c) found = c;
            return found;
        }
    }

    /// <summary>The widget's rectangle now, in screen pixels from the bottom-left corner (rotation not applied).</summary>
    public UiRect ScreenRect => Compute(out _);

    /// <summary>Screen pixels per reference pixel for this widget (its root canvas's scale factor).</summary>
    public float scaleFactor { get { Compute(out var s); return s; } }

    /// <summary>
    /// The pivot's place in screen pixels from the bottom-left corner. Setting it moves the widget there
    /// (the anchors stay; <see cref="anchoredPosition"/> changes). Ancestors' rotation is not taken into account.
    /// </summary>
    public Vector2 position
    {
        get { var r = Compute(out _); return new Vector2(r.x + r.width * _pivot.X, r.y + r.height * _pivot.Y); }
        set
        {
            var parent = ParentRect(out float s);
            var spot = AnchorSpot(parent);
            anchoredPosition = (value - spot) / s;
        }
    }

    /// <summary>Places the widget with both anchors at <paramref name="anchor"/> (fractions of the parent), at an offset and size in reference pixels.</summary>
    public Widget Place(Vector2 anchor, Vector2 offset, Vector2 size, Vector2? pivotPoint = null)
    {
        _anchorMin = _anchorMax = anchor;
        _pivot = pivotPoint ?? anchor;
        anchoredPosition = offset;
        sizeDelta = size;
        return this;
    }

    /// <summary>Fills the parent rectangle, inset by the given margins in reference pixels.</summary>
    public Widget Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        _anchorMin = Vector2.Zero; _anchorMax = Vector2.One; _pivot = new(0.5f);
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2((left - right) * 0.5f, (bottom - top) * 0.5f);
        return this;
    }

    /// <summary>Whether the screen point lies on this widget, taking its and its ancestors' rotation into account.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint)
    {
        var r = Compute(out _);
        var local = screenPoint;
        float turn = 0;
        for (Widget? w = this; w != null; w = w.parentWidget) turn += w.rotation;
        if (turn != 0) local = ToLocal(screenPoint);
        return HitShape(r, local);
    }

    // The point in the widget's unturned frame, from the ancestors' pivots outward.
    internal Vector2 ToLocal(Vector2 p)
    {
        var chain = parentWidget;
        if (chain != null) p = chain.ToLocal(p);
        if (rotation == 0) return p;
        var pv = position;
        return Vector2.Transform(p, Matrix3x2.CreateRotation(-rotation * MathF.PI / 180f, pv));
    }

    /// <summary>Hit test in the widget's unturned frame; shapes narrower than their rectangle override it.</summary>
    internal virtual bool HitShape(in UiRect rect, Vector2 local) => rect.Contains(local);

    /// <summary>Whether this widget takes the pointer now.</summary>
    internal virtual bool CatchesPointer => raycastTarget;

    /// <summary>Draws this widget (not its children) into its laid-out rectangle.</summary>
    internal virtual void Draw(UiPainter p) { }

    internal UiRect Layout(in UiRect parent, float scale)
    {
        var spot = AnchorSpot(parent);
        var box = new Vector2((_anchorMax.X - _anchorMin.X) * parent.width, (_anchorMax.Y - _anchorMin.Y) * parent.height);
        var size = box + sizeDelta * scale;
        var pv = spot + anchoredPosition * scale;
        return new UiRect(pv.X - size.X * _pivot.X, pv.Y - size.Y * _pivot.Y, size.X, size.Y);
    }

    private Vector2 AnchorSpot(in UiRect parent)
    {
        var lo = new Vector2(parent.x + _anchorMin.X * parent.width, parent.y + _anchorMin.Y * parent.height);
        var hi = new Vector2(parent.x + _anchorMax.X * parent.width, parent.y + _anchorMax.Y * parent.height);
        return lo + (hi - lo) * _pivot;
    }

    private UiRect ParentRect(out float scale)
    {
        var pw = parentWidget;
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

    internal Vector2 ScreenSize => gameObject.scene.Engine.Input.ScreenSize;
}
