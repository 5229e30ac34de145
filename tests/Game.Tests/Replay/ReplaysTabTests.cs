/*
 * Drives the menu's Replays tab through a headless menu rig and checks what a player meets there:
 * the empty message, the paged list, deletion in two presses and playback. Each test calls Open,
 * which fills a temporary folder with replay files, points the session at it and leaves the rig
 * standing on the tab. The test then clicks or taps keys and reads back labels, files on disk or
 * the active scene. The rig is disposed through a using variable, and the folder is deleted as the
 * test's last step.
 */
using System.Numerics;
using VexGT.Game.Menus;
using VexGT.Game.Racing.Replay;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Game.Tests.Replay;

public class ReplaysTabTests
{
    private static readonly string Tab = MenuScene.Names.ReplaysTab;

    /// <summary>
    /// Returns the rig on the opened tab and the folder behind it, which the caller has to delete.
    /// Replay i is dated 1 + i May 2026 and is a race for even i, practice for odd i, so of eight
    /// the newest is a practice of 8 May.
    /// </summary>
    private static (MenuRig rig, string folder) Open(int replays, bool damaged = false)
    {
        var folder = Path.Combine(Path.GetTempPath(), "vexgt-tab-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        for (int i = 0; i < replays; i++)
        {
            // One car over 50 steps, one metre further along X at each, so the X it is shown at is
            // also the step number.
            var poses = new[] { Enumerable.Range(0, 50).Select(s => PackedPose.Pack(new Vector3(s, 0.5f, 0f), Quaternion.Identity)).ToArray() };
            var r = SavedReplayTests.Fixture(poses, i % 2 == 0 ? SavedReplay.RaceKind : SavedReplay.PracticeKind, new DateTime(2026, 5, 1 + i, 10, 0, 0));
            ReplayFile.Write(ReplayLibrary.NewPath(folder, r), r);
        }
        if (damaged)
        {
            // Listed by the file's own date, as it has no readable header: older than the rest.
            var bad = Path.Combine(folder, "zz-damaged.vxr");
            // The bytes open with the replay signature and version 1, so the damage only begins
            // after them.
            File.WriteAllBytes(bad, "VXGTRPLY\u0001\0garbage"u8.ToArray());
            File.SetLastWriteTime(bad, new DateTime(2025, 1, 1));
        }
        var rig = new MenuRig(p => MenuRig.Returning(p), () =>
        {
            SceneManager.Register(1, "Practice", _ => new GameObject("PracticeMarker"));
            ReplayScene.Register();
        });
        // Must be set before the Replays button is clicked, since the tab lists what this folder
        // holds.
        GameSession.Current.ReplayFolder = folder;
        rig.EnterMainMenu();
        rig.Click(MenuScene.Names.Replays);
        rig.Cover();
        return (rig, folder);
    }

    private static string Text(MenuRig rig, int row, string cell) =>
        rig.Obj(MenuScene.Names.ReplayRows[row]).Transform.Find(cell)!.GameObject.GetComponent<Label>()!.Text;

    [Fact]
    public void With_no_replays_the_tab_says_how_to_make_one_and_back_returns_to_the_menu()
    {
        var (rig, folder) = Open(0);
        using var _ = rig;
        Assert.Equal("Replay", rig.Menu.SelectedTab);
        Assert.True(rig.Shown(Tab));
        Assert.True(rig.Shown("Empty"));
        Assert.Contains("Save replay", rig.Obj("Empty").GetComponent<Label>()!.Text);
        Assert.All(MenuScene.Names.ReplayRows, r => Assert.False(rig.Shown(r)));
        rig.Tap(KeyCode.Escape);
        rig.Cover();
        Assert.True(rig.Shown(MenuScene.Names.MainMenu));
        Assert.False(rig.Shown(Tab));
        Directory.Delete(folder, true);
    }

    [Fact]
    public void Replays_are_listed_newest_first_a_page_at_a_time_with_date_circuit_car_and_result()
    {
        // Nine entries on pages of six: 8 May down to 3 May fill the first page, which leaves 2
        // May, 1 May and the damaged file for the second.
        var (rig, folder) = Open(8, damaged: true);
        using var _ = rig;
        Assert.False(rig.Shown("Empty"));
        Assert.Equal("8 May 2026  10:00", Text(rig, 0, "Date"));
        Assert.Equal("Vexholm Ring  ·  Practice", Text(rig, 0, "Track"));
        Assert.Equal("Kestrel RSR", Text(rig, 0, "Car"));
        // The fixture's single car has laps of 101.5 and 98.5 seconds; the shorter one prints as
        // 01:38:500.
        Assert.Equal("best lap 01:38:500", Text(rig, 0, "Result"));
        Assert.Equal("Vexholm Ring  ·  Race", Text(rig, 1, "Track"));
        Assert.Equal("1st of 1", Text(rig, 1, "Result"));
        Assert.False(rig.Shown(MenuScene.Names.ReplaysPrevious));
        rig.Click(MenuScene.Names.ReplaysNext);
        // Page two: the two oldest and the damaged file, which says so.
        Assert.Equal("2 May 2026  10:00", Text(rig, 0, "Date"));
        Assert.True(rig.Shown(MenuScene.Names.ReplayRows[2]));
        Assert.False(rig.Shown(MenuScene.Names.ReplayRows[3]));
        Assert.Equal("damaged", Text(rig, 2, "Result"));
        Assert.False(rig.Shown(MenuScene.Names.ReplaysNext));
        // Playing the damaged one stays in the menu and names the file.
        rig.Click(MenuScene.Names.ReplayRows[2]);
        Assert.Contains("zz-damaged.vxr", rig.Obj("Status").GetComponent<Label>()!.Text);
        Assert.True(rig.Shown(Tab));
        Directory.Delete(folder, true);
    }

    [Fact]
    public void Delete_asks_once_more_and_then_removes_the_file()
    {
        var (rig, folder) = Open(2);
        using var _ = rig;
        var delete = MenuScene.Names.ReplayRows[0] + "Delete";
        // The first press only changes the caption to ask for confirmation, so both files must
        // still be there.
        rig.Click(delete);
        Assert.Equal(2, Directory.GetFiles(folder).Length);
        Assert.Equal(ReplaysScreen.ConfirmCaption, rig.Obj(delete).GetComponent<Button>()!.Label!.Text);
        rig.Click(delete);
        var left = Assert.Single(Directory.GetFiles(folder));
        Assert.Contains("2026-05-01", Path.GetFileName(left)); // the newer one went
        Assert.Equal(ReplaysScreen.DeleteCaption, rig.Obj(delete).GetComponent<Button>()!.Label!.Text);
        // The remaining replay has moved up to row 0 and its button is back to the plain caption,
        // so it needs two presses again.
        rig.Click(delete);
        rig.Click(delete);
        Assert.Empty(Directory.GetFiles(folder));
        Assert.True(rig.Shown("Empty"));
        Directory.Delete(folder, true);
    }

    [Fact]
    public void Pressing_a_replay_plays_it_with_the_replay_controls_from_the_keyboard_too()
    {
        var (rig, folder) = Open(1);
        using var _ = rig;
        // Keyboard: the focus ring walks to the row and Enter presses it.
        var nav = rig.Obj("Canvas").GetComponent<MenuNavigator>()!;
        // Bounded to six taps: if the focus never gets to the row, the loop ends and the assertion
        // after it fails instead of hanging.
        for (int i = 0; i < 6 && nav.Focused?.Name != MenuScene.Names.ReplayRows[0]; i++) rig.Tap(KeyCode.DownArrow);
        Assert.Equal(MenuScene.Names.ReplayRows[0], nav.Focused?.Name);
        rig.Tap(KeyCode.Return);
        rig.Host.Step();
        Assert.Equal(ReplayScene.Index, SceneManager.GetActiveScene().BuildIndex);
        rig.Host.RunSeconds(0.5f);
        var player = GameObject.FindObjectOfType<SavedReplayPlayer>()!;
        Assert.True(player.Display.IsInReplayMode);
        Assert.True(player.Display.ReplayTab!.ActiveInHierarchy);
        // Half a second at 50 steps a second is about step 25; 49 is the last of the 50 recorded
        // steps.
        Assert.InRange(player.Step, 20, 49);
        // The car stands on its recorded pose.
        Assert.Equal(player.Step, player.Cars[0].Position.X, 2);
        Directory.Delete(folder, true);
    }
}
