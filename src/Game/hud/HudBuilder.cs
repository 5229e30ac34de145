using System.Numerics;
using VexGT.Platform;
using static VexGT.Game.Theme;
using static VexGT.Game.Widgets;

namespace VexGT.Game;

/// <summary>Scene values of the display that differ between tracks.</summary>
public sealed class HudOptions
{
    /// <summary>Number of camera views the camera button cycles through.</summary>
    public int MaxCameras = 9;
    /// <summary>The scene runs the lap clock.</summary>
    public bool UseLapTime = true;
    /// <summary>Needle degrees per 1000 rpm (270° of dial for 9000 rpm).</summary>
    public float DesiredPosition = 30f;
}

/// <summary>What the builder made: the display, its layout component and the lap widgets the lap line writes.</summary>
public sealed class HudLayout
{
    public required GameObject Root;
    public required UiCanvas Canvas;
    public required Vex_Canvas Display;
    public required Vex_ButtonPlacement Placement;
    public required Vex_GameFps Fps;
    /// <summary>Last lap: minutes, seconds, milliseconds.</summary>
    public required Text MinuteLast, SecondLast, MilliLast;
    /// <summary>Best lap: minutes, seconds, milliseconds.</summary>
    public required Text MinuteBest, SecondBest, MilliBest;
    /// <summary>The seven touch controls by type.</summary>
    public required Vex_MobileInput[] Controls;

    public Vex_MobileInput Control(Vex_MobileInput.ControlType type) => Array.Find(Controls, c => c.m_ControlType == type)!;

    /// <summary>Hands the player's car to the display (what the car collection does when it picks the car).</summary>
    public void AttachCar(GameObject car)
    {
        Display.SelectedCar = car;
        Display.SelectNewcar();
    }
}

/// <summary>
/// Builds the in-race display: a 1280×720 reference canvas scaled with the window, the driving screen, the touch
/// controls with their default anchors, pause, settings, layout editor and replay screens, the frame-rate counter
/// and the screen transition. The root carries the tag "Canvas", <see cref="Vex_Canvas"/> and <see cref="Vex_ButtonPlacement"/>.
/// </summary>
public static partial class HudBuilder
{
    public static HudLayout Build(Scene scene, HudOptions? options = null)
    {
        options ??= new HudOptions();
        var root = new GameObject("Canvas", scene) { tag = "Canvas" };
        var canvas = root.AddComponent<UiCanvas>();
        canvas.referenceResolution = new Vector2(1280, 720);
        canvas.scaleMode = CanvasScaleMode.ScaleWithScreenSize;
        // The whole 1280×720 layout always fits, so narrow (4:3) windows never crowd the cluster into the pedals.
        canvas.screenMatchMode = ScreenMatchMode.Expand;
        canvas.sortOrder = 10;

        var display = root.AddComponent<Vex_Canvas>();
        display.MaxCameras = options.MaxCameras;
        display.UseLapTime = options.UseLapTime;
        display.DesiredPosition = options.DesiredPosition;
        display.Throttlecontroller = 0;
        var placement = root.AddComponent<Vex_ButtonPlacement>();
        var keys = root.AddComponent<Vex_HudKeys>();
        keys.canvas = display;

        var t = root.transform;
        var play = Group(t, "PlayScreen");
        display.PlayScreen = play.gameObject;
        var lap = BuildLapPanel(play.transform, display);
        // A scene without lap timing (the proving ground) shows no clock that would never run.
        if (!options.UseLapTime) play.transform.Find("LapPanel")!.gameObject.SetActive(false);
        BuildCluster(play.transform, display);
        BuildTopRight(play.transform, display);

        var controls = BuildControls(t, display, placement);

        var replay = BuildReplayTab(t, display);
        display.ReplayTab = replay.gameObject;

        var edit = BuildEditorBar(t, display);
        display.EditUIOtherButtons = edit.gameObject;
        edit.gameObject.SetActive(false);

        var telemetry = BuildTelemetry(t, display);
        var pause = BuildPause(t, display, telemetry.Open);
        display.PauseScreen = pause.gameObject;
        pause.gameObject.SetActive(false);

        var settings = BuildSettings(t, display, placement);
        display.SettingsTab = settings.gameObject;
        settings.gameObject.SetActive(false);

        var fpsText = Label(t, "FrameRate", "", 18f, new Vector2(1f, 1f), new Vector2(-24f, -92f), new Vector2(160f, 26f),
            TextAnchor.MiddleRight, bold: true);
        fpsText.pivot = new Vector2(1f, 1f);
        fpsText.outline = true;
        var fps = fpsText.gameObject.AddComponent<Vex_GameFps>();
        fps.t = fpsText;
        keys.FpsCounter = fpsText.gameObject;
        fpsText.gameObject.SetActive(false);

        // Arrows, Enter and the pad walk the pause and settings screens, as they do the menu's (Escape stays the
        // display's own key: it steps back out of these screens).
        var ring = Add<FocusFrame>(t, "FocusRing");
        ring.color = TextMain;
        ring.gameObject.SetActive(false);

        var fade = Add<ScreenTransition>(t, "Transition");
        fade.fadeInOnStart = true;
        display.transition = fade;
        root.AddComponent<MenuNavigator>(n => { n.screens = new[] { settings.gameObject, pause.gameObject }; n.frame = ring; n.transition = fade; });

        return new HudLayout
        {
            Root = root,
            Canvas = canvas,
            Display = display,
            Placement = placement,
            Fps = fps,
            MinuteLast = lap.last[0], SecondLast = lap.last[1], MilliLast = lap.last[2],
            MinuteBest = lap.best[0], SecondBest = lap.best[1], MilliBest = lap.best[2],
            Controls = controls,
        };
    }

