/*
 * Plays short synthesised clips through AudioMixer and Limiter and checks the rendered samples and
 * the mixer's counters. A test queues sound with Play or PlayMusic, then pulls it out with Render,
 * often through RenderSeconds, which cuts a stretch of time into blocks. Requests made between two
 * Render calls belong to the same block, so the place of the Render calls decides whether requests
 * are grouped or become separate voices. A mixer keeps its position between calls, so each render
 * carries on where the last one stopped.
 */
namespace Engine.Tests.Sound;

public class MixerTests
{
    private const int Rate = AudioClip.DefaultSampleRate;
    /// <summary>
    /// One sixtieth of a second in samples, rounded down by integer division.
    /// </summary>
    private const int Block = Rate / 60;

    private static readonly AudioClip Squish = Synth.Render("squish",
        new SynthLayer(Waveform.Noise, 0f, 0f, 0.16f, 0.3f) { Smoothing = 0.8f, Seed = 2 },
        new SynthLayer(Waveform.Sine, 260f, 80f, 0.14f, 0.3f));

    private static readonly AudioClip Beep = Synth.Render("beep", new SynthLayer(Waveform.Square, 600f, 600f, 0.3f, 0.9f) { Hold = 0.8f });

    /// <summary>
    /// Renders in steps of Block; the last slice is cut to what is left, as Render fills the whole
    /// span it gets. For example 0.02 seconds is 1.2 blocks: one full block and a short one.
    /// </summary>
    private static float[] RenderSeconds(AudioMixer mixer, float seconds)
    {
        var all = new float[(int)(seconds * Rate)];
        for (int at = 0; at < all.Length; at += Block) mixer.Render(all.AsSpan(at, Math.Min(Block, all.Length - at)));
        return all;
    }

    /// <summary>
    /// Takes the largest distance from zero on either side. Max throws on an empty array, so there
    /// must be at least one sample.
    /// </summary>
    private static float Peak(float[] s) => s.Max(MathF.Abs);

    [Fact]
    public void Forty_identical_requests_in_one_block_are_one_rich_sound_below_full_scale()
    {
        var one = new AudioMixer();
        one.Play(Squish);
        float single = Peak(RenderSeconds(one, 0.5f));

        var many = new AudioMixer();
        for (int i = 0; i < 40; i++) many.Play(Squish);
        var forty = RenderSeconds(many, 0.5f);

        Assert.Equal(40, many.Requests);
        // Requests counts all forty calls, while the voices started stop at the size of one group.
        Assert.Equal(many.LayersPerGroup, many.VoicesStarted);
        Assert.True(Peak(forty) < 1f, $"peak {Peak(forty)}");
        // The limit is 40 × 0.2 = 8 times the peak of one request; forty equal sounds simply added
        // would reach 40 times.
        Assert.True(many.PeakIn < 40 * single * 0.2f, $"forty requests mixed {many.PeakIn / single:0.0} times as loud as one");
        Assert.True(Peak(forty) > single * 1.1f, $"the group sounds louder than one request ({Peak(forty)} against {single})");
        // Longer than one (the layers are staggered and some play slower), but only a little.
        int Last(float[] s) => Array.FindLastIndex(s, x => MathF.Abs(x) > 0.003f);
        // Compares the last audible sample of the group with that of one request in a fresh mixer.
        // The group may not end earlier, nor more than 0.04 seconds later.
        Assert.InRange(Last(forty) - Last(RenderSeconds(Replay(Squish), 0.5f)), 0, (int)(0.04f * Rate));
    }

    /// <summary>
    /// Gives a new mixer with one request queued and nothing rendered, so the caller hears the clip
    /// from its start.
    /// </summary>
    private static AudioMixer Replay(AudioClip clip)
    {
        var m = new AudioMixer();
        m.Play(clip);
        return m;
    }

    [Fact]
    public void Requests_in_different_blocks_are_separate_voices_up_to_the_clip_cap()
    {
        // Six requests cannot reach 16 voices, so only the cap of three per clip is at work.
        var mixer = new AudioMixer(maxVoices: 16, maxVoicesPerClip: 3);
        var block = new float[Block];
        // Six blocks take 0.1 seconds and Beep lasts 0.3, so no voice ends by itself and any that
        // goes was stolen.
        for (int i = 0; i < 6; i++)
        {
            mixer.Play(Beep);
            mixer.Render(block);
        }
        Assert.Equal(6, mixer.VoicesStarted);
        // Three stay; the older ones were faded out to make way.
        Assert.Equal(3, mixer.VoicesStolen);
        // Gives the stolen voices time to finish fading, since a fading voice may still count as
        // active; the three kept are well short of their end.
        RenderSeconds(mixer, 0.02f);
        Assert.Equal(3, mixer.ActiveVoices);
    }

    [Fact]
    public void A_full_mixer_takes_the_oldest_effect_and_never_the_music()
    {
        var music = Synth.Render("music", new SynthLayer(Waveform.Sine, 220f, 220f, 1f, 0.3f) { Hold = 1f });
        // Every effect is a different clip, so the per-clip cap of 8 is never met and the total of
        // 4 decides: the music and three effects.
        var mixer = new AudioMixer(maxVoices: 4, maxVoicesPerClip: 8);
        mixer.PlayMusic(music);
        var clips = Enumerable.Range(0, 6).Select(i => Synth.Render("c" + i, new SynthLayer(Waveform.Sine, 300f + i * 50f, 300f, 0.5f, 0.2f))).ToArray();
        var block = new float[Block];
        foreach (var c in clips)
        {
            mixer.Play(c);
            mixer.Render(block);
        }
        Assert.Equal(4, mixer.ActiveVoices);
        Assert.Same(music, mixer.CurrentMusic);
        // Loops for ever: still sounding many clip lengths later.
        var later = RenderSeconds(mixer, 3.5f);
        // The effects last 0.5 seconds and are long over, so the last block holds the music alone,
        // in a later pass of its one-second clip.
        Assert.True(Peak(later[^Block..]) > 0.05f);
    }

