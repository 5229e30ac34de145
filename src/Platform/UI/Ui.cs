using System.Numerics;

namespace VexGT.Platform;

/// <summary>
/// Shorthands for building interface trees in scene code. Every widget is created on a new object under
/// <paramref name="parent"/> with both anchors (and the pivot) at <c>anchor</c>, at an offset and size in reference pixels.
/// </summary>
public static class Ui
{
    /// <summary>A root canvas on a new object of the current scene (1280×720 reference, width/height blend 0.5).</summary>
    public static UiCanvas Canvas(string name = "Canvas", int sortOrder = 0) =>
        new GameObject(name).AddComponent<UiCanvas>(c => c.SortOrder = sortOrder);

    /// <summary>
    /// Starts rasterising text of these sizes (reference pixels, bold or not) on workers, before the window exists:
    /// the first frame that draws them then only puts their atlases on the graphics card. Sizes are as a
    /// 1280×720 window draws them; a window of another size draws others and makes those as it goes.
    /// </summary>
    public static void PrepareText(IEnumerable<(float FontSize, bool Bold)> sizes) => UiFonts.PrepareAhead(sizes);

    public static T Add<T>(Widget parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Action<T>? configure = null) where T : Widget, new()
    {
        var go = new GameObject(name, parent.Transform);
        return go.AddComponent<T>(w =>
        {
            w.Place(anchor, offset, size);
            configure?.Invoke(w);
        });
    }

    public static Panel Panel(Widget parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color, float cornerRadius = 0) =>
        Add<Panel>(parent, name, anchor, offset, size, p => { p.Color = color; p.CornerRadius = cornerRadius; });

    public static Label Text(Widget parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size,
        float fontSize = 24, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false) =>
        Add<Label>(parent, name, anchor, offset, size, t => { t.Text = text; t.FontSize = fontSize; t.Alignment = alignment; t.Bold = bold; });

    public static Image Image(Widget parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color, ImageShape shape = ImageShape.Rectangle) =>
        Add<Image>(parent, name, anchor, offset, size, i => { i.Color = color; i.Shape = shape; });

    /// <summary>A button with a centred label child named "Text".</summary>
    public static Button Button(Widget parent, string name, string label, Vector2 anchor, Vector2 offset, Vector2 size, Action? onClick = null, float fontSize = 22)
    {
        var b = Add<Button>(parent, name, anchor, offset, size);
        Add<Label>(b, "Text", new Vector2(0.5f), Vector2.Zero, Vector2.Zero, t =>
        {
            t.Stretch(6, 2, 6, 2);
            t.Text = label; t.FontSize = fontSize; t.Bold = true;
        });
        if (onClick != null) b.OnClick.AddListener(onClick);
        return b;
    }

    public static Slider Slider(Widget parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, float min, float max, float value, Action<float>? onChanged = null)
    {
        var s = Add<Slider>(parent, name, anchor, offset, size, s => { s.MinValue = min; s.MaxValue = max; s.SetValueWithoutNotify(value); });
        if (onChanged != null) s.OnValueChanged.AddListener(onChanged);
        return s;
    }

    /// <summary>A toggle with a label child named "Label" to the right of its box.</summary>
    public static Toggle Toggle(Widget parent, string name, string label, Vector2 anchor, Vector2 offset, Vector2 size, bool isOn, Action<bool>? onChanged = null)
    {
        var tg = Add<Toggle>(parent, name, anchor, offset, size, t => t.SetIsOnWithoutNotify(isOn));
        Add<Label>(tg, "Label", Vector2.Zero, Vector2.Zero, Vector2.Zero, t =>
        {
            t.Stretch(size.Y + 10, 0, 0, 0);
            t.Text = label; t.FontSize = 20; t.Alignment = TextAnchor.MiddleLeft;
        });
        if (onChanged != null) tg.OnValueChanged.AddListener(onChanged);
        return tg;
    }

    public static InputField InputField(Widget parent, string name, string placeholder, Vector2 anchor, Vector2 offset, Vector2 size,
        InputContentType contentType = InputContentType.Standard) =>
        Add<InputField>(parent, name, anchor, offset, size, f => { f.Placeholder = placeholder; f.ContentType = contentType; });

    /// <summary>A full-window fade on its own canvas above everything else.</summary>
    public static ScreenTransition Transition(string name = "Transition", float duration = 0.5f)
    {
        var canvas = Canvas(name + " Canvas", sortOrder: 1000);
        var go = new GameObject(name, canvas.Transform);
        return go.AddComponent<ScreenTransition>(t => t.Duration = duration);
    }

    // Common anchors.
    public static readonly Vector2 BottomLeft = new(0, 0), Bottom = new(0.5f, 0), BottomRight = new(1, 0);
    public static readonly Vector2 Left = new(0, 0.5f), Center = new(0.5f, 0.5f), Right = new(1, 0.5f);
    public static readonly Vector2 TopLeft = new(0, 1), Top = new(0.5f, 1), TopRight = new(1, 1);
}
