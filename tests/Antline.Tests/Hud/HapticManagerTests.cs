/*
 * Checks what HapticManager passes on to the platform layer, read back from the recorder that a
 * headless run installs. The recorder also decides whether continuous pulses are supported, which
 * selects the path taken.
 */
namespace Antline.Tests.Hud;

public class HapticManagerTests
{
    [Fact]
    public void Haptics_are_prepared_once_after_the_first_scene_and_pulses_pass_through()
    {
        using var run = HudRun.Start();
        var recorder = Haptics.Recorder!;
        // Start has already run the first scene and one frame, so the single preparation is done;
        // playing pulses must not repeat it.
        Assert.Equal(1, recorder.PrepareCount);

        HapticManager.Play(HapticKind.MediumImpact);
        HapticManager.Play(HapticKind.HeavyImpact);
        Assert.Equal([HapticKind.MediumImpact, HapticKind.HeavyImpact], recorder.Kinds);
        Assert.Equal(1, recorder.PrepareCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_continuous_pulse_runs_five_seconds_or_falls_back_to_the_kind(bool supported)
    {
        using var run = HudRun.Start();
        var recorder = Haptics.Recorder!;
        recorder.SupportsContinuous = supported;

        HapticManager.PlayContinuous(HapticKind.LightImpact);

        var pulse = Assert.Single(recorder.Pulses);
        if (supported)
        {
            Assert.Equal((true, 0.4f, 0.4f, 5f), (pulse.Continuous, pulse.Intensity, pulse.Sharpness, pulse.Duration));
            Assert.True(Haptics.IsPlayingContinuous);
            HapticManager.StopContinuous();
            Assert.False(Haptics.IsPlayingContinuous);
            Assert.Equal(1, recorder.StopCount);
        }
        else
        {
            // Without support the requested kind is played as one ordinary pulse at full
            // intensity, so there is nothing to stop.
            Assert.Equal((false, HapticKind.LightImpact, 1f), (pulse.Continuous, pulse.Kind, pulse.Intensity));
        }
    }
}
