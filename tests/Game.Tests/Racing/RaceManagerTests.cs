using System.Numerics;
using VexGT.Game.Racing;
using VexGT.Platform;

namespace VexGT.Game.Tests;

public sealed class RaceManagerTests
{
    [Fact]
    public void Player_takes_pole_and_computer_cars_fill_the_grid_from_the_back_with_different_names()
    {
        using var rig = new RaceRig(slots: 4, ai: 3, names: ["Ana Brill", "Tomas Vey", "Juno Karst", "Ilse Marrow"]);
        rig.Manager.StartRaceButton();
        rig.NextStep();

        var cars = rig.Manager.RacePlayers;
        Assert.Equal(4, cars.Count);
        Assert.Equal(0, rig.SlotOf(rig.Player));
        Assert.False(rig.Player.IsAICar);
        // In creation order: the cars after the player took slots 3, 2 and 1.
        var created = rig.Host.Scene.FindObjectsOfType<RaceEntrant>().Where(c => c.IsAICar).ToArray();
        Assert.Equal(new[] { 3, 2, 1 }, created.Select(rig.SlotOf));
        Assert.All(rig.System.StartPositionList, s => Assert.True(s.IsOccupied));
        Assert.All(created, c => Assert.Contains(c.GameObject.Tag, new[] { "Red", "Blue" }));
        Assert.Equal(3, created.Select(c => c.DriverName).Distinct().Count());
        Assert.Single(rig.Manager.TempAIPlayerNames);
        Assert.All(cars, c => Assert.Same(rig.Checkpoints[0], c.CurrentCheckpoint));
        Assert.All(created, c => Assert.Same(rig.Nodes[0], c.CurrentWaypoint));
        Assert.Equal(4, rig.Manager.LoadedPlayers);
    }

    [Fact]
    public void Random_grid_slot_puts_the_player_anywhere_and_more_cars_than_slots_go_to_the_origin()
    {
        var seen = new HashSet<int>();
        for (int seed = 1; seed <= 12; seed++)
        {
            using var rig = new RaceRig(slots: 4, ai: 3, seed: seed, configure: m => m.RaceSettings.RandomGridPositions = true);
            rig.Manager.StartRaceButton();
            rig.NextStep();
            int slot = rig.SlotOf(rig.Player);
            seen.Add(slot);
            // Every car on its own slot.
            Assert.Equal(4, rig.Manager.RacePlayers.Select(rig.SlotOf).Distinct().Count());
        }
        Assert.True(seen.Count >= 3, $"player slots seen: {string.Join(",", seen)}");

        using var full = new RaceRig(slots: 2, ai: 3);
        full.Manager.StartRaceButton();
        full.NextStep();
        var ai = full.Host.Scene.FindObjectsOfType<RaceEntrant>().Where(c => c.IsAICar).ToArray();
        Assert.Equal(3, ai.Length);
        Assert.Equal(1, full.SlotOf(ai[0]));
        // Two cars found no free slot: both at the world origin, counted as slot 0 (placed in a physics step, which
        // has already begun to push the two overlapping bodies apart).
        Assert.Equal(2, ai.Count(c => c.Transform.Position.Length() < 0.5f));
    }

    // The grid, the countdown and the start are counted in physics steps, so every car gets the same steps on the
    // grid at any frame rate (frames once decided it, and the field started a step or two apart at 30 and 144 fps).
    [Theory]
    [InlineData(5, 250)] // startTime reaches 5.0 at the 250th step (the first places the cars)
    [InlineData(3, 150)]
    [InlineData(0, 2)]   // the first step only moves to the countdown
    public void Race_starts_at_the_first_physics_step_the_countdown_has_run_out_at_any_frame_rate(int countdown, int startStep)
    {
        foreach (float fps in new[] { 30f, 60f, 144f })
        {
            using var rig = new RaceRig(frameSeconds: 1f / fps, configure: m => { m.RaceSettings.RaceCountdown = countdown; m.RaceSettings.StartRaceOnLevelStart = true; });
            var startedAt = new List<long>();
            OnRaceStarted handler = () => startedAt.Add(Time.PhysicsSteps + 1);
            RaceManager.OnRaceStarted += handler;
            try
            {
                rig.NextStep();
                Assert.Equal(1, Time.PhysicsSteps);
                Assert.Equal(RaceState.Countdown, rig.Manager.State);
                while (Time.PhysicsSteps < startStep - 1)
                {
                    Assert.Equal(RaceState.Countdown, rig.Manager.State);
                    Assert.All(rig.Manager.RacePlayers, c => Assert.Equal(RaceState.PreRace, c.RaceState));
                    rig.Host.Step(1);
                }
                if (Time.PhysicsSteps == startStep - 1) rig.NextStep();
                Assert.Equal(RaceState.Racing, rig.Manager.State);
                Assert.Equal([(long)startStep], startedAt);
                Assert.All(rig.Manager.RacePlayers, c => Assert.Equal(RaceState.Racing, c.RaceState));
                Assert.Equal(4, rig.Manager.EndRaceGUIs.Count);
                Assert.All(rig.Manager.EndRaceGUIs, g => Assert.Same(rig.Panel.Transform, g.Transform.Parent));
                rig.Host.Step(5);
                Assert.Single(startedAt);
            }
            finally { RaceManager.OnRaceStarted -= handler; }
        }
    }

