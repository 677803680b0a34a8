using Velmora;

namespace Antline.Tests.WholeGame;

/// <summary>
/// A desktop player with no mouse: every button of the pause menu (its sound settings included)
/// and of both end screens is reached and pressed with the keys alone, through the input model;
/// and a window that loses the focus in play holds the game under the menu until the player
/// resumes it.
/// </summary>
public class KeysAloneTests
{
    private static string? Focused => UIEventSystem.Current!.SelectedButton?.Name;

    private static void Tab(PlayerRun run, int times)
    {
        for (int i = 0; i < times; i++) run.Press(Key.Tab);
    }

    [Fact]
    public void Losing_the_window_focus_in_play_pauses_and_only_the_player_resumes()
    {
        using var run = new PlayerRun();
        run.WaitForLevel();
        var menu = PauseMenu.Instance!;
        var input = run.Host.Input;

        // On the start screen nothing runs, so nothing is paused.
        input.Post(InputEvent.Focus(false));
        run.Step(2);
        Assert.False(menu.IsOpen);
        input.Post(InputEvent.Focus(true));
        run.Press(Key.Space);
        Assert.True(run.Leader.LevelStarted);
        run.Step(30);

        // Another window takes the focus (or the window is minimised): the menu holds the game.
        input.Post(InputEvent.Focus(false));
        run.Step();
        Assert.True(menu.IsOpen);
        Assert.Equal(0f, Time.TimeScale);
        float z = run.Leader.Transform.Position.Z;
        input.Post(InputEvent.Focus(true));
        run.Step(60);
        Assert.True(menu.IsOpen, "coming back to the window resumed the game by itself");
        Assert.Equal(z, run.Leader.Transform.Position.Z);

        // Resume holds the focus first: Enter goes back to the run.
        Assert.Equal("Resume", Focused);
        run.Press(Key.Enter);
        Assert.False(menu.IsOpen);
        run.Step(30);
        Assert.True(run.Leader.Transform.Position.Z > z + 0.5f, "the run goes on");

        // And the end of the level is not play: a focus loss there opens nothing.
        run.Hud.LevelCompleted(true);
        run.Host.RunUntil(() => run.Hud.endPanel.ActiveInHierarchy, 300, "the end panel");
        input.Post(InputEvent.Focus(false));
        run.Step(2);
        Assert.False(menu.IsOpen);
    }

    public static TheoryData<string, int> PauseButtons => new()
    {
        { "Resume", 0 }, { "Restart", 1 }, { "Quit", 2 },
        { "Music Down", 3 }, { "Music Up", 4 }, { "Effects Down", 5 }, { "Effects Up", 6 }, { "Mute", 7 },
    };

    [Theory]
    [MemberData(nameof(PauseButtons))]
    public void Every_button_of_the_pause_menu_is_reached_with_Tab_and_pressed_with_Enter(string name, int tabs)
    {
        using var run = new PlayerRun();
        run.WaitForLevel();
        run.Press(Key.Space);
        run.Step(10);
        run.Press(Key.Escape);
        var menu = PauseMenu.Instance!;
        Assert.True(menu.IsOpen);
        Tab(run, tabs);
        Assert.Equal(name, Focused);
        Assert.True(UIEventSystem.Current!.Focus.Visible);
        int music = GameAudio.MusicVolume, effects = GameAudio.EffectsVolume;
        bool muted = GameAudio.Muted;
        run.Press(Key.Enter);
        switch (name)
        {
            case "Resume": Assert.False(menu.IsOpen); break;
            case "Restart": Assert.True(run.Hud.HasLeft); break;
            case "Quit": Assert.True(run.Host.World.QuitRequested); break;
            case "Music Down": Assert.Equal(music - SoundSettingsPanel.Step, GameAudio.MusicVolume); break;
            case "Music Up": Assert.Equal(music + SoundSettingsPanel.Step, GameAudio.MusicVolume); break;
            case "Effects Down": Assert.Equal(effects - SoundSettingsPanel.Step, GameAudio.EffectsVolume); break;
            case "Effects Up": Assert.Equal(effects + SoundSettingsPanel.Step, GameAudio.EffectsVolume); break;
            default: Assert.NotEqual(muted, GameAudio.Muted); break;
        }
        // The settings stay open for another step: the menu is still up after a volume change.
        if (name.StartsWith("Music", StringComparison.Ordinal) || name.StartsWith("Effects", StringComparison.Ordinal) || name == "Mute")
            Assert.True(menu.IsOpen);
    }

