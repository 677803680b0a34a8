/*
 * Settles who owns a task that routines wait for. A task started outside any routine is only
 * shared, so stopping one waiter leaves it running for the other; a task started while a routine
 * runs belongs to that routine and is canceled with it. Waiter.State shows whether the code after
 * the await was reached.
 */
namespace Engine.Tests.Tasks;

public class SharedTaskTests
{
    private sealed class Waiter : Behaviour
    {
        public string State = "idle";

        public async FrameTask WaitFor(FrameTask shared)
        {
            State = "waiting";
            await shared;
            State = "done";
        }

        /// <summary>
        /// Takes a function, not a task, so that the work is started from inside the routine and
        /// becomes its own.
        /// </summary>
        public async FrameTask StartAndWait(Func<FrameTask> start)
        {
            State = "waiting";
            await start();
            State = "done";
        }
    }

    /// <summary>
    /// Calls each once per frame, after the yield, so n frames give n calls; with n at zero it
    /// completes without waiting.
    /// </summary>
    private static async FrameTask Frames(int n, Action? each = null)
    {
        for (int i = 0; i < n; i++)
        {
            await FrameTask.Yield();
            each?.Invoke();
        }
    }

    public static TheoryData<string> Endings => new() { "stop", "destroy behaviour", "destroy object" };

    [Theory]
    [MemberData(nameof(Endings))]
    public void A_task_two_routines_await_finishes_for_one_when_the_other_goes(string ending)
    {
        Waiter? first = null, second = null;
        using var host = HeadlessHost.StartWith(_ =>
        {
            first = new GameObject("first").AddComponent<Waiter>();
            second = new GameObject("second").AddComponent<Waiter>();
        });
        int ticks = 0;
        var shared = Frames(5, () => ticks++);
        var firstRoutine = first!.StartRoutine(first.WaitFor(shared));
        var secondRoutine = second!.StartRoutine(second.WaitFor(shared));
        host.Step(2);

        switch (ending)
        {
            case "stop": firstRoutine.Stop(); break;
            case "destroy behaviour": EngineObject.Destroy(first); break;
            default: EngineObject.Destroy(first.GameObject); break;
        }
        host.Step(5);

        // Two ticks came before the first waiter left and three after, so the work went on
        // unbroken.
        Assert.Equal(5, ticks);
        Assert.True(shared.IsCompletedSuccessfully);
        Assert.Equal("done", second.State);
        Assert.False(secondRoutine.IsRunning);
        Assert.Equal("waiting", first.State);
    }

    [Fact]
    public void A_routine_owns_what_it_starts_and_stops_it_with_itself()
    {
        Waiter? owner = null;
        using var host = HeadlessHost.StartWith(_ => owner = new GameObject("owner").AddComponent<Waiter>());
        int ticks = 0;
        FrameTask started = default;
        var routine = owner!.StartRoutine(owner.StartAndWait(() => started = Frames(10, () => ticks++)));
        host.Step(2);
        routine.Stop();
        host.Step(10);

        // Ten further frames add nothing to the two ticks made before Stop.
        Assert.Equal(2, ticks);
        Assert.True(started.IsCanceled);
        Assert.Equal("waiting", owner.State);
    }
}
