/*
 * Builds the on-screen driving controls in code and wires them to the two components that use
 * them. BuildControls lays down invisible anchors, then the pads and the steering slider, and
 * stores each object both in DrivingDisplay, which shows and hides groups by steering mode and
 * gearbox, and in ButtonPlacement, which holds the layout. Each pad gets its MobileInput from Pad,
 * and BuildControls hands these back to its caller. BuildEditorBar makes the bar whose buttons
 * call back into DrivingDisplay while the layout is edited.
 */
using System.Numerics;
using VexGT.Game.Hud.Touch;
using VexGT.Game.UiKit;
using VexGT.Platform;

using static VexGT.Game.UiKit.Theme;
using static VexGT.Game.UiKit.Widgets;
using ControlType = VexGT.Game.Hud.Touch.MobileInput.ControlType;

namespace VexGT.Game.Hud;

// The touch controls, their default anchors and the layout editor's bar.
public static partial class HudBuilder
{
    // Default places in reference pixels from the screen corner each anchor hangs on.
    internal static readonly Vector2 LeftDef = new(110f, 112f);
    /// <summary>
    /// 160 px from LeftDef; with pads 132 px wide that leaves a 28 px gap, so widening the pads
    /// means moving this too.
    /// </summary>
    internal static readonly Vector2 RightDef = new(270f, 112f);
    /// <summary>
    /// Negative x counts inwards from the right edge, so this offset only works with the bottom
    /// right corner.
    /// </summary>
    internal static readonly Vector2 ThrottleDef = new(-100f, 130f);
    internal static readonly Vector2 BrakeDef = new(-250f, 100f);
    /// <summary>
    /// Counted from the bottom left corner, unlike BrakeDef. It lies 20 px from LeftDef, so a brake
    /// placed here covers the left steering pad whenever that is shown.
    /// </summary>
    internal static readonly Vector2 BrakeGyroDef = new(130f, 100f);
    internal static readonly Vector2 GearUpDef = new(-100f, 410f);
    /// <summary>
    /// 112 px below GearUpDef, which leaves 12 px between the two 100 px pads.
    /// </summary>
    internal static readonly Vector2 GearDownDef = new(-100f, 298f);
    /// <summary>
    /// The slider is 330 px wide and centred here, so it spans x 35 to 365, over both steering
    /// pads. Only one of the two kinds can be shown at a time.
    /// </summary>
    internal static readonly Vector2 SliderAt = new(200f, 100f);