    // ---- driving screen ----

    private static (Text[] last, Text[] best) BuildLapPanel(Transform parent, Vex_Canvas d)
    {
        var topLeft = new Vector2(0f, 1f);
        var panel = Card(parent, "LapPanel", topLeft, new Vector2(20f, -20f), new Vector2(300f, 150f), PanelDark);
        panel.pivot = topLeft;
        panel.raycastTarget = false;
        var p = panel.transform;
        Label(p, "Title", "LAP TIME", 15f, topLeft, new Vector2(18f, -12f), new Vector2(200f, 20f), TextAnchor.UpperLeft, true, TextSoft).pivot = topLeft;
        var clock = ClockRow(p, "Clock", new Vector2(18f, -36f), 44f, "00", "00", "000", TextMain);
        d.MinuteBox = clock[0];
        d.SecondBox = clock[1];
        d.MilliBox = clock[2];
        Label(p, "LastTitle", "LAST", 16f, topLeft, new Vector2(18f, -94f), new Vector2(60f, 22f), TextAnchor.MiddleLeft, true, TextSoft).pivot = topLeft;
        var last = ClockRow(p, "Last", new Vector2(84f, -92f), 22f, "--", "--", "---", TextMain);
        Label(p, "BestTitle", "BEST", 16f, topLeft, new Vector2(18f, -120f), new Vector2(60f, 22f), TextAnchor.MiddleLeft, true, Accent).pivot = topLeft;
        var best = ClockRow(p, "Best", new Vector2(84f, -118f), 22f, "--", "--", "---", Accent);

        // Below the session clock's row, so neither hides the other.
        var invalid = Card(parent, "InvalidLap", topLeft, new Vector2(20f, -220f), new Vector2(300f, 34f), new Color(0.7f, 0.08f, 0.06f, 0.85f), 10f);
        invalid.pivot = topLeft;
        invalid.raycastTarget = false;
        Label(invalid.transform, "Text", "INVALID LAP - TRACK LIMITS", 16f, new Vector2(0.5f), Vector2.Zero, new Vector2(300f, 34f), bold: true);
        d.InvalidLaptimeText = invalid.gameObject;
        return (last, best);
    }

