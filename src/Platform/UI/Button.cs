using System.Numerics;

namespace VexGT.Platform;

/// <summary>
/// A push button: a rounded panel in <see cref="Widget.Color"/> tinted by state; <see cref="OnClick"/> runs when a press
/// is released over it. The optional label is the first <see cref="Label"/> among its children.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    public Button() { SizeDelta = new Vector2(160, 48); Color = new Color(0.16f, 0.18f, 0.22f, 0.92f); }

    public UiEvent OnClick { get; } = new();
    /// <summary>Corner radius in reference pixels.</summary>
    public float CornerRadius { get; set; } = 10;
    public Color OutlineColor { get; set; } = Color.Clear;
    public float OutlineWidth { get; set; }

    /// <summary>The button's label, if it has one.</summary>
    public Label? Label => GetComponentInChildren<Label>();

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }

    /// <summary>Clicks the button from code (as a player's press and release would).</summary>
    public void Press()
    {
        if (Interactable && IsActiveAndEnabled) OnClick.Invoke();
    }

    internal override void Draw(UiPainter p)
    {
        float s = LaidOutScale;
        p.FillRounded(LaidOut, CornerRadius * s, Color * StateTint);
        if (OutlineWidth > 0) p.OutlineRounded(LaidOut, CornerRadius * s, MathF.Max(1f, OutlineWidth * s), OutlineColor * StateTint);
    }
}
