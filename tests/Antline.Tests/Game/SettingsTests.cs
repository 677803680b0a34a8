using Velmora;

namespace Antline.Tests.WholeGame;

/// <summary>
/// The settings screen with the keys alone (from the pause menu and from the start screen), the
/// start screen's button that never starts the run, the rebound keys in play, and a hand-edited
/// preferences file whose bad values are read as the nearest allowed ones while the rest is kept.
/// </summary>
public class SettingsTests
{
    private static string? Focused => UIEventSystem.Current!.SelectedButton?.Name;

    private static void TabTo(PlayerRun run, string name)
    {
        for (int i = 0; i < 40 && Focused != name; i++) run.Press(Key.Tab);
        Assert.Equal(name, Focused);
    }

    private static void DownTo(PlayerRun run, string name)
    {
        for (int i = 0; i < 12 && Focused != name; i++) run.Press(Key.Down);
        Assert.Equal(name, Focused);
    }

    private static SettingsScreen OpenFromPause(PlayerRun run)
    {
        run.Press(Key.Space);
        Assert.True(run.Leader.LevelStarted);
        run.Press(Key.Escape);
        var menu = PauseMenu.Instance!;
        Assert.True(menu.IsOpen);
        TabTo(run, "Settings");
        run.Press(Key.Enter);
        Assert.True(menu.settings!.IsOpen);
        return menu.settings;
    }

    // Each row of each page: reached by the keys, changed by left and right and by Enter, what it holds after.
    public static TheoryData<string, int, string> Rows => new()
    {
        { "Frame Cap", 0, GameSettings.FrameCap.Key },
        { "Rumble", 2, GameSettings.Rumble.Key },
        { "Drag Sensitivity", 2, GameSettings.DragSensitivity.Key },
        { "Reduced Motion", 3, GameSettings.ReducedMotion.Key },
        { "Colour-blind Palette", 3, GameSettings.ColourBlindPalette.Key },
        { "UI Scale", 3, GameSettings.UiScale.Key },
        { "Large Text", 3, GameSettings.LargeText.Key },
    };

