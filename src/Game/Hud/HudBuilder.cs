using System.Numerics;
using VexGT.Game.Hud.Touch;
using VexGT.Game.Menus;
using VexGT.Game.UiKit;
using VexGT.Platform;

using static VexGT.Game.UiKit.Theme;
using static VexGT.Game.UiKit.Widgets;

namespace VexGT.Game.Hud;

/// <summary>Scene values of the display that differ between tracks.</summary>
public sealed class HudOptions
{
    /// <summary>Number of camera views the camera button cycles through.</summary>
    public int MaxCameras = 9;
    /// <summary>The scene runs the lap clock.</summary>
    public bool UseLapTime = true;
    /// <summary>Needle degrees per 1000 rpm (270° of dial for 9000 rpm).</summary>
    public float DesiredPosition = 30f;
    /// <summary>An online race: the car comes from the room's grid, not the garage, pause keeps the clock running, and the connection shows.</summary>
    public bool Multiplayer;
}

/// <summary>What the builder made: the display, its layout component and the lap widgets the lap line writes.</summary>
public sealed class HudLayout
{
    public required GameObject Root;
    public required UiCanvas Canvas;
    public required DrivingDisplay Display;
    public required ButtonPlacement Placement;
    public required FpsCounter Fps;
    /// <summary>Other players' names over their cars; only in an online race.</summary>
    public NameTags? Names;
    /// <summary>Last lap: minutes, seconds, milliseconds.</summary>
    public required Label MinuteLast, SecondLast, MilliLast;
    /// <summary>Best lap: minutes, seconds, milliseconds.</summary>
    public required Label MinuteBest, SecondBest, MilliBest;
    /// <summary>The seven touch controls by type.</summary>
    public required MobileInput[] Controls;

    public MobileInput Control(MobileInput.ControlType type) => Array.Find(Controls, c => c.MControlType == type)!;

    /// <summary>Hands the player's car to the display (what the car collection does when it picks the car).</summary>
    public void AttachCar(GameObject car)
    {
        Display.SelectedCar = car;
        Display.SelectNewCar();
    }
}

/// <summary>
/// Builds the in-race display: a 1280×720 reference canvas scaled with the window, the driving screen, the touch
/// controls with their default anchors, pause, settings, layout editor and replay screens, the frame-rate counter
/// and the screen transition. The root carries the tag "Canvas", <see cref="DrivingDisplay"/> and <see cref="ButtonPlacement"/>.
/// </summary>
public static partial class HudBuilder
{
    public static HudLayout Build(Scene scene, HudOptions? options = null)
    {
        options ??= new HudOptions();
        var root = new GameObject("Canvas", scene) { Tag = "Canvas" };
        var canvas = root.AddComponent<UiCanvas>();
        canvas.ReferenceResolution = new Vector2(1280, 720);
        canvas.ScaleMode = CanvasScaleMode.ScaleWithScreenSize;
        // The whole 1280×720 layout always fits, so narrow (4:3) windows never crowd the cluster into the pedals.
        canvas.ScreenMatchMode = ScreenMatchMode.Expand;
        canvas.SortOrder = 10;

        var display = root.AddComponent<DrivingDisplay>();
        display.MaxCameras = options.MaxCameras;
        display.UseLapTime = options.UseLapTime;
        display.DesiredPosition = options.DesiredPosition;
        display.ThrottleMode = 0;
        display.Multiplayer = options.Multiplayer;
        var placement = root.AddComponent<ButtonPlacement>();
        var keys = root.AddComponent<HudKeys>();
        keys.Canvas = display;

        var t = root.Transform;
        // First, so under the driving screen's own widgets: a name never hides the speed or the clock.
        var names = options.Multiplayer ? Group(t, "NameTags").GameObject.AddComponent<NameTags>() : null;
        var play = Group(t, "PlayScreen");
        display.PlayScreen = play.GameObject;
        var lap = BuildLapPanel(play.Transform, display);
        // A scene without lap timing (the proving ground) shows no clock that would never run.
        if (!options.UseLapTime) play.Transform.Find("LapPanel")!.GameObject.SetActive(false);
        BuildCluster(play.Transform, display);
        BuildTopRight(play.Transform, display);

        var controls = BuildControls(t, display, placement);

        var replay = BuildReplayTab(t, display);
        display.ReplayTab = replay.GameObject;

        var edit = BuildEditorBar(t, display);
        display.EditUIOtherButtons = edit.GameObject;
        edit.GameObject.SetActive(false);

        var telemetry = BuildTelemetry(t, display);
        var pause = BuildPause(t, display, telemetry.Open);
        display.PauseScreen = pause.GameObject;
        pause.GameObject.SetActive(false);

        var settings = BuildSettings(t, display, placement);
        display.SettingsTab = settings.GameObject;
        settings.GameObject.SetActive(false);

        if (options.Multiplayer) BuildOnlineStatus(t);

        var fpsText = Label(t, "FrameRate", "", 18f, new Vector2(1f, 1f), new Vector2(-24f, -92f), new Vector2(160f, 26f),
            TextAnchor.MiddleRight, bold: true);
        fpsText.Pivot = new Vector2(1f, 1f);
        fpsText.Outline = true;
        var fps = fpsText.GameObject.AddComponent<FpsCounter>();
        fps.T = fpsText;
        keys.FpsCounter = fpsText.GameObject;
        fpsText.GameObject.SetActive(false);

        // Arrows, Enter and the pad walk the pause and settings screens, as they do the menu's (Escape stays the
        // display's own key: it steps back out of these screens).
        var ring = Add<FocusFrame>(t, "FocusRing");
        ring.Color = TextMain;
        ring.GameObject.SetActive(false);

        var fade = Add<ScreenTransition>(t, "Transition");
        fade.FadeInOnStart = true;
        display.Transition = fade;
        root.AddComponent<MenuNavigator>(n => { n.Screens = new[] { settings.GameObject, pause.GameObject }; n.Frame = ring; n.Transition = fade; });

        return new HudLayout
        {
            Root = root,
            Canvas = canvas,
            Display = display,
            Placement = placement,
            Fps = fps,
            Names = names,
            MinuteLast = lap.last[0], SecondLast = lap.last[1], MilliLast = lap.last[2],
            MinuteBest = lap.best[0], SecondBest = lap.best[1], MilliBest = lap.best[2],
            Controls = controls,
        };
    }