    /// <summary>"mm:ss.mmm" as three boxes with fixed places, so the digits never shift as they change.</summary>
    private static Text[] ClockRow(Transform parent, string name, Vector2 at, float size, string m, string s, string ms, Color colour)
    {
        var topLeft = new Vector2(0f, 1f);
        float digit = size * 0.64f, colon = size * 0.34f;
        var boxes = new Text[3];
        float x = at.X;
        // Digits fill their boxes whatever the alignment; centred, the narrower "--" placeholders sit evenly
        // between the colon and the dot instead of leaving a gap on one side.
        Text Box(string n, string text, float width, TextAnchor align = TextAnchor.MiddleCenter)
        {
            var t = Label(parent, name + n, text, size, topLeft, new Vector2(x, at.Y), new Vector2(width, size * 1.2f), align, true, colour);
            t.pivot = topLeft;
            t.outline = true;
            x += width;
            return t;
        }
        boxes[0] = Box("Minutes", m, digit * 2f);
        Box("Colon", ":", colon, TextAnchor.MiddleLeft);
        boxes[1] = Box("Seconds", s, digit * 2f);
        Box("Dot", ".", colon, TextAnchor.MiddleLeft);
        boxes[2] = Box("Millis", ms, digit * 3f);
        return boxes;
    }

    private static void BuildCluster(Transform parent, Vex_Canvas d)
    {
        var bottom = new Vector2(0.5f, 0f);
        var panel = Card(parent, "Cluster", bottom, new Vector2(0f, 18f), new Vector2(470f, 182f), PanelDark, 18f);
        panel.pivot = bottom;
        panel.raycastTarget = false;
        var p = panel.transform;
        var bl = Vector2.Zero;

        // Rev bar across the top, with a red-line zone and segment gaps over the fill.
        var revBack = Shape(p, "RevBack", ImageShape.Rounded, bl, new Vector2(20f, 150f), new Vector2(430f, 16f), Track);
        revBack.pivot = bl;
        revBack.cornerRadius = 4f;
        var redZone = Shape(p, "RedLine", ImageShape.Rectangle, bl, new Vector2(20f + 430f * 0.9f, 150f), new Vector2(430f * 0.1f, 16f), new Color(1f, 0.2f, 0.15f, 0.3f));
        redZone.pivot = bl;
        var rev = Shape(p, "RevBar", ImageShape.Rounded, bl, new Vector2(20f, 150f), new Vector2(430f, 16f), RevGreen);
        rev.pivot = bl;
        rev.cornerRadius = 4f;
        rev.fillMethod = FillMethod.Horizontal;
        rev.fillAmount = 0f;
        d.rpmSlider = rev;
        panel.gameObject.AddComponent<Vex_RevBarTint>().bar = rev;
        for (int i = 1; i < 20; i++)
        {
            var gap = Shape(p, "RevGap" + i, ImageShape.Rectangle, bl, new Vector2(20f + 430f * i / 20f - 1f, 150f), new Vector2(2f, 16f), new Color(0.04f, 0.05f, 0.07f, 0.9f));
            gap.pivot = bl;
        }

        // Rev dial with the needle; 0 rpm points down-left and the needle sweeps clockwise.
        var dial = Shape(p, "Dial", ImageShape.Circle, bl, new Vector2(84f, 74f), new Vector2(122f, 122f), new Color(0f, 0f, 0f, 0.35f));
        dial.pivot = new Vector2(0.5f);
        var ring = Shape(dial.transform, "Ring", ImageShape.Ring, new Vector2(0.5f), Vector2.Zero, new Vector2(122f, 122f), new Color(1f, 1f, 1f, 0.22f));
        ring.ringWidth = 3f;
        for (int k = 0; k <= 9; k++)
        {
            var arm = Shape(dial.transform, "Tick" + k, ImageShape.Rectangle, new Vector2(0.5f), Vector2.Zero, new Vector2(0f, 0f), Color.clear);
            arm.rotation = 135f - k * 30f;
            var tick = Shape(arm.transform, "Mark", ImageShape.Rectangle, new Vector2(0.5f), new Vector2(0f, 50f), new Vector2(k % 2 == 0 ? 3f : 2f, k % 2 == 0 ? 12f : 8f),
                k >= 8 ? RevRed : new Color(1f, 1f, 1f, 0.7f));
            tick.pivot = new Vector2(0.5f, 0f);
        }
        var sweep = Shape(dial.transform, "NeedleFrame", ImageShape.Rectangle, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, Color.clear);
        sweep.rotation = 110f;
        var needle = Shape(sweep.transform, "Needle", ImageShape.Needle, new Vector2(0.5f), Vector2.Zero, new Vector2(8f, 52f), Accent);
        needle.pivot = new Vector2(0.5f, 0f);
        d.needle = needle.gameObject;
        Shape(dial.transform, "Hub", ImageShape.Circle, new Vector2(0.5f), Vector2.Zero, new Vector2(14f, 14f), new Color(0.15f, 0.16f, 0.2f, 1f));
        Label(dial.transform, "Unit", "x1000", 11f, new Vector2(0.5f), new Vector2(0f, -30f), new Vector2(60f, 16f), color: TextSoft);

        // Gear, large and in the accent colour.
        Label(p, "GearTitle", "GEAR", 14f, bl, new Vector2(232f, 128f), new Vector2(80f, 18f), bold: true, color: TextSoft);
        var gear = Label(p, "Gear", "N", 92f, bl, new Vector2(232f, 70f), new Vector2(100f, 100f), bold: true, color: Accent);
        gear.outline = true;
        d.gearText = gear;

        // Speed and unit.
        var speed = Label(p, "Speed", "0", 62f, bl, new Vector2(372f, 90f), new Vector2(150f, 70f), bold: true);
        speed.outline = true;
        d.speedoText = speed;
        d.speedoMetricsText = Label(p, "Unit", "KMH", 16f, bl, new Vector2(372f, 48f), new Vector2(100f, 20f), bold: true, color: TextSoft);

        // Engine health along the bottom right.
        var icon = Shape(p, "EngineIcon", ImageShape.Rounded, bl, new Vector2(324f, 20f), new Vector2(14f, 14f), Color.white);
        icon.cornerRadius = 3f;
        d.EngineDamagedImage = icon;
        Label(p, "EngineTitle", "ENGINE", 13f, bl, new Vector2(366f, 20f), new Vector2(56f, 18f), TextAnchor.MiddleLeft, true, TextSoft).pivot = new Vector2(0.5f);
        var health = Label(p, "EngineHealth", "100%", 16f, bl, new Vector2(430f, 20f), new Vector2(60f, 20f), TextAnchor.MiddleRight, true);
        d.EngineDamageText = health;

        // Pedal bars either side of the panel: brake left, throttle right.
        d.BrakeInputSlider = PedalBar(p, "Brake", new Vector2(-16f, 16f), RevRed);
        d.ThrottleInputSlider = PedalBar(p, "Throttle", new Vector2(470f + 6f, 16f), RevGreen);
    }

