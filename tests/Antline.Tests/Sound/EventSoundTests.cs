/*
 * Measures the game's event sounds from rendered audio: a SoundRun is stepped to a known frame,
 * GameAudio.Play is called, and Close gives the samples from which WavMeasure takes start, length
 * and peak. Tests of loudness and counting run with render off and read GameAudio directly.
 * GameAudio is static, but its counts start over with a new run.
 */
namespace Antline.Tests.Sound;

public class EventSoundTests
{
    /// <summary>How long each event is heard (above -50 dB), in seconds: what its sound is meant to be.</summary>
    public static TheoryData<SoundEvent, double, double> Lengths => new()
    {
        { SoundEvent.FoodBite, 0.05, 0.15 },      // a crunch
        { SoundEvent.AntDeath, 0.1, 0.25 },       // a squish
        { SoundEvent.Arrival, 0.04, 0.12 },       // a pip per ant home
        { SoundEvent.Landing, 0.2, 0.45 },        // a thump
        { SoundEvent.Win, 0.6, 1.2 },             // a jingle
        { SoundEvent.Lose, 0.8, 1.4 },
        { SoundEvent.Coin, 0.2, 0.45 },           // a ding
        { SoundEvent.Button, 0.02, 0.08 },        // a click
        { SoundEvent.Birth, 0.1, 0.3 },           // a pop
        { SoundEvent.GoldCount, 0.015, 0.05 },    // a tick, short enough for twenty a second
        { SoundEvent.ObstacleSwing, 0.25, 0.5 },  // a whoosh
        { SoundEvent.Spray, 0.5, 0.9 },           // a hiss
    };

    /// <summary>
    /// Both sides are sorted lists, so a missing row and a doubled one both fail. A new SoundEvent
    /// needs a row in Lengths.
    /// </summary>
    [Fact]
    public void Every_event_has_its_length_in_the_table() =>
        Assert.Equal(Enum.GetValues<SoundEvent>().Order(), Lengths.Select(row => (SoundEvent)row[0]).Order());

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Each_event_sounds_from_its_frame_for_its_length_and_well_below_full_scale(SoundEvent e, double shortest, double longest)
    {
        using var run = new SoundRun();
        // Music would be measured along with the event and hide its start and end.
        GameAudio.SetMusicVolume(0);
        run.Host.Step(30);
        GameAudio.Play(e);
        // Ninety frames are 1.5 s, more than the longest length allowed in the table, 1.4 s, so
        // the recording does not cut a sound short.
        run.Host.Step(90);
        var wav = run.Close();

        var span = WavMeasure.Span(wav, 0.25);
        Assert.True(span.HasValue, $"{e} made no sound");
        var (start, end) = span.Value;
        // Asked for in frame 30: heard from that frame's 1/60 s on.
        Assert.InRange(start, 29 / 60.0, 31 / 60.0);
        Assert.InRange(end - start, shortest, longest);
        // On the 16-bit scale the peak must lie between 3276 and 29490, out of 32767.
        Assert.InRange(WavMeasure.Peak(wav), short.MaxValue / 10, (int)(short.MaxValue * 0.9));
        Assert.Equal(1, GameAudio.Count(e));
    }

    [Fact]
    public void Forty_deaths_in_one_frame_are_one_rich_sound_not_forty_clipped_ones()
    {
        using var single = new SoundRun();
        GameAudio.SetMusicVolume(0);
        single.Host.Step(30);
        GameAudio.Play(SoundEvent.AntDeath);
        single.Host.Step(30);
        var one = single.Close();

        using var run = new SoundRun();
        GameAudio.SetMusicVolume(0);
        run.Host.Step(30);
        for (int i = 0; i < 40; i++) GameAudio.Play(SoundEvent.AntDeath);
        // Kept in a local so that its voice count can still be read after the run is closed.
        var mixer = Audio.Mixer!;
        run.Host.Step(30);
        var forty = run.Close();

        Assert.Equal(40, GameAudio.Count(SoundEvent.AntDeath));
        // Two voices or more show that the burst is layered; the upper limit shows that forty
        // requests share one group's layers.
        Assert.InRange(mixer.VoicesStarted, 2, mixer.LayersPerGroup);
        Assert.True(WavMeasure.Peak(forty) < short.MaxValue, "below full scale");
        // Louder than one death, nowhere near forty times as loud, and about as long.
        Assert.InRange(WavMeasure.Peak(forty), WavMeasure.Peak(one) * 1.2, WavMeasure.Peak(one) * 3.0);
        var a = WavMeasure.Span(one)!.Value;
        var b = WavMeasure.Span(forty)!.Value;
        // The burst may outlast a single death by up to 50 ms but may not be shorter.
        Assert.InRange(b.End - b.Start - (a.End - a.Start), 0.0, 0.05);
    }

    [Fact]
    public void Track_sounds_fade_with_distance_from_the_leader_and_far_ones_are_not_played()
    {
        Assert.Equal(1f, GameAudio.Loudness(Vector3.Zero), 3);
        using var run = new SoundRun(render: false);
        // The test creates no leader, so distances are taken from this camera at the origin.
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = Vector3.Zero;
        run.Host.Step();
        float near = GameAudio.Loudness(new Vector3(0, 0, 2));
        float half = GameAudio.Loudness(new Vector3(0, 0, GameAudio.HalfLoudnessDistance));
        float far = GameAudio.Loudness(new Vector3(0, 0, 60));
        Assert.True(near > 0.9f);
        Assert.Equal(0.5f, half, 3);
        Assert.True(far < GameAudio.Inaudible);
        GameAudio.PlayAt(SoundEvent.ObstacleSwing, new Vector3(0, 0, 60));
        GameAudio.PlayAt(SoundEvent.ObstacleSwing, new Vector3(0, 0, 3));
        // The swing at 60 is below the Inaudible limit and is not even counted; the one at 3 is.
        Assert.Equal(1, GameAudio.Count(SoundEvent.ObstacleSwing));
    }

    [Fact]
    public void The_gold_count_ticks_at_most_twenty_times_a_second()
    {
        using var run = new SoundRun(render: false);
        // Sixty frames make one second, with 120 ticks asked for. The lower bound of 15 shows that
        // the limit thins the ticks out without swallowing them.
        for (int f = 0; f < 60; f++)
        {
            GameAudio.CountTick();
            GameAudio.CountTick();
            run.Host.Step();
        }
        Assert.InRange(GameAudio.Count(SoundEvent.GoldCount), 15, 20);
    }
}