    // ---- driving screen ----

    private static (Label[] last, Label[] best) BuildLapPanel(Transform parent, DrivingDisplay d)
    {
        var topLeft = new Vector2(0f, 1f);
        var panel = Card(parent, "LapPanel", topLeft, new Vector2(20f, -20f), new Vector2(300f, 150f), PanelDark);
        panel.Pivot = topLeft;
        panel.RaycastTarget = false;
        var p = panel.Transform;
        Label(p, "Title", "LAP TIME", 15f, topLeft, new Vector2(18f, -12f), new Vector2(200f, 20f), TextAnchor.UpperLeft, true, TextSoft).Pivot = topLeft;
        var clock = ClockRow(p, "Clock", new Vector2(18f, -36f), 44f, "00", "00", "000", TextMain);
        d.MinuteBox = clock[0];
        d.SecondBox = clock[1];
        d.MilliBox = clock[2];
        Label(p, "LastTitle", "LAST", 16f, topLeft, new Vector2(18f, -94f), new Vector2(60f, 22f), TextAnchor.MiddleLeft, true, TextSoft).Pivot = topLeft;
        var last = ClockRow(p, "Last", new Vector2(84f, -92f), 22f, "--", "--", "---", TextMain);
        Label(p, "BestTitle", "BEST", 16f, topLeft, new Vector2(18f, -120f), new Vector2(60f, 22f), TextAnchor.MiddleLeft, true, Accent).Pivot = topLeft;
        var best = ClockRow(p, "Best", new Vector2(84f, -118f), 22f, "--", "--", "---", Accent);

        // Below the session clock's row, so neither hides the other.
        var invalid = Card(parent, "InvalidLap", topLeft, new Vector2(20f, -220f), new Vector2(300f, 34f), new Color(0.7f, 0.08f, 0.06f, 0.85f), 10f);
        invalid.Pivot = topLeft;
        invalid.RaycastTarget = false;
        Label(invalid.Transform, "Text", "INVALID LAP - TRACK LIMITS", 16f, new Vector2(0.5f), Vector2.Zero, new Vector2(300f, 34f), bold: true);
        d.InvalidLaptimeText = invalid.GameObject;
        return (last, best);
    }

