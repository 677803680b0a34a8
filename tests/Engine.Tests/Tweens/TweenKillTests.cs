/*
 * Checks how a tween ends and what its handle, its kill callback and the tween storage do around
 * that moment. Each test creates a TweenFixture before its first tween, starts tweens on Box
 * objects or engine objects, steps frames of 0.25 s and compares recorded traces, counters and
 * values. A kill made outside callbacks runs the kill callback before Kill returns, while one made
 * during a pass holds it back until that pass ends. The later tests turn to when new tweens first
 * advance, how storage grows, callback order and allocation.
 */
namespace Engine.Tests.Tweens;

public class TweenKillTests
{
    [Fact]
    public void A_kill_outside_callbacks_stops_without_completing_and_runs_the_kill_callback_at_once()
    {
        using var f = new TweenFixture();
        var box = new Box();
        var t = TweenFixture.Linear(box, 1f, 1f)
            .OnComplete(box, static b => b.Trace.Add("complete"))
            .OnKill(box, static b => b.Trace.Add("kill"));
        // Two frames of 0.25 s take the one-second linear tween from 0 to 0.5, so it is killed
        // half way.
        f.Step(2);
        t.Kill();
        Assert.Equal(new[] { "kill" }, box.Trace);
        Assert.False(t.IsActive);
        // Four more frames would carry a live tween to 1 and fire "complete"; the value has to
        // stay at 0.5 and the trace must not grow.
        f.Step(4);
        Assert.Equal(0.5f, box.Value);
        Assert.Equal(new[] { "kill" }, box.Trace);
    }

    [Fact]
    public void A_kill_inside_a_callback_stops_at_once_and_runs_the_kill_callback_at_the_end_of_the_pass()
    {
        using var f = new TweenFixture();
        var trace = new List<string>();
        var counted = new Box();
        // The count is later in the list than the tween whose callback kills it, so "stops at once" shows.
        var landing = TweenFixture.Linear(new Box(), 1f, 0.5f);
        var count = TweenFixture.Linear(counted, 1f, 1f).OnKill(() => trace.Add("count killed"));
        // The landing lasts 0.5 s, so this runs in the second frame. By then the count has
        // advanced once, to 0.25, and its turn in the second pass is still to come.
        landing.OnComplete(() =>
        {
            count.Kill();
            trace.Add($"kill returned, count alive: {count.IsActive}");
        });
        // Marks a point after the tween pass. "count killed" standing before it in the trace shows
        // that the held-back kill callback runs when the pass ends, not in a later phase or frame.
        f.Hooks.OnLateUpdate = () => trace.Add("late update");
        f.Step(1);
        Assert.Equal(0.25f, counted.Value);
        // The first frame has already recorded its own "late update", which would spoil the exact
        // comparison below.
        trace.Clear();
        f.Step(1);
        Assert.Equal(new[] { "kill returned, count alive: False", "count killed", "late update" }, trace);
        Assert.Equal(0.25f, counted.Value); // not advanced after the kill in the same pass
    }

    [Fact]
    public void A_kill_made_inside_a_kill_callback_run_at_once_is_cleared_before_the_outer_kill_returns()
    {
        using var f = new TweenFixture();
        var trace = new List<string>();
        var label = TweenFixture.Linear(new Box(), 1f, 1f).OnKill(() => trace.Add("label killed"));
        var cycle = TweenFixture.Linear(new Box(), 1f, 1f).OnKill(() =>
        {
            // This kill is made while another kill callback is running, so its own callback waits:
            // "cycle callback done" is recorded before "label killed".
            label.Kill();
            trace.Add("cycle callback done");
        });
        cycle.Kill();
        // No frame has been stepped since the kill, so both entries must have been written inside
        // the one call to cycle.Kill.
        Assert.Equal(new[] { "cycle callback done", "label killed" }, trace);
    }

