using System.Numerics;
using VexGT.Platform;

namespace VexGT.Platform.Tests;

[Collection("Allocation")]
public class UiTests
{
    private static void Press(HeadlessHost h, Vector2 at) { h.Input.Pointer = at; h.Input.PointerDown = true; h.Step(); }
    private static void Release(HeadlessHost h, Vector2 at) { h.Input.Pointer = at; h.Input.PointerDown = false; h.Step(); }
    private static void Click(HeadlessHost h, Vector2 at) { Press(h, at); Release(h, at); }

    private static void Near(float expected, float actual, float tol = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tol, $"expected {expected}, got {actual}");

    [Theory]
    // width, height, expected scale: the 0.5 blend is the geometric mean of the two ratios.
    [InlineData(1280, 720, 1f)]
    [InlineData(2560, 1440, 2f)]
    [InlineData(1920, 720, 1.2247449f)]
    public void Anchored_layout_follows_the_window_size(int w, int hgt, float scale)
    {
        using var h = new HeadlessHost();
        h.Engine.Input.ScreenSize = new Vector2(w, hgt);
        var canvas = Ui.Canvas();
        // Bottom-right corner, pivot at its own bottom-right, 20 px in from both edges.
        var corner = Ui.Panel(canvas, "Corner", Ui.BottomRight, new Vector2(-20, 20), new Vector2(100, 50), Color.White);
        // A centred box with a stretched child inset by 10 px.
        var box = Ui.Panel(canvas, "Box", Ui.Center, Vector2.Zero, new Vector2(400, 200), Color.White);
        var inner = Ui.Add<Panel>(box, "Inner", Ui.Center, Vector2.Zero, Vector2.Zero, p => p.Stretch(10, 10, 10, 10));

        Near(scale, canvas.ScaleFactor, 1e-4f);
        var r = corner.ScreenRect;
        Near(w - 20 * scale - 100 * scale, r.X); Near(20 * scale, r.Y);
        Near(100 * scale, r.Width); Near(50 * scale, r.Height);

        var b = box.ScreenRect;
        Near((w - 400 * scale) / 2, b.X); Near((hgt - 200 * scale) / 2, b.Y);
        var i = inner.ScreenRect;
        Near(b.X + 10 * scale, i.X); Near(b.Y + 10 * scale, i.Y);
        Near(b.Width - 20 * scale, i.Width); Near(b.Height - 20 * scale, i.Height);

        // The laid-out rectangles used for hit tests match the computed ones.
        h.Step();
        Assert.Equal(r, corner.LaidOut);
        Assert.Equal(i, inner.LaidOut);
    }

    [Theory]
    [InlineData(ScreenMatchMode.Expand, 1920, 720, 1f)]
    [InlineData(ScreenMatchMode.Shrink, 1920, 720, 1.5f)]
    public void Match_modes_pick_the_smaller_or_larger_ratio(ScreenMatchMode mode, int w, int hgt, float scale)
    {
        using var h = new HeadlessHost();
        h.Engine.Input.ScreenSize = new Vector2(w, hgt);
        var canvas = Ui.Canvas();
        canvas.ScreenMatchMode = mode;
        Near(scale, canvas.ScaleFactor, 1e-4f);
    }

    [Fact]
    public void A_headless_run_walks_the_interface_only_when_the_pointer_acts_and_a_press_still_finds_a_moved_button()
    {
        using var h = new HeadlessHost();
        var canvas = Ui.Canvas();
        int clicks = 0;
        var button = Ui.Button(canvas, "Go", "Go", Ui.BottomLeft, new Vector2(100, 100), new Vector2(200, 100), () => clicks++);
        h.Input.Pointer = new Vector2(900, 600);
        h.Step(2);
        var first = button.LaidOut;
        Assert.Equal(100f, first.X, 3);

        // The pointer rests: frames lay nothing out, so the moved button keeps its old rectangle for now.
        button.AnchoredPosition = new Vector2(500, 300);
        h.Step(5);
        Assert.Equal(first, button.LaidOut);

        // The pointer acts: the walk runs first, so the press lands on the button where it is now.
        Click(h, new Vector2(550, 320));
        Assert.Equal(1, clicks);
        Assert.Equal(500f, button.LaidOut.X, 3);
    }