    /// <summary>"mm:ss.mmm" as three boxes with fixed places, so the digits never shift as they change.</summary>
    private static Label[] ClockRow(Transform parent, string name, Vector2 at, float size, string m, string s, string ms, Color colour)
    {
        var topLeft = new Vector2(0f, 1f);
        float digit = size * 0.64f, colon = size * 0.34f;
        var boxes = new Label[3];
        float x = at.X;
        // Digits fill their boxes whatever the alignment; centred, the narrower "--" placeholders sit evenly
        // between the colon and the dot instead of leaving a gap on one side.
        Label Box(string n, string text, float width, TextAnchor align = TextAnchor.MiddleCenter)
        {
            var t = Label(parent, name + n, text, size, topLeft, new Vector2(x, at.Y), new Vector2(width, size * 1.2f), align, true, colour);
            t.Pivot = topLeft;
            t.Outline = true;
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

    private static void BuildCluster(Transform parent, DrivingDisplay d)
    {
        var bottom = new Vector2(0.5f, 0f);
        var panel = Card(parent, "Cluster", bottom, new Vector2(0f, 18f), new Vector2(470f, 182f), PanelDark, 18f);
        panel.Pivot = bottom;
        panel.RaycastTarget = false;
        var p = panel.Transform;
        var bl = Vector2.Zero;

        // Rev bar across the top, with a red-line zone and segment gaps over the fill.
        var revBack = Shape(p, "RevBack", ImageShape.Rounded, bl, new Vector2(20f, 150f), new Vector2(430f, 16f), Track);
        revBack.Pivot = bl;
        revBack.CornerRadius = 4f;
        var redZone = Shape(p, "RedLine", ImageShape.Rectangle, bl, new Vector2(20f + 430f * 0.9f, 150f), new Vector2(430f * 0.1f, 16f), new Color(1f, 0.2f, 0.15f, 0.3f));
        redZone.Pivot = bl;
        var rev = Shape(p, "RevBar", ImageShape.Rounded, bl, new Vector2(20f, 150f), new Vector2(430f, 16f), RevGreen);
        rev.Pivot = bl;
        rev.CornerRadius = 4f;
        rev.FillMethod = FillMethod.Horizontal;
        rev.FillAmount = 0f;
        d.RpmSlider = rev;
        panel.GameObject.AddComponent<RevBarTint>().Bar = rev;
        for (int i = 1; i < 20; i++)
        {
            var gap = Shape(p, "RevGap" + i, ImageShape.Rectangle, bl, new Vector2(20f + 430f * i / 20f - 1f, 150f), new Vector2(2f, 16f), new Color(0.04f, 0.05f, 0.07f, 0.9f));
            gap.Pivot = bl;
        }

        // Rev dial with the needle; 0 rpm points down-left and the needle sweeps clockwise.
        var dial = Shape(p, "Dial", ImageShape.Circle, bl, new Vector2(84f, 74f), new Vector2(122f, 122f), new Color(0f, 0f, 0f, 0.35f));
        dial.Pivot = new Vector2(0.5f);
        var ring = Shape(dial.Transform, "Ring", ImageShape.Ring, new Vector2(0.5f), Vector2.Zero, new Vector2(122f, 122f), new Color(1f, 1f, 1f, 0.22f));
        ring.RingWidth = 3f;
        for (int k = 0; k <= 9; k++)
        {
            var arm = Shape(dial.Transform, "Tick" + k, ImageShape.Rectangle, new Vector2(0.5f), Vector2.Zero, new Vector2(0f, 0f), Color.Clear);
            arm.Rotation = 135f - k * 30f;
            var tick = Shape(arm.Transform, "Mark", ImageShape.Rectangle, new Vector2(0.5f), new Vector2(0f, 50f), new Vector2(k % 2 == 0 ? 3f : 2f, k % 2 == 0 ? 12f : 8f),
                k >= 8 ? RevRed : new Color(1f, 1f, 1f, 0.7f));
            tick.Pivot = new Vector2(0.5f, 0f);
        }
        var sweep = Shape(dial.Transform, "NeedleFrame", ImageShape.Rectangle, new Vector2(0.5f), Vector2.Zero, Vector2.Zero, Color.Clear);
        sweep.Rotation = 110f;
        var needle = Shape(sweep.Transform, "Needle", ImageShape.Needle, new Vector2(0.5f), Vector2.Zero, new Vector2(8f, 52f), Accent);
        needle.Pivot = new Vector2(0.5f, 0f);
        d.Needle = needle.GameObject;
        Shape(dial.Transform, "Hub", ImageShape.Circle, new Vector2(0.5f), Vector2.Zero, new Vector2(14f, 14f), new Color(0.15f, 0.16f, 0.2f, 1f));
        Label(dial.Transform, "Unit", "x1000", 11f, new Vector2(0.5f), new Vector2(0f, -30f), new Vector2(60f, 16f), color: TextSoft);

        // Gear, large and in the accent colour.
        Label(p, "GearTitle", "GEAR", 14f, bl, new Vector2(232f, 128f), new Vector2(80f, 18f), bold: true, color: TextSoft);
        var gear = Label(p, "Gear", "N", 92f, bl, new Vector2(232f, 70f), new Vector2(100f, 100f), bold: true, color: Accent);
        gear.Outline = true;
        d.GearText = gear;

        // Speed and unit.
        var speed = Label(p, "Speed", "0", 62f, bl, new Vector2(372f, 90f), new Vector2(150f, 70f), bold: true);
        speed.Outline = true;
        d.SpeedoText = speed;
        d.SpeedoMetricsText = Label(p, "Unit", "KMH", 16f, bl, new Vector2(372f, 48f), new Vector2(100f, 20f), bold: true, color: TextSoft);

        // Engine health along the bottom right.
        var icon = Shape(p, "EngineIcon", ImageShape.Rounded, bl, new Vector2(324f, 20f), new Vector2(14f, 14f), Color.White);
        icon.CornerRadius = 3f;
        d.EngineDamagedImage = icon;
        Label(p, "EngineTitle", "ENGINE", 13f, bl, new Vector2(366f, 20f), new Vector2(56f, 18f), TextAnchor.MiddleLeft, true, TextSoft).Pivot = new Vector2(0.5f);
        var health = Label(p, "EngineHealth", "100%", 16f, bl, new Vector2(430f, 20f), new Vector2(60f, 20f), TextAnchor.MiddleRight, true);
        d.EngineDamageText = health;

        // Pedal bars either side of the panel: brake left, throttle right.
        d.BrakeInputSlider = PedalBar(p, "Brake", new Vector2(-16f, 16f), RevRed);
        d.ThrottleInputSlider = PedalBar(p, "Throttle", new Vector2(470f + 6f, 16f), RevGreen);
    }

    private static Image PedalBar(Transform p, string name, Vector2 at, Color colour)
    {
        var back = Shape(p, name + "Back", ImageShape.Rounded, Vector2.Zero, at, new Vector2(10f, 150f), PanelDark);
        back.Pivot = Vector2.Zero;
        back.CornerRadius = 5f;
        var bar = Shape(back.Transform, name + "Bar", ImageShape.Rounded, new Vector2(0.5f), Vector2.Zero, new Vector2(10f, 150f), colour);
        bar.CornerRadius = 5f;
        bar.FillMethod = FillMethod.Vertical;
        bar.FillAmount = 0f;
        return bar;
    }

    private static void BuildTopRight(Transform parent, DrivingDisplay d)
    {
        var tr = new Vector2(1f, 1f);
        var pause = RoundButton(parent, "PauseButton", tr, new Vector2(-20f, -20f), 58f, d.PauseGame);
        Shape(pause.Transform, "BarL", ImageShape.Rounded, new Vector2(0.5f), new Vector2(-7f, 0f), new Vector2(7f, 24f), TouchGlyph).CornerRadius = 2f;
        Shape(pause.Transform, "BarR", ImageShape.Rounded, new Vector2(0.5f), new Vector2(7f, 0f), new Vector2(7f, 24f), TouchGlyph).CornerRadius = 2f;
        var cam = RoundButton(parent, "CameraButton", tr, new Vector2(-90f, -20f), 58f, d.ChangeCam);
        Label(cam.Transform, "Label", "CAM", 15f, new Vector2(0.5f), Vector2.Zero, new Vector2(58f, 58f), bold: true);
    }

    private static Button RoundButton(Transform parent, string name, Vector2 anchor, Vector2 offset, float size, Action onClick)
    {
        var b = Add<Button>(parent, name);
        b.Place(anchor, offset, new Vector2(size, size));
        b.Color = PanelDark;
        b.CornerRadius = size * 0.5f;
        b.OutlineColor = TouchRim;
        b.OutlineWidth = 1.5f;
        b.OnClick.AddListener(onClick);
        return b;
    }
}
