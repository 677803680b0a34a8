namespace Engine.Tests;

public class TwoRunsTests
{
    /// <summary>Moves by a tween, counts frames in a routine and in Update, and sparks once.</summary>
    private sealed class Busy : Behaviour
    {
        public int Updates, RoutineFrames;
        public ParticleSystem? Sparks;

        protected internal override void Start()
        {
            Transform.TweenPosition(new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear);
            StartRoutine(Count());
            Sparks = GameObject.AddComponent<ParticleSystem>();
            Sparks.PlayOnAwake = false;
            Sparks.BurstCount = 4;
            Sparks.Randomness = 1f;
            Sparks.Play();
        }

        protected internal override void Update() => Updates++;

        private async FrameTask Count()
        {
            while (true)
            {
                await FrameTask.Yield();
                RoutineFrames++;
            }
        }

        public string Report() => $"z={Transform.Position.Z:0.000} updates={Updates} routine={RoutineFrames} "
            + string.Join(";", Sparks!.Particles.ToArray().Select(p => $"{p.Position.X:0.0000},{p.Position.Y:0.0000}"));
    }

    private static (HeadlessHost Host, Busy Busy) Start()
    {
        Busy? b = null;
        var host = HeadlessHost.StartWith(_ => b = new GameObject("busy").AddComponent<Busy>(), seed: 3);
        return (host, b!);
    }

    private static string Alone(int frames)
    {
        var (host, busy) = Start();
        using (host) host.Step(frames);
        return busy.Report();
    }

    [Fact]
    public void An_animator_switched_off_while_another_run_is_current_leaves_its_own_runs_list_only()
    {
        Animator first = null!;
        using var a = HeadlessHost.StartWith(_ => first = new GameObject("first").AddComponent<Animator>());
        using var b = HeadlessHost.StartWith(_ => new GameObject("second").AddComponent<Animator>());
        a.Step(1);
        b.Step(1);
        var listA = a.World.GetSystem<AnimationSystem>()!;
        var listB = b.World.GetSystem<AnimationSystem>()!;
        Assert.Equal((1, 1), (listA.Count, listB.Count));

        first.Enabled = false;
        Assert.Equal((0, 1), (listA.Count, listB.Count));
    }

    [Fact]
    public void A_thread_that_never_entered_a_run_has_none_even_while_another_thread_runs_one()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        host.Step();
        // A thread of its own: a pool thread may have entered a run of an earlier test.
        (bool, Type?) seen = default;
        var thread = new Thread(() => seen = (World.HasCurrent, Record.Exception(() => World.Current)?.GetType()));
        thread.Start();
        thread.Join();
        Assert.Equal((false, typeof(InvalidOperationException)), seen);
        Assert.Same(host.World, World.Current);
    }

    private sealed class Tally
    {
        public int Count;
    }

    [Fact]
    public void A_service_is_made_once_per_run_and_each_run_keeps_its_own()
    {
        using var a = HeadlessHost.StartWith(_ => { });
        using var b = HeadlessHost.StartWith(_ => { });
        int made = 0;
        Tally Make(World _) { made++; return new Tally(); }
        a.World.Service(Make).Count += 2;
        a.World.Service(Make).Count += 1;
        b.World.Service(Make).Count += 10;
        Assert.Equal((3, 10, 2), (a.World.Service(Make).Count, b.World.Service(Make).Count, made));
        Assert.NotSame(a.World.Service(Make), b.World.Service(Make));
    }

    [Fact]
    public void Two_runs_stepped_in_turn_on_one_thread_each_behave_as_if_alone()
    {
        var alone = Alone(30);
        var (a, busyA) = Start();
        var (b, busyB) = Start();
        using (a)
        using (b)
        {
            for (int i = 0; i < 30; i++)
            {
                a.Step();
                b.Step();
            }
        }
        Assert.Equal(alone, busyA.Report());
        Assert.Equal(alone, busyB.Report());
    }

    [Fact]
    public void An_object_is_shown_hidden_and_destroyed_by_its_own_run_whichever_is_current()
    {
        var (a, busyA) = Start();
        var (b, busyB) = Start();
        using (a)
        using (b)
        {
            a.Step();
            b.Step();
            busyB.GameObject.SetActive(false);
            busyB.GameObject.SetActive(true); // the current run is b's ... until a steps
            a.Step();
            busyB.GameObject.SetActive(false);
            busyB.GameObject.SetActive(true);
            EngineObject.Destroy(busyB.GameObject);
            a.Step(3);
            Assert.False(busyB.IsDestroyed);
            Assert.Equal(1, busyB.Updates);
            b.Step();
            Assert.True(busyB.IsDestroyed);
            Assert.Equal(2, busyB.Updates);
            Assert.Equal(5, busyA.Updates);
        }
    }

    [Fact]
    public void Two_runs_on_two_threads_at_once_each_behave_as_if_alone()
    {
        var alone = Alone(60);
        var reports = new string[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() => reports[i] = Alone(60))).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Equal(new[] { alone, alone }, reports);
    }
}
