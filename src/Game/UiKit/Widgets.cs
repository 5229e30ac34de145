using System.Numerics;
using VexGT.Game.Hud;
using VexGT.Platform;

using static VexGT.Game.UiKit.Theme;

namespace VexGT.Game.UiKit;

/// <summary>
/// The game's one set of widget builders, in the <see cref="Theme"/>'s colours and sizes. Two ways of placing:
/// the builders on a <see cref="Widget"/> parent put anchor and pivot at the same point (offset from that corner or
/// edge, as screens lay out); those on a <see cref="Transform"/> parent place the widget's centre (as the in-race
/// display lays out). Every screen of the game builds through these.
/// </summary>
public static class Widgets
{
    public static T Add<T>(Transform parent, string name) where T : Widget, new()
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<T>();
    }

    /// <summary>An empty full-size group that draws nothing and lets the pointer through.</summary>
    public static Image Group(Transform parent, string name)
    {
        var g = Add<Image>(parent, name);
        g.Stretch();
        g.Color = Color.Clear;
        g.RaycastTarget = false;
        return g;
    }

    // Offsets given to the factories place the widget's centre; set the pivot afterwards to place another point.

    public static Panel Card(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color, float radius = 14f)
    {
        var p = Add<Panel>(parent, name);
        p.Place(anchor, offset, size, new Vector2(0.5f));
        p.Color = color;
        p.CornerRadius = radius;
        return p;
    }

    public static Label Label(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 offset, Vector2 box,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, Color? color = null)
    {
        var t = Add<Label>(parent, name);
        t.Place(anchor, offset, box, new Vector2(0.5f));
        t.Text = text;
        t.FontSize = size;
        t.Alignment = align;
        t.Bold = bold;
        t.Color = color ?? TextMain;
        t.RaycastTarget = false;
        return t;
    }

    public static Button TextButton(Transform parent, string name, string caption, Vector2 anchor, Vector2 offset, Vector2 size,
        Action onClick, Color? face = null, Color? textColor = null, float fontSize = 22f)
    {
        var b = Add<Button>(parent, name);
        b.Place(anchor, offset, size);
        b.Color = face ?? ButtonFace;
        b.CornerRadius = 12f;
        b.OutlineColor = new Color(1f, 1f, 1f, 0.08f);
        b.OutlineWidth = 1.5f;
        b.OnClick.AddListener(onClick);
        var t = Label(b.Transform, "Label", caption, fontSize, new Vector2(0.5f), Vector2.Zero, size, bold: true, color: textColor);
        t.Stretch();
        return b;
    }

    public static Toggle LabeledToggle(Transform parent, string name, string caption, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var tg = Add<Toggle>(parent, name);
        tg.Place(anchor, offset, size);
        tg.Color = new Color(0.22f, 0.24f, 0.3f, 1f);
        tg.CheckColor = Accent;
        var t = Label(tg.Transform, "Label", caption, 20f, new Vector2(0f, 0.5f), new Vector2(size.Y + 10f, 0f),
            new Vector2(size.X - size.Y - 10f, size.Y), TextAnchor.MiddleLeft, bold: true);
        t.Pivot = new Vector2(0f, 0.5f);
        return tg;
    }

    public static Image Shape(Transform parent, string name, ImageShape shape, Vector2 anchor, Vector2 offset, Vector2 size, Color color)
    {
        var i = Add<Image>(parent, name);
        i.Place(anchor, offset, size, new Vector2(0.5f));
        i.Shape = shape;
        i.Color = color;
        i.RaycastTarget = false;
        return i;
    }


    // Anchor-placed builders (anchor and pivot at the same point).

    /// <summary>A root canvas (1280×720 reference).</summary>
    public static UiCanvas Canvas(string name = "Canvas", int sortOrder = 0) => Ui.Canvas(name, sortOrder);

    public static T Add<T>(Widget parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Action<T>? configure = null) where T : Widget, new() =>
        Ui.Add(parent, name, anchor, offset, size, configure);

    public static Panel Panel(Widget parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color? color = null, float cornerRadius = 0) =>
        Ui.Panel(parent, name, anchor, offset, size, color ?? PanelCard, cornerRadius);

    /// <summary>A card: the themed panel that screens sit on.</summary>
    public static Panel Card(Widget parent, string name, Vector2 anchor, Vector2 offset, Vector2 size) =>
        Ui.Panel(parent, name, anchor, offset, size, PanelCard, Space.CardRadius);

    public static Label Text(Widget parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size,
        float fontSize = Font.Body, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false, Color? color = null)
    {
        var t = Ui.Text(parent, name, text, anchor, offset, size, fontSize, alignment, bold);
        t.Color = color ?? TextMain;
        return t;
    }

    public static Image Image(Widget parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color, ImageShape shape = ImageShape.Rectangle) =>
        Ui.Image(parent, name, anchor, offset, size, color, shape);

    /// <summary>A themed button with a centred label child named "Text"; <paramref name="primary"/> gives it the accent face.</summary>
    public static Button Button(Widget parent, string name, string label, Vector2 anchor, Vector2 offset, Vector2 size, Action? onClick = null,
        float fontSize = Font.Button, bool primary = false)
    {
        var b = Ui.Button(parent, name, label, anchor, offset, size, onClick, fontSize);
        Style(b, primary);
        return b;
    }

    /// <summary>Gives a button the theme's face, outline and corners.</summary>
    public static void Style(Button b, bool primary = false)
    {
        b.Color = primary ? Accent : ButtonFace;
        b.CornerRadius = Space.Radius;
        b.OutlineColor = Outline;
        b.OutlineWidth = primary ? 0f : 1.5f;
        if (b.Label is Label t) t.Color = primary ? OnAccent : TextMain;
    }

    public static Slider Slider(Widget parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, float min, float max, float value, Action<float>? onChanged = null) =>
        Ui.Slider(parent, name, anchor, offset, size, min, max, value, onChanged);

    public static Toggle Toggle(Widget parent, string name, string label, Vector2 anchor, Vector2 offset, Vector2 size, bool isOn, Action<bool>? onChanged = null)
    {
        var tg = Ui.Toggle(parent, name, label, anchor, offset, size, isOn, onChanged);
        tg.CheckColor = Accent;
        return tg;
    }

    public static InputField InputField(Widget parent, string name, string placeholder, Vector2 anchor, Vector2 offset, Vector2 size,
        InputContentType contentType = InputContentType.Standard)
    {
        var f = Ui.InputField(parent, name, placeholder, anchor, offset, size, contentType);
        f.FocusColor = Accent;
        return f;
    }

    /// <summary>A full-window fade above everything else.</summary>
    public static ScreenTransition Transition(string name = "Transition", float duration = 0.5f) => Ui.Transition(name, duration);

    /// <summary>Rev colour: green at low revs, yellow from 70 %, red from 90 %.</summary>
    public static Color RevColour(float fraction)
    {
        if (fraction < 0.7f) return RevGreen;
        if (fraction < 0.9f) return Color.Lerp(RevGreen, RevYellow, (fraction - 0.7f) / 0.1f);
        return Color.Lerp(RevYellow, RevRed, (fraction - 0.9f) / 0.05f);
    }
}

/// <summary>Tints the rev bar from green to red as it fills.</summary>
public sealed class RevBarTint : Component, IPresentation
{
    public Image? Bar;

    public override void LateUpdate()
    {
        if (Bar != null) Bar.Color = Widgets.RevColour(Bar.FillAmount);
    }
}

/// <summary>Hides the touch controls while the replay is showing; they would sit under its buttons and steer nothing.</summary>
public sealed class TouchLayerSwitch : Component
{
    public DrivingDisplay? Display;
    public GameObject? Layer;

    public override void LateUpdate()
    {
        if (Display?.ReplayTab == null || Layer == null) return;
        bool show = !Display.ReplayTab.ActiveSelf;
        if (Layer.ActiveSelf != show) Layer.SetActive(show);
    }
}