    [Fact]
    public void Pointer_reaches_only_the_topmost_widget_and_click_needs_release_over_it()
    {
        using var h = new HeadlessHost();
        var canvas = Ui.Canvas();
        int a = 0, b = 0;
        var under = Ui.Button(canvas, "Under", "A", Ui.BottomLeft, new Vector2(100, 100), new Vector2(200, 100), () => a++);
        var over = Ui.Button(canvas, "Over", "B", Ui.BottomLeft, new Vector2(200, 150), new Vector2(200, 100), () => b++);
        var events = under.GameObject.AddComponent<PointerEvents>();
        var log = new List<string>();
        events.OnPointerDown = p => log.Add($"down {p.X}");
        events.OnPointerUp = p => log.Add($"up {p.X}");

        Click(h, new Vector2(250, 175));       // overlap: the later sibling is on top
        Assert.Equal((0, 1), (a, b));
        Assert.Empty(log);

        Click(h, new Vector2(150, 120));       // only the lower one is there
        Assert.Equal((1, 1), (a, b));
        Assert.Equal(new[] { "down 150", "up 150" }, log);

        // Pressed on one, released off it: the release still arrives, the click does not.
        Press(h, new Vector2(150, 120));
        Assert.True(under.IsPressed);
        Release(h, new Vector2(900, 600));
        Assert.False(under.IsPressed);
        Assert.Equal((1, 1), (a, b));
        Assert.Equal("up 900", log[^1]);

        // A canvas with a higher sort order covers the first even though it was made earlier in the walk order.
        var top = Ui.Canvas("Top", sortOrder: 5);
        Ui.Panel(top, "Blocker", Ui.BottomLeft, Vector2.Zero, new Vector2(1280, 720), Color.Clear);
        Click(h, new Vector2(250, 175));
        Assert.Equal((1, 1), (a, b));
        // Labels do not take the pointer, so a press on a label reaches its button; a hidden blocker lets presses through.
        top.GameObject.SetActive(false);
        Click(h, new Vector2(300, 200));
        Assert.Equal((1, 2), (a, b));
    }

    [Fact]
    public void Disabled_or_hidden_buttons_do_not_click()
    {
        using var h = new HeadlessHost();
        var canvas = Ui.Canvas();
        int n = 0;
        var btn = Ui.Button(canvas, "B", "B", Ui.Center, Vector2.Zero, new Vector2(200, 100), () => n++);
        btn.Interactable = false;
        Click(h, new Vector2(640, 360));
        btn.Interactable = true;
        btn.GameObject.SetActive(false);
        Click(h, new Vector2(640, 360));
        btn.GameObject.SetActive(true);
        Click(h, new Vector2(640, 360));
        Assert.Equal(1, n);
    }

    [Fact]
    public void Slider_follows_a_drag_and_reports_each_change()
    {
        using var h = new HeadlessHost();
        var canvas = Ui.Canvas();
        var seen = new List<float>();
        // 300 wide, 40 high at the centre: the handle centre travels from x = 510 to 770.
        var s = Ui.Slider(canvas, "S", Ui.Center, Vector2.Zero, new Vector2(300, 40), -1, 1, 0, seen.Add);

        Press(h, new Vector2(510, 360));
        Near(-1, s.Value);
        h.Input.Pointer = new Vector2(640, 365); h.Step();
        Near(0, s.Value);
        h.Input.Pointer = new Vector2(705, 340); h.Step();
        Near(0.5f, s.Value);
        h.Input.Pointer = new Vector2(2000, 360); h.Step();   // beyond the end: clamped
        Near(1, s.Value);
        Release(h, new Vector2(2000, 360));
        Assert.Equal(4, seen.Count);
        Near(1, seen[^1]);

        // Dragging after the release does nothing.
        h.Input.Pointer = new Vector2(520, 360); h.Step();
        Near(1, s.Value);

        // Whole numbers and code-set values.
        s.MinValue = 0; s.MaxValue = 10; s.WholeNumbers = true;
        seen.Clear();
        s.Value = 3.4f;
        Assert.Equal(3f, s.Value);
        s.SetValueWithoutNotify(7);
        Assert.Equal(new[] { 3f }, seen);
        Press(h, new Vector2(640 + 13, 360));                // 0.55 of the travel → 5.5 → 6
        Release(h, new Vector2(640 + 13, 360));
        Assert.Equal(6f, s.Value);
    }