    [Fact]
    public void Every_tab_and_row_of_the_settings_is_reached_and_worked_by_keys_alone_and_kept_in_the_preferences()
    {
        using var run = new PlayerRun();
        run.WaitForLevel();
        var window = WindowControl.For(run.Host.World);
        window.Available = true;
        var settings = OpenFromPause(run);
        run.Step();
        Assert.Equal("DISPLAY Tab", Focused);

        // Right on a tab turns the page; the tabs go round.
        foreach (var (page, tab) in new[] { (1, "SOUND Tab"), (2, "CONTROLS Tab"), (3, "ACCESSIBILITY Tab"), (0, "DISPLAY Tab") })
        {
            run.Press(Key.Right);
            Assert.Equal(page, settings.Page);
            Assert.Equal(tab, Focused);
        }

        // Display: the mode asked of the window by left and right, without moving the focus off the row.
        run.Press(Key.Down);
        Assert.Equal("Display Mode", Focused);
        // The modes in their order: windowed, exclusive fullscreen, borderless over the monitor.
        run.Press(Key.Right);
        Assert.Equal(WindowMode.Fullscreen, window.TakeModeRequest());
        Assert.Equal((int)WindowMode.Fullscreen, Preferences.GetInt(GameSettings.DisplayMode.Key));
        window.Mode = WindowMode.Fullscreen;
        run.Press(Key.Right);
        Assert.Equal(WindowMode.Borderless, window.TakeModeRequest());
        window.Mode = WindowMode.Borderless;
        run.Press(Key.Right);
        Assert.Equal(WindowMode.Windowed, window.TakeModeRequest());
        window.Mode = WindowMode.Windowed;
        run.Press(Key.Left);
        Assert.Equal(WindowMode.Borderless, window.TakeModeRequest());
        window.Mode = WindowMode.Windowed;
        Assert.Equal("Display Mode", Focused);
        run.Press(Key.Down);
        Assert.Equal("Window Size", Focused);
        run.Press(Key.Enter);
        Assert.NotNull(window.TakeSizeRequest());
        run.Press(Key.Down);
        run.Press(Key.Left);
        Assert.Equal(1, GameSettings.Get(GameSettings.FrameCap));
        Assert.Equal(30, window.TakeFrameCapRequest());

        // Sound: music down a step by the left arrow, mute by Enter.
        settings.ShowPage(1, focusTab: true);
        int music = GameAudio.MusicVolume;
        run.Press(Key.Down);
        Assert.Equal("Music Volume", Focused);
        run.Press(Key.Left);
        Assert.Equal(music - SoundSettingsPanel.Step, Preferences.GetInt(GameAudio.MusicVolumeKey));
        DownTo(run, "Mute");
        bool muted = GameAudio.Muted;
        run.Press(Key.Enter);
        Assert.NotEqual(muted, GameAudio.Muted);

        // Controls: the steer-left key bound by Enter and then the key itself; Esc cancels a binding.
        settings.ShowPage(2, focusTab: true);
        run.Press(Key.Down);
        Assert.Equal("Steer Left Key", Focused);
        run.Press(Key.Enter);
        Assert.Equal("PRESS A KEY", settings.Row("Steer Left Key").Value.Value);
        run.Press(Key.J);
        Assert.Equal(Key.J, GameSettings.KeyOf(GameSettings.SteerLeftKey));
        Assert.Equal((int)Key.J, Preferences.GetInt(GameSettings.SteerLeftKey.Key));
        Assert.Equal("Steer Left Key", Focused);
        Assert.True(settings.IsOpen);
        run.Press(Key.Enter);
        run.Press(Key.Escape);
        Assert.True(settings.IsOpen, "Esc while binding cancels the binding, not the screen");
        Assert.Equal(Key.J, GameSettings.KeyOf(GameSettings.SteerLeftKey));
        // The mute key bound to M's neighbour N; binding a key another action holds swaps them.
        DownTo(run, "Mute Key");
        muted = GameAudio.Muted;
        run.Press(Key.Enter);
        run.Press(Key.R);
        Assert.Equal(muted, GameAudio.Muted);
        Assert.True(PauseMenu.Instance!.IsOpen, "the key taken by the binding did not also restart");
        Assert.Equal(Key.R, GameSettings.KeyOf(GameSettings.MuteKey));
        Assert.Equal(Key.M, GameSettings.KeyOf(GameSettings.RestartKey));

        foreach (var row in Rows)
        {
            string name = (string)row[0];
            int page = (int)row[1];
            var key = (string)row[2];
            settings.ShowPage(page, focusTab: true);
            DownTo(run, name);
            int before = run.Host.World.Preferences.GetInt(key, GameSettings.All.First(s => s.Key == key).Default);
            run.Press(Key.Right);
            int after = Preferences.GetInt(key);
            Assert.NotEqual(before, after);
            run.Press(Key.Left);
            run.Press(Key.Enter);
            Assert.True(Preferences.HasKey(key), $"{name} is kept");
        }

        // Back by Tab and Enter, to the menu with the focus where it was.
        TabTo(run, "Back");
        run.Press(Key.Enter);
        Assert.False(settings.IsOpen);
        Assert.True(PauseMenu.Instance!.IsOpen);
        Assert.Equal("Settings", Focused);

        // In play the rebound keys are the ones that act: J steers left, R mutes, M restarts.
        run.Press(Key.Escape);
        Assert.False(PauseMenu.Instance!.IsOpen);
        float x = run.Leader.Transform.Position.X;
        run.Host.KeyDown(Key.J);
        run.Step(20);
        run.Host.KeyUp(Key.J);
        run.Step();
        Assert.True(run.Leader.Transform.Position.X < x - 0.1f, "J steers left");
        muted = GameAudio.Muted;
        run.Press(Key.R);
        Assert.NotEqual(muted, GameAudio.Muted);
        Assert.True(run.Leader.LevelStarted, "R mutes now and does not restart");
        run.Press(Key.P);
        Assert.True(PauseMenu.Instance!.IsOpen, "the pause key pauses");
        run.Press(Key.P);
        Assert.False(PauseMenu.Instance!.IsOpen);
    }

