/*
 * Drives the sound settings of the pause menu in a headless HUD run. Escape opens the menu, the
 * panel is found among its children, and taps on its buttons must reach three places together: the
 * panel's labels, the state in GameAudio and the stored preferences. Each tap is followed by a
 * step before anything is read.
 */
namespace Antline.Tests.Hud;

public class SoundSettingsPanelTests
{
    [Fact]
    public void The_pause_menu_shows_the_sound_settings_and_its_buttons_change_and_store_them()
    {
        using var run = HudRun.Start();
        run.Host.PressKey(Key.Escape).Step(2);
        var panel = run.Parts.Pause.menu.GetComponentInChildren<SoundSettingsPanel>()!;
        Assert.True(panel.IsActiveAndEnabled);
        Assert.Equal($"{GameAudio.DefaultMusicVolume}%", panel.musicValue.Value);
        Assert.Equal($"{GameAudio.DefaultEffectsVolume}%", panel.effectsValue.Value);
        Assert.Equal(GameAudio.DefaultMusicVolume / 100f, panel.musicBar.FillAmount, 3);
        Assert.Equal("SOUND ON (M)", panel.muteCaption.Value);

        run.Tap(panel.musicUp);
        run.Step(0.1f);
        run.Tap(panel.effectsDown);
        run.Step(0.1f);
        run.Tap(panel.effectsDown);
        run.Step(0.1f);
        // One tap moves a volume by ten points, so one tap up stores the default plus 10 and two
        // taps down store the default minus 20. The values are stored while the menu is still
        // open.
        Assert.Equal(GameAudio.DefaultMusicVolume + 10, Preferences.GetInt(GameAudio.MusicVolumeKey));
        Assert.Equal(GameAudio.DefaultEffectsVolume - 20, Preferences.GetInt(GameAudio.EffectsVolumeKey));
        Assert.Equal($"{GameAudio.DefaultMusicVolume + 10}%", panel.musicValue.Value);
        Assert.Equal($"{GameAudio.DefaultEffectsVolume - 20}%", panel.effectsValue.Value);
        Assert.True(run.Parts.Pause.IsOpen, "the settings leave the menu open");

        run.Tap(panel.mute);
        run.Step(0.1f);
        Assert.True(GameAudio.Muted);
        Assert.Equal(1, Preferences.GetInt(GameAudio.MutedKey));
        Assert.Equal("SOUND OFF (M)", panel.muteCaption.Value);
        // M says the same from the keyboard, and the panel follows.
        run.Host.PressKey(Key.M).Step(2);
        Assert.False(GameAudio.Muted);
        Assert.Equal("SOUND ON (M)", panel.muteCaption.Value);
        // Every tap in the panel clicked: one button sound each.
        Assert.Equal(4, GameAudio.Count(SoundEvent.Button));
    }

    [Theory]
    [InlineData(95, 100)]
    [InlineData(5, 0)]
    public void A_step_stops_at_the_ends(int start, int end)
    {
        using var run = HudRun.Start(HudRun.FolderWithPreferences($"{{ \"MusicVolume\": {start} }}"));
        run.Host.PressKey(Key.Escape).Step(2);
        var panel = run.Parts.Pause.menu.GetComponentInChildren<SoundSettingsPanel>()!;
        // A start of 95 or 5 lies closer to its end than one step of ten, so the first tap must
        // clamp: 95 goes to 100, not 105. The other two taps check that the value then stays
        // there.
        var button = end > start ? panel.musicUp : panel.musicDown;
        for (int i = 0; i < 3; i++)
        {
            run.Tap(button);
            run.Step(0.1f);
        }
        Assert.Equal(end, GameAudio.MusicVolume);
        Assert.Equal(end + "%", panel.musicValue.Value);
    }
}
