using System.Numerics;
using VexGT.Game.Hud.Touch;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>The touch controls of the real display stay whole on screen when the window changes size.</summary>
public class TouchLayoutSizeTests
{
    private static IEnumerable<GameObject> Controls(HudRig rig)
    {
        var p = rig.Placement;
        return new[] { p.ThrottleButton, p.BrakeButton, p.LeftButton, p.RightButton, p.GearUpButton, p.GearDownButton }
            .Where(g => g != null).Cast<GameObject>();
    }

    private static void AssertOnScreen(HudRig rig, Vector2 size)
    {
        foreach (var c in Controls(rig))
        {
            var r = c.GetComponent<Widget>()!.ScreenRect;
            Assert.True(r.XMin >= -0.5f && r.YMin >= -0.5f && r.XMax <= size.X + 0.5f && r.YMax <= size.Y + 0.5f,
                $"{c.Name} at ({r.XMin:F0}, {r.YMin:F0})-({r.XMax:F0}, {r.YMax:F0}) leaves the {size.X}×{size.Y} window");
        }
    }

    [Theory]
    [InlineData(1000, 600)]
    [InlineData(1920, 1080)]
    [InlineData(640, 900)]
    public void Resizing_the_window_keeps_every_control_on_screen(int w, int h)
    {
        using var rig = new HudRig();
        var size = new Vector2(w, h);
        rig.Host.Engine.Input.ScreenSize = size;
        rig.Host.Step(2);
        AssertOnScreen(rig, size);
    }

    // A player's layout saved at 1280×720 with the throttle at the right edge, reloaded at 1024×600: every control
    // is on screen and the throttle is still at the right. A file from before the window size was saved is
    // only kept on screen.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_saved_layout_is_restored_sensibly_at_another_size(bool sizeSaved)
    {
        using var rig = new HudRig();
        var prefs = rig.Prefs;
        prefs.SetInt("FirstStartUp", 1);
        prefs.SetInt("SetDefaultPositions", 0);
        prefs.SetFloat("ThrottleButtonXPosition", 1230f);
        prefs.SetFloat("ThrottleButtonYPosition", 130f);
        if (sizeSaved) { prefs.SetFloat("TouchLayoutWidth", 1280f); prefs.SetFloat("TouchLayoutHeight", 720f); }
        else { prefs.DeleteKey("TouchLayoutWidth"); prefs.DeleteKey("TouchLayoutHeight"); }

        var size = new Vector2(1024, 600);
        rig.Host.Engine.Input.ScreenSize = size;
        rig.Restart();
        AssertOnScreen(rig, size);
        var now = rig.Placement.ThrottleButton!.GetComponent<Widget>()!.ScreenRect;
        Assert.True(now.Center.X > size.X * 0.85f, $"the throttle moved away from the right edge, to x = {now.Center.X:F0}");
    }

    // Dragging the steering slider in the layout editor moves the slider; its knob stays centred during and after.
    [Fact]
    public void The_steering_slider_moves_whole_in_the_layout_editor_and_keeps_no_value()
    {
        using var rig = new HudRig();
        rig.Placement.UseButtons = false;
        rig.Placement.UseSlider = true;
        rig.Display.LoadButtonSliderSettings();
        rig.Display.PauseGame();
        rig.Display.GoToEditUI();
        rig.Host.Step(2);
        var sliderObject = rig.Find("SteerSlider");
        var slider = sliderObject.GetComponent<Slider>()!;
        var from = ButtonPlacement.PositionOf(sliderObject);
        var grab = rig.CentreOf(sliderObject) + new Vector2(60f, 0f);
        rig.PointerDown(grab);
        for (int i = 1; i <= 10; i++)
        {
            rig.Host.Input.Pointer = grab + new Vector2(8f * i, 12f * i);
            rig.Host.Step();
            Assert.Equal(0f, slider.Value);
        }
        rig.PointerUp();
        Assert.Equal(0f, slider.Value);
        Assert.Equal(0f, rig.Display.NewSteering);
        Assert.Equal(0f, rig.Display.SliderSteeringAmount);
        Assert.True(Vector2.Distance(from, ButtonPlacement.PositionOf(sliderObject)) > 50f, "the slider did not move");
    }
}
