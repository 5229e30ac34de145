using System.Numerics;

namespace VexGT.Platform;

/// <summary>What a pointer handler is told. One instance is reused for every event, so do not keep it.</summary>
public sealed class PointerEventData
{
    /// <summary>Pointer position in screen pixels from the bottom-left corner.</summary>
    public Vector2 Position { get; internal set; }
    /// <summary>Motion since the previous frame, pixels.</summary>
    public Vector2 Delta { get; internal set; }
    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; internal set; }
    /// <summary>The widget the pointer is over (topmost raycast target), or null.</summary>
    public Widget? Hovered { get; internal set; }
    /// <summary>The object that took the current press.</summary>
    public GameObject? PointerPress { get; internal set; }
}

// Components on a widget's object (or on an ancestor, the nearest one that handles pointers)
// receive these when the pointer goes down on it. The release and drags go to the object that took the press.
public interface IPointerDownHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler { void OnPointerUp(PointerEventData e); }
/// <summary>Press and release both on the same object.</summary>
public interface IPointerClickHandler { void OnPointerClick(PointerEventData e); }
/// <summary>Each frame the pointer moves while the press is held.</summary>
public interface IDragHandler { void OnDrag(PointerEventData e); }
public interface IPointerEnterHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler { void OnPointerExit(PointerEventData e); }

/// <summary>
/// Pointer callbacks for any widget, set from code: <c>onPointerDown</c>, <c>onPointerUp</c>, <c>onClick</c>, <c>onDrag</c>,
/// each given the pointer position in screen pixels from the bottom-left corner.
/// </summary>
public sealed class PointerEvents : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IDragHandler
{
    public Action<Vector2>? OnPointerDown;
    public Action<Vector2>? OnPointerUp;
    public Action<Vector2>? OnClick;
    public Action<Vector2>? OnDrag;

    /// <summary>A pointer went down here and has not been released.</summary>
    public bool IsPressed { get; private set; }

    void IPointerDownHandler.OnPointerDown(PointerEventData e) { IsPressed = true; OnPointerDown?.Invoke(e.Position); }
    void IPointerUpHandler.OnPointerUp(PointerEventData e) { IsPressed = false; OnPointerUp?.Invoke(e.Position); }
    void IPointerClickHandler.OnPointerClick(PointerEventData e) => OnClick?.Invoke(e.Position);
    void IDragHandler.OnDrag(PointerEventData e) => OnDrag?.Invoke(e.Position);
}
