using System.Numerics;

namespace VexGT.Platform;

/// <summary>
/// An on/off switch: a box with a tick at its left, the rest of its rectangle for a label child.
/// Clicking flips it. Setting <see cref="isOn"/> from code notifies <see cref="onValueChanged"/> as a click does.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn;

    public Toggle() { sizeDelta = new Vector2(220, 40); color = new Color(0.2f, 0.22f, 0.27f, 1); }

    public UiEvent<bool> onValueChanged { get; } = new();
    public Color checkColor { get; set; } = new(0.25f, 0.8f, 1f, 1);

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            onValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without telling the listeners (for loading saved settings into the widget).</summary>
    public void SetIsOnWithoutNotify(bool value) => _isOn = value;

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (interactable && isActiveAndEnabled) isOn = !isOn;
    }

    internal override void Draw(UiPainter p)
    {
        var r = LaidOut;
        float side = MathF.Min(r.height, r.width);
        var box = new UiRect(r.x, r.y + (r.height - side) * 0.5f, side, side);
        var tint = StateTint;
        p.FillRounded(box, side * 0.2f, color * tint);
        if (!_isOn) return;
        var inner = new UiRect(box.x + side * 0.18f, box.y + side * 0.18f, side * 0.64f, side * 0.64f);
        p.FillRounded(inner, side * 0.12f, checkColor * tint);
        // The tick, dark on the coloured square.
        var a = new Vector2(inner.x + inner.width * 0.18f, inner.y + inner.height * 0.52f);
        var b = new Vector2(inner.x + inner.width * 0.42f, inner.y + inner.height * 0.26f);
        var c = new Vector2(inner.x + inner.width * 0.84f, inner.y + inner.height * 0.76f);
        float t = MathF.Max(2f, side * 0.09f);
        p.Line(a, b, t, new Color(0.05f, 0.06f, 0.08f, tint.a));
        p.Line(b, c, t, new Color(0.05f, 0.06f, 0.08f, tint.a));
    }
}
