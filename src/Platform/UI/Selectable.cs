namespace VexGT.Platform;

/// <summary>Base of widgets the player operates: tracks hover and press, and tints by state.</summary>
public abstract class Selectable : Widget, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    protected Selectable() { raycastTarget = true; }

    /// <summary>A widget that is not interactable ignores the pointer and draws dimmed.</summary>
    public bool interactable { get; set; } = true;
    // Tints multiply the widget's colour.
    public Color normalColor { get; set; } = Color.white;
    public Color highlightedColor { get; set; } = new(0.92f, 0.92f, 0.92f, 1);
    public Color pressedColor { get; set; } = new(0.72f, 0.72f, 0.72f, 1);
    public Color disabledColor { get; set; } = new(0.75f, 0.75f, 0.75f, 0.5f);

    public bool isHovered { get; private set; }
    /// <summary>A pointer went down on this widget and has not been released yet.</summary>
    public bool isPressed { get; private set; }

    /// <summary>The tint for the current state.</summary>
    protected Color StateTint => !interactable ? disabledColor : isPressed ? pressedColor : isHovered ? highlightedColor : normalColor;

    void IPointerEnterHandler.OnPointerEnter(PointerEventData e) => isHovered = true;
    void IPointerExitHandler.OnPointerExit(PointerEventData e) => isHovered = false;

    void IPointerDownHandler.OnPointerDown(PointerEventData e)
    {
        if (!interactable) return;
        isPressed = true;
        PointerDown(e);
    }

    void IPointerUpHandler.OnPointerUp(PointerEventData e)
    {
        bool was = isPressed;
        isPressed = false;
        if (was) PointerUp(e);
    }

    protected virtual void PointerDown(PointerEventData e) { }
    protected virtual void PointerUp(PointerEventData e) { }

    public override void OnDisable() { isPressed = false; isHovered = false; }
}