    /// <summary>Positions from checkpoints passed, then nearness to the next checkpoint; finished cars first in finishing order.</summary>
    [Theory]
    // checkpoints passed, metres to the next, finished (0 = running, else the position it had), expected position
    [InlineData(new[] { 7, 7, 4, 7 }, new[] { 100f, 40f, 10f, 100f }, new[] { 0, 0, 0, 0 }, new[] { 2, 1, 4, 2 })]   // A and D tie for 2nd; C is a lap down (3 checkpoints a lap)
    [InlineData(new[] { 3, 5, 5 }, new[] { 900f, 980f, 980f }, new[] { 0, 0, 0 }, new[] { 3, 1, 1 })]                // 3100, 5020, 5020
    [InlineData(new[] { 9, 12, 10, 12 }, new[] { 10f, 500f, 10f, 400f }, new[] { 2, 0, 1, 0 }, new[] { 2, 4, 1, 3 })] // finished cars keep their order ahead of those still running
    public void Cars_rank_by_checkpoints_then_distance(int[] passed, float[] toNext, int[] finishedAt, int[] expected)
    {
        using var rig = new RaceRig(ai: passed.Length - 1, slots: passed.Length, configure: m => m.RaceSettings.NumberOfLaps = 3);
        rig.Manager.StartRaceButton();
        rig.Host.Step(1);
        var cars = rig.Manager.RacePlayers.ToArray();
        var cp = rig.Checkpoints[1];
        for (int i = 0; i < cars.Length; i++)
        {
            cars[i].CheckPointsCompleted = passed[i];
            cars[i].CurrentCheckpoint = cp;
            cars[i].Transform.Position = cp.Transform.Position - new Vector3(0, 0, toNext[i]);
            if (finishedAt[i] > 0) { cars[i].RaceState = RaceState.Finished; cars[i].CurrentPosition = finishedAt[i]; }
            cars[i].UpdateDistanceTravelled();
        }
        rig.Manager.SortCars();
        var got = cars.Select(c => c.CurrentPosition).ToArray();
        for (int i = 0; i < cars.Length; i++)
        {
            // Tied cars share the two places in either order.
            int ties = expected.Count(e => e == expected[i]);
            Assert.InRange(got[i], expected[i], expected[i] + ties - 1);
        }
        Assert.Equal(Enumerable.Range(1, cars.Length), got.OrderBy(p => p));
        // Equal distances compare equal; otherwise the comparison is antisymmetric.
        for (int i = 0; i < cars.Length; i++)
            for (int j = i + 1; j < cars.Length; j++)
            {
                if (finishedAt[i] == 0 && finishedAt[j] == 0 && cars[i].DistanceTravelled == cars[j].DistanceTravelled) Assert.Equal(0, cars[i].CompareTo(cars[j]));
                else Assert.Equal(-cars[i].CompareTo(cars[j]), cars[j].CompareTo(cars[i]));
            }
    }

    [Fact]
    public void Local_player_finishing_third_of_four_shows_the_table_in_position_order_and_it_keeps_following_the_others()
    {
        using var rig = new RaceRig(slots: 4, ai: 3, frameSeconds: 0.25f, configure: m =>
        {
            m.RaceSettings.NumberOfLaps = 1;
            m.RaceSettings.RaceCountdown = 0;
            m.RaceSettings.StartRaceOnLevelStart = true;
        });
        bool ended = false;
        OnRaceEnded handler = () => ended = true;
        RaceManager.OnRaceEnded += handler;
        try
        {
            rig.Host.Step(3);
            Assert.Equal(RaceState.Racing, rig.Manager.State);
            var player = rig.Player;
            var ai = rig.Manager.RacePlayers.Where(c => c.IsAICar).ToArray();
            // Out of the volumes, lined up before the line, the player behind two of them.
            foreach (var (c, z) in new[] { (ai[0], -10f), (ai[1], -20f), (player, -30f), (ai[2], -40f) })
                c.Transform.Position = new Vector3(60, 0, z);
            rig.Host.Step(1);
            Assert.False(rig.Panel.ActiveSelf);

            // Two computer cars finish, then the player: third.
            foreach (var c in new[] { ai[0], ai[1], player })
            {
                c.LapsCompleted = 2;
                rig.Host.Step(1);
            }
            rig.Host.Step(1);
            Assert.Equal(RaceState.Finished, rig.Manager.State);
            Assert.True(rig.Panel.ActiveSelf);
            Assert.True(ended);
            Assert.Equal(3, player.CurrentPosition);
            var rows = rig.Manager.EndRaceGUIs.Cast<EndPlayerStats>().ToArray();
            rig.Host.Step(1);
            Assert.Equal(new[] { ai[0], ai[1], player, ai[2] }, rows.Select(r => r.RacePlayer));
            Assert.Equal(new[] { "1", "2", "3", "4" }, rows.Select(r => r.PlayerPos!.Text));
            Assert.Equal(player.FormattedRaceTime, rows[2].TotalTime!.Text);
            Assert.NotEqual("", rows[2].TotalTime!.Text);
            // The last car has not finished: its row has its name and no times yet.
            Assert.Equal(ai[2].DriverName, rows[3].PlayerName!.Text);
            Assert.Equal("", rows[3].TotalTime!.Text);
            Assert.Equal("", rows[3].BestTime!.Text);
            Assert.All(rig.Checkpoints, k => Assert.False(k.CheckpointModel!.ActiveSelf));

            ai[2].LapsCompleted = 2;
            rig.Host.Step(2);
            Assert.NotEqual("", rows[3].TotalTime!.Text);
            Assert.Equal(4, ai[2].CurrentPosition);
        }
        finally { RaceManager.OnRaceEnded -= handler; }
    }

    [Fact]
    public void Managers_of_two_engines_do_not_see_each_other()
    {
        using var a = new RaceRig();
        var first = RaceManager.ManagerInstance;
        using (var b = new RaceRig())
        {
            Assert.Same(b.Manager, RaceManager.ManagerInstance);
            Assert.NotSame(first, RaceManager.ManagerInstance);
        }
        Assert.Same(a.Manager, RaceManager.ManagerInstance);
    }
}
