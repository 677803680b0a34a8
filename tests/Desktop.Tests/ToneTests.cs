/*
 * Checks the tones that stand in for haptics: ToneHaptics picks a shape for each kind and
 * ToneAudio turns it into 16-bit samples. No audio device is opened.
 */
using Engine.Desktop;

namespace Desktop.Tests;

public class ToneTests
{
    /// <summary>
    /// Taken from the enum, so a newly added kind is tested without touching this file.
    /// </summary>
    public static TheoryData<HapticKind> Kinds => new(Enum.GetValues<HapticKind>());

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_haptic_kind_is_a_short_tone_that_fades_without_clipping(HapticKind kind)
    {
        var tone = ToneHaptics.ShapeFor(kind);
        Assert.InRange(tone.Seconds, 0.02f, 0.5f);
        var samples = ToneAudio.Synthesize(tone);
        Assert.Equal((int)(tone.Seconds * ToneAudio.SampleRate), samples.Length);
        int peak = samples.Max(s => Math.Abs((int)s));
        // From 1638, loud enough to hear, up to the tone's own volume, with 1 to spare for
        // rounding.
        Assert.InRange(peak, short.MaxValue / 20, (int)(short.MaxValue * tone.Volume) + 1);
        // The last hundredth of the tone is nearly silent: no click at the end.
        int tail = samples.Skip(samples.Length * 99 / 100).Max(s => Math.Abs((int)s));
        Assert.True(tail < short.MaxValue / 500, $"tail {tail}");
    }

    [Fact]
    public void An_audio_output_that_is_not_open_makes_every_haptic_call_a_no_op()
    {
        // Never opened, so Ready stays false and the calls below must return without throwing.
        using var audio = new ToneAudio();
        var haptics = new ToneHaptics(audio);
        haptics.Prepare();
        haptics.Play(HapticKind.HeavyImpact);
        haptics.PlayContinuous(0.4f, 0.4f, 5f);
        haptics.Stop();
        Assert.False(audio.Ready);
    }
}
