/*
 * Pins down in which frame a FrameTask resumes and where its errors end up. A typical test starts
 * a local async function, advances a headless host with Step, and compares frame numbers, traces
 * or log entries, so frames pass only when the test asks for them. FrameHooks.Run has already
 * stepped once and leaves the counter at 1, while a host taken straight from StartWith begins at
 * 0. Tests that expect an error in the log turn RethrowExceptions off first, because otherwise
 * Step throws it.
 */
namespace Engine.Tests.Tasks;

public class FrameTaskTests
{
    /// <summary>
    /// Read afresh on each use, so a callback that mentions it gets the frame it runs in, not the
    /// one it was created in.
    /// </summary>
    private static int Frame => Time.FrameCount;

    [Fact]
    public void Yield_resumes_in_the_next_frames_task_step_between_update_and_late_update()
    {
        var (host, hooks) = FrameHooks.Run();
        using var _ = host;
        var trace = new List<string>();
        hooks.OnUpdate = () => trace.Add($"update {Frame}");
        hooks.OnLateUpdate = () => trace.Add($"late {Frame}");
        int start = Frame;

        async FrameTask Loop()
        {
            for (int i = 0; i < 2; i++)
            {
                await FrameTask.Yield();
                trace.Add($"resume {Frame}");
            }
        }
        // Started between frames, so the first Yield is already answered in the very next frame.
        Loop().Forget();
        host.Step(3);

        // Run leaves the counter at 1, so the expected frames are 2, 3 and 4. The loop yields
        // twice and is over after frame 3, which is why frame 4 has no resume entry.
        int f = start;
        Assert.Equal(new[]
        {
            $"update {f + 1}", $"resume {f + 1}", $"late {f + 1}",
            $"update {f + 2}", $"resume {f + 2}", $"late {f + 2}",
            $"update {f + 3}", $"late {f + 3}",
        }, trace);
    }

    [Fact]
    public void A_yield_awaited_inside_update_waits_for_the_next_frame_not_the_same_frames_step()
    {
        var (host, hooks) = FrameHooks.Run();
        using var _ = host;
        // With both at -1, a hook that never ran would compare 0 with -1 and fail instead of
        // passing by accident.
        int resumedAt = -1, askedAt = -1;
        hooks.OnUpdate = () =>
        {
            // The hook clears itself so that only one wait is started; a second one in the next
            // frame would overwrite askedAt.
            hooks.OnUpdate = null;
            askedAt = Frame;
            Wait().Forget();
        };
        async FrameTask Wait()
        {
            await FrameTask.Yield();
            resumedAt = Frame;
        }
        host.Step(2);
        // Asked in Update of frame 2, the wait must pass over that frame's own task step and
        // resume in frame 3.
        Assert.Equal(askedAt + 1, resumedAt);
    }

    /// <summary>
    /// The frame count is the delay divided by the time each frame adds, rounded up: 0.25 / 0.1
    /// gives 3, and at half scale 0.25 / 0.05 gives 5. Unscaled delays ignore the scale, so they
    /// end even at scale 0. The 0.3 and 1 second rows end right on a frame boundary, where a sum of
    /// 0.1f steps falling a hair short would cost an extra frame.
    /// </summary>
    [Theory]
    // seconds, unscaled, time scale, frames of 0.1 s until it resumes
    [InlineData(0.25f, false, 1f, 3)]
    [InlineData(0.3f, false, 1f, 3)]
    [InlineData(0.25f, false, 0.5f, 5)]
    [InlineData(0.25f, true, 0.5f, 3)]
    [InlineData(0.25f, true, 0f, 3)]
    [InlineData(1f, false, 1f, 10)]
    public void Delay_counts_scaled_or_unscaled_frame_time(float seconds, bool unscaled, float timeScale, int frames)
    {
        using var host = HeadlessHost.StartWith(_ => { });
        host.Time.TimeScale = timeScale;
        bool done = false;
        async FrameTask Wait()
        {
            await FrameTask.Delay(seconds, unscaled);
            done = true;
        }
        Wait().Forget();
        // Checking one frame early and then on the frame itself catches a delay that is too short
        // as well as one that is too long.
        host.Step(frames - 1, 0.1f);
        Assert.False(done);
        host.Step(1, 0.1f);
        Assert.True(done);
    }