    [Fact]
    public void Kill_all_runs_every_kill_callback_before_it_returns_including_those_of_tweens_the_callbacks_start()
    {
        using var f = new TweenFixture();
        var stored = new List<int>();
        int total = 0;
        // A flight whose kill callback starts a count, as an icon in flight does at the level's end.
        void StartCount(int number)
        {
            int old = total;
            // The kill callback jumps the total to its end value and records it, so the count's
            // result is stored even though the count never gets to advance.
            Tween.To(() => total, v => total = v, old + number, 0.5f)
                .OnKill(() => { total = old + number; stored.Add(total); });
        }
        for (int i = 0; i < 3; i++)
            f.Transform.TweenPosition(new Vector3(i, 0, 0), 1f).OnKill(() => StartCount(5));
        // Adds a tween of the physics update kind, so that KillAll is checked across update kinds.
        // Its callback stores -1 to tell it apart from the counts.
        var physics = Tween.To(new Box(), Box.Get, Box.Set, 1f, 1f).SetUpdate(TweenUpdate.Physics).OnKill(() => stored.Add(-1));
        f.Step(1);

        Tween.KillAll();
        // All three flights' callbacks run before any count is killed, so each count captures an
        // old total of 0 and stores 5. Killing each count as soon as it started would store 5, 10
        // and 15 instead. Both sides are sorted because the order between the tweens is not part
        // of the check.
        Assert.Equal(new[] { -1, 5, 5, 5 }.OrderBy(x => x), stored.OrderBy(x => x));
        Assert.Equal(0, Tween.LiveCount);
        Assert.False(physics.IsActive);
        // The counts last 0.5 s, so these frames would expose one that had survived; the list
        // keeps its four entries, three counts and one physics tween.
        f.Step(4);
        Assert.Equal(4, stored.Count);
    }

    [Fact]
    public void Killing_a_dead_tween_does_nothing()
    {
        using var f = new TweenFixture();
        int kills = 0;
        var done = TweenFixture.Linear(new Box(), 1f, 0.25f).OnKill(() => kills++);
        // One frame is the tween's whole length, so it completes here and its kill callback raises
        // the counter to 1. The calls that follow must leave it there.
        f.Step();
        Assert.Equal(1, kills);
        done.Kill();
        done.Kill();
        Tween.KillAll();
        // A default handle was never given a tween, and killing it has to be harmless as well.
        default(Tween).Kill();
        Assert.Equal(1, kills);
    }

    [Fact]
    public void A_handle_to_a_recycled_slot_reports_dead_and_cannot_control_the_new_tween()
    {
        using var f = new TweenFixture();
        var first = TweenFixture.Linear(new Box(), 1f, 0.25f);
        f.Step(); // completes; the slot is recycled at the end of the pass
        var box = new Box();
        var second = TweenFixture.Linear(box, 1f, 1f);
        Assert.Equal(first.Slot, second.Slot); // the same slot, reused
        // The slot is equal but the handles are not, so equality must take in more than the slot
        // number. That difference is what lets a stale handle be told from the one now using the
        // slot.
        Assert.NotEqual(first, second);
        Assert.False(first.IsActive);

        first.Pause();
        // Setters on a dead handle still return a handle that can be chained. Had any of these
        // calls reached the new tween, a pause or a 5 s delay would hold it at 0, and Complete
        // would send it to its end.
        first.SetLoops(-1).SetDelay(5f).Complete();
        first.Kill();
        Assert.True(second.IsActive);
        // Two undisturbed frames give 0.5, which proves that the new tween was neither paused,
        // delayed, completed nor killed.
        f.Step(2);
        Assert.Equal(0.5f, box.Value);
    }

    [Fact]
    public void A_handle_from_an_earlier_run_is_dead_in_the_next()
    {
        Tween old;
        using (var f = new TweenFixture())
        {
            // Ten seconds per cycle and endless loops mean the tween cannot finish by itself;
            // disposing the fixture is what makes the handle dead.
            old = TweenFixture.Linear(new Box(), 1f, 10f).SetLoops(-1);
            Assert.True(old.IsActive);
        }
        using var next = new TweenFixture();
        var box = new Box();
        var fresh = TweenFixture.Linear(box, 1f, 1f);
        Assert.False(old.IsActive);
        // Killing through the old handle must not touch the fresh tween, which then advances
        // normally to 0.25 in one frame.
        old.Kill();
        next.Step();
        Assert.True(fresh.IsActive);
        Assert.Equal(0.25f, box.Value);
    }

