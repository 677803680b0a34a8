/*
 * Plays the busiest shipped level to its end while the sound goes to a WAV file, then checks the
 * peak, the absence of silent seconds and the events heard. The file appears only when the run is
 * disposed, so the counts are taken inside the using block and the samples read after it. The
 * other test gives the game a backend that cannot open and checks that it plays on.
 */
using Antline.Tests.Levels;
using Antline.Tests.WholeGame;

namespace Antline.Tests.Sound;

public class RenderedRunTests
{
    /// <summary>The shipped level with the most going on at once: ants, hazards, food and coins.</summary>
    private static string BusiestLevel() => LevelContent.Keys()
        .OrderByDescending(k =>
        {
            // Ten ants, three obstacles, food with eat counts 5 and 2, and four coins score 10 +
            // 12 + 7 + 4 = 33. Equal scores are settled by ordinal key order, so the choice is
            // repeatable.
            var l = LevelContent.Read(k);
            return l.Ants.Count + 4 * l.Obstacles.Count + l.Food.Sum(f => f.EatCount) + l.Coins.Count;
        })
        .ThenBy(k => k, StringComparer.Ordinal)
        .First();

    [Fact]
    public void The_busiest_level_rendered_with_audio_out_never_reaches_full_scale_and_sounds_its_events()
    {
        string key = BusiestLevel();
        var json = File.ReadAllText(Path.Combine(LevelContent.ContentFolder, key + LevelSceneBuilder.Extension));
        var dir = HeadlessHost.NewTempFolder();
        var wavPath = Path.Combine(dir, "busiest.wav");
        LevelOutcome outcome;
        int[] counts;
        // The content holds this level alone, so the run plays it whatever its place in the
        // shipped catalogue.
        using (var run = new AutoplayRun(Path.Combine(dir, "data"), AutoplayRun.ContentWithOneLevel(json), "--audio-out", wavPath, "--levels", "1"))
        {
            Assert.True(Audio.IsAvailable);
            outcome = run.PlayLevel();
            counts = Enum.GetValues<SoundEvent>().Select(GameAudio.Count).ToArray();
            Assert.False(File.Exists(wavPath), "the file appears only when the run ends");
        }
        var wav = WavData.Read(wavPath);
        int peak = WavMeasure.Peak(wav);
        Assert.True(peak < short.MaxValue, $"{key}: peak {peak} reached full scale");
        Assert.True(peak > short.MaxValue / 8, $"{key}: peak {peak}: hardly a sound");
        // No stretch of a second is silent: the music runs under everything.
        for (int s = 0; s + wav.SampleRate <= wav.Samples.Length; s += wav.SampleRate)
            Assert.True(wav.Samples.AsSpan(s, wav.SampleRate).ToArray().Max(x => Math.Abs((int)x)) > WavMeasure.Audible, $"silent second at {s / wav.SampleRate} s");

        // The counts were stored in enum order and are indexed here by the enum's number, which
        // holds only while SoundEvent runs from 0 without gaps.
        var heard = Enum.GetValues<SoundEvent>().Where(e => counts[(int)e] > 0).ToHashSet();
        var due = new List<SoundEvent> { SoundEvent.Button, SoundEvent.ObstacleSwing, SoundEvent.FoodBite, SoundEvent.Birth };
        due.Add(outcome.Result == Velmora.GameResult.Win ? SoundEvent.Win : SoundEvent.Lose);
        if (outcome.Result == Velmora.GameResult.Win) due.AddRange([SoundEvent.Landing, SoundEvent.GoldCount]);
        // The first argument is the superset: each due event must have been heard, while others,
        // such as a coin or an ant's death, may be heard too.
        Assert.Subset(heard, due.ToHashSet());
    }

    [Fact]
    public void Without_an_audio_device_the_game_says_so_once_and_plays_on_silent()
    {
        var dir = HeadlessHost.NewTempFolder();
        using var run = new SoundRun(dir, backend: new DeadDevice());
        run.Host.Step(120);
        GameAudio.Play(SoundEvent.Coin);
        run.Host.Step(10);
        Assert.False(Audio.IsAvailable);
        // The count goes up without a device, so it records what was asked for, not what was
        // heard.
        Assert.Equal(1, GameAudio.Count(SoundEvent.Coin));
        Assert.Single(run.Host.Log, e => e.Level == LogLevel.Warning && e.Message.Contains("runs silent"));
    }

    /// <summary>
    /// Open returns false with a reason, which leaves Audio.IsAvailable false and leads to the
    /// single warning.
    /// </summary>
    private sealed class DeadDevice : IAudioBackend
    {
        public bool Open(int sampleRate, out string reason)
        {
            reason = "no audio device is available";
            return false;
        }

        public void Pump(AudioMixer mixer, float unscaledSeconds) { }

        public void Dispose() { }
    }
}