    [Fact]
    public void A_zero_delay_goes_on_at_once()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        bool done = false;
        async FrameTask Wait()
        {
            await FrameTask.Delay(0f, unscaled: true);
            done = true;
        }
        // No Step follows, so the await has to finish inside this call for the next two checks to
        // hold.
        var task = Wait();
        Assert.True(done);
        Assert.True(task.IsCompletedSuccessfully);
    }

    /// <summary>
    /// NaN has its own row because it compares false with everything, so a plain test for less than
    /// zero would let it pass.
    /// </summary>
    [Theory]
    [InlineData(-1f)]
    [InlineData(-0.001f)]
    [InlineData(float.NaN)]
    public void A_negative_delay_is_an_argument_error_that_ends_the_routine_as_unhandled(float seconds)
    {
        using var host = HeadlessHost.StartWith(_ => { });
        // With rethrowing off, the unhandled error is written to the log, where it can be
        // examined, instead of coming out of Step.
        host.RethrowExceptions = false;
        // Called directly, Delay throws at the call itself and hands back no task. Inside Load the
        // same throw is caught by the async method and becomes the failure of its task, which
        // Forget leaves with no one to handle it.
        Assert.Throws<ArgumentOutOfRangeException>(() => FrameTask.Delay(seconds, unscaled: true));

        bool after = false;
        async FrameTask Load()
        {
            await FrameTask.Delay(seconds, unscaled: true);
            after = true;
        }
        Load().Forget();
        host.Step();
        Assert.False(after);
        var entry = Assert.Single(host.Log, e => e.Level == LogLevel.Error);
        Assert.Contains("Unhandled", entry.Message);
        Assert.Contains(nameof(ArgumentOutOfRangeException), entry.Message);
    }

    [Theory]
    [InlineData("update", 0)] // turned true in Update: the same frame's task step sees it
    [InlineData("late", 1)]   // turned true after the step: the next frame's step sees it
    public void WaitUntil_completes_at_the_first_per_frame_test_after_the_condition_turns_true(string where, int framesLater)
    {
        var (host, hooks) = FrameHooks.Run();
        using var _ = host;
        bool flag = false;
        int turnedAt = -1, resumedAt = -1;
        // Run ended in frame 1, so this moves on to frame 4 and the wait below is started well
        // before the condition turns in frame 6.
        host.Step(3);
        Action turn = () =>
        {
            if (Frame != 6 || flag) return;
            flag = true;
            turnedAt = Frame;
        };
        // Only one hook is set, which decides whether the flag turns before or after the task step
        // of frame 6. Set in Update, the wait resumes in frame 6; set in LateUpdate, that frame's
        // test is already over and it resumes in frame 7.
        if (where == "update") hooks.OnUpdate = turn; else hooks.OnLateUpdate = turn;

        async FrameTask Wait()
        {
            await FrameTask.WaitUntil(() => flag);
            resumedAt = Frame;
        }
        Wait().Forget();
        host.Step(6);
        Assert.Equal(6, turnedAt);
        Assert.Equal(turnedAt + framesLater, resumedAt);
    }

    private sealed class Gate
    {
        public bool Open;
        public int Tests;
    }

    [Fact]
    public void WaitUntil_tests_its_condition_once_per_frame_without_a_closure()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var gate = new Gate();
        bool done = false;
        async FrameTask Wait()
        {
            // The gate is passed as an argument and the lambda is static, so the compiler refuses
            // any capture and no closure is created.
            await FrameTask.WaitUntil(gate, static g => { g.Tests++; return g.Open; });
            done = true;
        }
        Wait().Forget();
        Assert.Equal(1, gate.Tests); // tested once when awaited
        host.Step(5);
        // One test at the await plus one for each of the five frames.
        Assert.Equal(6, gate.Tests);
        gate.Open = true;
        host.Step();
        Assert.True(done);
        Assert.Equal(7, gate.Tests);
        host.Step(3);
        // The seventh test saw the gate open and ended the wait; the count standing still shows
        // the condition is no longer polled.
        Assert.Equal(7, gate.Tests);
    }

    [Fact]
    public void A_condition_that_throws_fails_the_await_where_the_routine_can_catch_it()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        int calls = 0;
        Exception? caught = null;
        async FrameTask Wait()
        {
            // The first call happens at the await and returns false, the second comes in the next
            // frame and throws. The exception therefore arises in the frame loop, yet it must
            // surface at this await.
            try { await FrameTask.WaitUntil(() => ++calls == 2 ? throw new InvalidOperationException("bad gate") : false); }
            catch (InvalidOperationException e) { caught = e; }
        }
        var task = Wait();
        host.Step();
        Assert.Equal("bad gate", caught?.Message);
        Assert.True(task.IsCompletedSuccessfully);
        host.Step();
        // Another frame without a third call shows that a failed wait is dropped and not tried
        // again.
        Assert.Equal(2, calls);
    }

    public enum Abandon { Forget, Routine, Discarded }

    [Theory]
    [InlineData(Abandon.Forget)]
    [InlineData(Abandon.Routine)]
    [InlineData(Abandon.Discarded)]
    public void A_routine_that_throws_writes_one_unhandled_error_and_the_next_frame_runs_normally(Abandon how)
    {
        var (host, hooks) = FrameHooks.Run();
        using var _ = host;
        host.RethrowExceptions = false;
        int updates = 0, ticks = 0;
        hooks.OnUpdate = () => updates++;

        // Runs beside the failing routine as a witness: a frame in which the failure disturbed the
        // other waits would leave ticks behind.
        async FrameTask Ticker()
        {
            while (true)
            {
                await FrameTask.Yield();
                ticks++;
            }
        }
        Ticker().Forget();

        var failing = ThrowsAfterAFrame();
        // Discarded has no case here: the task is neither forgotten nor given to a behaviour, and
        // exactly one error is still expected for it.
        switch (how)
        {
            case Abandon.Forget: failing.Forget(); break;
            case Abandon.Routine: hooks.StartRoutine(failing); break;
        }
        host.Step(2);
        var errors = host.Log.Where(e => e.Level == LogLevel.Error).ToList();
        var entry = Assert.Single(errors);
        Assert.Contains("Unhandled", entry.Message);
        Assert.Contains("the gate is shut", entry.Message);
        Assert.Contains(nameof(ThrowsAfterAFrame), entry.Message); // the stack comes with it

        host.Step(3);
        // Two frames and then three make five for both counters, so not even the frame of the
        // failure was lost.
        Assert.Equal(5, updates);
        Assert.Equal(5, ticks);
        Assert.Single(host.Log, e => e.Level == LogLevel.Error);
    }

    /// <summary>
    /// Yields before it throws, so the failure happens in the frame loop, after the caller has had
    /// time to forget the task or hand it to a behaviour.
    /// </summary>
    private static async FrameTask ThrowsAfterAFrame()
    {
        await FrameTask.Yield();
        throw new InvalidOperationException("the gate is shut");
    }

    [Fact]
    public void An_unhandled_error_fails_a_test_by_default_like_other_game_code_errors()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        ThrowsAfterAFrame().Forget();
        // RethrowExceptions is left at its default here, so the exception leaves Step with its own
        // type and message.
        var e = Assert.Throws<InvalidOperationException>(() => host.Step());
        Assert.Equal("the gate is shut", e.Message);
    }

    // A framework request: returns at once a task the caller awaits, and may fail with an argument error.
    private static bool s_ready;

    /// <summary>
    /// The level is checked only after the wait, so a bad level fails in the frame in which s_ready
    /// is found true, not at the call. Level 3 gives "level-3"; level 0 throws with "level" as the
    /// parameter name.
    /// </summary>
    private static async FrameTask<string> LookUp(int level)
    {
        await FrameTask.WaitUntil(static () => s_ready);
        if (level < 1) throw new ArgumentException($"No entry for level {level}.", nameof(level));
        return $"level-{level}";
    }

    [Fact]
    public void A_request_waits_for_its_condition_and_its_argument_error_reaches_the_awaiting_routine()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        host.RethrowExceptions = false;
        // The flag is static and stays true after a run, so it is cleared before the first request
        // tests it.
        s_ready = false;
        var seen = new List<string>();
        async FrameTask Load(int level)
        {
            var key = await LookUp(level);
            seen.Add(key);
        }
        var good = Load(3);
        Load(0).Forget();
        async FrameTask Caught()
        {
            try { await LookUp(-2); }
            catch (ArgumentException e) { seen.Add("caught " + e.ParamName); }
        }
        Caught().Forget();

        host.Step(3);
        Assert.Empty(seen);
        Assert.False(good.IsCompleted);
        s_ready = true;
        host.Step();
        // All three requests were held by the same flag and finish in one frame, in the order they
        // were started. Load(0) adds nothing to the list because its exception skips the Add, and
        // it alone reaches the log, since Caught handles its own.
        Assert.Equal(new[] { "level-3", "caught level" }, seen);
        var entry = Assert.Single(host.Log, e => e.Level == LogLevel.Error);
        Assert.Contains("Unhandled", entry.Message);
        Assert.Contains("No entry for level 0.", entry.Message);
    }

    [Fact]
    public async Task Frame_tasks_and_ordinary_tasks_await_each_other_and_resume_on_the_main_thread()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        int mainThread = Environment.CurrentManagedThreadId;
        var tcs = new TaskCompletionSource<int>();
        var trace = new List<string>();

        async FrameTask<int> FromTask()
        {
            // ConfigureAwait(false) would let an ordinary async method continue on the thread that
            // sets the result; the trace requires a FrameTask to return to the main thread
            // regardless.
            int v = await tcs.Task.ConfigureAwait(false); // completed on another thread below
            trace.Add($"frame task resumed on main: {Environment.CurrentManagedThreadId == mainThread}, in frame {World.Current.Time.FrameCount}");
            await FrameTask.Yield();
            return v * 2;
        }
        async Task<int> Ordinary()
        {
            int v = await FromTask();
            trace.Add("ordinary task got " + v);
            return v + 1;
        }
        var ordinary = Ordinary();

        var t = new Thread(() => tcs.SetResult(20));
        t.Start();
        // Joining first means that a continuation run by the other thread inside SetResult would
        // already have written to the trace, so the emptiness check can catch it.
        t.Join();
        Assert.Empty(trace); // the resume waits for the frame loop
        host.Step();
        // The first step resumes after the ordinary task, the second finishes the Yield, returns
        // 40 and lets Ordinary complete with 41.
        host.Step();
        Assert.Equal(new[] { "frame task resumed on main: True, in frame 1", "ordinary task got 40" }, trace);
        // Checked before the await below, which could otherwise hide a task that was still
        // unfinished by waiting for it.
        Assert.True(ordinary.IsCompletedSuccessfully);
        Assert.Equal(41, await ordinary);
    }

    [Fact]
    public void WhenAll_waits_for_every_task_and_then_throws_the_first_failure()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        // The 0.3 second delay decides the end: two frames of 0.1 are not enough and the third
        // completes the whole.
        var all = FrameTask.WhenAll(FrameTask.Delay(0.1f), FrameTask.Delay(0.3f), FrameTask.Yield());
        host.Step(2, 0.1f);
        Assert.False(all.IsCompleted);
        host.Step(1, 0.1f);
        Assert.True(all.IsCompletedSuccessfully);

        async FrameTask<int> Fails(float after, string why)
        {
            await FrameTask.Delay(after);
            throw new InvalidOperationException(why);
        }
        async FrameTask<int> Value(float after, int v)
        {
            await FrameTask.Delay(after);
            return v;
        }
        // The second task finishes a frame before the first, yet the results must keep the order
        // of the arguments: 1, 2.
        var values = FrameTask.WhenAll(Value(0.2f, 1), Value(0.1f, 2));
        // "third" fails in the first frame, "second" in the next, and the plain value arrives in
        // the last. The combined task waits for all of them, then reports "second", because the
        // first failure is chosen by argument position and not by time.
        var failing = FrameTask.WhenAll(Value(0.3f, 1), Fails(0.2f, "second"), Fails(0.1f, "third"));
        host.Step(2, 0.1f);
        Assert.Equal(new[] { 1, 2 }, values.Result);
        Assert.False(failing.IsCompleted);
        host.Step(1, 0.1f);
        Assert.True(failing.IsFaulted);
        Assert.Equal("second", failing.Exception!.Message);
    }

    [Fact]
    public void The_progress_handler_runs_from_the_frame_loop_after_report_returns_in_order()
    {
        var (host, hooks) = FrameHooks.Run();
        using var _ = host;
        var progress = new FrameProgress<int>();
        var trace = new List<string>();
        bool reporting = false;
        object? sender = null;
        progress.ProgressChanged += (s, v) =>
        {
            sender = s;
            trace.Add($"{v} inside report: {reporting}, frame {Frame}");
            // Reporting from within the handler tests re-entry: the value must wait for the next
            // frame and not be handled in the same pass, which is why 3 appears in frame 4.
            if (v == 2) progress.Report(3);
        };
        hooks.OnUpdate = () =>
        {
            if (Frame != 3) return;
            // Stays true only while Report is on the stack, so a handler called directly from
            // Report would write True into the trace.
            reporting = true;
            progress.Report(1);
            progress.Report(2);
            reporting = false;
            trace.Add("reported");
        };
        host.Step(3);
        Assert.Same(progress, sender);
        Assert.Equal(new[] { "reported", "1 inside report: False, frame 3", "2 inside report: False, frame 3", "3 inside report: False, frame 4" }, trace);
    }

    [Fact]
    public void Waiting_routines_allocate_nothing_per_frame_once_warm()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        int resumes = 0;
        async FrameTask Loop(int n)
        {
            while (true)
            {
                await FrameTask.Yield();
                resumes++;
                // The loops fall into three groups of 100: one adds a delay, one adds a condition,
                // and the last only yields, so all three kinds of wait are measured together.
                if (n % 3 == 0) await FrameTask.Delay(0.05f);
                if (n % 3 == 1) await FrameTask.WaitUntil(host, static h => h.Time.FrameCount % 2 == 0);
            }
        }
        for (int i = 0; i < 300; i++) Loop(i).Forget();
        // Warm-up frames, so that allocations made only in the first rounds fall outside the
        // measurement.
        host.Step(20);
        // Counts this thread only, so what other threads allocate in the meantime does not disturb
        // the result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        // Guards against a zero that comes from nothing running. The 100 loops that only yield
        // already give 8000 resumes over 80 frames, above the 6000 asked for.
        Assert.True(resumes > 300 * 20);
    }
}
