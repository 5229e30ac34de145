using System.Numerics;

namespace VexGT.Platform;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="minValue"/> and <see cref="maxValue"/> chosen by dragging a handle along a track.
/// A press anywhere on the track moves the handle there. Setting <see cref="value"/> from code notifies
/// <see cref="onValueChanged"/> when it changes, as dragging does.
/// </summary>
public class Slider : Selectable, IDragHandler
{
    private float _min, _max = 1f, _value;
    private bool _whole;

    public Slider() { sizeDelta = new Vector2(300, 40); color = new Color(0.2f, 0.22f, 0.27f, 1); }

    public UiEvent<float> onValueChanged { get; } = new();
    public SliderDirection direction { get; set; } = SliderDirection.LeftToRight;
    public Color fillColor { get; set; } = new(0.25f, 0.8f, 1f, 1);
    public Color handleColor { get; set; } = Color.white;
    /// <summary>Whether the part of the track behind the handle is drawn in <see cref="fillColor"/>.</summary>
    public bool showFill { get; set; } = true;

    public float minValue { get => _min; set { _min = value; Set(_value, true); } }
    public float maxValue { get => _max; set { _max = value; Set(_value, true); } }
    /// <summary>Round the value to whole numbers.</summary>
    public bool wholeNumbers { get => _whole; set { _whole = value; Set(_value, true); } }

    public float value { get => _value; set => Set(value, true); }

    /// <summary>The value as a fraction 0..1 of the range.</summary>
    public float normalizedValue
    {
        get => _max == _min ? 0f : (_value - _min) / (_max - _min);
        set => Set(float.Lerp(_min, _max, Math.Clamp(value, 0f, 1f)), true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, false);

    private void Set(float v, bool notify)
    {
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        if (float.IsNaN(v)) v = lo;
        v = Math.Clamp(v, lo, hi);
        if (_whole) v = MathF.Round(v);
        if (v == _value) return;
        _value = v;
        if (notify) onValueChanged.Invoke(v);
    }

    private bool Vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    // The handle's centre travels between these, so it never sticks out of the rectangle.
    private (float from, float to, float radius) Travel(in UiRect r)
    {
        float thick = Vertical ? r.width : r.height;
        float rad = thick * 0.5f;
        float a = Vertical ? r.y + rad : r.x + rad, b = Vertical ? r.yMax - rad : r.xMax - rad;
        if (b < a) a = b = (a + b) * 0.5f;
        return Reversed ? (b, a, rad) : (a, b, rad);
    }

    protected override void PointerDown(PointerEventData e) => Follow(e.position);

    void IDragHandler.OnDrag(PointerEventData e)
    {
        if (interactable && isPressed) Follow(e.position);
    }

    private void Follow(Vector2 screen)
    {
        var r = ScreenRect;
        var local = ToLocal(screen);
        var (from, to, _) = Travel(r);
        float at = Vertical ? local.Y : local.X;
        float t = to == from ? 0f : (at - from) / (to - from);
        normalizedValue = Math.Clamp(t, 0f, 1f);
    }

    internal override void Draw(UiPainter p)
    {
        var r = LaidOut;
        var (from, to, rad) = Travel(r);
        var tint = StateTint;
        float track = rad * 0.7f;
        float along = float.Lerp(from, to, normalizedValue);
        var c = r.center;
        UiRect bar = Vertical
            ? new UiRect(c.X - track * 0.5f, r.y + rad - track * 0.5f, track, r.height - 2 * rad + track)
            : new UiRect(r.x + rad - track * 0.5f, c.Y - track * 0.5f, r.width - 2 * rad + track, track);
        p.FillRounded(bar, track * 0.5f, color * tint);
        if (showFill)
        {
            float lo = MathF.Min(from, along), hi = MathF.Max(from, along);
            UiRect fill = Vertical
                ? new UiRect(bar.x, lo - track * 0.5f, bar.width, hi - lo + track)
                : new UiRect(lo - track * 0.5f, bar.y, hi - lo + track, bar.height);
            p.FillRounded(fill, track * 0.5f, fillColor * tint);
        }
        var hc = Vertical ? new Vector2(c.X, along) : new Vector2(along, c.Y);
        p.Sector(hc, rad * 0.92f, 0, 360, new Color(0, 0, 0, 0.35f * tint.a));
        p.Sector(hc, rad * 0.8f, 0, 360, handleColor * tint);
    }
}