    [Fact]
    public void Toggle_flips_on_click_and_notifies_code_changes_too()
    {
        using var h = new HeadlessHost();
        var canvas = Ui.Canvas();
        var seen = new List<bool>();
        var t = Ui.Toggle(canvas, "T", "Automatic", Ui.Center, Vector2.Zero, new Vector2(200, 40), false, seen.Add);
        Click(h, new Vector2(560, 360));
        Assert.True(t.IsOn);
        Click(h, new Vector2(700, 360));                      // on the label part of the toggle's rectangle
        Assert.False(t.IsOn);
        t.IsOn = true;
        t.IsOn = true;                                        // no change, no call
        t.SetIsOnWithoutNotify(false);
        Assert.Equal(new[] { true, false, true }, seen);
        Assert.False(t.IsOn);
    }

    [Fact]
    public void Input_field_takes_focus_typing_backspace_and_ends_on_return()
    {
        using var h = new HeadlessHost();
        var canvas = Ui.Canvas();
        var field = Ui.InputField(canvas, "Name", "Player name", Ui.Center, Vector2.Zero, new Vector2(360, 48));
        field.CharacterLimit = 6;
        var changes = new List<string>();
        var ended = new List<string>();
        field.OnValueChanged.AddListener(changes.Add);
        field.OnEndEdit.AddListener(ended.Add);

        h.Input.Type("ignored");                              // not focused yet
        h.Step();
        Assert.Equal("", field.Text);

        Click(h, new Vector2(640, 360));
        Assert.True(field.IsFocused);
        h.Input.Type("Vexy\b\bGTxyz");                        // limit 6: "VeGTxy"
        h.Step();
        Assert.Equal("VeGTxy", field.Text);
        h.Input.Hold(KeyCode.Backspace); h.Step(); h.Input.Release(KeyCode.Backspace); h.Step();
        Assert.Equal("VeGTx", field.Text);
        h.Input.Hold(KeyCode.Return); h.Step(); h.Input.Release(KeyCode.Return);
        Assert.False(field.IsFocused);
        Assert.Equal(new[] { "VeGTx" }, ended);
        Assert.Equal("VeGTx", changes[^1]);

        // A press elsewhere also ends an edit.
        Click(h, new Vector2(640, 360));
        Click(h, new Vector2(10, 10));
        Assert.False(field.IsFocused);
        Assert.Equal(2, ended.Count);
    }

    [Theory]
    [InlineData(1280, 720, 0f, 0f)]
    [InlineData(1920, 1080, 1f, 0f)]
    [InlineData(1000, 800, 0.5f, 1f)]
    public void Position_in_bottom_left_pixels_round_trips(int w, int hgt, float ax, float ay)
    {
        using var h = new HeadlessHost();
        h.Engine.Input.ScreenSize = new Vector2(w, hgt);
        var canvas = Ui.Canvas();
        var group = Ui.Panel(canvas, "Group", Ui.Center, new Vector2(30, -20), new Vector2(600, 300), Color.Clear);
        var ctl = Ui.Image(group, "Throttle", new Vector2(ax, ay), new Vector2(5, 5), new Vector2(90, 90), Color.White);
        ctl.Pivot = new Vector2(0.5f, 0.5f);

        var target = new Vector2(1117.5f, 163.25f);
        ctl.Position = target;
        Near(target.X, ctl.Position.X, 1e-3f);
        Near(target.Y, ctl.Position.Y, 1e-3f);
        // The pivot (centre) is where the rectangle's centre now is, so a press there hits the control.
        Near(target.X, ctl.ScreenRect.Center.X, 1e-3f);
        Near(target.Y, ctl.ScreenRect.Center.Y, 1e-3f);
        h.Step();
        Assert.True(ctl.ContainsScreenPoint(target));
    }

