/*
 * Checks that rehearsing a scene, and the in-memory copy of the preferences it works on, leave the
 * player's own data alone. Each test uses a real preference file in a temporary directory that is
 * deleted in finally. The rehearsal test compares the current engine, car choice, log state, dirty
 * flag and file bytes with their state before the call; the other test checks the copy by itself.
 */
using VexGT.Game.Menus;
using VexGT.Game.Prefs;
using VexGT.Game.Scenes;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>
/// The window's first scene is built once beforehand on a worker, in an engine of its own: it must build without a
/// fault, and leave the player's preferences and the engine it runs beside as they were.
/// </summary>
public sealed class StartupWarmupTests
{
    [Theory]
    [InlineData(GameScenes.Menu, false)]
    [InlineData(GameScenes.Menu, true)]
    [InlineData(MenuScene.OnlineSceneIndex, true)]
    [InlineData(PracticeScene.Index, true)]
    [InlineData(GameScenes.Race, false)]
    public void The_rehearsal_builds_without_a_fault_and_leaves_the_player_and_the_running_engine_alone(int scene, bool returning)
    {
        var dir = Directory.CreateTempSubdirectory("vexgt-rehearsal-");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.json");
            // Save is not called, yet the file is read straight after this block, so the values
            // must have reached the disk by the time the store is disposed.
            using (var seed = PreferenceStore.Open(path))
            {
                if (returning)
                {
                    seed.SetInt(MenuKeys.AcceptedPrivacyPolicy, 1);
                    seed.SetInt(MenuKeys.EnteredNameSave, 1);
                    seed.SetString(MenuKeys.PlayerNameSave, "Ada");
                }
                seed.SetFloat(PrefKeys.MasterVolume, 0.6f);
            }
            byte[] stored = File.ReadAllBytes(path);
            // Disposed when the try block ends, before finally deletes the directory that holds
            // its file.
            using var player = PreferenceStore.Open(path);

            using var running = new HeadlessHost();
            // A marker value: a rehearsal that reset or overwrote this static choice would be
            // caught by the assert after it.
            CarSelection.CarModel = 3;
            var engine = Engine.Current;

            Assert.Equal(0, StartupWarmup.Rehearse(scene, player.InMemoryCopy()));

            Assert.Same(engine, Engine.Current);
            Assert.Equal(3, CarSelection.CarModel);
            Assert.False(Log.Quiet);
            Assert.False(player.IsDirty);
            // A first-time player was given no name above, so an empty one must come back.
            Assert.Equal(returning ? "Ada" : "", player.GetString(MenuKeys.PlayerNameSave));
            Assert.Equal(stored, File.ReadAllBytes(path));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void A_copy_of_the_preferences_takes_their_values_and_keeps_its_own_writes()
    {
        var dir = Directory.CreateTempSubdirectory("vexgt-prefs-copy-");
        try
        {
            var path = Path.Combine(dir.FullName, "prefs.json");
            using var store = PreferenceStore.Open(path);
            store.SetInt("a", 4);
            store.SetFloat("b", 0.5f);
            store.SetString("c", "x");
            store.Save();
            byte[] saved = File.ReadAllBytes(path);

            using var copy = store.InMemoryCopy();
            Assert.Null(copy.FilePath);
            Assert.Equal((4, 0.5f, "x"), (copy.GetInt("a"), copy.GetFloat("b"), copy.GetString("c")));
            copy.SetInt("a", 7);
            copy.DeleteKey("c");
            copy.SetInt("d", 1);
            // The copy has no file path, so this must succeed without touching the store's file,
            // which the byte comparison below confirms.
            copy.Save();

            Assert.Equal((4, "x", false), (store.GetInt("a"), store.GetString("c"), store.HasKey("d")));
            Assert.False(store.IsDirty);
            Assert.Equal(saved, File.ReadAllBytes(path));
        }
        finally { dir.Delete(recursive: true); }
    }
}