    private static Image PedalBar(Transform p, string name, Vector2 at, Color colour)
    {
        var back = Shape(p, name + "Back", ImageShape.Rounded, Vector2.Zero, at, new Vector2(10f, 150f), PanelDark);
        back.pivot = Vector2.Zero;
        back.cornerRadius = 5f;
        var bar = Shape(back.transform, name + "Bar", ImageShape.Rounded, new Vector2(0.5f), Vector2.Zero, new Vector2(10f, 150f), colour);
        bar.cornerRadius = 5f;
        bar.fillMethod = FillMethod.Vertical;
        bar.fillAmount = 0f;
        return bar;
    }

    private static void BuildTopRight(Transform parent, Vex_Canvas d)
    {
        var tr = new Vector2(1f, 1f);
        var pause = RoundButton(parent, "PauseButton", tr, new Vector2(-20f, -20f), 58f, d.PauseGame);
        Shape(pause.transform, "BarL", ImageShape.Rounded, new Vector2(0.5f), new Vector2(-7f, 0f), new Vector2(7f, 24f), TouchGlyph).cornerRadius = 2f;
        Shape(pause.transform, "BarR", ImageShape.Rounded, new Vector2(0.5f), new Vector2(7f, 0f), new Vector2(7f, 24f), TouchGlyph).cornerRadius = 2f;
        var cam = RoundButton(parent, "CameraButton", tr, new Vector2(-90f, -20f), 58f, d.ChangeCam);
        Label(cam.transform, "Label", "CAM", 15f, new Vector2(0.5f), Vector2.Zero, new Vector2(58f, 58f), bold: true);
    }

    private static Button RoundButton(Transform parent, string name, Vector2 anchor, Vector2 offset, float size, Action onClick)
    {
        var b = Add<Button>(parent, name);
        b.Place(anchor, offset, new Vector2(size, size));
        b.color = PanelDark;
        b.cornerRadius = size * 0.5f;
        b.outlineColor = TouchRim;
        b.outlineWidth = 1.5f;
        b.onClick.AddListener(onClick);
        return b;
    }
}
