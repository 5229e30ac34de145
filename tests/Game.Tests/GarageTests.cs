using VexGT.Game.Account;
using VexGT.Game.Menus;
using VexGT.Game.Scenes;
using VexGT.Game.Session;
using VexGT.Platform;

using N = VexGT.Game.Scenes.MenuScene.Names;

namespace VexGT.Game.Tests;

/// <summary>The garage tab of the menu: car and livery choice on the turntable, carried onto the track.</summary>
public class GarageTests : IDisposable
{
    public GarageTests() => GameStatics.ResetAll();
    public void Dispose() => GameStatics.ResetAll();

    /// <summary>The menu of a returning player, on the garage tab.</summary>
    private static MenuRig Open(Action? register = null)
    {
        var rig = new MenuRig(p => MenuRig.Returning(p), register);
        rig.EnterMainMenu();
        rig.Click(N.Garage);
        rig.Cover();
        return rig;
    }

    /// <summary>From the garage to the practice track: back, Race, Practice, Start.</summary>
    private static void StartPractice(MenuRig rig)
    {
        rig.Click(N.Back);
        rig.Cover();
        rig.Click(N.Race);
        rig.Cover();
        rig.Click(N.Practice);
        rig.Cover();
        rig.Click(N.Start);
        rig.Cover();
    }

    private static GameObject[] Previews() =>
        new[] { "Vehicle1", "Vehicle2", "Vehicle3" }.Select(n => Engine.Current.ActiveScene.AllObjects.First(g => g.Name == n)).ToArray();

