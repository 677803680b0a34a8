/*
 * Checks that volumes and mute outlive a run. Each SoundRun on the same data folder stands for one
 * launch of the game, and the static GameAudio shows what that launch loaded. Each run is disposed
 * before the next starts, since they share static state.
 */
namespace Antline.Tests.Sound;

public class SoundSettingsTests
{
    [Fact]
    public void Volumes_and_mute_are_kept_in_the_preferences_across_runs()
    {
        var data = HeadlessHost.NewTempFolder();
        using (var first = new SoundRun(data, render: false))
        {
            Assert.Equal(GameAudio.DefaultMusicVolume, GameAudio.MusicVolume);
            Assert.Equal(GameAudio.DefaultEffectsVolume, GameAudio.EffectsVolume);
            Assert.False(GameAudio.Muted);
            GameAudio.SetMusicVolume(25);
            // Above the range on purpose: the next run must read back 100, not 140.
            GameAudio.SetEffectsVolume(140);
            first.Host.PressKey(Key.M).Step();
            Assert.True(GameAudio.Muted);
        }
        using (var second = new SoundRun(data))
        {
            Assert.Equal(25, GameAudio.MusicVolume);
            Assert.Equal(100, GameAudio.EffectsVolume);
            Assert.True(GameAudio.Muted);
            // Muted from the first frame: the music is not heard at all.
            second.Host.Step(30);
            Assert.True(Audio.Mixer!.Muted);
            // Close finishes the WAV before reading it; Span is null when no sample reaches
            // WavMeasure.Audible.
            Assert.Null(WavMeasure.Span(second.Close()));
        }
        using (var third = new SoundRun(data))
        {
            third.Host.PressKey(Key.M).Step();
            Assert.False(GameAudio.Muted);
            third.Host.Step(60);
            Assert.NotNull(WavMeasure.Span(third.Close()));
        }
        // One more launch shows that unmuting is stored too, not only muting.
        using (new SoundRun(data, render: false)) Assert.False(GameAudio.Muted);
    }

    [Theory]
    [InlineData(-40, 0)]
    [InlineData(250, 100)]
    public void A_hand_edited_volume_out_of_range_is_taken_as_the_nearest_allowed(int stored, int used)
    {
        var data = HeadlessHost.NewTempFolder();
        // Written before the run starts, because start-up loads the stored settings. Doubled
        // braces come out as single ones.
        File.WriteAllText(Path.Combine(data, PreferenceStore.FileName), $"{{ \"Gold\": 12, \"MusicVolume\": {stored} }}");
        using var run = new SoundRun(data, render: false);
        Assert.Equal(used, GameAudio.MusicVolume);
        Assert.Equal(12, Preferences.GetInt("Gold"));
    }
}