    [Fact]
    public void The_start_screens_settings_button_opens_the_settings_by_keys_pad_and_mouse_and_never_starts_the_run()
    {
        using var run = new PlayerRun();
        var hud = run.WaitForLevel();
        var button = hud.GetComponentsInChildren<Button>().First(b => b.Name == "Ready Settings");
        var settings = PauseMenu.Instance!.settings!;

        // Keys: Tab shows the focus on it, Enter presses it.
        run.Press(Key.Tab);
        Assert.Equal("Ready Settings", Focused);
        run.Press(Key.Enter);
        Assert.True(settings.IsOpen);
        // Nothing on the settings starts the run: Space, Enter, the arrows, a click on the veil.
        run.Press(Key.Space);
        run.Press(Key.Left);
        run.Press(Key.Enter);
        run.Host.PointerDown(run.ScreenCentre).Step();
        run.Host.PointerUp().Step(2);
        Assert.False(run.Leader.LevelStarted, "the settings started the run");
        while (settings.IsOpen) run.Press(Key.Escape);
        Assert.False(run.Leader.LevelStarted);
        Assert.Equal("Ready Settings", Focused);
        Assert.True(hud.tapToStartButton.ActiveInHierarchy);

        // The mouse: a click on the button opens the settings and does not start.
        var at = button.GetComponent<RectTransform>()!.ScreenRect.Center;
        run.Host.PointerDown(at).Step();
        run.Host.PointerUp().Step(2);
        Assert.True(settings.IsOpen);
        Assert.False(run.Leader.LevelStarted, "the click on the settings button started the run");
        var back = settings.backButton.GetComponent<RectTransform>()!.ScreenRect.Center;
        run.Host.PointerDown(back).Step();
        run.Host.PointerUp().Step(2);
        Assert.False(settings.IsOpen);
        Assert.False(run.Leader.LevelStarted);

        // The pad: A presses it once the d-pad put the focus there.
        var input = run.Host.Input;
        input.Post(InputEvent.PadConnection(true));
        input.Post(InputEvent.Pad(GamepadButton.DpadUp, true));
        input.Post(InputEvent.Pad(GamepadButton.DpadUp, false));
        run.Step(2);
        Assert.Equal("Ready Settings", Focused);
        input.Post(InputEvent.Pad(GamepadButton.South, true));
        input.Post(InputEvent.Pad(GamepadButton.South, false));
        run.Step(2);
        Assert.True(settings.IsOpen);
        Assert.False(run.Leader.LevelStarted);
        input.Post(InputEvent.Pad(GamepadButton.East, true));
        input.Post(InputEvent.Pad(GamepadButton.East, false));
        run.Step(2);
        Assert.False(settings.IsOpen);
        input.Post(InputEvent.PadConnection(false));
        run.Step();

        // The start itself is still where it was: a click in the middle starts the run.
        run.Host.PointerDown(run.ScreenCentre).Step();
        run.Host.PointerUp().Step(2);
        Assert.True(run.Leader.LevelStarted);
    }

    [Fact]
    public void Keys_of_one_frame_all_move_in_the_order_they_came()
    {
        using var run = new PlayerRun();
        run.WaitForLevel();
        var settings = OpenFromPause(run);
        run.Step();
        Assert.Equal("DISPLAY Tab", Focused);
        // Right (to the Sound tab and page), Down (to the music), Right (music up): one frame.
        int music = GameAudio.MusicVolume;
        run.Host.PressKey(Key.Right).PressKey(Key.Down);
        run.Host.Input.PostKey(Key.Right, true);
        run.Step(3);
        run.Host.Input.PostKey(Key.Right, false);
        run.Step(2);
        Assert.Equal(1, settings.Page);
        Assert.Equal("Music Volume", Focused);
        Assert.Equal(music + SoundSettingsPanel.Step, GameAudio.MusicVolume);
    }

    [Fact]
    public void Space_on_the_start_screen_still_starts_with_the_settings_button_there()
    {
        using var run = new PlayerRun();
        run.WaitForLevel();
        run.Press(Key.Space);
        Assert.True(run.Leader.LevelStarted);
        Assert.False(PauseMenu.Instance!.settings!.IsOpen);

        // A keyboard player who restarts with the key meets the start screen again: Space starts,
        // it does not press the settings button the focus could be on.
        var hud = EndScreenController.Instance!;
        run.Press(Key.R);
        hud = run.WaitForLevel(after: hud);
        run.Step(3);
        run.Press(Key.Space);
        Assert.True(run.Leader.LevelStarted, "Space after a restart by key did not start the run");
        Assert.False(PauseMenu.Instance!.settings!.IsOpen);
    }

