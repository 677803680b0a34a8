/*
 * Feeds the clock NaN, infinite and zero values and checks that time stays finite and the loop
 * recovers. Each row spoils one setting, or the frame length itself, for one step; the settings
 * are then restored and five normal frames are measured.
 */
namespace Engine.Tests;

public class TimeSanitisingTests
{
    private sealed class Steps : Behaviour
    {
        public int Fixed;
        protected internal override void FixedUpdate() => Fixed++;
    }

    public static TheoryData<string, float> BadValues => new()
    {
        { "time scale", float.NaN },
        { "time scale", float.PositiveInfinity },
        { "time scale", float.NegativeInfinity },
        { "frame", float.NaN },
        { "frame", float.PositiveInfinity },
        { "fixed step", float.NaN },
        { "fixed step", 0f },
        { "fixed step", float.PositiveInfinity },
        { "longest frame", float.NaN },
    };

    [Theory]
    [MemberData(nameof(BadValues))]
    public void A_bad_clock_value_never_breaks_the_clock(string what, float value)
    {
        Steps? s = null;
        using var host = HeadlessHost.StartWith(_ => s = new GameObject("steps").AddComponent<Steps>());
        host.Step(1, 0.02f);
        switch (what)
        {
            case "time scale": host.Time.TimeScale = value; host.Step(1, 0.02f); break;
            case "frame": host.Step(1, value); break;
            case "fixed step": host.Time.FixedDeltaTime = value; host.Step(1, 0.02f); break;
            default: host.Time.MaximumDeltaTime = value; host.Step(1, 0.02f); break;
        }
        Assert.True(double.IsFinite(host.Time.Time) && float.IsFinite(host.Time.DeltaTime), $"time {host.Time.Time}, delta {host.Time.DeltaTime}");
        // A fixed step of zero would never use up the time owed to FixedUpdate, so it must be
        // replaced by something positive.
        Assert.True(float.IsFinite(host.Time.TimeScale) && float.IsFinite(host.Time.FixedDeltaTime) && host.Time.FixedDeltaTime > 0f);

        // Back to sane values, the loop runs as before.
        host.Time.TimeScale = 1f;
        host.Time.FixedDeltaTime = 0.02f;
        host.Time.MaximumDeltaTime = 1f / 3f;
        // Progress is measured from here, since the bad step may itself have moved the clock. Five
        // frames of 0.02 s must give exactly five fixed updates and 0.1 s; time left over from the
        // bad step would show as extra updates.
        int before = s!.Fixed;
        double t = host.Time.Time;
        host.Step(5, 0.02f);
        Assert.Equal(5, s.Fixed - before);
        Assert.Equal(0.1, host.Time.Time - t, 5);
    }
}
