/*
 * Builds the display's widgets in code from one palette, so screens share colours, corner radii
 * and pointer behaviour. The factories go through Add, which creates a child object and puts the
 * widget on it, then place and style the result; TextButton and LabeledToggle also call Label for
 * their captions. Two small components work on finished widgets every frame: one recolours the rev
 * bar through RevColour, the other matches the touch layer's visibility to the replay tab.
 */
using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game;

/// <summary>Colours and small widget factories shared by the display's screens.</summary>
internal static class HudStyle
{
    /// <summary>
    /// The fourth number is opacity: PanelDark at 0.72 lets the scene show through, while PanelCard
    /// at 0.94 nearly covers it.
    /// </summary>
    public static readonly Color PanelDark = new(0.04f, 0.05f, 0.07f, 0.72f);
    public static readonly Color PanelCard = new(0.07f, 0.08f, 0.11f, 0.94f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.55f);
    public static readonly Color Accent = Color.FromHex("FFB400");
    public static readonly Color AccentDark = Color.FromHex("3A2A00");
    public static readonly Color TextMain = Color.white;
    public static readonly Color TextSoft = new(0.72f, 0.75f, 0.8f, 1f);
    public static readonly Color Track = new(1f, 1f, 1f, 0.12f);
    public static readonly Color RevGreen = Color.FromHex("2EE66B");
    public static readonly Color RevYellow = Color.FromHex("FFD21F");
    public static readonly Color RevRed = Color.FromHex("FF3B30");
    public static readonly Color ButtonFace = new(0.16f, 0.18f, 0.23f, 0.95f);
    public static readonly Color Danger = Color.FromHex("B3261E");
    /// <summary>
    /// White at 13 % opacity keeps the road visible through a touch control; the rim at 40 % and
    /// the glyph at 88 % stand out against it.
    /// </summary>
    public static readonly Color TouchFace = new(1f, 1f, 1f, 0.13f);
    public static readonly Color TouchRim = new(1f, 1f, 1f, 0.4f);
    public static readonly Color TouchGlyph = new(1f, 1f, 1f, 0.88f);

    /// <summary>
    /// Makes a new object on each call, so asking twice for the same name gives two siblings.
    /// </summary>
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
        // Pointer handling stays at the panel's own setting, unlike Label and Shape, so a card
        // that must let presses through needs raycastTarget cleared by the caller.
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
        // Text lies on top of buttons and toggles; with raycasts off it does not take the press
        // meant for them.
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
        // Label has already placed the text at the button's size; stretching it afterwards ties it
        // to the button, so it follows a later resize.
        t.Stretch();
        return b;
    }

    public static Toggle LabeledToggle(Transform parent, string name, string caption, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var tg = Add<Toggle>(parent, name);
        tg.Place(anchor, offset, size);
        tg.color = new Color(0.22f, 0.24f, 0.3f, 1f);
        tg.checkColor = Accent;
        // The caption starts one toggle height plus 10 pixels from the left, leaving a square free
        // there. A 220 by 40 toggle gets its caption at 50 with a width of 170, which ends on the
        // right edge.
        var t = Label(tg.transform, "Label", caption, 20f, new Vector2(0f, 0.5f), new Vector2(size.Y + 10f, 0f),
            new Vector2(size.X - size.Y - 10f, size.Y), TextAnchor.MiddleLeft, bold: true);
        // Moves the placed point from the centre to the left edge; without it half the caption
        // would lie left of its start.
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

    /// <summary>Rev colour: green at low revs, yellow from 70 %, red from 90 %.</summary>
    public static Color RevColour(float fraction)
    {
        if (fraction < 0.7f) return RevGreen;
        // The thresholds are where a blend starts, not where the colour is reached: 0.75 is
        // halfway from green to yellow and 0.8 is full yellow. From 0.8 to 0.9 the quotient runs
        // past 1, so a steady yellow relies on Lerp limiting it.
        if (fraction < 0.9f) return Color.Lerp(RevGreen, RevYellow, (fraction - 0.7f) / 0.1f);
        // Full red comes at 0.95; 0.925 is halfway from yellow.
        return Color.Lerp(RevYellow, RevRed, (fraction - 0.9f) / 0.05f);
    }
}

/// <summary>Tints the rev bar from green to red as it fills.</summary>
public sealed class Vex_RevBarTint : Component
{
    public Image? bar;

    public override void LateUpdate()
    {
        // Uses the bar's own fill instead of the engine's revs, so colour and drawn length agree.
        if (bar != null) bar.color = HudStyle.RevColour(bar.fillAmount);
    }
}

/// <summary>Hides the touch controls while the replay is showing; they would sit under its buttons and steer nothing.</summary>
public sealed class Vex_TouchLayerSwitch : Component
{
    public Vex_Canvas? display;
    public GameObject? layer;

    public override void LateUpdate()
    {
        // A missing display, replay tab or layer leaves the touch controls as they are.
        if (display?.ReplayTab == null || layer == null) return;
        bool show = !display.ReplayTab.activeSelf;
        // Calls SetActive only on a change, so a steady state costs one comparison per frame.
        if (layer.activeSelf != show) layer.SetActive(show);
    }
}