    [Fact]
    public void Hand_edited_settings_out_of_range_are_read_as_the_nearest_allowed_and_logged_and_the_rest_is_kept()
    {
        Log.WriteToConsole = false;
        var data = HeadlessHost.NewTempFolder();
        string prefs = Path.Combine(data, PreferenceStore.FileName);
        File.WriteAllText(prefs, """{ "Gold": 55, "MusicVolume": 30, "UiScale": 400, "DragSensitivity": 20, "KeySteerLeft": 3, "FrameCap": -7, "ReducedMotion": 1 }""");
        using var run = new PlayerRun(data);
        run.WaitForLevel();
        Assert.Equal(150, GameSettings.Get(GameSettings.UiScale));
        Assert.Equal(50, GameSettings.Get(GameSettings.DragSensitivity));
        // Esc is the menus' own key: the steering gets its usual one.
        Assert.Equal(Key.Left, GameSettings.KeyOf(GameSettings.SteerLeftKey));
        Assert.Equal(0, GameSettings.Get(GameSettings.FrameCap));
        // The good values stay.
        Assert.True(GameSettings.On(GameSettings.ReducedMotion));
        Assert.Equal(55, Preferences.GetInt(EndScreenController.GoldKey));
        Assert.Equal(30, GameAudio.MusicVolume);
        Assert.False(File.Exists(prefs + ".bad") || Directory.GetFiles(data, "*.bad*").Length > 0, "the file was set aside as damaged");
        foreach (var key in new[] { "UiScale", "DragSensitivity", "KeySteerLeft", "FrameCap" })
            Assert.Contains(Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains($"Preference '{key}'", StringComparison.Ordinal));
        // The HUD follows the scale read, the steering the sensitivity read.
        var total = run.Hud.totalValueText!.Transform.Parent!;
        Assert.Equal(1.5f, total.LocalScale.X, 3);
    }

    [Fact]
    public void Reduced_motion_stops_the_shake_and_softens_the_pops_and_rumble_off_stops_the_pad()
    {
        using var run = new PlayerRun();
        run.WaitForLevel();
        var shake = EngineObject.FindObjectsByType<CameraShake>().Single();
        shake.Kick();
        Assert.True(shake.Shaking);
        run.Step(30);
        GameSettings.Set(GameSettings.ReducedMotion, 1);
        shake.Kick();
        Assert.False(shake.Shaking);

        var input = run.Host.Input;
        input.Post(InputEvent.PadConnection(true));
        run.Step();
        long before = input.RumbleCount;
        HapticManager.Play(HapticKind.HeavyImpact);
        run.Step();
        Assert.True(input.RumbleCount > before, "the pad rumbles with the setting on");
        GameSettings.Set(GameSettings.Rumble, 0);
        before = input.RumbleCount;
        HapticManager.Play(HapticKind.HeavyImpact);
        HapticManager.PlayContinuous(HapticKind.HeavyImpact);
        run.Step();
        Assert.Equal(before, input.RumbleCount);
    }

    [Fact]
    public void The_colour_blind_palette_recolours_the_clouds_on_the_track_at_once()
    {
        using var run = new PlayerRun();
        run.WaitForLevel();
        var spray = ObstacleTemplates.CreateSpray();
        run.Step();
        var patch = spray.GetComponentsInChildren<MeshRenderer>(includeInactive: true).First(r => r.Name == "Patch").SharedMaterial!;
        var jet = spray.GetComponentsInChildren<ParticleSystem>(includeInactive: true).Single();
        var usual = patch.Color;
        GameSettings.Set(GameSettings.ColourBlindPalette, 1);
        Assert.NotEqual(usual, patch.Color);
        GameSettings.Set(GameSettings.ColourBlindPalette, 0);
        Assert.Equal(usual, patch.Color);
        Assert.Equal(ObstacleTemplates.JetColour(false), jet.StartColor);
    }
}
