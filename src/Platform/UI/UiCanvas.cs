using System.Numerics;

namespace VexGT.Platform;

/// <summary>How a canvas turns reference pixels into screen pixels.</summary>
public enum CanvasScaleMode
{
    /// <summary>One reference pixel is <see cref="UiCanvas.ScaleFactor"/> screen pixels, whatever the window size.</summary>
    ConstantPixelSize,
    /// <summary>The scale follows the window against <see cref="UiCanvas.ReferenceResolution"/>.</summary>
    ScaleWithScreenSize,
}

public enum ScreenMatchMode
{
    /// <summary>Blend of width and height ratios (geometric, by <see cref="UiCanvas.MatchWidthOrHeight"/>: 0 width, 1 height).</summary>
    MatchWidthOrHeight,
    /// <summary>The smaller of the two ratios: the whole reference layout always fits.</summary>
    Expand,
    /// <summary>The larger of the two ratios: the reference layout always covers the window.</summary>
    Shrink,
}

/// <summary>
/// Root of an interface tree: covers the whole window and scales its children with the window size.
/// Canvases draw in ascending <see cref="SortOrder"/> (equal orders in creation order); the pointer tries the top one first.
/// A canvas under another widget is laid out as an ordinary widget and uses its root's scale.
/// </summary>
public sealed class UiCanvas : Widget
{
    public UiCanvas()
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        SizeDelta = Vector2.Zero;
        Color = Color.Clear;
    }

    /// <summary>Layout size the interface is designed at, pixels.</summary>
    public Vector2 ReferenceResolution { get; set; } = new(1280, 720);
    public CanvasScaleMode ScaleMode { get; set; } = CanvasScaleMode.ScaleWithScreenSize;
    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;
    /// <summary>0 follows the width, 1 the height, 0.5 both equally.</summary>
    public float MatchWidthOrHeight { get; set; } = 0.5f;
    /// <summary>Higher orders draw later (on top) and take the pointer first.</summary>
    public int SortOrder { get; set; }
    private float constantScale = 1f;
    internal int Registration;

    /// <summary>
    /// Screen pixels per reference pixel. Computed from the window for <see cref="CanvasScaleMode.ScaleWithScreenSize"/>;
    /// settable (and then fixed) for <see cref="CanvasScaleMode.ConstantPixelSize"/>.
    /// </summary>
    public new float ScaleFactor
    {
        get => ScaleFor(ScreenSize);
        set => constantScale = value > 0 ? value : throw new ArgumentOutOfRangeException(nameof(value), "Scale must be positive.");
    }

    /// <summary>The scale this canvas would use for a window of <paramref name="screen"/> pixels.</summary>
    public float ScaleFor(Vector2 screen)
    {
        if (ScaleMode == CanvasScaleMode.ConstantPixelSize) return constantScale;
        float rw = screen.X / MathF.Max(1f, ReferenceResolution.X);
        float rh = screen.Y / MathF.Max(1f, ReferenceResolution.Y);
        if (rw <= 0 || rh <= 0) return 1f;
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(rw, rh),
            ScreenMatchMode.Shrink => MathF.Max(rw, rh),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(rw), MathF.Log2(rh), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
        };
    }

    /// <summary>True when no ancestor carries a widget: this canvas owns a tree.</summary>
    public bool IsRootCanvas => ParentWidget == null;

    internal override UiRect Compute(out float scale)
    {
        if (!IsRootCanvas) return base.Compute(out scale);
        var screen = ScreenSize;
        scale = ScaleFor(screen);
        return new UiRect(0, 0, screen.X, screen.Y);
    }

    internal override void Draw(UiPainter p)
    {
        if (Color.A > 0) p.FillRect(LaidOut, Color);
    }

    public override void OnEnable() => GameObject.Scene.Engine.Ui.AddCanvas(this);
    public override void OnDisable() => GameObject.Scene.Engine.Ui.RemoveCanvas(this);
}