    [Fact]
    public void The_arrows_walk_the_pause_menu_as_it_is_laid_out_and_Esc_or_B_resume()
    {
        using var run = new PlayerRun();
        run.WaitForLevel();
        run.Press(Key.Space);
        run.Press(Key.Escape);
        var walk = new (Key Key, string Expected)[]
        {
            (Key.Down, "Restart"), (Key.Down, "Quit"), (Key.Down, "Music Down"), (Key.Right, "Music Up"),
            (Key.Down, "Effects Up"), (Key.Down, "Mute"), (Key.Up, "Effects Down"), (Key.Up, "Music Down"), (Key.Up, "Quit"),
        };
        Assert.Equal("Resume", Focused);
        foreach (var (key, expected) in walk)
        {
            run.Press(key);
            Assert.True(Focused == expected, $"{key} went to {Focused}, not {expected}");
        }
        var menu = PauseMenu.Instance!;
        run.Press(Key.Escape);
        Assert.False(menu.IsOpen);
        run.Press(Key.Escape);
        Assert.True(menu.IsOpen);
        run.Host.Input.Post(InputEvent.PadConnection(true));
        run.Host.Input.Post(InputEvent.Pad(GamepadButton.East, true));
        run.Host.Input.Post(InputEvent.Pad(GamepadButton.East, false));
        run.Step(2);
        Assert.False(menu.IsOpen);
    }

    public static TheoryData<bool, string, Key[]> EndButtons => new()
    {
        { true, "Bonus Collect", [] },
        { true, "Collect", [Key.Tab] },
        { true, "Next", [Key.Down, Key.Down] },
        { false, "Try Again", [] },
    };

    [Theory]
    [MemberData(nameof(EndButtons))]
    public void Every_button_of_both_end_screens_is_reached_and_pressed_with_the_keys(bool win, string name, Key[] keys)
    {
        using var run = new PlayerRun();
        run.WaitForLevel();
        run.Press(Key.Space);
        var hud = run.Hud;
        hud.Multiplier = 2;
        hud.LevelCompleted(win);
        run.Host.RunUntil(() => (win ? hud.winButton : hud.loseButton).ActiveInHierarchy, 600, "the end screen's buttons");
        var clicked = new List<string>();
        UIEventSystem.Current!.ButtonClicked += b => clicked.Add(b.Name);
        // The last input was a key, so the focus shows at once, on the screen's first button.
        run.Step();
        Assert.Equal(win ? "Bonus Collect" : "Try Again", Focused);
        foreach (var key in keys) run.Press(key);
        Assert.Equal(name, Focused);
        run.Press(Key.Enter);
        Assert.Equal([name], clicked);
        if (name is "Next" or "Try Again") Assert.True(hud.HasLeft);
        else Assert.False(hud.HasLeft);
    }

    [Fact]
    public void The_start_words_name_the_mouse_and_keyboard_or_the_pad_whichever_was_used_last()
    {
        using var run = new PlayerRun();
        var hud = run.WaitForLevel();
        var caption = hud.tapToStartButton.GetComponentsInChildren<Text>().Single(t => t.Name == "Tap To Start Label");
        Assert.Equal("Click or press Space to start", caption.Value);
        run.Host.Input.Post(InputEvent.PadConnection(true));
        run.Step(2);
        Assert.Equal("Click or press Space to start", caption.Value);
        // Plugged in is not used: a push of the stick up (which does not steer, so does not start) is.
        run.Host.Input.Post(InputEvent.PadStick(GamepadAxis.LeftY, 0.6f));
        run.Step(2);
        Assert.Equal("Press A to start", caption.Value);
        Assert.False(run.Leader.LevelStarted);
        run.Host.PointerMove(run.ScreenCentre).Step(2);
        Assert.Equal("Click or press Space to start", caption.Value);
    }

    [Fact]
    public void The_bot_resumes_a_pause_the_window_forced_on_it_with_Esc_and_still_finishes_the_level()
    {
        using var run = new AutoplayRun(HeadlessHost.NewTempFolder(), contentFolder: null, "--levels", "1");
        void Frame() { run.Session.BeforeFrame(); run.Host.Step(); }
        for (int i = 0; i < 1200 && PlayerController.Instance is not { LevelStarted: true }; i++) Frame();
        Assert.True(PlayerController.Instance!.LevelStarted, "the bot started the level");
        for (int i = 0; i < 60; i++) Frame();
        run.Host.Input.Post(InputEvent.Focus(false));
        Frame();
        Assert.True(PauseMenu.Instance!.IsOpen);
        for (int i = 0; i < 5 && PauseMenu.Instance!.IsOpen; i++) Frame();
        Assert.False(PauseMenu.Instance!.IsOpen, "the bot did not resume");
        var outcome = run.PlayLevel();
        Assert.Equal(GameResult.Win, outcome.Result);
    }
}
