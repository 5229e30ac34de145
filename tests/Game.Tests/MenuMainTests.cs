/*
 * Tests a menu that swaps whole tabs under a screen transition and can open two pop-up tabs when
 * it starts. Open builds a small two-scene game around a MainMenu with bare objects as its tabs,
 * and hands back the host, the menu and a recorder of the transition's triggers. The pop-up tests
 * read the tabs straight after that first step. The last test drives one menu through simulated
 * time and looks on either side of the moment of change.
 */
using VexGT.Game.Account;
using VexGT.Game.Menus;
using VexGT.Game.Session;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>The plain screen switcher and its start pop-ups.</summary>
public class MenuMainTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so this pair clears the static state before
    /// and after each one.
    /// </summary>
    public MenuMainTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    /// <summary>
    /// Keeps the triggers that were set, in order, and drops resets, so a whole transition compares
    /// as one short list.
    /// </summary>
    private sealed class Fade : ITriggerReceiver
    {
        public readonly List<string> Fired = new();
        public void SetTrigger(string name) => Fired.Add(name);
        public void ResetTrigger(string name) { }
    }

    /// <summary>
    /// The caller owns the returned host and has to dispose it.
    /// </summary>
    private static (HeadlessHost host, MainMenu menu, Fade fade) Open(bool showAtStart, bool randomize, int seed = 1)
    {
        var host = new HeadlessHost(seed);
        // Stays null until the scene builder below has run, so the load and step must come before
        // the return.
        MainMenu menu = null!;
        var fade = new Fade();
        SceneManager.Register(0, "Menu", _ =>
        {
            GameObject Tab(string n, bool on) { var g = new GameObject(n); g.SetActive(on); return g; }
            menu = new GameObject("Main").AddComponent<MainMenu>(m =>
            {
                m.MainTab = Tab("main", true); m.GarageTab = Tab("garage", false); m.SettingsTab = Tab("settings", false);
                m.DebugInfoTabTab = Tab("debug", false); m.DiscordTab = Tab("chat", false); m.PatreonTab = Tab("patron", false);
                m.ShowAtStart = showAtStart; m.RandomizeChance = randomize; m.TransitionScreen = fade;
            });
        });
        SceneManager.Register(1, "Practice", _ => new GameObject("PracticeMarker"));
        host.Load(0);
        host.Step();
        return (host, menu, fade);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    public void No_pop_up_without_show_at_start(bool show, bool randomize)
    {
        var (host, m, _) = Open(show, randomize);
        using (host) Assert.Equal((false, false), (m.DiscordTab!.ActiveSelf, m.PatreonTab!.ActiveSelf));
    }

    [Fact]
    public void Both_pop_ups_without_chance_and_the_odds_with_it()
    {
        var (host, m, _) = Open(true, false);
        using (host) Assert.Equal((true, true), (m.DiscordTab!.ActiveSelf, m.PatreonTab!.ActiveSelf));

        int chat = 0, patron = 0, both = 0, none = 0;
        const int Starts = 2000;
        // Fixed seeds give each start its own draw but keep the counts the same from run to run.
        for (int seed = 1; seed <= Starts; seed++)
        {
            var (h, mm, _) = Open(true, true, seed);
            using (h)
            {
                bool c = mm.DiscordTab!.ActiveSelf, p = mm.PatreonTab!.ActiveSelf;
                if (c) chat++;
                if (p) patron++;
                if (c && p) both++;
                if (!c && !p) none++;
            }
        }
        // Each in two starts of five, both together in one, neither in two.
        Assert.InRange(chat / (double)Starts, 0.36, 0.44);
        Assert.InRange(patron / (double)Starts, 0.36, 0.44);
        // Two independent draws at 0.4 would coincide in 0.16 of the starts, below this range, so
        // the pop-ups have to be linked. The shares add up: 0.4 + 0.4 - 0.2 = 0.6 with a pop-up,
        // 0.4 without.
        Assert.InRange(both / (double)Starts, 0.17, 0.23);
        Assert.InRange(none / (double)Starts, 0.36, 0.44);
    }

    [Fact]
    public void Switches_change_under_the_cover_and_keep_the_main_flag_as_specified()
    {
        var (host, m, fade) = Open(false, false);
        using (host)
        {
            m.GarageScreen();
            // Brackets the swap between 0.4 and 0.6 seconds after the call.
            host.RunSeconds(0.4f);
            Assert.True(m.MainTab!.ActiveSelf);            // still covering
            host.RunSeconds(0.2f);
            Assert.Equal((true, false), (m.GarageTab!.ActiveSelf, m.MainTab.ActiveSelf));
            Assert.True(m.IsInMain);                        // the garage leaves the flag alone
            host.RunSeconds(0.6f);
            Assert.Equal(new[] { "Start", "End" }, fade.Fired);
            m.SettingsScreen();
            host.RunSeconds(1.1f);
            Assert.False(m.IsInMain);
            m.CloseAllScreens();
            host.RunSeconds(1.1f);
            Assert.Equal((true, false, false, false), (m.MainTab.ActiveSelf, m.GarageTab.ActiveSelf, m.SettingsTab!.ActiveSelf, m.DebugInfoTabTab!.ActiveSelf));
            Assert.True(m.IsInMain);
            m.StartRace();
            host.RunSeconds(0.6f);
            Assert.Equal(1, host.Scene.BuildIndex);
        }
    }
}
