using System.Numerics;

namespace VexGT.Platform;

/// <summary>
/// An on/off switch: a box with a tick at its left, the rest of its rectangle for a label child.
/// Clicking flips it. Setting <see cref="IsOn"/> from code notifies <see cref="OnValueChanged"/> as a click does.
/// </summary>
public class Toggle : Selectable, IPointerClickHandler
{
    private bool isOn;

    public Toggle() { SizeDelta = new Vector2(220, 40); Color = new Color(0.2f, 0.22f, 0.27f, 1); }

    public UiEvent<bool> OnValueChanged { get; } = new();
    public Color CheckColor { get; set; } = new(0.25f, 0.8f, 1f, 1);

    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            isOn = value;
            OnValueChanged.Invoke(value);
        }
    }

    /// <summary>Sets the state without telling the listeners (for loading saved settings into the widget).</summary>
    public void SetIsOnWithoutNotify(bool value) => isOn = value;

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (Interactable && IsActiveAndEnabled) IsOn = !IsOn;
    }

    internal override void Draw(UiPainter p)
    {
        var r = LaidOut;
        float side = MathF.Min(r.Height, r.Width);
        var box = new UiRect(r.X, r.Y + (r.Height - side) * 0.5f, side, side);
        var tint = StateTint;
        p.FillRounded(box, side * 0.2f, Color * tint);
        if (!isOn) return;
        var inner = new UiRect(box.X + side * 0.18f, box.Y + side * 0.18f, side * 0.64f, side * 0.64f);
        p.FillRounded(inner, side * 0.12f, CheckColor * tint);
        // The tick, dark on the coloured square.
        var a = new Vector2(inner.X + inner.Width * 0.18f, inner.Y + inner.Height * 0.52f);
        var b = new Vector2(inner.X + inner.Width * 0.42f, inner.Y + inner.Height * 0.26f);
        var c = new Vector2(inner.X + inner.Width * 0.84f, inner.Y + inner.Height * 0.76f);
        float t = MathF.Max(2f, side * 0.09f);
        p.Line(a, b, t, new Color(0.05f, 0.06f, 0.08f, tint.A));
        p.Line(b, c, t, new Color(0.05f, 0.06f, 0.08f, tint.A));
    }
}