    /// <summary>
    /// Fills the fields of d and bp as it goes. The returned inputs are in the order throttle,
    /// brake, left, right, slider, gear up, gear down.
    /// </summary>
    private static MobileInput[] BuildControls(Transform parent, DrivingDisplay d, ButtonPlacement bp)
    {
        // The controls hang under a layer of their own that steps aside while the replay's buttons use the bottom edge.
        var touch = Group(parent, "TouchLayer");
        // The switch sits on the parent, not on the layer it controls, because a hidden object
        // runs no updates and could not show itself again.
        parent.GameObject.AddComponent<TouchLayerSwitch>(s => { s.Display = d; s.Layer = touch.GameObject; });
        var layer = Group(touch.Transform, "EditUIScreen");
        // The layer shown for editing is the same one that holds the live driving controls, so
        // hiding it takes every pad and the slider away. BackFromEditUI therefore keeps it up and
        // hides only the editor bar.
        d.EditUIScreen = layer.GameObject;
        var l = layer.Transform;
        var bl = Vector2.Zero;
        var br = new Vector2(1f, 0f);

        // Invisible anchors first, so the controls draw over them.
        bp.LeftButtonDef = Anchor(l, "LeftButtonDef", bl, LeftDef);
        // Each anchor repeats the corner and offset its pad is built with below, so the two
        // coincide until the pad is moved. Change both together.
        bp.RightButtonDef = Anchor(l, "RightButtonDef", bl, RightDef);
        bp.ThrottleButtonDef = Anchor(l, "ThrottleButtonDef", br, ThrottleDef);
        bp.BrakeButtonDef = Anchor(l, "BrakeButtonDef", br, BrakeDef);
        // A second place for the brake; no pad is built here.
        bp.BrakeGyroDef = Anchor(l, "BrakeGyroDef", bl, BrakeGyroDef);
        bp.GearUpButtonDef = Anchor(l, "GearUpButtonDef", br, GearUpDef);
        bp.GearDownButtonDef = Anchor(l, "GearDownButtonDef", br, GearDownDef);

        var left = Pad(l, "LeftButton", ControlType.Left, bl, LeftDef, new Vector2(132f, 132f), 66f, TouchFace);
        Shape(left.Transform, "Arrow", ImageShape.TriangleLeft, new Vector2(0.5f), new Vector2(-4f, 0f), new Vector2(44f, 52f), TouchGlyph);
        var right = Pad(l, "RightButton", ControlType.Right, bl, RightDef, new Vector2(132f, 132f), 66f, TouchFace);
        Shape(right.Transform, "Arrow", ImageShape.TriangleRight, new Vector2(0.5f), new Vector2(4f, 0f), new Vector2(44f, 52f), TouchGlyph);
        d.CarLeftButton = left.GameObject;
        d.CarRightButton = right.GameObject;

        var throttle = Pad(l, "ThrottleButton", ControlType.Throttle, br, ThrottleDef, new Vector2(130f, 200f), 24f, new Color(0.18f, 0.9f, 0.42f, 0.2f));
        Shape(throttle.Transform, "Arrow", ImageShape.TriangleUp, new Vector2(0.5f), new Vector2(0f, 26f), new Vector2(50f, 40f), TouchGlyph);
        Label(throttle.Transform, "Label", "GAS", 24f, new Vector2(0.5f), new Vector2(0f, -34f), new Vector2(120f, 30f), bold: true, color: TouchGlyph);
        var brake = Pad(l, "BrakeButton", ControlType.Brake, br, BrakeDef, new Vector2(130f, 140f), 24f, new Color(1f, 0.25f, 0.2f, 0.2f));
        Shape(brake.Transform, "Arrow", ImageShape.TriangleDown, new Vector2(0.5f), new Vector2(0f, 18f), new Vector2(44f, 34f), TouchGlyph);
        Label(brake.Transform, "Label", "BRAKE", 22f, new Vector2(0.5f), new Vector2(0f, -30f), new Vector2(120f, 30f), bold: true, color: TouchGlyph);

        // The manual gear buttons live in their own group, hidden with the automatic gearbox.
        var gears = Group(l, "Gears");
        // DrivingDisplay switches this one group, which is why the two gear pads need no toggling
        // of their own.
        d.Gears = gears.GameObject;
        var up = Pad(gears.Transform, "GearUpButton", ControlType.Gearup, br, GearUpDef, new Vector2(100f, 100f), 50f, TouchFace);
        Shape(up.Transform, "Arrow", ImageShape.TriangleUp, new Vector2(0.5f), new Vector2(0f, 10f), new Vector2(34f, 26f), TouchGlyph);
        Label(up.Transform, "Label", "UP", 16f, new Vector2(0.5f), new Vector2(0f, -22f), new Vector2(80f, 20f), bold: true, color: TouchGlyph);
        // Mirrors the up pad: the arrow is below the label instead of above it.
        var down = Pad(gears.Transform, "GearDownButton", ControlType.Geardown, br, GearDownDef, new Vector2(100f, 100f), 50f, TouchFace);
        Shape(down.Transform, "Arrow", ImageShape.TriangleDown, new Vector2(0.5f), new Vector2(0f, -10f), new Vector2(34f, 26f), TouchGlyph);
        Label(down.Transform, "Label", "DOWN", 16f, new Vector2(0.5f), new Vector2(0f, 22f), new Vector2(80f, 20f), bold: true, color: TouchGlyph);

        // Steering slider: -1 full left, 1 full right, rests at 0 (release centres it).
        var slider = Add<Slider>(l, "SteerSlider");
        slider.Place(bl, SliderAt, new Vector2(330f, 72f), new Vector2(0.5f));
        slider.Color = TouchFace;
        slider.FillColor = new Color(1f, 1f, 1f, 0f);
        slider.ShowFill = false;
        slider.HandleColor = new Color(1f, 1f, 1f, 0.85f);
        slider.MinValue = -1f;
        slider.MaxValue = 1f;
        // 0 is the middle of the range just set. Setting it silently keeps construction from
        // counting as a steering input.
        slider.SetValueWithoutNotify(0f);
        // One drag feeds two paths: at half right, 0.5 is stored raw in NewSteering and also
        // passed to SliderSteering.
        slider.OnValueChanged.AddListener(v => { d.NewSteering = v; d.SliderSteering(v); });
        // The slider is not made by Pad, so it gets its input component here.
        var sliderInput = slider.GameObject.AddComponent<MobileInput>(m => m.MControlType = ControlType.Slider);
        d.SliderButton = slider.GameObject;
        // Starts hidden because it overlaps the steering pads; LoadButtonSliderSettings shows it
        // when the saved mode is 2.
        slider.GameObject.SetActive(false);

        bp.LeftButton = left.GameObject;
        bp.RightButton = right.GameObject;
        bp.ThrottleButton = throttle.GameObject;
        bp.BrakeButton = brake.GameObject;
        bp.GearUpButton = up.GameObject;
        bp.GearDownButton = down.GameObject;
        bp.SteerSlider = slider.GameObject;

        // The lookups cannot come back null: Pad adds a MobileInput to each panel it returns.
        return new[]
        {
            throttle.GetComponent<MobileInput>()!, brake.GetComponent<MobileInput>()!,
            left.GetComponent<MobileInput>()!, right.GetComponent<MobileInput>()!, sliderInput,
            up.GetComponent<MobileInput>()!, down.GetComponent<MobileInput>()!,
        };
    }