    [Fact]
    public void Turned_widget_is_hit_along_its_turned_shape()
    {
        using var h = new HeadlessHost();
        var canvas = Ui.Canvas();
        // A needle 20 wide and 200 tall standing on its foot at the centre, turned 90° counter-clockwise: it now points left.
        var needle = Ui.Image(canvas, "Needle", Ui.Center, Vector2.Zero, new Vector2(20, 200), Color.Red, ImageShape.Needle);
        needle.Pivot = new Vector2(0.5f, 0f);
        needle.Rotation = 90;
        var ev = needle.GameObject.AddComponent<PointerEvents>();
        int downs = 0;
        ev.OnPointerDown = _ => downs++;
        Assert.True(needle.ContainsScreenPoint(new Vector2(640 - 150, 360)));
        Assert.False(needle.ContainsScreenPoint(new Vector2(640, 360 + 150)));
        Click(h, new Vector2(640 - 150, 362));
        Click(h, new Vector2(640, 360 + 150));
        Assert.Equal(1, downs);
    }

    [Fact]
    public void Transition_fades_to_black_on_Start_and_back_on_End_even_when_paused()
    {
        using var h = new HeadlessHost(frameSeconds: 0.05f);
        var canvas = Ui.Canvas();
        int clicks = 0;
        Ui.Button(canvas, "B", "B", Ui.Center, Vector2.Zero, new Vector2(200, 100), () => clicks++);
        var fade = Ui.Transition(duration: 0.5f);
        h.Step();
        Assert.Equal(0f, fade.Alpha);

        Time.TimeScale = 0f;                                  // real-time fade: a pause does not stop it
        fade.SetTrigger("Start");
        h.Step(5);
        Assert.InRange(fade.Alpha, 0.45f, 0.55f);
        Assert.True(fade.IsFading);
        h.Step(5);
        Assert.True(fade.IsCovered);
        Click(h, new Vector2(640, 360));                      // covered: nothing is pressed through it
        Assert.Equal(0, clicks);

        fade.SetTrigger("End");
        h.Step(10);
        Assert.Equal(0f, fade.Alpha);
        Click(h, new Vector2(640, 360));
        Assert.Equal(1, clicks);

        // In game time the fade waits for the clock.
        fade.UseUnscaledTime = false;
        fade.SetTrigger("Start");
        h.Step(10);
        Assert.Equal(0f, fade.Alpha);
        Time.TimeScale = 1f;
        h.Step(10);
        Assert.True(fade.IsCovered);
    }

    [Fact]
    public void Steady_frames_with_an_interface_do_not_allocate()
    {
        using var h = new HeadlessHost();
        var canvas = Ui.Canvas();
        for (int i = 0; i < 10; i++)
        {
            var p = Ui.Panel(canvas, "P" + i, Ui.BottomLeft, new Vector2(i * 100, 0), new Vector2(90, 90), Color.White);
            Ui.Button(p, "B", "Go", Ui.Center, Vector2.Zero, new Vector2(80, 40));
            Ui.Slider(p, "S", Ui.Top, Vector2.Zero, new Vector2(80, 20), 0, 1, 0.5f);
        }
        h.Input.Pointer = new Vector2(45, 45);
        h.Input.PointerDown = true;
        h.Step(20);
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Step(100);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }
}
