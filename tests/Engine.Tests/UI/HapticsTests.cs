/*
 * Checks the static Haptics front end through what reaches its backend. Under a headless host the
 * calls land in Haptics.Recorder, which keeps the pulses, their frames and the counts of Prepare
 * and Stop. Because that state is static, the tests start a host of their own before touching it.
 * One test puts in the backend NoContinuous instead, to see the fallback and the handling of an
 * exception.
 */
namespace Engine.Tests.UI;

public class HapticsTests
{
    [Fact]
    public void Pulses_are_recorded_in_order_and_muting_drops_them()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        Haptics.Prepare();
        Haptics.Play(HapticKind.Success);
        host.Step();
        Haptics.Play(HapticKind.HeavyImpact);
        Haptics.Muted = true;
        Haptics.Play(HapticKind.Failure);
        Haptics.PlayContinuous(0.4f, 0.4f, 5f);
        Haptics.Muted = false;
        // Muted pulses are dropped, not queued: this one comes directly after HeavyImpact in the
        // record.
        Haptics.Play(HapticKind.LightImpact);

        var rec = Haptics.Recorder!;
        Assert.Equal(new[] { HapticKind.Success, HapticKind.HeavyImpact, HapticKind.LightImpact }, rec.Kinds);
        Assert.Equal(1, rec.PrepareCount);
        Assert.Equal(1, rec.Pulses[1].Frame - rec.Pulses[0].Frame);
    }

    [Fact]
    public void A_continuous_pulse_is_clamped_runs_for_its_duration_and_stops()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        Haptics.PlayContinuous(1.7f, -0.2f, 0.5f);
        var pulse = Assert.Single(Haptics.Recorder!.Pulses);
        Assert.True(pulse.Continuous);
        Assert.Equal((1f, 0f, 0.5f), (pulse.Intensity, pulse.Sharpness, pulse.Duration));
        Assert.True(Haptics.IsPlayingContinuous);
        Time.TimeScale = 0f; // a paused game still ends the pulse on time
        // 0.6 s of stepping outlasts the 0.5 s pulse, which therefore has to be timed without
        // TimeScale.
        host.StepSeconds(0.6f);
        Assert.False(Haptics.IsPlayingContinuous);

        Haptics.PlayContinuous(0.4f, 0.4f, 5f);
        Haptics.Stop();
        Assert.False(Haptics.IsPlayingContinuous);
        // The first pulse ran out by itself and is not counted; only the explicit Stop is.
        Assert.Equal(1, Haptics.Recorder.StopCount);
    }

    private sealed class NoContinuous : IHapticsBackend
    {
        public readonly List<string> Calls = new();
        public bool SupportsContinuous => false;
        public void Prepare() => Calls.Add("prepare");
        /// <summary>
        /// The throw happens while the argument is evaluated, so a Warning leaves no entry in
        /// Calls.
        /// </summary>
        public void Play(HapticKind kind) => Calls.Add(kind == HapticKind.Warning ? throw new IOException("no device") : kind.ToString());
        public void PlayContinuous(float intensity, float sharpness, float duration) => Calls.Add("continuous");
        public void Stop() => Calls.Add("stop");
    }

    [Fact]
    public void A_backend_without_continuous_pulses_plays_the_fallback_and_a_failing_one_only_warns()
    {
        using var host = HeadlessHost.StartWith(_ => { });
        var backend = new NoContinuous();
        Haptics.Backend = backend;
        Haptics.PlayContinuous(0.4f, 0.4f, 5f, fallback: HapticKind.MediumImpact);
        // Without a fallback nothing is played, so this call adds no entry to the list.
        Haptics.PlayContinuous(0.4f, 0.4f, 5f);
        Haptics.Play(HapticKind.Warning);
        // The test does not call Prepare, so the one "prepare" entry comes from Haptics itself.
        Assert.Equal(new[] { "prepare", "MediumImpact" }, backend.Calls);
        Assert.True(Log.Contains(LogLevel.Warning, "no device"));
        Assert.Null(Haptics.Recorder);
    }

    [Fact]
    public void Every_run_starts_with_a_fresh_recorder()
    {
        // The braceless using disposes the first host right after the pulse, before the second run
        // starts.
        using (HeadlessHost.StartWith(_ => { })) Haptics.Play(HapticKind.Selection);
        using var host = HeadlessHost.StartWith(_ => { });
        Assert.Empty(Haptics.Recorder!.Pulses);
        Assert.False(Haptics.Muted);
    }
}
