using System.Numerics;
using VexGT.Game.Hud;
using VexGT.Game.Menus;
using VexGT.Game.Racing;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>The in-race display of the real practice scene: what is on screen can be read.</summary>
public class DisplayLayoutTests : IDisposable
{
    public DisplayLayoutTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    private static HeadlessHost Practice()
    {
        CarSelection.CarModel = 1;
        var host = new HeadlessHost();
        GameScenes.RegisterAll();
        host.Load(PracticeScene.Index);
        host.Step(60);
        return host;
    }

    private static bool Nested(Widget a, Widget b)
    {
        for (var t = a.Transform.Parent; t != null; t = t.Parent) if (t == b.Transform) return true;
        for (var t = b.Transform.Parent; t != null; t = t.Parent) if (t == a.Transform) return true;
        return false;
    }

    /// <summary>Pairs of visible panels (not one inside the other, nor a screen-wide backdrop) whose rectangles share area.</summary>
    internal static List<string> Overlaps(Scene scene)
    {
        var screen = Input.ScreenSize;
        var panels = scene.AllObjects.Where(g => g.ActiveInHierarchy).Select(g => g.GetComponent<Panel>())
            .Where(p => p != null && p.Enabled && p.Color.A > 0.05f).Cast<Panel>()
            .Where(p => p.ScreenRect.Width < screen.X - 1f || p.ScreenRect.Height < screen.Y - 1f).ToList();
        var found = new List<string>();
        for (int i = 0; i < panels.Count; i++)
            for (int j = i + 1; j < panels.Count; j++)
            {
                if (Nested(panels[i], panels[j])) continue;
                UiRect a = panels[i].ScreenRect, b = panels[j].ScreenRect;
                float w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.XMin, b.XMin);
                float h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.YMin, b.YMin);
                if (w > 0.5f && h > 0.5f) found.Add($"{panels[i].Name} / {panels[j].Name}");
            }
        return found;
    }

    public enum ScreenState { Driving, OffTrack, Paused, Settings, LayoutEditor }

    // Driving, with the invalid-lap notice up, paused (where the key card shares the screen with the touch pads), in
    // the settings and in the layout editor.
    [Theory]
    [InlineData(ScreenState.Driving)]
    [InlineData(ScreenState.OffTrack)]
    [InlineData(ScreenState.Paused)]
    [InlineData(ScreenState.Settings)]
    [InlineData(ScreenState.LayoutEditor)]
    public void No_two_visible_panels_overlap(ScreenState state)
    {
        using var host = Practice();
        var display = GameObject.FindObjectOfType<DrivingDisplay>(includeInactive: true)!;
        switch (state)
        {
            case ScreenState.OffTrack: LapClock.OffTrackPenalty = true; display.InvalidLaptimeText!.SetActive(true); break;
            case ScreenState.Paused: display.PauseGame(); break;
            case ScreenState.Settings: display.PauseGame(); display.ToSettings(); break;
            case ScreenState.LayoutEditor: display.PauseGame(); display.GoToEditUI(); break;
        }
        host.Step(5);
        var overlaps = Overlaps(host.Scene);
        Assert.True(overlaps.Count == 0, string.Join("; ", overlaps));
    }

    // A key pressed and released between two frames is still a press: twelve quick taps of P, on every frame
    // or a few frames apart, pause and resume twelve times.
    [Theory]
    [InlineData(1)]
    [InlineData(3)]
    public void Quick_taps_between_frames_are_all_seen(int framesApart)
    {
        using var host = Practice();
        var display = GameObject.FindObjectOfType<DrivingDisplay>(includeInactive: true)!;
        bool Paused() => display.PauseScreen!.ActiveSelf;
        int toggles = 0;
        bool was = Paused();
        for (int i = 0; i < 12; i++)
        {
            host.Input.Tap(KeyCode.P);
            host.Step(framesApart);
            if (Paused() != was) { toggles++; was = Paused(); }
        }
        Assert.Equal(12, toggles);
        Assert.False(Paused());
    }
}
