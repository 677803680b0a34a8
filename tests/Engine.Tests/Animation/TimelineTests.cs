/*
 * Checks how a Timeline calls methods by name on a target component as its clock advances. Make
 * builds an object holding a Timeline and a Recorder, whose methods log their name and frame
 * number, and the tests compare that log after stepping a headless host. They cover call order,
 * looping, stopping, starting by hand, rejected methods, failing calls and copied objects.
 */
namespace Engine.Tests.Animation;

public class TimelineTests
{
    /// <summary>
    /// A quarter second is exact in binary, so clock values land precisely on call times such as
    /// 0.5 and 0.75.
    /// </summary>
    private const float Frame = 0.25f;

    public sealed class Recorder : Behaviour
    {
        public readonly List<string> Calls = new();
        public void Intro() => Calls.Add($"Intro@{Time.FrameCount}");
        public void Title() => Calls.Add($"Title@{Time.FrameCount}");
        public void Hand() => Calls.Add($"Hand@{Time.FrameCount}");
        /// <summary>
        /// Returns a value to show that only parameters and visibility decide whether a method can
        /// be called.
        /// </summary>
        public int Counted() { Calls.Add($"Counted@{Time.FrameCount}"); return 1; }
        public void Breaks() => throw new InvalidOperationException("broken on purpose");
        public void Takes(int x) => Calls.Add("Takes");
        internal void Hidden() => Calls.Add("Hidden");
    }

    private static (Timeline, Recorder) Make(bool playOnAwake = true)
    {
        // Authored asleep, as a scene builder would, so the flag is in place before Awake.
        var go = new GameObject("splash");
        go.SetActive(false);
        var rec = go.AddComponent<Recorder>();
        var tl = go.AddComponent<Timeline>();
        tl.PlayOnAwake = playOnAwake;
        go.SetActive(true);
        return (tl, rec);
    }

    [Fact]
    public void Calls_run_in_time_order_in_the_frame_whose_clock_passes_them()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var (tl, rec) = Make();
        int start = Time.FrameCount;
        // Added out of time order on purpose. The two calls at 0.5 s must keep the order they were
        // added in, Title before Counted.
        tl.AddCall(0.75f, rec, nameof(Recorder.Hand))
          .AddCall(0f, rec, nameof(Recorder.Intro))
          .AddCall(0.5f, rec, nameof(Recorder.Title))
          .AddCall(0.5f, rec, nameof(Recorder.Counted));

        host.Step(5, Frame);

        string At(string name, int frame) => $"{name}@{start + frame}";
        // The clock reads 0.25, 0.5 and 0.75 after frames 1 to 3, so the call at 0 runs in frame
        // 1, those at 0.5 in frame 2 and the last in frame 3.
        Assert.Equal(new[] { At("Intro", 1), At("Title", 2), At("Counted", 2), At("Hand", 3) }, rec.Calls);
        Assert.False(tl.IsPlaying);
    }

    [Fact]
    public void A_looping_timeline_starts_over_after_its_duration_and_stop_rewinds()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var (tl, rec) = Make();
        tl.AddCall(0f, rec, nameof(Recorder.Intro)).AddCall(0.5f, rec, nameof(Recorder.Title));
        tl.Loop = true;
        tl.Duration = 1f;

        host.Step(8, Frame);                  // two plays of 1 s
        // Frame 8 brings the clock to 2 s, the end of the second play. The fifth call shows that
        // the frame which wraps also runs the calls at time 0 of the next play.
        Assert.Equal(new[] { "Intro", "Title", "Intro", "Title", "Intro" }, rec.Calls.Select(c => c.Split('@')[0]));

        tl.Stop();
        rec.Calls.Clear();
        host.Step(4, Frame);
        Assert.Empty(rec.Calls);
        Assert.Equal(0f, tl.Time);

        tl.Play();
        host.Step(1, Frame);
        // Only Intro may run: had Stop kept the old position, the call at 0 would not come first.
        Assert.Equal("Intro", rec.Calls.Single().Split('@')[0]);
    }

    [Fact]
    public void Without_play_on_awake_nothing_runs_until_play()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var (tl, rec) = Make(playOnAwake: false);
        tl.AddCall(0f, rec, nameof(Recorder.Intro));
        // Even a call at time 0 must wait while the timeline hasn't been started.
        host.Step(3, Frame);
        Assert.Empty(rec.Calls);
        tl.Play();
        host.Step(1, Frame);
        Assert.Single(rec.Calls);
    }

    [Theory]
    [InlineData("Missing")]
    [InlineData(nameof(Recorder.Takes))]
    [InlineData(nameof(Recorder.Hidden))]
    public void Only_public_parameterless_methods_can_be_called(string method)
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var (tl, rec) = Make();
        // A bad name is refused when the call is added, not when its time comes.
        var e = Assert.Throws<ArgumentException>(() => tl.AddCall(0f, rec, method));
        Assert.Contains($"'Recorder' has no public parameterless method '{method}'", e.Message);
    }

    [Fact]
    public void A_call_that_throws_is_reported_and_the_later_calls_still_run()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        // Lets the host log the exception instead of passing it on to the test.
        host.RethrowExceptions = false;
        var (tl, rec) = Make();
        // Both calls are due in the same frame with the failing one first, so Intro running proves
        // the frame carried on.
        tl.AddCall(0f, rec, nameof(Recorder.Breaks)).AddCall(0f, rec, nameof(Recorder.Intro));

        host.Step(1, Frame);

        Assert.Single(rec.Calls);
        Assert.True(Log.Contains(LogLevel.Error, "Recorder.Breaks"));
        Assert.True(Log.Contains(LogLevel.Error, "broken on purpose"));
    }

    [Fact]
    public void A_copied_timeline_calls_the_copy_of_its_target()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var (tl, rec) = Make(playOnAwake: false);
        tl.AddCall(0f, rec, nameof(Recorder.Intro));
        var copy = EngineObject.Instantiate(tl.GameObject);
        var copied = copy.GetComponent<Timeline>()!;

        copied.Play();
        host.Step(1, Frame);

        // The original never plays, so an entry in its log could only come from the copy calling
        // the wrong recorder.
        Assert.Empty(rec.Calls);
        Assert.Single(copy.GetComponent<Recorder>()!.Calls);
        Assert.Same(copy.GetComponent<Recorder>(), copied.Calls[0].Target);
    }
}
