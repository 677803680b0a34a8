/*
 * Tests the static Audio facility with no output, with one that cannot open, with one that counts
 * samples or fails, and with a WAV file. Start installs a backend factory just long enough to
 * start a headless host, and the tests then play sounds, step frames and inspect the mixer, the
 * log or the written file. Audio's settings and factory are static, so they are shared beyond any
 * one host.
 */
namespace Engine.Tests.Sound;

public class AudioFacilityTests
{
    private sealed class NoDevice : IAudioBackend
    {
        public int Opens;
        public bool Open(int sampleRate, out string reason) { Opens++; reason = "no device here"; return false; }
        /// <summary>
        /// Throws so that pumping an output that failed to open would not go unnoticed.
        /// </summary>
        public void Pump(AudioMixer mixer, float unscaledSeconds) => throw new InvalidOperationException("never pumped");
        public void Dispose() { }
    }

    private sealed class Counting : IAudioBackend
    {
        public long Samples;
        public bool Throw;
        public bool Open(int sampleRate, out string reason) { reason = ""; return true; }
        public void Pump(AudioMixer mixer, float unscaledSeconds)
        {
            if (Throw) throw new IOException("unplugged");
            // The length is truncated to whole samples on each pump, which the expected total in
            // the test has to repeat.
            var block = new float[(int)(unscaledSeconds * mixer.SampleRate)];
            mixer.Render(block);
            Samples += block.Length;
        }
        public void Dispose() { }
    }

    private static readonly AudioClip Blip = Synth.Render("blip", new SynthLayer(Waveform.Sine, 800f, 800f, 0.05f, 0.5f));

    private static HeadlessHost Start(IAudioBackend? backend)
    {
        Log.WriteToConsole = false;
        Audio.BackendFactory = backend is null ? null : () => backend;
        try { return HeadlessHost.StartWith(_ => { }); }
        finally { Audio.BackendFactory = null; }
    }

    [Fact]
    public void Without_an_output_the_run_is_silent_and_says_nothing()
    {
        using var host = Start(null);
        Audio.Play(Blip);
        Audio.PlayMusic(Blip);
        Audio.MusicVolume = 0.3f;
        Audio.Muted = true;
        host.Step(5);
        Assert.False(Audio.IsAvailable);
        Assert.Null(Audio.Mixer);
        // The settings are kept all the same, for a settings screen to read back.
        Assert.Equal(0.3f, Audio.MusicVolume);
        Assert.True(Audio.Muted);
        Assert.DoesNotContain(host.Log, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void An_output_that_cannot_open_is_reported_once_and_the_run_goes_on_silent()
    {
        var backend = new NoDevice();
        using var host = Start(backend);
        // Ten plays over ten frames give many chances to retry, yet one Open and one warning are
        // allowed.
        for (int i = 0; i < 10; i++)
        {
            Audio.Play(Blip);
            host.Step();
        }
        Assert.Equal(1, backend.Opens);
        Assert.False(Audio.IsAvailable);
        Assert.Single(host.Log, e => e.Level == LogLevel.Warning && e.Message.Contains("no device here") && e.Message.Contains("silent"));
    }

    [Fact]
    public void Each_frame_pumps_its_own_length_of_sound_and_a_failing_output_is_reported_once()
    {
        var backend = new Counting();
        using var host = Start(backend);
        // Nothing in this test plays a sound, so the output is prepared explicitly before the
        // counted frames.
        Audio.Prepare();
        host.Step(60, 0.02f);
        // The cast is applied per frame and then multiplied, as Pump does; truncating the total
        // once could give a different number.
        Assert.Equal(60 * (int)(0.02f * AudioClip.DefaultSampleRate), backend.Samples);
        Audio.MusicVolume = 0.5f;
        Audio.EffectsVolume = 0.2f;
        Audio.Muted = true;
        // With an output present, the settings must reach the mixer and not just read back from
        // Audio.
        Assert.Equal(0.5f, Audio.Mixer!.Music.Volume);
        Assert.Equal(0.2f, Audio.Mixer.Effects.Volume);
        Assert.True(Audio.Mixer.Muted);

        backend.Throw = true;
        // Five failing pumps must leave a single warning.
        host.Step(5);
        Assert.Single(host.Log, e => e.Level == LogLevel.Warning && e.Message.Contains("unplugged"));
    }

    [Fact]
    public void The_wav_output_holds_the_runs_frames_in_step()
    {
        var path = Path.Combine(HeadlessHost.NewTempFolder(), "run.wav");
        var backend = new WavFileBackend(path);
        using (var host = Start(backend))
        {
            Audio.Prepare();
            host.Step(30);
            Audio.Play(Blip);
            host.Step(30);
            // Disposed before the file is read back, so that the recording is finished by then.
            backend.Dispose();
        }
        var wav = WavData.Read(path);
        // 60 frames of 1/60 s: one second, to the sample.
        Assert.Equal(AudioClip.DefaultSampleRate, wav.Samples.Length);
        // Finds the first clearly audible sample. Widening to int keeps Math.Abs from overflowing
        // on the lowest 16-bit value.
        int first = Array.FindIndex(wav.Samples, s => Math.Abs((int)s) > 30);
        // The blip is played after 30 of 60 frames, so it should begin near 0.5 s, give or take a
        // frame. If no sample is loud enough, the index is -1 and the range check fails.
        Assert.InRange(first / (double)wav.SampleRate, 29 / 60.0, 31 / 60.0);
    }
}
