using VexGT.Game.Menus;
using VexGT.Game.Prefs;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Game.Tracks;
using VexGT.Platform;

namespace VexGT.Bench;

/// <summary>
/// Screenshots of every circuit in the real window (run under a display or xvfb-run at 1280×720): the track viewer's
/// three views of each, then the menu's practice and race screens with their circuit choice.
/// </summary>
public sealed class TrackShots : IBench
{
    public string Name => "trackshots";
    public string Description => "screenshots of each circuit (grid, its tightest bend, its banked bend) and the menu's circuit choice (needs a display or xvfb-run); --out DIR";

    public void Run(string[] args)
    {
        string dir = "trackshots";
        for (int i = 0; i + 1 < args.Length; i += 2) if (args[i] == "--out") dir = args[i + 1];
        Directory.CreateDirectory(dir);
        GameStatics.ResetAll();
        using var host = new WindowHost(seed: 1);
        host.TargetFps = 0;
        // The high quality preset: its draw distance reaches the whole lap from above.
        host.Engine.Prefs = FpsBench.LevelOnly("level-high");
        SettingsPanel.RestoreSaved();
        MenuRigForShots.Returning(host.Engine.Prefs);
        GameScenes.RegisterAll();
        void Frames(int n) { for (int i = 0; i < n; i++) host.Run(maxFrames: 1); }
        void Shot(string name)
        {
            host.Renderer.ScreenshotPath = Path.Combine(dir, name);
            Frames(1);
            Console.WriteLine($"{name}: {host.Renderer.LastScreenshot}");
        }

        string[] views = { "grid", "above", "bend", "banked" };
        foreach (var key in TrackCatalog.Keys)
            for (int v = 0; v < TrackViewer.Views(TrackCatalog.Get(key)); v++)
            {
                // From above the whole lap lies beyond the draw distance; the menu's map shows the plan.
                if (v == 1) continue;
                int view = v;
                string k = key;
                SceneManager.Register(TrackViewer.SceneIndex, TrackViewer.SceneName, s => TrackViewer.Build(s, view, track: k));
                SceneManager.LoadScene(TrackViewer.SceneIndex);
                Frames(20);
                Shot($"{key}-{views[v]}.png");
            }

        TrackChoice.Store("hollowfell_circuit");
        SceneManager.LoadScene(0);
        Frames(5);
        var menu = GameObject.FindObjectOfType<MenuManager>()!;
        menu.LoadMenu();
        Frames(120);
        menu.GoRacing();
        Frames(120);
        menu.GoPractice();
        Frames(120);
        Shot("menu-practice.png");
        menu.GoBack();
        Frames(120);
        menu.GoQuickrace();
        Frames(120);
        GameObject.FindObjectOfType<CircuitChooser>()?.Next();
        Frames(10);
        Shot("menu-race.png");
    }

    private static class MenuRigForShots
    {
        public static void Returning(PreferenceStore p)
        {
            p.SetInt(MenuKeys.AcceptedPrivacyPolicy, 1);
            p.SetInt(MenuKeys.EnteredNameSave, 1);
            p.SetString(MenuKeys.PlayerNameSave, "Ada");
        }
    }
}