    [Fact]
    public void The_limiter_keeps_every_sample_below_its_threshold()
    {
        var limiter = new Limiter(Rate, threshold: 0.9f);
        // A sine of height 3 that jumps to 12 for the first 100 of every 5000 samples, so the
        // limiter meets sudden bursts as well as steady overload.
        var loud = Enumerable.Range(0, Rate).Select(i => 3f * MathF.Sin(i * 0.05f) * (i % 5000 < 100 ? 4f : 1f)).ToArray();
        limiter.Process(loud);
        Assert.True(loud.Max(MathF.Abs) <= 0.9f + 1e-6f);
        Assert.True(limiter.LimitedSamples > 0);

        var quiet = Enumerable.Range(0, 2000).Select(i => 0.5f * MathF.Sin(i * 0.05f)).ToArray();
        var copy = (float[])quiet.Clone();
        var fresh = new Limiter(Rate);
        fresh.Process(copy);
        // Exact equality shows that sound under the threshold is neither scaled nor delayed.
        // Process works in place, which is why a clone goes in.
        Assert.Equal(quiet, copy);
        Assert.Equal(0, fresh.LimitedSamples);
    }

    [Fact]
    public void Volumes_and_mute_scale_their_bus_and_ramp_instead_of_jumping()
    {
        var music = Synth.Render("m", new SynthLayer(Waveform.Sine, 220f, 220f, 2f, 0.5f) { Hold = 1f });
        var mixer = new AudioMixer();
        mixer.PlayMusic(music);
        float full = Peak(RenderSeconds(mixer, 0.1f));
        mixer.Music.Volume = 0.25f;
        var ramp = new float[Block];
        // This block takes the whole ramp, so the measurement after it sees only the settled
        // level.
        mixer.Render(ramp);
        float quarter = Peak(RenderSeconds(mixer, 0.1f));
        Assert.Equal(0.25f, quarter / full, 0.03f);
        // Within the block the level falls smoothly: no sample-to-sample jump beyond the wave's own.
        for (int i = 1; i < ramp.Length; i++) Assert.True(MathF.Abs(ramp[i] - ramp[i - 1]) < 0.05f);

        mixer.Muted = true;
        // One block's time is left for the ramp down to silence; only after it must the output be
        // exactly zero.
        RenderSeconds(mixer, 1f / 60f);
        Assert.Equal(0f, Peak(RenderSeconds(mixer, 0.1f)));
        mixer.Muted = false;
        mixer.Music.Muted = true;
        mixer.Play(Beep);
        Assert.True(Peak(RenderSeconds(mixer, 0.1f)) > 0.1f, "effects still play with the music muted");
    }

    [Fact]
    public void Music_changes_fade_and_the_same_tune_again_keeps_playing()
    {
        var a = Synth.Render("a", new SynthLayer(Waveform.Sine, 220f, 220f, 1f, 0.5f) { Hold = 1f });
        var b = Synth.Render("b", new SynthLayer(Waveform.Sine, 330f, 330f, 1f, 0.5f) { Hold = 1f });
        var mixer = new AudioMixer();
        mixer.PlayMusic(a);
        RenderSeconds(mixer, 0.2f);
        mixer.PlayMusic(a);
        // Asking for the tune already playing must not add a second voice.
        Assert.Equal(1, mixer.ActiveVoices);
        mixer.PlayMusic(b);
        // Old and new tune both count at once, as the old one is still fading out; the half second
        // rendered next lets it finish.
        Assert.Equal(2, mixer.ActiveVoices);
        RenderSeconds(mixer, 0.5f);
        Assert.Equal(1, mixer.ActiveVoices);
        Assert.Same(b, mixer.CurrentMusic);
        mixer.StopMusic();
        RenderSeconds(mixer, 0.5f);
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void Bad_requests_are_refused_or_kept_in_range()
    {
        var mixer = new AudioMixer();
        mixer.Play(Beep, gain: 0f);
        mixer.Play(Beep, gain: float.NaN);
        mixer.Play(Beep, gain: -1f);
        // Zero, NaN and negative gains are turned away before they are counted as requests.
        Assert.Equal(0, mixer.Requests);
        mixer.Play(Beep, gain: 1e9f, pitch: float.NaN);
        var out1 = RenderSeconds(mixer, 0.4f);
        Assert.True(Peak(out1) < 1f);
        // This needs its own check: Max over floats ranks NaN below every number, so Peak would
        // pass over a stray NaN.
        Assert.All(out1, s => Assert.False(float.IsNaN(s)));
    }

    [Fact]
    public void Warm_blocks_allocate_nothing()
    {
        var mixer = new AudioMixer();
        mixer.PlayMusic(Beep);
        var block = new float[Block];
        // Runs the same calls as the measured loop first, so that one-time allocations are over
        // before counting starts.
        for (int i = 0; i < 20; i++) { mixer.Play(Squish); mixer.Play(Beep, 0.5f, 1.2f); mixer.Render(block); }
        // The counter covers this thread only, which is enough because Play and Render are called
        // directly here.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 200; i++)
        {
            for (int k = 0; k < 10; k++) mixer.Play(Squish);
            mixer.Play(Beep, 0.5f, 1.2f);
            mixer.Render(block);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
