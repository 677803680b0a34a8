/*
 * Drives the frame loop by hand through HeadlessHost.Step and checks how frame time becomes fixed
 * steps, delayed destruction and input edges. Small behaviours placed in the scene record what
 * their callbacks saw, and the tests compare those records with the host's clock. Code that uses
 * the engine's static members, such as Time, Input and new GameObject, runs while a host is open,
 * and the tests dispose their host at the end. The remaining tests cover errors thrown by game
 * code and waiting with RunUntil.
 */
namespace Engine.Tests;

public class FrameLoopTests
{
    /// <summary>Counts its callbacks and keeps the clock values it saw.</summary>
    private sealed class Clockwatcher : Behaviour
    {
        public int Fixed, Updates;
        public float FixedDelta, UpdateDelta, UpdateUnscaled;
        /// <summary>
        /// Time.DeltaTime is read in both callbacks because its value depends on the caller: the
        /// fixed step here, the scaled frame time in Update.
        /// </summary>
        protected internal override void FixedUpdate() { Fixed++; FixedDelta = Time.DeltaTime; }
        protected internal override void Update()
        {
            Updates++;
            UpdateDelta = Time.DeltaTime;
            UpdateUnscaled = Time.UnscaledDeltaTime;
        }
    }

    private static (HeadlessHost Host, Clockwatcher Watch) Start(float timeScale = 1f)
    {
        // The scene callback fills this in during StartWith, so it is set before the method
        // returns. The time scale is changed before the first Step, so all stepped frames use it.
        Clockwatcher w = null!;
        var host = HeadlessHost.StartWith(_ => w = new GameObject("watch").AddComponent<Clockwatcher>());
        host.Time.TimeScale = timeScale;
        return (host, w);
    }

    /// <summary>
    /// A step is 0.02 s. Frames of 0.05 s are worth 2.5 steps, so the half is carried over and four
    /// frames give 10. A 5 s stall is cut to 0.333 s, which is 16 steps due, of which 8 run; two
    /// such frames give 16.
    /// </summary>
    [Theory]
    [InlineData(0.02f, 10, 1f, 10)]       // one step a frame
    [InlineData(1f / 60f, 6, 1f, 5)]      // 0.1 s of frames: five steps, no more
    [InlineData(1f / 60f, 60, 1f, 50)]
    [InlineData(0.01f, 7, 1f, 3)]         // leftovers carry over to later frames
    [InlineData(0.05f, 4, 1f, 10)]
    [InlineData(0.2f, 3, 1f, 24)]         // ten steps due each frame, eight allowed, the rest dropped
    [InlineData(5f, 2, 1f, 16)]           // a long stall is cut to a third of a second, then capped
    [InlineData(0.02f, 10, 0.5f, 5)]      // slow motion
    [InlineData(0.02f, 10, 0f, 0)]        // paused: frames go on, physics does not
    public void Fixed_steps_come_from_an_accumulator_of_scaled_frame_time(float frame, int frames, float timeScale, int steps)
    {
        var (host, watch) = Start(timeScale);
        using (host)
        {
            host.Step(frames, frame);
            Assert.Equal(steps, watch.Fixed);
            Assert.Equal(steps, host.Time.FixedStepCount);
            Assert.Equal(frames, watch.Updates);
            Assert.Equal(frames, host.Time.FrameCount);
        }
    }

    /// <summary>
    /// A frame of 0.2 s has ten steps due, so the 2 counted here can only come from the cap in
    /// RunOptions.
    /// </summary>
    [Fact]
    public void The_step_cap_can_be_changed_per_run()
    {
        Clockwatcher w = null!;
        using var host = HeadlessHost.Start(new RunOptions
        {
            DataFolder = HeadlessHost.NewTempFolder(),
            MaxFixedStepsPerFrame = 2,
            FirstScene = _ => w = new GameObject("watch").AddComponent<Clockwatcher>(),
        });
        host.Step(1, 0.2f);
        Assert.Equal(2, w.Fixed);
    }

    [Fact]
    public void Callbacks_see_the_step_inside_fixed_steps_and_the_frame_outside()
    {
        var (host, watch) = Start(timeScale: 0.5f);
        using (host)
        {
            // At half speed a 0.05 s frame is 0.025 s of scaled time, while the fixed step stays
            // 0.02 s. Four frames add up to 0.1 s scaled and 0.2 s unscaled.
            host.Step(4, 0.05f);
            Assert.Equal(0.02f, watch.FixedDelta);
            Assert.Equal(0.025f, watch.UpdateDelta, 6);
            Assert.Equal(0.05f, watch.UpdateUnscaled, 6);
            Assert.Equal(0.1, host.Time.Time, 5);
            Assert.Equal(0.2, host.Time.UnscaledTime, 5);
        }
    }

