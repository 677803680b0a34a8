/*
 * Checks how a routine is tied to the behaviour that started it: what ends it, what a restart
 * does, and what others see of a stopped or failed one. Tests take a host and a Blinker from
 * Start, launch its endless routines with StartRoutine and then step the clock. Ticks counts
 * finished waits and Tests counts polls of the condition, so counters that stand still prove that
 * nothing resumes or is polled any more.
 */
namespace Engine.Tests.Tasks;

public class RoutineTests
{
    private sealed class Blinker : Behaviour
    {
        public int Ticks, Tests;
        public Routine Running;
        public bool Shut;

        public async FrameTask Blink()
        {
            while (true)
            {
                await FrameTask.Delay(0.1f);
                Ticks++;
            }
        }

        // Waits two levels down, as a routine that calls a helper does.
        public async FrameTask Outer()
        {
            while (true) await Inner();
        }

        private async FrameTask Inner()
        {
            await FrameTask.WaitUntil(this, static b => { b.Tests++; return b.Shut; });
            Ticks++;
            // Closed again before Outer starts the next wait; left true, the condition could be
            // met at once, over and over, within one frame.
            Shut = false;
        }
    }

    /// <summary>
    /// Takes no step, so the first frame belongs to the test. The caller must dispose of the host.
    /// </summary>
    private static (HeadlessHost, Blinker) Start()
    {
        Blinker? b = null;
        var host = HeadlessHost.StartWith(_ => b = new GameObject("blinker").AddComponent<Blinker>());
        return (host, b!);
    }

    public enum Ending { DestroyObject, DestroyBehaviour, Stop, StopAll }

    [Theory]
    [InlineData(Ending.DestroyObject)]
    [InlineData(Ending.DestroyBehaviour)]
    [InlineData(Ending.Stop)]
    [InlineData(Ending.StopAll)]
    public void A_routine_ends_with_its_object_or_when_stopped_and_never_resumes_again(Ending ending)
    {
        var (host, b) = Start();
        using var _ = host;
        var blink = b.StartRoutine(b.Blink());
        var outer = b.StartRoutine(b.Outer());
        host.Step(3, 0.1f);
        // All three ticks come from Blink, one per 0.1 s; Shut is still false, so Outer has added
        // none.
        Assert.Equal(3, b.Ticks);
        Assert.True(blink.IsRunning && outer.IsRunning);

        switch (ending)
        {
            case Ending.DestroyObject: EngineObject.Destroy(b.GameObject); break;
            case Ending.DestroyBehaviour: EngineObject.Destroy(b); break;
            case Ending.Stop: b.StopRoutine(blink); outer.Stop(); break;
            case Ending.StopAll: b.StopAllRoutines(); break;
        }
        // Gives a requested destruction a frame to take effect before the counters are noted.
        host.Step(1, 0.1f);
        int ticks = b.Ticks, tests = b.Tests;
        b.Shut = true; // would wake the inner wait if it were still tested
        host.Step(5, 0.1f);
        Assert.Equal(ticks, b.Ticks);
        Assert.Equal(tests, b.Tests);
        Assert.False(blink.IsRunning);
        Assert.False(outer.IsRunning);
        Assert.True(blink.Task.IsCanceled);
        // Outer was waiting inside Inner, so zero here means the nested wait was removed too, not
        // just the routine around it.
        Assert.Equal(0, FrameScheduler.For(host.World).PendingWaits);
        Assert.Equal(0, FrameScheduler.For(host.World).RunningRoutines);
        Assert.DoesNotContain(host.Log, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void A_routine_restarted_runs_again_from_its_beginning_and_the_old_one_stays_stopped()
    {
        var (host, b) = Start();
        using var _ = host;
        b.Running = b.StartRoutine(b.Blink());
        host.Step(2, 0.1f);
        var old = b.Running;
        b.StopRoutine(b.Running);
        b.Running = b.StartRoutine(b.Blink());
        host.Step(1, 0.05f);
        Assert.Equal(2, b.Ticks); // the new one has waited only 0.05 of its 0.1 s
        host.Step(1, 0.05f);
        // The old routine would also have been due now, so had it survived the count would be 4.
        Assert.Equal(3, b.Ticks);
        Assert.False(old.IsRunning);
        Assert.True(b.Running.IsRunning);
    }

    [Fact]
    public void Awaiting_a_stopped_routine_throws_operation_canceled()
    {
        var (host, b) = Start();
        using var _ = host;
        var r = b.StartRoutine(b.Blink());
        string? seen = null;
        async FrameTask Watch()
        {
            try { await r.Task; }
            catch (OperationCanceledException) { seen = "canceled"; }
        }
        Watch().Forget();
        host.Step(2, 0.1f);
        r.Stop();
        // No step comes between Stop and this check, so the waiting routine must receive the
        // cancellation during the Stop call.
        Assert.Equal("canceled", seen);
    }

    [Fact]
    public void A_task_let_run_from_inside_a_routine_outlives_the_routines_object()
    {
        var (host, b) = Start();
        using var _ = host;
        bool loaded = false;
        async FrameTask Load()
        {
            await FrameTask.Delay(0.3f);
            loaded = true;
        }
        async FrameTask Timeline()
        {
            await FrameTask.Yield();
            Load().Forget(); // as a splash hands over to a scene load that outlives the splash
            await FrameTask.Delay(1f);
        }
        b.StartRoutine(Timeline());
        host.Step(2, 0.1f);
        // Load began in frame 1 and needs 0.3 s, so it is still waiting when the object goes after
        // frame 2. Being forgotten and not awaited, it must not end with Timeline.
        EngineObject.Destroy(b.GameObject);
        host.Step(3, 0.1f);
        Assert.True(loaded);
    }

    [Fact]
    public void A_routine_that_throws_is_logged_as_unhandled_with_its_owner()
    {
        var (host, b) = Start();
        using var _ = host;
        host.RethrowExceptions = false;
        async FrameTask Fails()
        {
            await FrameTask.Yield();
            throw new FormatException("bad digits");
        }
        var r = b.StartRoutine(Fails());
        host.Step();
        var entry = Assert.Single(host.Log, e => e.Level == LogLevel.Error);
        Assert.Contains("Unhandled", entry.Message);
        Assert.Contains("Blinker on 'blinker'", entry.Message);
        Assert.False(r.IsRunning);
        // A routine that throws ends as faulted, while a stopped one ends as canceled.
        Assert.True(r.Task.IsFaulted);
    }
}