    /// <summary>
    /// A clear 10 px square that only marks a position.
    /// </summary>
    private static GameObject Anchor(Transform parent, string name, Vector2 corner, Vector2 offset)
    {
        var a = Shape(parent, name, ImageShape.Rectangle, corner, offset, new Vector2(10f, 10f), Color.Clear);
        return a.GameObject;
    }

    /// <summary>A rounded translucent touch pad carrying its control component.</summary>
    private static Panel Pad(Transform parent, string name, ControlType type, Vector2 corner, Vector2 offset, Vector2 size, float radius, Color face)
    {
        var p = Card(parent, name, corner, offset, size, face, radius);
        p.OutlineColor = TouchRim;
        p.OutlineWidth = 2f;
        p.GameObject.AddComponent<MobileInput>(m => m.MControlType = type);
        return p;
    }

    /// <summary>
    /// The bar is neither hidden nor stored in d here; the caller gets it back for that. GoToEditUI
    /// and BackFromEditUI show and hide it through d.EditUIOtherButtons.
    /// </summary>
    private static Panel BuildEditorBar(Transform parent, DrivingDisplay d)
    {
        var top = new Vector2(0.5f, 1f);
        var bar = Card(parent, "EditUIOtherButtons", top, new Vector2(0f, -20f), new Vector2(640f, 70f), PanelCard, 16f);
        // With the pivot on the top edge, the -20 offset is the gap between the bar and the top of
        // the screen.
        bar.Pivot = top;
        var b = bar.Transform;
        Label(b, "Hint", "DRAG A CONTROL TO MOVE IT", 18f, new Vector2(0f, 0.5f), new Vector2(24f, 0f), new Vector2(300f, 30f), TextAnchor.MiddleLeft, true).Pivot = new Vector2(0f, 0.5f);
        // Pivoted on the right edge, as is DONE. DONE covers 14 to 134 px from the bar's right end
        // and RESET starts at 150, leaving 16 px between them.
        TextButton(b, "Reset", "RESET", new Vector2(1f, 0.5f), new Vector2(-150f, 0f), new Vector2(120f, 46f), d.ResetButtonPos).Pivot = new Vector2(1f, 0.5f);
        TextButton(b, "Done", "DONE", new Vector2(1f, 0.5f), new Vector2(-14f, 0f), new Vector2(120f, 46f), d.BackFromEditUI, Accent, Color.Black).Pivot = new Vector2(1f, 0.5f);
        return bar;
    }
}
