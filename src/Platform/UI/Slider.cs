using System.Numerics;

namespace VexGT.Platform;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> chosen by dragging a handle along a track.
/// A press anywhere on the track moves the handle there. Setting <see cref="Value"/> from code notifies
/// <see cref="OnValueChanged"/> when it changes, as dragging does.
/// </summary>
public class Slider : Selectable, IDragHandler
{
    private float min, max = 1f, value;
    private bool whole;

    public Slider() { SizeDelta = new Vector2(300, 40); Color = new Color(0.2f, 0.22f, 0.27f, 1); }

    public UiEvent<float> OnValueChanged { get; } = new();
    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;
    public Color FillColor { get; set; } = new(0.25f, 0.8f, 1f, 1);
    public Color HandleColor { get; set; } = Color.White;
    /// <summary>Whether the part of the track behind the handle is drawn in <see cref="FillColor"/>.</summary>
    public bool ShowFill { get; set; } = true;

    public float MinValue { get => min; set { min = value; Set(this.value, true); } }
    public float MaxValue { get => max; set { max = value; Set(this.value, true); } }
    /// <summary>Round the value to whole numbers.</summary>
    public bool WholeNumbers { get => whole; set { whole = value; Set(this.value, true); } }

    public float Value { get => this.value; set => Set(value, true); }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float NormalizedValue
    {
        get => max == min ? 0f : (this.value - min) / (max - min);
        set => Set(float.Lerp(min, max, Math.Clamp(value, 0f, 1f)), true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(min, max), hi = MathF.Max(min, max);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (whole) v = MathF.Round(v);
        if (v == this.value) return;
        this.value = v;
        if (notify) OnValueChanged.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    // The handle's centre travels between these, so it never sticks out of the rectangle.
    private (float from, float to, float radius) Travel(in UiRect r)
    {
        float thick = Vertical ? r.Width : r.Height;
        float rad = thick * 0.5f;
        float a = Vertical ? r.Y + rad : r.X + rad, b = Vertical ? r.YMax - rad : r.XMax - rad;
        if (b < a) a = b = (a + b) * 0.5f;
        return Reversed ? (b, a, rad) : (a, b, rad);
    }

    protected override void PointerDown(PointerEventData e) => Follow(e.Position);

    void IDragHandler.OnDrag(PointerEventData e)
    {
        if (Interactable && IsPressed) Follow(e.Position);
    }

    private void Follow(Vector2 screen)
    {
        var r = ScreenRect;
        var local = ToLocal(screen);
        var (from, to, _) = Travel(r);
        float at = Vertical ? local.Y : local.X;
        float t = to == from ? 0f : (at - from) / (to - from);
        NormalizedValue = Math.Clamp(t, 0f, 1f);
    }

    internal override void Draw(UiPainter p)
    {
        var r = LaidOut;
        var (from, to, rad) = Travel(r);
        var tint = StateTint;
        float track = rad * 0.7f;
        float along = float.Lerp(from, to, NormalizedValue);
        var c = r.Center;
        UiRect bar = Vertical
            ? new UiRect(c.X - track * 0.5f, r.Y + rad - track * 0.5f, track, r.Height - 2 * rad + track)
            : new UiRect(r.X + rad - track * 0.5f, c.Y - track * 0.5f, r.Width - 2 * rad + track, track);
        p.FillRounded(bar, track * 0.5f, Color * tint);
        if (ShowFill)
        {
            float lo = MathF.Min(from, along), hi = MathF.Max(from, along);
            UiRect fill = Vertical
                ? new UiRect(bar.X, lo - track * 0.5f, bar.Width, hi - lo + track)
                : new UiRect(lo - track * 0.5f, bar.Y, hi - lo + track, bar.Height);
            p.FillRounded(fill, track * 0.5f, FillColor * tint);
        }
        var hc = Vertical ? new Vector2(c.X, along) : new Vector2(along, c.Y);
        p.Sector(hc, rad * 0.92f, 0, 360, new Color(0, 0, 0, 0.35f * tint.A));
        p.Sector(hc, rad * 0.8f, 0, 360, HandleColor * tint);
    }
}
