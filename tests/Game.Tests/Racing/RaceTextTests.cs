/*
 * Checks the texts shown during a race, the countdown and the position, and the bridge that passes
 * race inputs on to a car. Each test builds its own RaceRig and either sets the manager's
 * StartTime and calls Update by hand, for exact clock values, or steps the rig's host so that the
 * manager and the components run together. The race has to be started and stepped before the rig
 * has a player to look at.
 */
using VexGT.Game.Racing.Drivers;
using VexGT.Game.Racing;
using VexGT.Platform;

namespace VexGT.Game.Tests;

/// <summary>The race display texts and the input bridge.</summary>
public sealed class RaceTextTests
{
    [Fact]
    public void Countdown_runs_down_to_Go_and_hides_a_second_later()
    {
        using var rig = new RaceRig(frameSeconds: 0.01f);
        var text = new GameObject("Countdown").AddComponent<Label>();
        var countdown = text.GameObject.AddComponent<CountdownText>(c => c.Label = text);
        var shown = new List<string>();
        // The count is 5 minus StartTime, rounded up: 1.2 leaves 3.8 and reads 4, 4.9 leaves 0.1
        // and reads 1, and both 5.0 and 5.99 round up to 0, which reads Go!.
        foreach (float t in new[] { 0f, 1.2f, 4.9f, 5.0f, 5.99f })
        {
            rig.Manager.StartTime = t;
            countdown.Update();
            shown.Add(text.Text);
        }
        Assert.Equal(new[] { "5", "4", "1", "Go!", "Go!" }, shown);
        Assert.True(text.GameObject.ActiveSelf);
        // 5 - 6.0 is exactly -1, the count at which the label's object is switched off.
        rig.Manager.StartTime = 6.0f;
        countdown.Update();
        Assert.False(text.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_long_frame_past_minus_one_leaves_the_countdown_showing()
    {
        using var rig = new RaceRig();
        var text = new GameObject("Countdown").AddComponent<Label>();
        var countdown = text.GameObject.AddComponent<CountdownText>(c => c.Label = text);
        rig.Manager.StartTime = 5.5f;
        countdown.Update();
        // From 5.5 (count 0) to 7.2 (-2.2, rounded up to -2) the count never equals -1, the only
        // value that hides the label.
        rig.Manager.StartTime = 7.2f;
        countdown.Update();
        Assert.Equal("-2", text.Text);
        Assert.True(text.GameObject.ActiveSelf);
    }

    [Fact]
    public void Countdown_in_a_running_scene_shows_the_count_before_the_start_request_and_then_counts_down()
    {
        // Long frames of the most steps a frame takes: the countdown runs on the physics clock.
        using var rig = new RaceRig(frameSeconds: 0.16f);
        var text = new GameObject("Countdown").AddComponent<Label>();
        text.GameObject.AddComponent<CountdownText>(c => c.Label = text);
        rig.Host.Step(4);
        Assert.Equal("5", text.Text);
        rig.Manager.StartRaceButton();
        var seen = new List<string>();
        // The cap of 60 frames is 9.6 s, longer than the 6 s the label takes to hide, so a
        // countdown that never hides fails below instead of looping forever.
        for (int i = 0; i < 60 && text.GameObject.ActiveSelf; i++)
        {
            rig.Host.Step(1);
            // Several frames share one count, so only changes are kept. The frame that hides the
            // label adds nothing, because its text stays at Go!.
            if (seen.Count == 0 || seen[^1] != text.Text) seen.Add(text.Text);
        }
        Assert.Equal(new[] { "5", "4", "3", "2", "1", "Go!" }, seen);
        Assert.False(text.GameObject.ActiveSelf);
        Assert.Equal(RaceState.Racing, rig.Manager.State);
    }

    [Fact]
    public void Position_text_counts_every_car_and_the_player_last_reads_4_of_4()
    {
        using var rig = new RaceRig(ai: 3, slots: 4);
        var text = new GameObject("Position").AddComponent<Label>();
        text.Text = "untouched";
        text.GameObject.AddComponent<PositionText>(p => p.Position = text);
        rig.Host.Step(1);
        Assert.Equal("untouched", text.Text); // no local player yet
        rig.Manager.StartRaceButton();
        rig.Host.Step(1);
        // The player starts on pole; moved far back, it is last.
        rig.Player.Transform.Position = new System.Numerics.Vector3(0, 0, -200);
        rig.Host.Step(2);
        Assert.Equal("4/4", text.Text);
    }

    /// <summary>
    /// Sits on the car in place of real physics and writes down each call as text, so the tests can
    /// compare both the kind and the number of calls.
    /// </summary>
    private sealed class Receiver : Component, IRaceInputReceiver
    {
        public readonly List<string> Calls = new();
        public void DriveFromRace(float throttle, float brake, float steer, float handbrake) => Calls.Add($"drive {throttle} {brake} {steer} {handbrake}");
        public void HoldOnGrid() => Calls.Add("hold");
    }

    [Fact]
    public void Bridge_holds_every_car_until_the_start_then_hands_the_computer_its_inputs_and_the_player_the_car()
    {
        static Template WithBridge(string name) => RaceRig.Car(name, go =>
        {
            go.AddComponent<Receiver>();
            go.AddComponent<ThirdPartyPhysicsInputs>();
        });
        using var rig = new RaceRig(ai: 1, slots: 2, frameSeconds: 0.16f, configure: m =>
        {
            m.ChosenPlayerVehicle = WithBridge("Player");
            // With the list emptied first, Red is the only computer car to choose, so the one on
            // the grid is sure to carry a Receiver.
            m.AISettings.AIVehicles.Clear();
            m.AISettings.AIVehicles.Add(WithBridge("Red"));
            m.RaceSettings.RaceCountdown = 1;
            m.RaceSettings.StartRaceOnLevelStart = true;
        });
        // Two frames are 16 steps of 0.02 s, or 0.32 s, well inside the one-second countdown.
        rig.Host.Step(2);
        var player = rig.Player;
        var ai = rig.Manager.RacePlayers.First(c => c.IsAICar);
        var pr = player.GetComponent<Receiver>()!;
        var ar = ai.GetComponent<Receiver>()!;
        Assert.NotEmpty(pr.Calls);
        Assert.All(pr.Calls, c => Assert.Equal("hold", c));
        Assert.All(ar.Calls, c => Assert.Equal("hold", c));

        rig.Host.Step(5); // the start, 50 steps after the cars are placed
        Assert.Equal(RaceState.Racing, rig.Manager.State);
        Assert.False(player.GetComponent<ThirdPartyPhysicsInputs>()!.Enabled);
        Assert.True(ai.GetComponent<ThirdPartyPhysicsInputs>()!.Enabled);
        int playerCalls = pr.Calls.Count;
        ar.Calls.Clear();
        rig.Host.Step(3);
        Assert.Equal(playerCalls, pr.Calls.Count);
        // Three frames cover 24 physics steps but bring three calls: the bridge passes inputs on
        // once a frame, not once a step.
        Assert.Equal(3, ar.Calls.Count);
        Assert.Equal($"drive {ai.ThrottleInput} {ai.BrakeInput} {ai.SteerInput} 0", ar.Calls[^1]);
        Assert.Equal("drive 1 0", ar.Calls[^1][..9]);
    }
}
