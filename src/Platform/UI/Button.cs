using System.Numerics;

namespace VexGT.Platform;

/// <summary>
/// A push button: a rounded panel in <see cref="Widget.color"/> tinted by state; <see cref="onClick"/> runs when a press
/// is released over it. The optional label is the first <see cref="Text"/> among its children.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    public Button() { sizeDelta = new Vector2(160, 48); color = new Color(0.16f, 0.18f, 0.22f, 0.92f); }

    public UiEvent onClick { get; } = new();
    /// <summary>Corner radius in reference pixels.</summary>
    public float cornerRadius { get; set; } = 10;
    public Color outlineColor { get; set; } = Color.clear;
    public float outlineWidth { get; set; }

    /// <summary>The button's label, if it has one.</summary>
    public Text? label => GetComponentInChildren<Text>();

    void IPointerClickHandler.OnPointerClick(PointerEventData e)
    {
        if (interactable && isActiveAndEnabled) onClick.Invoke();
    }

    /// <summary>Clicks the button from code (as a player's press and release would).</summary>
    public void Press()
    {
        if (interactable && isActiveAndEnabled) onClick.Invoke();
    }

    internal override void Draw(UiPainter p)
    {
        float s = LaidOutScale;
        p.FillRounded(LaidOut, cornerRadius * s, color * StateTint);
        if (outlineWidth > 0) p.OutlineRounded(LaidOut, cornerRadius * s, MathF.Max(1f, outlineWidth * s), outlineColor * StateTint);
    }
}
