/*
 * Plays the start menu through a headless host: it clicks named buttons, then checks the statics,
 * stored preferences and objects that result. Open builds the real menu with marker objects for
 * the practice and race scenes, so a scene change shows without building a track; one test
 * registers the real scenes instead, to follow car and livery onto the track. The stored car model
 * counts from 1, while the button, name and preview arrays count from 0. Choices live in static
 * state, which is why it is cleared around each test.
 */
using System.Numerics;
using VexGT.Platform;

namespace VexGT.Game.Tests;

public class StartScreenTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, theory rows included, so this runs before
    /// each of them and Dispose after it.
    /// </summary>
    public StartScreenTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    private static HeadlessHost Open()
    {
        var host = new HeadlessHost();
        SceneManager.Register(0, "Menu", StartScreen.Build);
        // A stand-in practice scene, so the test sees the load without building the track.
        SceneManager.Register(StartScreen.PracticeScene, "Practice", _ => new GameObject("PracticeMarker"));
        SceneManager.Register(RaceScene.Index, "Race", _ => new GameObject("RaceMarker"));
        host.Load(0);
        host.Step();
        return host;
    }

    /// <summary>Presses and releases the pointer over the centre of the named button, as a player would.</summary>
    private static void Click(HeadlessHost host, string buttonName)
    {
        // The ! marks add no check at run time: a name that finds nothing ends in a null reference
        // here.
        var button = GameObject.Find(buttonName)!.GetComponent<Button>()!;
        host.Input.Pointer = button.ScreenRect.center;
        host.Input.PointerDown = true;
        // The menu needs one step with the pointer down and another with it up; setting both
        // before one step would lose the press.
        host.Step();
        host.Input.PointerDown = false;
        host.Step();
    }

    /// <summary>
    /// Goes through AllObjects because the previews not on show are inactive and must be returned
    /// too. The names fix the order, so index i belongs to car button i.
    /// </summary>
    private static GameObject[] Previews() =>
        new[] { "Vehicle1", "Vehicle2", "Vehicle3" }.Select(n => Engine.Current.ActiveScene.AllObjects.First(g => g.name == n)).ToArray();

    /// <summary>
    /// The first two rows click the same car twice, which must leave it on show and not toggle it
    /// off; the last moves from one car to another.
    /// </summary>
    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(0, 1)]
    public void Car_buttons_set_the_model_and_show_its_preview(int first, int then)
    {
        using var host = Open();
        Assert.Equal(new[] { true, false, false }, Previews().Select(p => p.activeSelf));
        Click(host, StartScreen.CarButtonNames[first]);
        Click(host, StartScreen.CarButtonNames[then]);
        Assert.Equal(then + 1, Vex_MenuCarSelection.CarModel);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == then), Previews().Select(p => p.activeSelf));
        Assert.Equal(StartScreen.CarNames[then], GameObject.Find("CarName")!.GetComponent<Text>()!.text);
        // Every preview is visual only: nothing on it takes part in the physics.
        Assert.All(Previews(), p => Assert.Empty(p.GetComponentsInChildren<Rigidbody>(true)));
    }

    [Fact]
    public void Livery_swatches_repaint_only_the_car_on_show()
    {
        using var host = Open();
        Click(host, StartScreen.CarButtonNames[2]);
        Click(host, StartScreen.LiveryButtonNames[3]);
        var previews = Previews();
        var vireo = previews[2].GetComponentInChildren<Vex_LiverySelect>()!;
        Assert.Equal(3, Vex_LiverySelect.LiverySelectionNumber);
        // Same compares identity: the renderer must hold the very entry of the car's material
        // array, not one that merely looks alike.
        Assert.Same(vireo.material[3], vireo.rend!.material);
        // The swatches show the shown car's own paints.
        for (int i = 0; i < 5; i++)
            Assert.Equal(vireo.material[i].color, GameObject.Find(StartScreen.LiveryButtonNames[i])!.GetComponent<Button>()!.color);

        // Changing cars must neither carry livery 3 over to the next car, which still wears its
        // entry 0, nor undo it on the car now hidden.
        Click(host, StartScreen.CarButtonNames[0]);
        var sabre = previews[0].GetComponentInChildren<Vex_LiverySelect>(true)!;
        Assert.Same(sabre.material[0], sabre.rend!.material);
        Assert.Same(vireo.material[3], vireo.rend.material);
    }

    [Fact]
    public void Practice_loads_the_practice_scene_with_the_chosen_car_kept()
    {
        using var host = Open();
        Click(host, StartScreen.CarButtonNames[1]);
        Click(host, StartScreen.PracticeButtonName);
        Assert.Equal(StartScreen.PracticeScene, host.Scene.buildIndex);
        Assert.NotNull(GameObject.Find("PracticeMarker"));
        // Button 1 stands for model 2, and the static choice must outlive the scene change.
        Assert.Equal(2, Vex_MenuCarSelection.CarModel);
    }

    [Fact]
    public void Coming_back_to_the_menu_shows_the_car_still_chosen()
    {
        using var host = Open();
        Click(host, StartScreen.CarButtonNames[2]);
        // Loading scene 0 again rebuilds the menu, which must take its preview from the static
        // model and not fall back to the first car.
        host.Load(0);
        host.Step();
        Assert.Equal(3, Vex_MenuCarSelection.CarModel);
        Assert.Equal(new[] { false, false, true }, Previews().Select(p => p.activeSelf));
    }

    // Rosso on the Kestrel in the menu is Rosso on the Kestrel on the track (the real practice scene).
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    public void The_chosen_car_and_livery_carry_onto_the_track(int carButton, int livery)
    {
        using var host = new HeadlessHost();
        GameScenes.RegisterAll();
        host.Load(0);
        host.Step();
        Click(host, StartScreen.CarButtonNames[carButton]);
        Click(host, StartScreen.LiveryButtonNames[livery]);
        // Read before the load, while the menu's preview is still there. The index check below
        // shows that the livery number carried over; comparing names also shows that this number
        // means the same paint on the menu car and the track car.
        var picked = Previews()[carButton].GetComponentInChildren<Vex_LiverySelect>()!.rend!.material!.name;
        Click(host, StartScreen.PracticeButtonName);
        host.Step(3);
        Assert.Equal(PracticeScene.Index, host.Scene.buildIndex);
        var car = GameObject.FindObjectOfType<Vex_CarCollection>()!.selectedCar!;
        Assert.Equal(StartScreen.CarNames[carButton], car.name);
        var paint = car.GetComponentInChildren<Vex_LiverySelect>()!;
        Assert.Same(paint.material[livery], paint.rend!.material);
        Assert.Equal(picked, paint.rend.material!.name);
    }

    [Fact]
    public void Profile_button_opens_the_profile_over_the_menu_and_close_hides_it()
    {
        using var host = Open();
        // Taken from AllObjects because the root starts inactive, and held so that it can be
        // checked again once closed.
        var root = Engine.Current.ActiveScene.AllObjects.First(g => g.name == ProfileScreen.RootName);
        Assert.False(root.activeSelf);
        Click(host, AccountMenu.ProfileButtonName);
        Assert.True(root.activeSelf);
        // Without a service the account stays logged out, and the screen says so.
        host.RunSeconds(1.1f);
        Assert.Equal(GameController.NotConnected, GameObject.Find("UserIdText")!.GetComponent<Text>()!.text);
        Assert.NotNull(GameObject.Find(ProfileScreen.SignInButton));
        Click(host, ProfileScreen.CloseButton);
        Assert.False(root.activeSelf);
        // The menu's own buttons work again once it is closed.
        Click(host, StartScreen.CarButtonNames[1]);
        Assert.Equal(2, Vex_MenuCarSelection.CarModel);
    }

    private static string Shown(string name) => GameObject.Find(name)!.GetComponent<Text>()!.text;

    [Fact]
    public void The_race_choice_steps_within_its_limits_is_kept_and_starts_the_race()
    {
        using var host = Open();
        Assert.Equal(("7", "3"), (Shown(StartScreen.OpponentsValue), Shown(StartScreen.LapsValue)));
        // Showing the defaults must not store them; the key may appear only after the player
        // changes something.
        Assert.False(PlayerPrefs.HasKey(RaceChoice.OpponentsKey));
        // Fourteen clicks up from 7 would give 21, so the last two must stop at 19; four down from
        // 3 would give -1 and must stop at 1.
        for (int i = 0; i < 14; i++) Click(host, StartScreen.MoreOpponents);
        for (int i = 0; i < 4; i++) Click(host, StartScreen.FewerLaps);
        Assert.Equal(("19", "1"), (Shown(StartScreen.OpponentsValue), Shown(StartScreen.LapsValue)));
        // The choice is stored by the clicks themselves, before any race is started.
        Assert.Equal((19, 1), (PlayerPrefs.GetInt(RaceChoice.OpponentsKey), PlayerPrefs.GetInt(RaceChoice.LapsKey)));
        // One down from 19 must give 18. A count that ran on to 21 and was only shown as 19 would
        // give 20 here, so this also proves that clicks at the limit are dropped.
        Click(host, StartScreen.FewerOpponents);
        Click(host, StartScreen.MoreLaps);
        Click(host, StartScreen.MoreLaps);
        Click(host, StartScreen.RaceButtonName);
        Assert.Equal(RaceScene.Index, host.Scene.buildIndex);
        Assert.NotNull(GameObject.Find("RaceMarker"));
        Assert.Equal((18, 3), (RaceChoice.Opponents, RaceChoice.Laps));
        // Back in the menu the last race's choice stands.
        host.Load(0);
        host.Step();
        Assert.Equal(("18", "3"), (Shown(StartScreen.OpponentsValue), Shown(StartScreen.LapsValue)));
    }

    /// <summary>Stored values (null: none) and a command-line choice against what the next race gets.</summary>
    [Theory]
    [InlineData(null, null, null, 7, 3)]
    [InlineData(4, 6, null, 4, 6)]
    [InlineData(50, 0, null, 19, 1)]
    [InlineData(-5, 99, null, 1, 10)]
    [InlineData(4, 6, 12, 12, 6)]
    public void The_race_choice_is_read_back_within_its_limits(int? opponents, int? laps, int? commandLine, int wantOpponents, int wantLaps)
    {
        using var host = new HeadlessHost();
        // A null row leaves the key unset, so the read has to fall back to the defaults of 7 and
        // 3.
        if (opponents is int o) PlayerPrefs.SetInt(RaceChoice.OpponentsKey, o);
        if (laps is int l) PlayerPrefs.SetInt(RaceChoice.LapsKey, l);
        // A command-line number beats the stored one: with 4 stored and 12 given the race gets 12,
        // while the laps keep their stored 6.
        LaunchOptions.Opponents = commandLine;
        // Stored values are brought into range when read: 50 opponents become 19 and -5 become 1,
        // 0 laps become 1 and 99 become 10.
        Assert.Equal((wantOpponents, wantLaps), (RaceChoice.Opponents, RaceChoice.Laps));
        // The writing side must clamp as well, whatever the row holds; a null is passed as 0,
        // which lies below both minimums.
        RaceChoice.Store(opponents ?? 0, laps ?? 0);
        Assert.InRange(PlayerPrefs.GetInt(RaceChoice.OpponentsKey), RaceChoice.MinOpponents, RaceChoice.MaxOpponents);
        Assert.InRange(PlayerPrefs.GetInt(RaceChoice.LapsKey), RaceChoice.MinLaps, RaceChoice.MaxLaps);
    }
}
