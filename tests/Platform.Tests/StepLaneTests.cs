using VexGT.Platform;

namespace VexGT.Platform.Tests;

/// <summary>
/// Step lanes: with several step threads, every lane's members run at the place of the first member, each lane's in
/// its own order on one thread, lanes side by side, and each lane's <see cref="StepLane.Finish"/> runs on the main
/// thread at its last member's place, between the main-thread components as the list has them.
/// </summary>
public sealed class StepLaneTests
{
    private sealed class TestLane : StepLane
    {
        public string Name = "";
        public bool Veto;
        public List<string> Journal = null!;
        public readonly List<string> Ran = new();
        public override bool CanRunApart() => !Veto;
        public override void Finish() => Journal.Add("finish " + Name);
    }

    private sealed class Member : Component
    {
        public TestLane Owner = null!;
        public string Id = "";
        public int Thread, Runs;
        public bool SawApart;
        public Action? Work;
        public override void FixedUpdate()
        {
            Thread = Environment.CurrentManagedThreadId;
            SawApart = Owner.Apart;
            Runs++;
            // The engine's clock is read on the worker as on the main thread.
            Owner.Ran.Add($"{Id}@{Time.FixedDeltaTime}");
            Work?.Invoke();
        }
    }

    private sealed class MainStep : Component
    {
        public List<string> Journal = null!;
        public string Id = "";
        public int Thread;
        public override void FixedUpdate() { Thread = Environment.CurrentManagedThreadId; Journal.Add(Id); }
    }

    private sealed record Field(List<string> Journal, TestLane[] Lanes, Member[] Members, MainStep[] Mains);

    // List order: A, lane 1 (two members), B, lane 2 (two members), C, lane 3 (one member).
    private static Field Build()
    {
        var journal = new List<string>();
        var lanes = new[] { "L1", "L2", "L3" }.Select(n => new TestLane { Name = n, Journal = journal }).ToArray();
        var members = new List<Member>();
        var mains = new List<MainStep>();
        var go = new GameObject("field");
        void Main(string id) => mains.Add(go.AddComponent<MainStep>(m => { m.Id = id; m.Journal = journal; }));
        void Lane(int k, int count)
        {
            for (int i = 0; i < count; i++)
            {
                var m = go.AddComponent<Member>(c => { c.Owner = lanes[k]; c.Id = $"{lanes[k].Name}.{i}"; });
                lanes[k].Add(m);
                members.Add(m);
            }
        }
        Main("A"); Lane(0, 2); Main("B"); Lane(1, 2); Main("C"); Lane(2, 1);
        return new Field(journal, lanes, members.ToArray(), mains.ToArray());
    }

    [Fact]
    public void Lanes_run_side_by_side_and_finish_in_list_order()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        host.Engine.StepThreads = 4;
        var f = Build();
        // Lane 1's first member waits for lane 2's to have run: only two threads at once get past it.
        using var lane2Ran = new ManualResetEventSlim();
        f.Members[2].Work = lane2Ran.Set;
        bool met = false;
        f.Members[0].Work = () => met = lane2Ran.Wait(TimeSpan.FromSeconds(30));

        host.Step(1);

        Assert.True(met, "lane 1 never saw lane 2 run beside it");
        Assert.Equal(["A", "finish L1", "B", "finish L2", "C", "finish L3"], f.Journal);
        Assert.Equal(["L1.0@0.02", "L1.1@0.02"], f.Lanes[0].Ran);
        Assert.Equal(["L2.0@0.02", "L2.1@0.02"], f.Lanes[1].Ran);
        Assert.All(f.Members, m => Assert.True(m.Runs == 1 && m.SawApart, m.Id));
        Assert.NotEqual(f.Members[0].Thread, f.Members[2].Thread);
        // A lane's members share one thread; the main-thread components and the finishes stay on the main thread.
        Assert.Equal(f.Members[0].Thread, f.Members[1].Thread);
        Assert.All(f.Mains, m => Assert.Equal(Environment.CurrentManagedThreadId, m.Thread));
        Assert.All(f.Lanes, l => Assert.False(l.Apart));
        Assert.Equal(1, host.Engine.StepsRunApart);
    }

    [Fact]
    public void A_lane_that_cannot_run_apart_keeps_the_whole_step_on_the_main_thread_in_list_order()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        host.Engine.StepThreads = 4;
        var f = Build();
        foreach (var m in f.Members) { var id = m.Id; m.Work = () => f.Journal.Add(id); }
        f.Lanes[1].Veto = true;

        host.Step(1);

        Assert.Equal(["A", "L1.0", "L1.1", "B", "L2.0", "L2.1", "C", "L3.0"], f.Journal);
        Assert.All(f.Members, m => Assert.True(m.Thread == Environment.CurrentManagedThreadId && !m.SawApart, m.Id));
        Assert.Equal(0, host.Engine.StepsRunApart);
    }

    [Fact]
    public void A_fault_on_a_worker_reaches_the_main_thread_and_the_next_step_runs()
    {
        using var host = new HeadlessHost(frameSeconds: 0.02f);
        host.Engine.StepThreads = 3;
        var f = Build();
        bool fail = true;
        f.Members[4].Work = () => { if (fail) throw new InvalidOperationException("lane 3 broke"); };

        var e = Assert.Throws<InvalidOperationException>(() => host.Step(1));
        Assert.Equal("lane 3 broke", e.Message);
        Assert.All(f.Lanes, l => Assert.False(l.Apart));

        fail = false;
        f.Journal.Clear();
        host.Step(1);
        Assert.Equal(["A", "finish L1", "B", "finish L2", "C", "finish L3"], f.Journal);
        Assert.All(f.Members, m => Assert.Equal(2, m.Runs));
    }
}