    /// <summary>
    /// With a delay of 0.5 s and frames of 0.1 s, both targets live through frame 4 (0.4 s) and are
    /// gone after frame 5. A delay of 0 still waits for the end of the next frame.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.1f, 4, 5)]    // gone at the end of the frame whose time reaches the delay
    [InlineData(0f, 0.1f, 0, 1)]
    [InlineData(0.05f, 1f / 60f, 2, 3)]
    public void Destroy_after_seconds_takes_effect_once_that_much_scaled_time_has_passed(float delay, float frame, int aliveAfter, int goneAfter)
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var go = new GameObject("spark");
        var keep = new GameObject("keep");
        var part = keep.AddComponent<Clockwatcher>();
        EngineObject.Destroy(go, delay);
        // Destroying a component takes only that component: its object "keep" must outlive it.
        EngineObject.Destroy(part, delay);
        host.Step(aliveAfter, frame);
        Assert.False(go.IsDestroyed);
        Assert.False(part.IsDestroyed);
        host.Step(goneAfter - aliveAfter, frame);
        Assert.True(go.IsDestroyed);
        Assert.True(part.IsDestroyed);
        Assert.False(keep.IsDestroyed);
        Assert.Null(keep.GetComponent<Clockwatcher>());
    }

    [Fact]
    public void A_delayed_destroy_waits_while_time_is_paused()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var go = new GameObject("spark");
        EngineObject.Destroy(go, 0.1f);
        host.Time.TimeScale = 0f;
        // Sixty paused frames add no scaled time, so the whole 0.1 s is still to run when the
        // scale returns to 1.
        host.Step(60);
        Assert.False(go.IsDestroyed);
        host.Time.TimeScale = 1f;
        host.Step(7);
        Assert.True(go.IsDestroyed);
    }

    private sealed class Thrower : Behaviour
    {
        protected internal override void Update() => Explode();
        private static void Explode() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void An_error_in_game_code_fails_the_frame_with_its_own_stack_after_the_frame_is_done()
    {
        Clockwatcher w = null!;
        using var host = HeadlessHost.StartWith(_ =>
        {
            new GameObject("bad").AddComponent<Thrower>();
            w = new GameObject("watch").AddComponent<Clockwatcher>();
        });
        var e = Assert.Throws<InvalidOperationException>(() => host.Step());
        Assert.Equal("boom", e.Message);
        // Rethrowing with a plain "throw e" would restart the stack trace at the host and lose the
        // frame that names Thrower.
        Assert.Contains(nameof(Thrower), e.StackTrace);
        // The watcher still got its Update in the frame that threw, so one failing behaviour does
        // not stop the others. With rethrowing off, three more frames bring it to 4 although
        // Thrower fails in each.
        Assert.Equal(1, w.Updates);
        Assert.True(Log.Contains(LogLevel.Error, "boom"));

        host.RethrowExceptions = false;
        host.Step(3);
        Assert.Equal(4, w.Updates);
    }

    [Fact]
    public void RunUntil_returns_the_frame_count_or_fails_naming_what_it_waited_for()
    {
        var (host, watch) = Start();
        using (host)
        {
            // The watcher starts at zero and gains one a frame, so the condition holds after the
            // fifth frame, well within the limit of 10.
            Assert.Equal(5, host.RunUntil(() => watch.Updates >= 5, maxFrames: 10));
            var e = Assert.Throws<TimeoutException>(() => host.RunUntil(() => false, maxFrames: 3, what: "the door to open"));
            Assert.Contains("the door to open", e.Message);
        }
    }

    /// <summary>Writes what the pointer button and the left key did in each frame.</summary>
    private sealed class InputSampler : Behaviour
    {
        public readonly List<string> Frames = new();
        protected internal override void Update()
        {
            // The parts are added in a fixed order and an idle frame gives "-", so the test can
            // compare whole frames as strings.
            var parts = new List<string>();
            if (Input.GetMouseButtonDown(0)) parts.Add("down");
            if (Input.GetMouseButton(0)) parts.Add("held");
            if (Input.GetMouseButtonUp(0)) parts.Add("up");
            if (Input.GetKeyDown(Key.Left)) parts.Add("key down");
            if (Input.GetKey(Key.Left)) parts.Add("key held");
            if (Input.GetKeyUp(Key.Left)) parts.Add("key up");
            Frames.Add(parts.Count == 0 ? "-" : string.Join(" ", parts));
        }
    }

    [Fact]
    public void Posted_input_is_seen_by_the_next_frame_and_a_tap_releases_on_the_one_after()
    {
        InputSampler s = null!;
        using var host = HeadlessHost.StartWith(_ => s = new GameObject("input").AddComponent<InputSampler>());
        // Three steps give "down held", "up" and "-". The later pairs of steps give two entries
        // apiece, so the list below has nine.
        host.Tap(new Vector2(100, 200)).Step(3);
        Assert.Equal(new Vector2(100, 200), Input.PointerPosition);
        host.KeyDown(Key.Left).Step(2);
        host.KeyUp(Key.Left).Step(2);
        host.PressKey(Key.Left).Step(2);
        Assert.Equal(new[] { "down held", "up", "-", "key down key held", "key held", "key up", "-", "key down key held", "key up" }, s.Frames);
    }
}