    /// <summary>
    /// The ways a tween can end that the theory below walks through; each must lead to one kill
    /// callback.
    /// </summary>
    public enum Ending { Completes, Killed, KilledByKillAll, TargetDestroyed, LinkDestroyed, CallbackThrows, CompleteThrows, KilledInsideItsOwnCallback }

    /// <summary>
    /// The second number is how many times the completion callback is entered. CompleteThrows
    /// expects 1 because the counter is raised before the exception is thrown.
    /// </summary>
    [Theory]
    [InlineData(Ending.Completes, 1)]
    [InlineData(Ending.Killed, 0)]
    [InlineData(Ending.KilledByKillAll, 0)]
    [InlineData(Ending.TargetDestroyed, 0)]
    [InlineData(Ending.LinkDestroyed, 0)]
    [InlineData(Ending.CallbackThrows, 0)]
    [InlineData(Ending.CompleteThrows, 1)]
    [InlineData(Ending.KilledInsideItsOwnCallback, 0)]
    public void The_kill_callback_runs_exactly_once_however_the_tween_ends_and_complete_never_twice(Ending ending, int completes)
    {
        using var f = new TweenFixture();
        // With rethrowing off, an exception from a callback goes to the host's log instead of out
        // of Step, so the test can go on and count the errors.
        f.Host.RethrowExceptions = false;
        int kills = 0, completed = 0, updates = 0;
        var target = new GameObject("target");
        // The update callback captures this variable to kill its own tween, so it needs a value
        // before the chain that assigns the real handle is evaluated.
        Tween t = default;
        t = target.Transform.TweenLocalPositionX(1f, 1f)
            .OnUpdate(() =>
            {
                updates++;
                // The second update comes at half the tween's length, well before completion in
                // the fourth frame, so a throw here must keep the completion callback from
                // running.
                if (ending == Ending.CallbackThrows && updates == 2) throw new InvalidOperationException("update failed");
                if (ending == Ending.KilledInsideItsOwnCallback && updates == 2) t.Kill();
            })
            .OnComplete(() =>
            {
                completed++;
                if (ending == Ending.CompleteThrows) throw new InvalidOperationException("complete failed");
            })
            .OnKill(() => kills++);
        var linked = new GameObject("linked");
        if (ending == Ending.LinkDestroyed) t.SetLink(linked);
        // The two endings triggered by the second update have already happened after these frames.
        // The other tweens are half way and are ended by the switch or by the remaining frames.
        f.Step(2);
        switch (ending)
        {
            // The second kill finds the tween dead and must not run the callback again.
            case Ending.Killed: t.Kill(); t.Kill(); break;
            case Ending.KilledByKillAll: Tween.KillAll(); Tween.KillAll(); break;
            case Ending.TargetDestroyed: EngineObject.Destroy(target); break;
            case Ending.LinkDestroyed: EngineObject.Destroy(linked); break;
        }
        // Eight frames are enough for the undisturbed tweens to complete, and the frames left over
        // would reveal a callback that fired twice.
        f.Step(8);
        Assert.Equal(1, kills);
        Assert.Equal(completes, completed);
        Assert.False(t.IsActive);
        bool threw = ending is Ending.CallbackThrows or Ending.CompleteThrows;
        Assert.Equal(threw ? 1 : 0, f.Host.Log.Count(e => e.Level == LogLevel.Error));
    }

