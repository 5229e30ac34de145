namespace VexGT.Platform;

/// <summary>Base of widgets the player operates: tracks hover and press, and tints by state.</summary>
public abstract class Selectable : Widget, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    protected Selectable() { RaycastTarget = true; }

    /// <summary>A widget that is not interactable ignores the pointer and draws dimmed.</summary>
    public bool Interactable { get; set; } = true;
    // Tints multiply the widget's colour.
    public Color NormalColor { get; set; } = Color.White;
    public Color HighlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f, 1);
    public Color PressedColor { get; set; } = new(0.72f, 0.72f, 0.72f, 1);
    public Color DisabledColor { get; set; } = new(0.75f, 0.75f, 0.75f, 0.5f);

    public bool IsHovered { get; private set; }
    /// <summary>A pointer went down on this widget and has not been released yet.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>The tint for the current state.</summary>
    protected Color StateTint => !Interactable ? DisabledColor : IsPressed ? PressedColor : IsHovered ? HighlightedColor : NormalColor;

    void IPointerEnterHandler.OnPointerEnter(PointerEventData e) => IsHovered = true;
    void IPointerExitHandler.OnPointerExit(PointerEventData e) => IsHovered = false;

    void IPointerDownHandler.OnPointerDown(PointerEventData e)
    {
        if (!Interactable) return;
        IsPressed = true;
        PointerDown(e);
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData e)
    {
        bool was = IsPressed;
        IsPressed = false;
        if (was) PointerUp(e);
    }

    protected virtual void PointerDown(PointerEventData e) { }
    protected virtual void PointerUp(PointerEventData e) { }

    public override void OnDisable() { IsPressed = false; IsHovered = false; }
}