    [Theory]
    [InlineData(1, 1)]
    [InlineData(2, 2)]
    [InlineData(0, 1)]
    public void Car_buttons_set_the_model_and_show_its_preview(int first, int then)
    {
        using var rig = Open();
        var host = rig.Host;
        Assert.Equal(new[] { true, false, false }, Previews().Select(p => p.ActiveSelf));
        rig.Click(N.CarButtons[first]);
        rig.Click(N.CarButtons[then]);
        Assert.Equal(then + 1, CarSelection.CarModel);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == then), Previews().Select(p => p.ActiveSelf));
        Assert.Equal(MenuShowroom.CarNames[then], GameObject.Find("CarName")!.GetComponent<Label>()!.Text);
        // Every preview is visual only: nothing on it takes part in the physics.
        Assert.All(Previews(), p => Assert.Empty(p.GetComponentsInChildren<Rigidbody>(true)));
    }

    [Fact]
    public void Livery_swatches_repaint_only_the_car_on_show()
    {
        using var rig = Open();
        var host = rig.Host;
        rig.Click(N.CarButtons[2]);
        rig.Click(N.LiveryButtons[3]);
        var previews = Previews();
        var vireo = previews[2].GetComponentInChildren<LiverySelect>()!;
        Assert.Equal(3, LiverySelect.LiverySelectionNumber);
        Assert.Same(vireo.Material[3], vireo.Rend!.Material);
        // The swatches show the shown car's own paints.
        for (int i = 0; i < 5; i++)
            Assert.Equal(vireo.Material[i].Color, GameObject.Find(N.LiveryButtons[i])!.GetComponent<Button>()!.Color);

        rig.Click(N.CarButtons[0]);
        var sabre = previews[0].GetComponentInChildren<LiverySelect>(true)!;
        Assert.Same(sabre.Material[0], sabre.Rend!.Material);
        Assert.Same(vireo.Material[3], vireo.Rend.Material);
    }

    [Fact]
    public void Practice_loads_the_practice_scene_with_the_chosen_car_kept()
    {
        using var rig = Open();
        var host = rig.Host;
        rig.Click(N.CarButtons[1]);
        StartPractice(rig);
        Assert.Equal(PracticeScene.Index, host.Scene.BuildIndex);
        Assert.NotNull(GameObject.Find("PracticeMarker"));
        Assert.Equal(2, CarSelection.CarModel);
    }

    [Fact]
    public void Coming_back_to_the_menu_shows_the_car_still_chosen()
    {
        using var rig = Open();
        var host = rig.Host;
        rig.Click(N.CarButtons[2]);
        // Back from the track: the menu scene loads again in the same game.
        host.Load(0);
        host.Step();
        Assert.Equal(3, CarSelection.CarModel);
        Assert.Equal(new[] { false, false, true }, Previews().Select(p => p.ActiveSelf));
    }

    /// <summary>The car and each car's livery picked in the garage are still the choice at the next start of the game.</summary>
    [Fact]
    public void The_garage_choice_is_kept_across_a_restart_of_the_game()
    {
        using var rig = Open(GameScenes.RegisterAll);
        rig.Click(N.CarButtons[2]);
        rig.Click(N.LiveryButtons[1]);
        rig.Click(N.CarButtons[1]);
        rig.Click(N.LiveryButtons[4]);

        rig.Start(); // a new run of the game: a fresh session, the same preference file
        rig.EnterMainMenu();
        Assert.Equal(2, CarSelection.CarModel);
        rig.Click(N.Garage);
        rig.Cover();
        Assert.Equal(new[] { false, true, false }, Previews().Select(p => p.ActiveSelf));
        var kestrel = Previews()[1].GetComponentInChildren<LiverySelect>()!;
        Assert.Same(kestrel.Material[4], kestrel.Rend!.Material);
        rig.Click(N.CarButtons[2]);
        var vireo = Previews()[2].GetComponentInChildren<LiverySelect>()!;
        Assert.Same(vireo.Material[1], vireo.Rend!.Material);
        rig.Click(N.CarButtons[1]);

        StartPractice(rig);
        rig.Host.Step(3);
        var car = GameObject.FindObjectOfType<CarCollection>()!.SelectedCar!;
        Assert.Equal("Kestrel RSR", car.Name);
        var paint = car.GetComponentInChildren<LiverySelect>()!;
        Assert.Same(paint.Material[4], paint.Rend!.Material);
    }

    // Rosso on the Kestrel in the menu is Rosso on the Kestrel on the track (the real practice scene).
    [Theory]
    [InlineData(1, 2)]
    [InlineData(2, 4)]
    public void The_chosen_car_and_livery_carry_onto_the_track(int carButton, int livery)
    {
        using var rig = Open(GameScenes.RegisterAll);
        var host = rig.Host;
        rig.Click(N.CarButtons[carButton]);
        rig.Click(N.LiveryButtons[livery]);
        var picked = Previews()[carButton].GetComponentInChildren<LiverySelect>()!.Rend!.Material!.Name;
        StartPractice(rig);
        host.Step(3);
        Assert.Equal(PracticeScene.Index, host.Scene.BuildIndex);
        var car = GameObject.FindObjectOfType<CarCollection>()!.SelectedCar!;
        Assert.Equal(MenuShowroom.CarNames[carButton], car.Name);
        var paint = car.GetComponentInChildren<LiverySelect>()!;
        Assert.Same(paint.Material[livery], paint.Rend!.Material);
        Assert.Equal(picked, paint.Rend.Material!.Name);
    }

    [Fact]
    public void The_profile_tab_hosts_the_profile_and_its_close_goes_back_to_the_menu()
    {
        using var rig = Open();
        rig.Click(N.Back);
        rig.Cover();
        var root = rig.Obj(ProfileScreen.RootName);
        Assert.False(root.ActiveInHierarchy);
        rig.Click(N.Profile);
        rig.Cover();
        Assert.True(root.ActiveInHierarchy);
        rig.Host.RunSeconds(1.1f);
        // Without a service the account stays logged out, and the screen says so.
        Assert.Equal(ProfileController.NotConnected, GameObject.Find("UserIdText")!.GetComponent<Label>()!.Text);
        Assert.NotNull(GameObject.Find(ProfileScreen.SignInButton));
        rig.Click(ProfileScreen.CloseButton);
        rig.Cover();
        Assert.False(root.ActiveInHierarchy);
        Assert.True(rig.Shown(N.MainMenu));
    }
}