    [Fact]
    public void A_throwing_callback_is_logged_with_its_stack_ends_its_tween_and_the_others_go_on()
    {
        using var f = new TweenFixture();
        f.Host.RethrowExceptions = false;
        var good = new Box();
        var bad = new Box();
        // The value is written before the update callback runs, so the box already holds 0.5 when
        // the second frame throws, and it stays there because the tween ends.
        TweenFixture.Linear(bad, 1f, 1f).OnUpdate(bad, ThrowAtHalf);
        TweenFixture.Linear(good, 1f, 1f);
        f.Step(4);
        Assert.Equal(1f, good.Value);
        Assert.Equal(0.5f, bad.Value);
        var entry = Assert.Single(f.Host.Log, e => e.Level == LogLevel.Error);
        Assert.Contains("tween", entry.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("half way is too far", entry.Message);
        // The method's name can reach the message only through the stack trace, which is why the
        // callback is a named method and not a lambda.
        Assert.Contains(nameof(ThrowAtHalf), entry.Message);
    }

    private static void ThrowAtHalf(Box b)
    {
        if (b.Value >= 0.5f) throw new InvalidOperationException("half way is too far");
    }

    [Fact]
    public void A_tween_on_a_destroyed_object_ends_quietly()
    {
        using var f = new TweenFixture();
        var coin = new GameObject("coin");
        // Both tweens loop without end, so destroying the object is the one thing here that can
        // finish them.
        var spin = coin.Transform.TweenLocalRotation(new Vector3(0, 360, 0), 1f, RotateMode.BeyondFullTurn).SetRelative().SetLoops(-1, LoopType.Incremental);
        var bob = coin.Transform.TweenLocalPositionY(1f, 1f).SetRelative().SetLoops(-1, LoopType.Yoyo).Pause();
        f.Step(2);
        EngineObject.Destroy(coin);
        f.Step(2); // host rethrows anything thrown in game code
        Assert.False(spin.IsActive);
        Assert.False(bob.IsActive); // a paused tween ends too
        Assert.DoesNotContain(f.Host.Log, e => e.Level != LogLevel.Info);
    }

    private sealed class Bar : Behaviour
    {
        public float Fill;
    }

    [Fact]
    public void A_tween_whose_state_is_a_component_ends_with_it()
    {
        using var f = new TweenFixture();
        var bar = f.Object.AddComponent<Bar>();
        int kills = 0;
        // The state object passed to the tween is itself a component, and the tween's life follows
        // it: destroying just the component, with its game object still there, ends the tween.
        var fill = Tween.To(bar, static b => b.Fill, static (b, v) => b.Fill = v, 1f, 1f).OnKill(() => kills++);
        f.Step();
        EngineObject.Destroy(bar);
        f.Step(2);
        Assert.False(fill.IsActive);
        Assert.Equal(1, kills);
    }

    [Fact]
    public void A_tween_started_inside_a_callback_first_advances_on_the_next_frame_and_one_started_in_update_the_same_frame()
    {
        using var f = new TweenFixture();
        var fromCallback = new Box();
        var fromUpdate = new Box();
        TweenFixture.Linear(new Box(), 1f, 0.25f).OnComplete(() => TweenFixture.Linear(fromCallback, 1f, 1f));
        // The short tween completes in this pass and starts the new one, which is not advanced in
        // the pass that created it. It therefore reads 0 now and 0.25 one frame later.
        f.Step();
        Assert.Equal(0f, fromCallback.Value);
        f.Step();
        Assert.Equal(0.25f, fromCallback.Value);

        f.Hooks.OnUpdate = () =>
        {
            // The hook clears itself first, so a single tween is started even though more frames
            // follow.
            f.Hooks.OnUpdate = null;
            TweenFixture.Linear(fromUpdate, 1f, 1f);
        };
        f.Step();
        Assert.Equal(0.25f, fromUpdate.Value);

        // Started in a physics step's callback: not in the frame pass that follows in the same frame.
        var fromPhysics = new Box();
        // At 0.02 s this tween lasts one physics step, so its completion callback runs in the
        // physics part of the next frame.
        TweenFixture.Linear(new Box(), 1f, 0.02f).SetUpdate(TweenUpdate.Physics).OnComplete(() => TweenFixture.Linear(fromPhysics, 1f, 1f));
        f.Step();
        Assert.Equal(0f, fromPhysics.Value);
        f.Step();
        Assert.Equal(0.25f, fromPhysics.Value);
    }

    [Fact]
    public void Storage_grows_without_a_cap_even_while_a_pass_runs_callbacks_that_start_tweens()
    {
        using var f = new TweenFixture();
        var outer = Enumerable.Range(0, 50).Select(_ => new Box()).ToArray();
        var inner = new List<Box>();
        foreach (var b in outer)
        {
            // The start callbacks run in the first pass and add 50 times 100 tweens while that
            // pass is still going through the list, which forces the storage to grow under it.
            TweenFixture.Linear(b, 1f, 1f).OnStart(() =>
            {
                for (int i = 0; i < 100; i++)
                {
                    var x = new Box();
                    inner.Add(x);
                    TweenFixture.Linear(x, 1f, 0.5f);
                }
            });
        }
        f.Step();
        Assert.Equal(5000, inner.Count);
        Assert.All(outer, b => Assert.Equal(0.25f, b.Value)); // still written right after the arrays moved
        Assert.All(inner, b => Assert.Equal(0f, b.Value));
        f.Step();
        Assert.All(inner, b => Assert.Equal(0.5f, b.Value));
        // 50 outer and 5000 inner tweens are still alive after two frames. The inner ones started
        // a frame later and are at half of their 0.5 s.
        Assert.Equal(5050, Tween.LiveCount);
        // The inner tweens end in the first two of these frames and the outer ones in the second,
        // so the storage must be empty afterwards.
        f.Step(3);
        Assert.Equal(0, Tween.LiveCount);
    }

    [Fact]
    public void Callbacks_run_in_order_start_update_complete_kill()
    {
        using var f = new TweenFixture();
        var box = new Box();
        TweenFixture.Linear(box, 1f, 0.5f).SetDelay(0.25f)
            .OnStart(box, static b => b.Trace.Add($"start {b.Value}"))
            .OnUpdate(box, static b => b.Trace.Add($"update {b.Value}"))
            .OnComplete(box, static b => b.Trace.Add("complete"))
            .OnKill(box, static b => b.Trace.Add("kill"));
        f.Step(4);
        // The first frame uses up the 0.25 s delay, so start and the first update both see 0. The
        // next two frames each cover half of the 0.5 s, and the fourth adds nothing because the
        // tween is dead.
        Assert.Equal(new[] { "start 0", "update 0", "update 0.5", "update 1", "complete", "kill" }, box.Trace);
    }

    [Fact]
    public void Starting_tweens_with_state_callbacks_and_running_frames_allocate_nothing_once_warm()
    {
        using var f = new TweenFixture();
        // Room for 4096 tweens is set aside up front, so the 1002 started in each round do not
        // make the storage grow while allocation is measured.
        Tween.Reserve(4096);
        var boxes = Enumerable.Range(0, 1000).Select(_ => new Box()).ToArray();
        void StartAll()
        {
            // The box travels as the state argument and the lambdas are static, so they capture
            // nothing; a lambda that captured the box would allocate a closure for each one.
            foreach (var b in boxes)
                Tween.To(b, Box.Get, Box.Set, 1f, 0.5f).SetEase(Ease.OutCubic).SetLoops(2, LoopType.Yoyo)
                    .OnUpdate(b, static x => x.Count++).OnKill(b, static x => x.Count--);
            f.Transform.TweenScale(2f, 0.5f);
            f.Transform.TweenLookAt(Vector3.One, 0.5f);
        }
        // A warm-up round. It goes through starting, advancing, completing and KillAll once, so
        // that allocations made on first use are over before measuring begins.
        StartAll();
        f.Step(6);
        Tween.KillAll();

        // The counter covers this thread alone, so work on other threads does not disturb the
        // result. Starting and running are measured separately, to show which of them allocates.
        long before = GC.GetAllocatedBytesForCurrentThread();
        StartAll();
        long starting = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        f.Step(2);
        Tween.KillAll();
        long running = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, starting);
        Assert.Equal(0, running);
        // In the measured round each box gains two from its updates and loses one at the kill, so
        // a positive count shows that the callbacks really ran.
        Assert.All(boxes, b => Assert.True(b.Count > 0));
    }
}
