using System.Numerics;
using VexGT.Platform;
using static VexGT.Game.Theme;

namespace VexGT.Game;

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
        g.color = Color.clear;
        g.raycastTarget = false;
        return g;
    }

    // Offsets given to the factories place the widget's centre; set the pivot afterwards to place another point.

    public static Panel Card(Transform parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, Color color, float radius = 14f)
    {
        var p = Add<Panel>(parent, name);
        p.Place(anchor, offset, size, new Vector2(0.5f));
        p.color = color;
        p.cornerRadius = radius;
        return p;
    }

    public static Text Label(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 offset, Vector2 box,
        TextAnchor align = TextAnchor.MiddleCenter, bool bold = false, Color? color = null)
    {
        var t = Add<Text>(parent, name);
        t.Place(anchor, offset, box, new Vector2(0.5f));
        t.text = text;
        t.fontSize = size;
        t.alignment = align;
        t.bold = bold;
        t.color = color ?? TextMain;
        t.raycastTarget = false;
        return t;
    }

    public static Button TextButton(Transform parent, string name, string caption, Vector2 anchor, Vector2 offset, Vector2 size,
        Action onClick, Color? face = null, Color? textColor = null, float fontSize = 22f)
    {
        var b = Add<Button>(parent, name);
        b.Place(anchor, offset, size);
        b.color = face ?? ButtonFace;
        b.cornerRadius = 12f;
        b.outlineColor = new Color(1f, 1f, 1f, 0.08f);
        b.outlineWidth = 1.5f;
        b.onClick.AddListener(onClick);
        var t = Label(b.transform, "Label", caption, fontSize, new Vector2(0.5f), Vector2.Zero, size, bold: true, color: textColor);
        t.Stretch();
        return b;
    }

    public static Toggle LabeledToggle(Transform parent, string name, string caption, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var tg = Add<Toggle>(parent, name);
        tg.Place(anchor, offset, size);
        tg.color = new Color(0.22f, 0.24f, 0.3f, 1f);
        tg.checkColor = Accent;
        var t = Label(tg.transform, "Label", caption, 20f, new Vector2(0f, 0.5f), new Vector2(size.Y + 10f, 0f),
            new Vector2(size.X - size.Y - 10f, size.Y), TextAnchor.MiddleLeft, bold: true);
        t.pivot = new Vector2(0f, 0.5f);
        return tg;
    }

    public static Image Shape(Transform parent, string name, ImageShape shape, Vector2 anchor, Vector2 offset, Vector2 size, Color color)
    {
        var i = Add<Image>(parent, name);
        i.Place(anchor, offset, size, new Vector2(0.5f));
        i.shape = shape;
        i.color = color;
        i.raycastTarget = false;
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

    public static Text Text(Widget parent, string name, string text, Vector2 anchor, Vector2 offset, Vector2 size,
        float fontSize = Font.Body, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = false, Color? color = null)
    {
        var t = Ui.Text(parent, name, text, anchor, offset, size, fontSize, alignment, bold);
        t.color = color ?? TextMain;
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
        b.color = primary ? Accent : ButtonFace;
        b.cornerRadius = Space.Radius;
        b.outlineColor = Outline;
        b.outlineWidth = primary ? 0f : 1.5f;
        if (b.label is Text t) t.color = primary ? OnAccent : TextMain;
    }

    public static Slider Slider(Widget parent, string name, Vector2 anchor, Vector2 offset, Vector2 size, float min, float max, float value, Action<float>? onChanged = null) =>
        Ui.Slider(parent, name, anchor, offset, size, min, max, value, onChanged);

    public static Toggle Toggle(Widget parent, string name, string label, Vector2 anchor, Vector2 offset, Vector2 size, bool isOn, Action<bool>? onChanged = null)
    {
        var tg = Ui.Toggle(parent, name, label, anchor, offset, size, isOn, onChanged);
        tg.checkColor = Accent;
        return tg;
    }

    public static InputField InputField(Widget parent, string name, string placeholder, Vector2 anchor, Vector2 offset, Vector2 size,
        InputContentType contentType = InputContentType.Standard)
    {
        var f = Ui.InputField(parent, name, placeholder, anchor, offset, size, contentType);
        f.focusColor = Accent;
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
public sealed class Vex_RevBarTint : Component
{
    public Image? bar;

    public override void LateUpdate()
    {
        if (bar != null) bar.color = Widgets.RevColour(bar.fillAmount);
    }
}

/// <summary>Hides the touch controls while the replay is showing; they would sit under its buttons and steer nothing.</summary>
public sealed class Vex_TouchLayerSwitch : Component
{
    public Vex_Canvas? display;
    public GameObject? layer;

    public override void LateUpdate()
    {
        if (display?.ReplayTab == null || layer == null) return;
        bool show = !display.ReplayTab.activeSelf;
        if (layer.activeSelf != show) layer.SetActive(show);
    }
}
