/*
 * Checks how VolumeTable stores levels and the mute, then how it passes them to an AudioMixer.
 * Each test builds its own table, so no setting carries over from one to another.
 */
namespace Engine.Tests.Sound;

public class VolumeTableTests
{
    [Theory]
    [InlineData(0.25f, 0.25f)]
    [InlineData(-1f, 0f)]
    [InlineData(7f, 1f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(float.PositiveInfinity, 1f)]
    public void Each_volume_is_kept_within_zero_to_one_and_not_a_number_is_silence(float set, float kept)
    {
        var table = new VolumeTable();
        table[AudioBusKind.Music] = set;
        table[AudioBusKind.Effects] = set;
        // Reading back gives the stored level, so 7 comes back as 1 and -1 as 0. NaN needs
        // handling of its own, because Math.Clamp would return it unchanged.
        Assert.Equal(kept, table[AudioBusKind.Music]);
        Assert.Equal(kept, table[AudioBusKind.Effects]);
    }

    [Fact]
    public void The_buses_and_the_mute_are_apart_and_start_full_and_on()
    {
        var table = new VolumeTable();
        Assert.Equal(1f, table[AudioBusKind.Music]);
        Assert.False(table.Muted);
        table[AudioBusKind.Music] = 0.3f;
        table.Muted = true;
        Assert.Equal(1f, table[AudioBusKind.Effects]);
        // Muting leaves the stored level alone, so unmuting can bring 0.3 back.
        Assert.Equal(0.3f, table[AudioBusKind.Music]);
    }

    [Fact]
    public void A_mixer_driven_by_the_table_takes_what_was_set_before_and_follows_every_change()
    {
        var table = new VolumeTable();
        table[AudioBusKind.Music] = 0.4f;
        table.Muted = true;
        var mixer = new AudioMixer();
        table.Drive(mixer);
        Assert.Equal(0.4f, mixer.Music.Volume);
        Assert.Equal(1f, mixer.Effects.Volume);
        Assert.True(mixer.Muted);

        // Drive is not called again: these later changes must reach the mixer through the one call
        // above.
        table[AudioBusKind.Effects] = 0.7f;
        table.Muted = false;
        Assert.Equal(0.7f, mixer.Effects.Volume);
        Assert.Equal(0.4f, mixer.Music.Volume);
        Assert.False(mixer.Muted);
    }
}
