/*
 * Renders clips with Synth and checks them by sample index: a time in seconds multiplied by the
 * clip's sample rate gives the place to look. Single layers, delayed layers and wrapped loops are
 * tested for length, silence and level, and the note table for pitch.
 */
namespace Engine.Tests.Sound;

public class SynthTests
{
    /// <summary>
    /// Built from the enum, so a waveform added later is tested without a change here.
    /// </summary>
    public static TheoryData<Waveform> Waves => new(Enum.GetValues<Waveform>());

    [Theory]
    [MemberData(nameof(Waves))]
    public void A_layer_lasts_its_length_and_fades_to_nothing_without_a_click(Waveform wave)
    {
        var clip = Synth.Render("tone", new SynthLayer(wave, 440f, 220f, 0.25f, 0.5f));
        // The length is rounded up, so a part of a sample at the end still gets a whole one.
        Assert.Equal((int)MathF.Ceiling(0.25f * clip.SampleRate), clip.Length);
        Assert.InRange(clip.Peak, 0.1f, 0.5f + 1e-4f);
        // The last hundredth is nearly silent, the first samples rise from zero.
        float tail = clip.Samples.Skip(clip.Length * 99 / 100).Max(MathF.Abs);
        Assert.True(tail < 0.002f, $"tail {tail}");
        Assert.True(MathF.Abs(clip.Samples[0]) < 0.01f);
    }

    [Fact]
    public void Layers_add_up_after_their_delays_and_the_clip_ends_with_the_last()
    {
        var clip = Synth.Render("two",
            new SynthLayer(Waveform.Sine, 500f, 500f, 0.1f, 0.4f),
            new SynthLayer(Waveform.Sine, 800f, 800f, 0.2f, 0.4f) { Delay = 0.3f });
        int rate = clip.SampleRate;
        // The second layer starts at 0.3 seconds and lasts 0.2, so the clip ends at 0.5.
        Assert.Equal((int)MathF.Ceiling(0.5f * rate), clip.Length);
        float Gap(int from, int to) => clip.Samples[from..to].Max(MathF.Abs);
        // The first layer ends at 0.1 and the second starts at 0.3; the window lies just inside
        // that gap, where samples must be exactly zero.
        Assert.True(Gap((int)(0.12 * rate), (int)(0.29 * rate)) == 0f, "silence between the layers");
        Assert.True(Gap((int)(0.31 * rate), (int)(0.4 * rate)) > 0.1f, "the second layer sounds after its delay");
    }

    [Fact]
    public void The_same_layers_make_the_same_samples()
    {
        var layer = new SynthLayer(Waveform.Noise, 0f, 0f, 0.1f, 0.5f) { Smoothing = 0.5f, Seed = 4 };
        Assert.Equal(Synth.Render("a", layer).Samples, Synth.Render("b", layer).Samples);
        // The clip's name has no effect on the samples, so the changed seed alone must account for
        // the difference.
        Assert.NotEqual(Synth.Render("a", layer).Samples, Synth.Render("c", layer with { Seed = 5 }).Samples);
    }

    [Fact]
    public void A_loop_is_its_beats_long_and_a_note_ringing_past_the_end_continues_at_the_start()
    {
        var instrument = new SynthLayer(Waveform.Sine, 1f, 1f, 1f, 0.5f) { Curve = 1f };
        // One note on the last beat that rings for two beats: its second half is heard at the start.
        var loop = Synth.RenderLoop("loop", 120f, 4, [new SynthTrack(instrument, [new SynthNote(3f, 2f, 69)])]);
        int rate = loop.SampleRate;
        // At 120 beats a minute a beat is 0.5 seconds, so four beats make 2. The note starts at
        // beat 3, or 1.5 seconds, and rings for 1 second; the half past the end lands on 0 to 0.5.
        Assert.Equal(2 * rate, loop.Length);
        Assert.True(loop.Samples[..(rate / 4)].Max(MathF.Abs) > 0.1f, "the ringing note wraps to the start");
        Assert.True(loop.Samples[(rate * 3 / 5)..(rate * 3 / 2)].Max(MathF.Abs) == 0f, "silent between the wrapped tail and the note");
        // Where the loop joins, the level runs on without a jump.
        Assert.True(MathF.Abs(loop.Samples[^1] - loop.Samples[0]) < 0.1f);
    }

    /// <summary>
    /// Twelve notes up doubles the frequency: 69 to 81 is 440 to 880. Note 60 is nine below 69, so
    /// 440 × 2^(-9/12) = 261.63.
    /// </summary>
    [Theory]
    [InlineData(69, 440f)]
    [InlineData(81, 880f)]
    [InlineData(60, 261.63f)]
    public void Notes_have_their_pitch(int note, float hz) => Assert.Equal(hz, Synth.NoteHz(note), 0.01f);
}
