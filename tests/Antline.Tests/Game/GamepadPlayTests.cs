using Velmora;

namespace Antline.Tests.WholeGame;

public class GamepadPlayTests
{
    private static void Press(PlayerRun run, GamepadButton b)
    {
        run.Host.Input.Post(InputEvent.Pad(b, true));
        run.Host.Input.Post(InputEvent.Pad(b, false));
        run.Step(2);
    }

    [Fact]
    public void A_level_played_on_a_simulated_pad_from_the_start_tap_to_next_with_its_rumble()
    {
        using var run = new PlayerRun();
        run.WaitForLevel();
        var input = run.Host.Input;
        input.Post(InputEvent.PadConnection(true, canRumble: true));
        run.Step();

        // A taps start (and nothing else: not the HUD's pause button that comes up with the run).
        Press(run, GamepadButton.South);
        Assert.True(run.Leader.LevelStarted);
        Assert.False(PauseMenu.Instance!.IsOpen);

        // The left stick steers, as far as it is pushed; the d-pad steers the other way.
        float x = run.Leader.Transform.Position.X;
        input.Post(InputEvent.PadStick(GamepadAxis.LeftX, 0.8f));
        run.Step(20);
        input.Post(InputEvent.PadStick(GamepadAxis.LeftX, 0f));
        run.Step();
        float right = run.Leader.Transform.Position.X;
        Assert.True(right > x + 0.2f, $"the stick steered from {x} to {right}");
        input.Post(InputEvent.Pad(GamepadButton.DpadLeft, true));
        run.Step(20);
        input.Post(InputEvent.Pad(GamepadButton.DpadLeft, false));
        run.Step();
        Assert.True(run.Leader.Transform.Position.X < right - 0.2f, "the d-pad steered back");

        // Start pauses and resumes.
        var menu = PauseMenu.Instance!;
        Press(run, GamepadButton.Start);
        Assert.True(menu.IsOpen);
        Press(run, GamepadButton.Start);
        Assert.False(menu.IsOpen);

        // Back to the middle, and on to the nest; the landing thumps the pad.
        input.Post(InputEvent.PadStick(GamepadAxis.LeftX, run.Leader.Transform.Position.X > 0f ? -0.6f : 0.6f));
        run.Host.RunUntil(() => MathF.Abs(run.Leader.Transform.Position.X) < 0.1f, 240, "back in the middle");
        input.Post(InputEvent.PadStick(GamepadAxis.LeftX, 0f));
        var hud = run.Hud;
        run.Host.RunUntil(() => hud.winButton.ActiveInHierarchy || hud.loseButton.ActiveInHierarchy, 60 * 90, "the end screen's buttons");
        Assert.Equal(GameResult.Win, Game.LevelData.Result);
        var (low, high, seconds) = HapticRumble.For(HapticKind.Success);
        var last = input.LastRumble!.Value;
        Assert.Equal((low, high, seconds), (last.Low, last.High, last.Seconds));
        Assert.True(input.RumbleCount > 3, "bites, homecomings, the landing and the win all rumbled");

        // A taps the first button (Collect x2); the d-pad goes down to Next, and A leaves.
        int gold = Preferences.GetInt(EndScreenController.GoldKey, 0);
        Press(run, GamepadButton.South);
        run.Step(150);
        Assert.True(Preferences.GetInt(EndScreenController.GoldKey, 0) > gold, "collected");
        Press(run, GamepadButton.DpadDown);
        Press(run, GamepadButton.DpadDown);
        Assert.Equal("Next", UIEventSystem.Current!.SelectedButton!.Name);
        Press(run, GamepadButton.South);
        Assert.True(hud.HasLeft);
        run.WaitForLevel(after: hud);
    }
}
