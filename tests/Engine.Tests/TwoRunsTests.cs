/*
 * Checks that several runs of the engine can live in one process, on one thread or on several,
 * without touching each other's state. Most tests start hosts, step them in some order and compare
 * what each run saw. The Busy behaviour uses a tween, a routine, Update and particles, and its
 * report as text is compared with that of a run stepped alone. Others look at services, animator
 * lists, logs and locked data folders. Starting or stepping a host makes its run the current one
 * on that thread, so the order of those calls matters.
 */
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
            // One second of linear movement, so a report after 30 frames of a sixtieth of a second
            // catches it about halfway, where a missed or doubled step shows in z.
            Transform.TweenPosition(new Vector3(0, 0, 10), 1f).SetEase(Ease.Linear);
            StartRoutine(Count());
            Sparks = GameObject.AddComponent<ParticleSystem>();
            // Set before the explicit Play below, so that call is what starts the burst.
            Sparks.PlayOnAwake = false;
            Sparks.BurstCount = 4;
            Sparks.Randomness = 1f;
            Sparks.Play();
        }

        protected internal override void Update() => Updates++;

        private async FrameTask Count()
        {
            // The loop has no end of its own. It waits before it counts, so RoutineFrames holds
            // the number of times the routine was resumed, not its start.
            while (true)
            {
                await FrameTask.Yield();
                RoutineFrames++;
            }
        }

        /// <summary>
        /// Puts all that the run moved or counted in one string, so a single comparison covers
        /// tween, Update, routine and particle positions.
        /// </summary>
        public string Report() => $"z={Transform.Position.Z:0.000} updates={Updates} routine={RoutineFrames} "
            + string.Join(";", Sparks!.Particles.ToArray().Select(p => $"{p.Position.X:0.0000},{p.Position.Y:0.0000}"));
    }

    private static (HeadlessHost Host, Busy Busy) Start()
    {
        Busy? b = null;
        // The seed is the same for each run, which makes reports comparable although the sparks
        // are random. StartWith runs the callback before it returns, so b is set by the time it is
        // read.
        var host = HeadlessHost.StartWith(_ => b = new GameObject("busy").AddComponent<Busy>(), seed: 3);
        return (host, b!);
    }

    private static string Alone(int frames)
    {
        var (host, busy) = Start();
        using (host) host.Step(frames);
        // The report is read after the host is disposed; the behaviour's fields, position and
        // particles must still be readable then.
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

        // Run b was stepped last and is the current one here, so removing the animator from the
        // current run's list would give (1, 0) instead of (0, 1).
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
        // Join makes sure that the other thread has written seen before it is read.
        thread.Join();
        Assert.Equal((false, typeof(InvalidOperationException)), seen);
        // The failed look-up on the other thread must not disturb the run that is current on this
        // one.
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
        // Counts its own calls, so the test can tell a service that was found from one that was
        // made.
        Tally Make(World _) { made++; return new Tally(); }
        a.World.Service(Make).Count += 2;
        a.World.Service(Make).Count += 1;
        b.World.Service(Make).Count += 10;
        // The tuple is evaluated from left to right, so made is read after two more look-ups. A
        // value of 2 shows that they created nothing; 3 is 2 + 1 on one shared Tally.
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
                // The current run changes with each call, so anything kept per thread instead of
                // per run would leak between a and b here.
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
            // Now a is the current run, yet b's object is hidden, shown and marked for
            // destruction. All of it has to reach b.
            busyB.GameObject.SetActive(false);
            busyB.GameObject.SetActive(true);
            EngineObject.Destroy(busyB.GameObject);
            a.Step(3);
            // Three more frames of a do not carry out b's pending destruction, and b's Update
            // count stays at the 1 from its only step so far.
            Assert.False(busyB.IsDestroyed);
            Assert.Equal(1, busyB.Updates);
            b.Step();
            Assert.True(busyB.IsDestroyed);
            // In b's next frame the object still gets its Update, which makes 2, and is destroyed
            // by the end of that frame. For a the count is 1 + 1 + 3 = 5.
            Assert.Equal(2, busyB.Updates);
            Assert.Equal(5, busyA.Updates);
        }
    }

    [Fact]
    public void Two_runs_on_two_threads_at_once_each_behave_as_if_alone()
    {
        var alone = Alone(60);
        var reports = new string[2];
        // Each thread writes only its own element of reports, and the array is read after both
        // joins, so no lock is needed.
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() => reports[i] = Alone(60))).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Equal(new[] { alone, alone }, reports);
    }

    [Fact]
    public void Each_run_keeps_its_own_log_and_its_own_data_folder_and_one_ending_leaves_the_other_held()
    {
        // Not a using declaration, because this run has to end in the middle of the test while the
        // second goes on.
        var first = HeadlessHost.StartWith(_ => { });
        Log.Warning("said in the first run");
        using var second = HeadlessHost.StartWith(_ => { });
        Log.Warning("said in the second run");

        // A warning goes to the run that was current when it was given. The filter drops whatever
        // else the engine may have logged.
        Assert.Equal(["said in the first run"], first.Log.Select(e => e.Message).Where(m => m.StartsWith("said", StringComparison.Ordinal)));
        Assert.Equal(["said in the second run"], second.Log.Select(e => e.Message).Where(m => m.StartsWith("said", StringComparison.Ordinal)));
        Assert.Contains("said in the first run", File.ReadAllText(Path.Combine(first.World.DataFolder!, Log.FileName)));
        Assert.DoesNotContain("said in the first run", File.ReadAllText(Path.Combine(second.World.DataFolder!, Log.FileName)));
        // Held answers for the current run, which is the second, started last.
        Assert.Equal(second.World.DataFolder, DataFolder.Held);

        first.Dispose();
        // The second run still holds its folder: another game cannot take it.
        if (!Native.Available) return;
        var lockPath = Path.Combine(second.World.DataFolder!, DataFolder.LockFileName);
        using var other = Native.Open(lockPath, Native.OpenFlags.Lock, FileAccess.ReadWrite);
        // The lock file is opened a second time, as another process would do, and the lock must be
        // refused while the second run lives.
        Assert.False(Native.TryLock(other, lockPath));
    }

    [Fact]
    public void Runs_on_two_threads_hold_their_folders_side_by_side_and_each_lets_go_of_its_own()
    {
        var folders = new string?[2];
        var seen = new (int Said, string? HeldAfter)[2];
        // Both threads meet here twice: once when both runs are up, and again before either is
        // disposed. This guarantees that the two folders are held at the same time.
        using var start = new Barrier(2);
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            using (var host = HeadlessHost.StartWith(_ => { }))
            {
                // Both runs are up before either ends.
                start.SignalAndWait();
                folders[i] = DataFolder.Held;
                Log.Warning($"run {i}");
                host.Step();
                // Exactly one line is expected. A log shared by the two threads could show two, or
                // the other's in place of its own.
                seen[i].Said = host.Log.Count(e => e.Message.StartsWith("run ", StringComparison.Ordinal));
                start.SignalAndWait();
            }
            // Read after the using block has disposed the host, on the same thread, so it must be
            // null even if the other run is still up.
            seen[i].HeldAfter = DataFolder.Held;
        })).ToArray();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        Assert.Equal([(1, null), (1, null)], seen);
        Assert.NotNull(folders[0]);
        Assert.NotEqual(folders[0], folders[1]);
        if (!Native.Available) return;
        foreach (var folder in folders)
        {
            // Both are let go of: another game can take each.
            var lockPath = Path.Combine(folder!, DataFolder.LockFileName);
            using var other = Native.Open(lockPath, Native.OpenFlags.Lock, FileAccess.ReadWrite);
            Assert.True(Native.TryLock(other, lockPath));
        }
    }
}
